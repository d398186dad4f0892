
namespace GameLogic;

/// <summary>
/// The player's graphics choices, kept in their own one-line file beside the save so the save's bytes never change
/// for them. A missing or unreadable file means Auto.
/// </summary>
public static class GraphicsSettings
{
    public const string FileName = "graphics.txt";
    private const string Key = "anti-aliasing=";
    /// <summary>The file is one short line; anything longer is not ours and is not read.</summary>
    public const int MaxFileBytes = 1024;

    private static readonly string[] Labels = ["AUTO", "OFF", "2\u00D7", "4\u00D7"];
    private static readonly string[] Words = ["auto", "off", "2x", "4x"];

    /// <summary>What the panel's button shows for a choice.</summary>
    public static string Label(AntiAliasing choice) => Labels[Index(choice)];

    /// <summary>The word the file keeps for a choice (also what the host logs).</summary>
    public static string Word(AntiAliasing choice) => Words[Index(choice)];

    /// <summary>The choice after this one, as the panel's button cycles: Auto, Off, 2×, 4×, Auto …</summary>
    public static AntiAliasing Next(AntiAliasing choice) => (AntiAliasing)((Index(choice) + 1) % Words.Length);

    /// <summary>The file's path, or null when the game keeps no files.</summary>
    public static string? FilePath(AppServices app) =>
        app.PersistentDataPath.Length == 0 ? null : Path.Combine(app.PersistentDataPath, FileName);

    /// <summary>Reads the choice from the data directory into <paramref name="app"/>; Auto when there is none to read.</summary>
    public static void Load(AppServices app)
    {
        app.AntiAliasing = Read(FilePath(app), app.Log);
    }

    /// <summary>The choice in the file, or Auto when it is missing, unreadable or says something else.</summary>
    public static AntiAliasing Read(string? path, ILog? log = null)
    {
        if (path == null || !File.Exists(path)) return AntiAliasing.Auto;
        try
        {
            string text = DataFiles.ReadAllText(path, MaxFileBytes).Trim();
            if (text.StartsWith(Key, StringComparison.Ordinal))
            {
                string word = text[Key.Length..].Trim();
                for (int i = 0; i < Words.Length; i++)
                    if (string.Equals(word, Words[i], StringComparison.OrdinalIgnoreCase)) return (AntiAliasing)i;
            }
            log?.Debug($"{FileName}: not understood, anti-aliasing stays on auto");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log?.Debug($"{FileName} could not be read ({e.Message}); anti-aliasing stays on auto");
        }
        return AntiAliasing.Auto;
    }

    /// <summary>
    /// Writes the choice beside the save: a temporary file first, then swapped in, so an interrupted write leaves the
    /// old choice whole. A failure is logged; the choice still holds for this run.
    /// </summary>
    public static void Write(AppServices app)
    {
        string? path = FilePath(app);
        if (path == null) return;
        try
        {
            DataFiles.WriteAllText(path, Key + Word(app.AntiAliasing) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            app.Log.Error($"the anti-aliasing choice could not be saved: {e.Message}");
        }
    }

    private static int Index(AntiAliasing choice) => (uint)choice < (uint)Words.Length ? (int)choice : 0;
}
