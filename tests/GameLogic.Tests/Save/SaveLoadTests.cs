/*
 * Starts the game on a real data directory and checks what comes back from a save and what is
 * given up for a bad one. Most tests follow one path: a first session ticks, SavedState.Put sets
 * the values, SaveAndWait writes them, the file may be altered, and a second start on the same
 * folder is compared through SavedState.Current. A file that decodes but fails its digest is
 * deleted without a log line about the save, one that cannot be decoded is deleted with one, and
 * one that cannot be opened is kept. Waiting for the worker before touching the file is essential,
 * as the write runs in the background.
 */
using System.Buffers.Binary;
using System.Globalization;
using Events;
using GameLogic.SceneContent;

namespace GameLogic.Tests.Save;

/// <summary>Starting the game on a real data directory: what a save brings back, and what a bad file costs.</summary>
public class SaveLoadTests
{
    // where the values sit in the 274-byte file
    private const int SliderAt = 188, CoinsAt = 189, BestAt = 193, FreeCoinsAtAt = 198, RunAt = 227, DigestAt = 241;

    [Fact]
    public void A_first_start_without_a_file_has_the_starting_coins_and_settings_and_every_offer_ready()
    {
        using var folder = new SaveFolder();
        var game = folder.Start();
        Assert.Equal(SavedState.Defaults, SavedState.Current());
        game.Tick();
        Assert.Equal("1000", game.Main.GoldText.Text);
        Assert.Equal("0.0", game.Main.DistanceText.Text);
        Assert.Equal(0f, SaveData.UnmaskDistance(Distance.GameDistance), 2);
        // Starting and ticking alone write nothing; a file appears only once a save is asked for.
        Assert.False(File.Exists(folder.FilePath));
        Assert.DoesNotContain(folder.Log.Lines, l => l.Contains("save", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Besides ordinary values these cover the edges: no coins with distances of 0.1, and the
    /// largest uint, 4294967295, which would turn negative if it passed through a signed int.
    /// </summary>
    public static TheoryData<SavedState> States => new()
    {
        SavedState.Played,
        new SavedState(0, 0.1f, 1, 20, 0, 0, 1_000_000_000L, 1, 0.1f),
        new SavedState(uint.MaxValue, 12345.6f, 1, 1, 1, 1, 2, 3, 12345.6f),
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_save_then_a_fresh_start_brings_back_every_value(SavedState saved)
    {
        using var folder = new SaveFolder();
        var game = folder.Start();
        game.Tick();
        saved.Put();
        SaveFolder.SaveAndWait();

        game = folder.Start(seed: 99); // another mask
        Assert.Equal(saved, SavedState.Current());
        // Unmasking in single precision can miss the saved tenth slightly, so the value is rounded
        // before the exact comparison.
        Assert.Equal(saved.Best, Distance.RoundTenth(SaveData.UnmaskDistance(Distance.MaxDistanceLastGame)));
        game.Tick(1, 0f);
        Assert.Equal(saved.Coins.ToString(CultureInfo.InvariantCulture), game.Main.GoldText.Text);
        Assert.Equal(Distance.DistanceText(saved.Run), game.Main.DistanceText.Text);
        Assert.True(File.Exists(folder.FilePath));
    }

    [Fact]
    public void The_banner_controls_hear_of_the_load_with_the_flag_already_set()
    {
        using var folder = new SaveFolder();
        folder.Start().Tick();
        (SavedState.Played with { BannerRemoved = 1 }).Put();
        SaveFolder.SaveAndWait();

        // a component created before the save data subscribes here
        var scene = new Scene(5, SaveFolder.App(folder.Dir));
        // Built by hand and not through folder.Start, because the handlers have to be added after
        // the scene is built and before it starts: the load happens in scene.Start.
        MainScene.Build(scene);
        var seen = new List<string>();
        Event.EvBannerCheckOff += () => seen.Add("banner " + SaveData.RemoveAdsBanner);
        Event.EvBestDistanceText += () => seen.Add("best " + Distance.RoundTenth(SaveData.UnmaskDistance(Distance.MaxDistance)).ToString(CultureInfo.InvariantCulture));
        scene.Start();
        // The handlers read the values at the moment they are called, so "banner 1" shows that the
        // flag was set before the event. The list also fixes the order, banner first.
        Assert.Equal(["banner 1", "best 88.8"], seen);
    }

    private static void AssertStartsAfresh(SaveFolder folder)
    {
        Assert.Equal(SavedState.Defaults, SavedState.Current());
        Assert.False(File.Exists(folder.FilePath), "the rejected file was kept");
    }

    /// <summary>
    /// Each edit keeps the width of the value it replaces, so the file still decodes and only the
    /// digest can give the change away. The last one leaves the values alone and alters a byte of
    /// the digest itself.
    /// </summary>
    public static TheoryData<string, int, byte[]> HandEdits => new()
    {
        { "coins raised", CoinsAt, BitConverter.GetBytes(999_999u) },
        { "coins lowered", CoinsAt, BitConverter.GetBytes(5u) },
        { "slider moved", SliderAt, [20] },
        { "best raised", BestAt, BitConverter.GetBytes(5000f) },
        { "cooldown cleared", FreeCoinsAtAt, BitConverter.GetBytes(0L) },
        { "run distance raised", RunAt, BitConverter.GetBytes(900f) },
        { "digest touched", DigestAt + 5, [0x5A] },
    };

    [Theory]
    [MemberData(nameof(HandEdits))]
    public void A_file_changed_by_hand_loads_as_a_first_start_and_is_deleted(string edit, int at, byte[] bytes)
    {
        using var folder = new SaveFolder();
        folder.Start().Tick();
        SavedState.Played.Put();
        SaveFolder.SaveAndWait();
        byte[] file = File.ReadAllBytes(folder.FilePath);
        // An edit equal to what is already there would leave the file valid, and the test would no
        // longer be about a changed one.
        Assert.False(file.AsSpan(at, bytes.Length).SequenceEqual(bytes), edit + " changes nothing");
        bytes.CopyTo(file, at);
        File.WriteAllBytes(folder.FilePath, file);

        folder.Start();
        AssertStartsAfresh(folder);
        // A failed digest is handled quietly, unlike bytes that cannot be decoded, which leave a
        // "save file unreadable" line.
        Assert.DoesNotContain(folder.Log.Lines, l => l.Contains("save", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Each row changes one of the three things the digest covers besides the values: the device,
    /// the head or the tail. The file itself is not touched.
    /// </summary>
    [Theory]
    [InlineData("another device", SaveFolder.Head, SaveFolder.Tail)]
    [InlineData(SaveFolder.DeviceA, "TestHead-0002", SaveFolder.Tail)]
    [InlineData(SaveFolder.DeviceA, SaveFolder.Head, "778")]
    public void A_file_written_with_another_device_or_key_is_rejected(string device, string head, string tail)
    {
        using var folder = new SaveFolder();
        folder.Start().Tick();
        SavedState.Played.Put();
        SaveFolder.SaveAndWait();

        folder.Start(device, head, tail);
        AssertStartsAfresh(folder);
    }

    [Fact]
    public void The_same_device_and_keys_load_it()
    {
        using var folder = new SaveFolder();
        folder.Start().Tick();
        SavedState.Played.Put();
        SaveFolder.SaveAndWait();
        // The counterpart of the rejections above. The seed differs from the first session's, so
        // the load may not depend on the mask in use when the file was written.
        folder.Start(SaveFolder.DeviceA, SaveFolder.Head, SaveFolder.Tail, seed: 3);
        Assert.Equal(SavedState.Played, SavedState.Current());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Changing_the_culture_between_save_and_load_changes_nothing(bool commaWhenSaving, bool commaWhenLoading)
    {
        // The default culture belongs to the whole process, so both settings are put back in the
        // finally block; otherwise they would leak into whatever runs next.
        var before = (CultureInfo.CurrentCulture, CultureInfo.DefaultThreadCurrentCulture);
        // the builds run without culture data, so a comma culture is made by hand
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NegativeSign = "\u2212";
        // Used for saving when the comma is not, so the game never saves under a culture that
        // writes a plain point.
        var other = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        other.NumberFormat.NumberDecimalSeparator = "\u066B";
        // CurrentCulture reaches this thread only. The save is written on another, which takes the
        // default unless it has a culture of its own.
        void Use(CultureInfo c)
        {
            CultureInfo.CurrentCulture = c;
            CultureInfo.DefaultThreadCurrentCulture = c; // the worker's too
        }
        try
        {
            using var folder = new SaveFolder();
            folder.Start().Tick();
            Use(commaWhenSaving ? comma : other);
            // A fraction is needed for the separator to matter: under the comma culture 57.3 would
            // turn into "57,3", and a digest made from that text would not match at the next load.
            var saved = SavedState.Played with { Best = 57.3f, Run = 57.3f };
            saved.Put();
            SaveFolder.SaveAndWait();

            Use(commaWhenLoading ? comma : CultureInfo.InvariantCulture);
            folder.Start();
            Assert.Equal(saved, SavedState.Current());
        }
        finally
        {
            CultureInfo.CurrentCulture = before.CurrentCulture;
            CultureInfo.DefaultThreadCurrentCulture = before.DefaultThreadCurrentCulture;
        }
    }

    [Fact]
    public void A_resumed_run_distance_of_57_3_goes_on_from_57_3()
    {
        using var folder = new SaveFolder();
        folder.Start().Tick();
        (SavedState.Played with { Best = 60f, Run = 57.3f }).Put();
        SaveFolder.SaveAndWait();

        var game = folder.Start(seed: 8);
        Assert.Equal(57.3f, SaveData.LoadDistance);
        game.Tick();
        Assert.Equal("57.3", game.Main.DistanceText.Text);
        // Waits for the first change of the text, whenever it comes. The next tenth must be 57.4,
        // so a jump or a restart from zero fails.
        game.TickUntil(() => game.Main.DistanceText.Text != "57.3", 600);
        Assert.Equal("57.4", game.Main.DistanceText.Text);
    }

    [Fact]
    public void Distances_stay_exact_tenths_through_many_saves_and_starts()
    {
        using var folder = new SaveFolder();
        folder.Start().Tick();
        (SavedState.Played with { Best = 57.3f, Run = 41.7f }).Put();
        SaveFolder.SaveAndWait();
        // Nothing is put again inside the loop: every save starts from what the last file gave, so
        // an error of a few thousandths per start would be written and add up. The comparison is
        // exact for that reason.
        for (int start = 0; start < 12; start++)
        {
            // every start draws another mask; unmasking in single precision is off by a few thousandths
            folder.Start(seed: 100 + start).Tick(1, 0f);
            SaveFolder.SaveAndWait();
            byte[] file = File.ReadAllBytes(folder.FilePath);
            Assert.Equal(57.3f, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(BestAt)));
            Assert.Equal(41.7f, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(RunAt)));
        }
    }

    public static TheoryData<string> BadFiles => new()
    {
        "empty", "truncated", "cut before its end", "random bytes", "another class", "a member missing",
        "an extra member", "a member of another type", "no digest", "a digest that is not bytes", "a megabyte of zeros",
    };

    /// <summary>A file for each case, made from a valid save of <see cref="SavedState.Played"/>.</summary>
    private static byte[] BadFile(string kind, byte[] valid)
    {
        // The valid save is decoded for every kind, then its members are rebuilt into a stream
        // with one thing wrong. "Another class" differs from the real name in its last letter
        // only, Data for Date. "Cut before its end" drops just the final byte, the end record. "No
        // digest" keeps the member but makes it null, while "a member missing" removes _s7
        // altogether.
        var record = SaveDataFile.Decode(new MemoryStream(valid));
        var members = NrbfStream.Of(record);
        const string cls = "SaveData+SaveLoadGameDate";
        return kind switch
        {
            "empty" => [],
            "truncated" => valid[..150],
            "cut before its end" => valid[..^1],
            "random bytes" => RandomBytes(274),
            "another class" => NrbfStream.Class("SaveData+SaveLoadGameData", members),
            "a member missing" => NrbfStream.Class(cls, members.Where(m => m.Name != "_s7").ToArray()),
            "an extra member" => NrbfStream.Class(cls, [.. members, new NrbfStream.Member("_s11", NrbfStream.Byte, (byte)1)]),
            "a member of another type" => NrbfStream.Class(cls, members.Select(m => m.Name == "_s3" ? m with { Type = NrbfStream.Int32, Value = (int)record._s3 } : m).ToArray()),
            "no digest" => NrbfStream.Class(cls, members.Select(m => m.Name == "_s9" ? m with { Value = null } : m).ToArray()),
            "a digest that is not bytes" => NrbfStream.Class(cls, members.Select(m => m.Name == "_s9" ? m with { Type = NrbfStream.Int64, Value = 7L } : m).ToArray()),
            "a megabyte of zeros" => new byte[1 << 20],
            _ => throw new ArgumentException(kind),
        };
    }

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(42).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_gives_a_first_start_and_a_log_line_and_is_deleted(string kind)
    {
        using var folder = new SaveFolder();
        folder.Start().Tick();
        SavedState.Played.Put();
        SaveFolder.SaveAndWait();
        File.WriteAllBytes(folder.FilePath, BadFile(kind, File.ReadAllBytes(folder.FilePath)));

        var game = folder.Start(); // the scene is loud in tests: anything escaping would fail here
        AssertStartsAfresh(folder);
        Assert.Single(folder.Log.Lines, l => l.StartsWith("save file unreadable", StringComparison.Ordinal));
        // Goes on for a while after the rejection to show that the game is playable and still has
        // its 1000 starting coins.
        game.Tick(30);
        Assert.Equal("1000", game.Main.GoldText.Text);
    }

    public static TheoryData<string> OtherLayouts => new() { "members reversed", "another library version", "digest first" };

    [Theory]
    [MemberData(nameof(OtherLayouts))]
    public void Another_valid_stream_of_the_same_class_loads_by_member_name(string layout)
    {
        using var folder = new SaveFolder();
        folder.Start().Tick();
        SavedState.Played.Put();
        SaveFolder.SaveAndWait();
        var members = NrbfStream.Of(SaveDataFile.Decode(new MemoryStream(File.ReadAllBytes(folder.FilePath))));
        const string cls = "SaveData+SaveLoadGameDate";
        // "Digest first" relies on the members coming in the order _s1 to _s10, so that index 8 is
        // _s9. The digest covers the values in a fixed order and not as they lie in the stream, so
        // it stays valid in all three layouts.
        byte[] stream = layout switch
        {
            "members reversed" => NrbfStream.Class(cls, members.Reverse().ToArray()),
            "another library version" => NrbfStream.Class(cls, members, "GameLogic, Version=2.3.4.5, Culture=neutral, PublicKeyToken=null"),
            "digest first" => NrbfStream.Class(cls, [members[8], .. members[..8], members[9]]),
            _ => throw new ArgumentException(layout),
        };
        File.WriteAllBytes(folder.FilePath, stream);

        folder.Start();
        Assert.Equal(SavedState.Played, SavedState.Current());
        // The file must also survive, as a rejected one would have been deleted.
        Assert.True(File.Exists(folder.FilePath));
    }

    [Fact]
    public void Settings_changed_in_the_panel_are_saved_when_it_closes_and_come_back_at_the_next_start()
    {
        using var folder = new SaveFolder();
        var game = folder.Start();
        game.Tick();
        var panel = game.Main.Settings;
        panel.Show();
        game.Tick();
        panel.Slider.Value = 12;
        panel.Settings.VibrationForce();
        // One click turns vibration off, which is saved as 0; the slider's 12 has to be kept all
        // the same.
        panel.Settings.ClickVibration(); // off
        game.Tick();
        panel.Close();
        // Only waits and asks for no save of its own, so that the file can come from nothing but
        // closing the panel.
        SaveFolder.WaitForWrite();

        folder.Start();
        Assert.False(MenuSettings.VibStatus);
        Assert.Equal(12, MenuSettings.VibValueSlider);
        Assert.Equal((0, 12), (SaveData.VibStatus, SaveData.VibValueSlider));
    }

    [Fact]
    public void A_file_the_disk_will_not_hand_over_is_kept_and_not_written_over_and_loads_once_it_can_be_read()
    {
        using var folder = new SaveFolder();
        var game = folder.Start();
        game.Tick();
        SavedState.Played.Put();
        SaveFolder.SaveAndWait();
        byte[] saved = File.ReadAllBytes(folder.FilePath);

        // The exclusive handle stays open over the whole second session, so both its load and its
        // save meet a file they cannot open.
        using (new FileStream(folder.FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            game = folder.Start();
            Assert.Equal(SavedState.Defaults, SavedState.Current());
            Assert.Contains(folder.Log.Lines, l => l.Contains("could not be read", StringComparison.Ordinal));
            game.Tick();
            SaveFolder.SaveAndWait(); // a save asked for in this session leaves the file alone
        }
        // Compared after the handle is released, since reading the file would fail before that.
        Assert.Equal(saved, File.ReadAllBytes(folder.FilePath));

        folder.Start();
        Assert.Equal(SavedState.Played, SavedState.Current());
    }

    [Fact]
    public void A_directory_where_the_file_should_be_gives_a_first_start_without_an_exception()
    {
        using var folder = new SaveFolder();
        // A directory takes the file's name, so the path exists but cannot be opened as a save.
        // The start must fall back to the defaults and go on ticking.
        Directory.CreateDirectory(folder.FilePath);
        var game = folder.Start();
        Assert.Equal(SavedState.Defaults, SavedState.Current());
        game.Tick();
    }
}
