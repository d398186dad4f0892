using System.Text;
using Desktop;

namespace GameLogic.Tests.Save;

/// <summary>
/// The settings file beside the program holds the save's keys: a missing or damaged one must never cost the
/// player's save. Each case starts the game on a real data folder holding a save, through the desktop's own
/// reading of the file.
/// </summary>
public class SettingsFileTests
{
    private static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "settings.json"));

    private static string Replace(string field, string json) =>
        System.Text.RegularExpressions.Regex.Replace(Shipped, $"\"{field}\": \"[^\"]*\"", $"\"{field}\": {json}");

    private static string Without(string field) =>
        System.Text.RegularExpressions.Regex.Replace(Shipped, $"\\s*\"{field}\": \"[^\"]*\",", "");

    /// <summary>
    /// What the settings file holds (null: no file), whether the save's keys can still be read from it, and what
    /// the one line about it says (none for a good file).
    /// </summary>
    public static TheoryData<string, byte[]?, bool, string> Files => new()
    {
        { "no file", null, false, "is missing" },
        { "empty", [], false, "not JSON" },
        { "blank lines", "\n\n  \n"u8.ToArray(), false, "not JSON" },
        { "not JSON", "SaveDigestHead=kT4r9QmZ2vXw7\nSaveDigestTail=40973\n"u8.ToArray(), false, "not JSON" },
        { "cut in half", Encoding.UTF8.GetBytes(Shipped[..(Shipped.Length / 2)]), false, "not JSON" },
        { "a list", "[\"kT4r9QmZ2vXw7\", \"40973\"]"u8.ToArray(), false, "holds a list, not an object" },
        { "one string", "\"kT4r9QmZ2vXw7\""u8.ToArray(), false, "holds text, not an object" },
        { "null", "null"u8.ToArray(), false, "holds null, not an object" },
        { "an empty object", "{}"u8.ToArray(), false, "setting SaveDigestHead needs 13 characters" },
        { "bytes that are not UTF-8", Encoding.UTF8.GetBytes(Shipped).Select(b => b == (byte)'k' ? (byte)0xFF : b).ToArray(), false, "SaveDigestHead is not UTF-8" },
        { "nested 200 deep", Encoding.UTF8.GetBytes(new string('[', 200) + new string(']', 200)), false, "not JSON" },
        { "head missing", Encoding.UTF8.GetBytes(Without("SaveDigestHead")), false, "setting SaveDigestHead needs 13 characters" },
        { "head null", Encoding.UTF8.GetBytes(Replace("SaveDigestHead", "null")), false, "SaveDigestHead is null instead of text" },
        { "head a number", Encoding.UTF8.GetBytes(Replace("SaveDigestHead", "1234567890123")), false, "SaveDigestHead is a number" },
        { "head an object", Encoding.UTF8.GetBytes(Replace("SaveDigestHead", "{\"text\": \"kT4r9QmZ2vXw7\"}")), false, "SaveDigestHead is an object" },
        { "head too short", Encoding.UTF8.GetBytes(Replace("SaveDigestHead", "\"kT4r9\"")), false, "setting SaveDigestHead needs 13 characters" },
        { "tail null", Encoding.UTF8.GetBytes(Replace("SaveDigestTail", "null")), false, "SaveDigestTail is null" },
        { "tail a number", Encoding.UTF8.GetBytes(Replace("SaveDigestTail", "40973")), false, "SaveDigestTail is a number" },
        { "tail out of range", Encoding.UTF8.GetBytes(Replace("SaveDigestTail", "\"70000\"")), false, "setting SaveDigestTail needs a whole number from 0 to 65535" },
        { "tail negative", Encoding.UTF8.GetBytes(Replace("SaveDigestTail", "\"-1\"")), false, "setting SaveDigestTail needs a whole number" },
        { "leaderboard id null", Encoding.UTF8.GetBytes(Replace("leaderboard_top_coins", "null")), true, "leaderboard_top_coins is null" },
        { "banner id a number", Encoding.UTF8.GetBytes(Replace("AdBannerId", "6170000001")), true, "AdBannerId is a number" },
        { "two ids true", Encoding.UTF8.GetBytes(Replace("leaderboard_max_distance", "true").Replace("\"CgkInQvWys81vpEAQC\"", "true")), true, "leaderboard_max_distance is true or false, achievement_traveler_100 is true or false" },
        { "a setting of its own", Encoding.UTF8.GetBytes(Shipped.Replace("{", "{\n  \"comment\": \"written by hand\",")), true, "" },
        { "with a byte-order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Shipped)], true, "" },
    };

    private static (AppServices App, string? Line) Read(SaveFolder folder, string settingsDir, byte[]? content)
    {
        string path = Path.Combine(settingsDir, "settings.json");
        File.Delete(path);
        if (content != null) File.WriteAllBytes(path, content);
        var app = SaveFolder.App(folder.Dir);
        app.Settings.Clear();
        return (app, DesktopPlatform.ReadSettings(app, path));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_missing_or_damaged_settings_file_never_costs_the_save(string kind, byte[]? content, bool keysReadable, string said)
    {
        using var folder = new SaveFolder();
        using var settingsDir = new SaveFolder(); // another temporary folder, beside the program as it were
        var (app, line) = Read(folder, settingsDir.Dir, Encoding.UTF8.GetBytes(Shipped));
        Assert.Null(line);
        folder.Start(app).Tick();
        (SavedState.Played with { Coins = 4321 }).Put();
        SaveFolder.SaveAndWait();
        byte[] saved = File.ReadAllBytes(folder.FilePath);

        (app, line) = Read(folder, settingsDir.Dir, content);
        var game = folder.Start(app); // loud: anything escaping a component fails here
        game.Tick(5);
        // the file's own damage is named by the reader, with the file; a field of the wrong shape by the game
        if (line != null)
        {
            Assert.Contains(Path.Combine(settingsDir.Dir, "settings.json"), line);
            Assert.DoesNotContain('\n', line);
        }
        string[] told = [.. (line == null ? [] : new[] { line }), .. folder.Log.Lines.Where(l => l.Contains("setting", StringComparison.Ordinal))];
        if (said.Length == 0) Assert.Empty(told);
        else Assert.True(told.Count(l => l.Contains(said, StringComparison.Ordinal)) == 1, kind + ": " + string.Join(" | ", told));
        if (keysReadable)
        {
            Assert.Equal(4321u, Gold.Coins);
            Assert.Equal(SaveProblem.None, SaveData.Problem);
            for (int i = 0; i < GPGSIds.Names.Count; i++)
                Assert.Equal(app.Settings.TryGetValue(GPGSIds.Names[i], out var id) ? id : GPGSIds.DefaultId(i), GPGSIds.Id(i));
        }
        else
        {
            // nothing to check the save with: it is neither loaded, deleted nor written over
            Assert.Equal(SavedState.Defaults.Coins, Gold.Coins);
            Assert.Equal(SaveProblem.KeysUnreadable, SaveData.Problem);
            Assert.True(game.Main.SaveNotice.Showing, "the window does not say progress is not saved");
            SavedState.Played.Put();
            SaveData.CreateFile();
            SaveFolder.WaitForWrite();
            Assert.Equal(saved, File.ReadAllBytes(folder.FilePath));
            Assert.False(File.Exists(folder.FilePath + ".tmp"));
        }

        // the next start with a good file finds the save as it was
        (app, _) = Read(folder, settingsDir.Dir, Encoding.UTF8.GetBytes(Shipped));
        folder.Start(app);
        Assert.Equal(SavedState.Played with { Coins = 4321 }, SavedState.Current());
    }
}
