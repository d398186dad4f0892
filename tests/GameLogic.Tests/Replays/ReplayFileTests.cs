/*
 * Takes a freshly recorded run as text, spoils it in a chosen way and checks that reading or
 * starting it throws ReplayRefusedException with the exact line meant for the player. Spoiling the
 * content alone leaves a stale check line, so Rechecked and EditWorld make a new one when a test
 * has to get past the hash to a later rule. The remaining tests play a run through ReplayPlayer to
 * compare where it stops, compare a data folder before and after watching, and send files through
 * ReplayStore. Game state such as MenuButton.MenuActive and SaveData.FilePath is static, so what a
 * test reads there depends on which scene was started last.
 */
using System.Security.Cryptography;
using System.Text;
using GameLogic.Replays;

namespace GameLogic.Tests.Replays;

/// <summary>Damaged and foreign replay files, and the line the player is shown for each; and what watching leaves behind.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Has to equal the version the recorder writes into the file: the sound file is parsed against
    /// it, one case searches for the literal "game 1.0.0", and an expected message quotes it.
    /// </summary>
    private const string Version = "1.0.0";

    /// <summary>
    /// The cases edit this text by searching it, so its content matters. It must contain "seed 5"
    /// for the changed digit, and the drag supplies the " move " lines that the event cases
    /// overwrite. Without a match, Replace would leave the file sound and nothing would be refused.
    /// </summary>
    private static string Good()
    {
        var s = new RecordedSession(5, 540, 960);
        s.Tick(120);
        s.Drag(new Vector2Like(270f, 380f).V, new Vector2Like(-60f, 0f).V, 10);
        return s.Recorder.CurrentRun()!.Format();
    }

    private readonly struct Vector2Like(float x, float y) { public System.Numerics.Vector2 V => new(x, y); }

    /// <summary>The body with a check line made for it, as the game writes one: a sound file with what it says changed.</summary>
    private static string Rechecked(string text)
    {
        // The last "check " is taken, so everything before it, including the newline that ends the
        // previous line, is the hashed body and the old hash is dropped. Text without a check line
        // gives -1, and the slice below throws.
        int at = text.LastIndexOf("check ", StringComparison.Ordinal);
        string body = text[..at];
        // The hash is SHA-256 over the UTF-8 bytes of the body, written as 64 lower-case hex
        // digits.
        return body + "check " + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body))) + "\n";
    }

    /// <summary>
    /// The first text picks an arm of the switch in the test, and a name without an arm throws
    /// ArgumentException there. Names ending in "checked" get a new check line, so the refusal must
    /// come from the content itself. The format and game version cases keep a stale check line yet
    /// expect a version message, so the version has to be judged before the hash.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "empty", "The replay file is empty." },
        { "not a replay", "This file is not a Rolling Ball replay." },
        { "the format before", "This replay was made by another version of the game; it cannot be played here." },
        { "another format", "This replay was made by another version of the game; it cannot be played here." },
        { "another game version", "This replay was recorded by Rolling Ball 9.9.9; this is 1.0.0, whose runs go otherwise." },
        { "cut short", "This replay file is damaged (it stops short); it cannot be played." },
        { "one digit changed", "This replay file is damaged; it cannot be played." },
        { "bytes that are no text", "This replay file is damaged; it cannot be played." },
        { "a frame going backwards, checked", "This replay file is damaged (its frames go backwards); it cannot be played." },
        { "a coordinate past any screen, checked", "This replay file is damaged; it cannot be played." },
        { "an unknown key, checked", "This replay file is damaged; it cannot be played." },
        { "a frame of ten seconds, checked", "This replay file is damaged; it cannot be played." },
        { "coins past the counter, checked", "This replay file is damaged; it cannot be played." },
        { "no start, checked", "This replay file is damaged (its start is missing); it cannot be played." },
        { "a world that is not packed, checked", WorldRefused },
        { "a world of another scene, checked", WorldRefused },
        { "a world naming a type of no game, checked", WorldRefused },
        { "a world cut short, checked", WorldRefused },
    };

    private const string WorldRefused = "This replay file is damaged (its world does not fit this game); it cannot be played.";

    /// <summary>The file with its world unpacked, changed and packed again, and a check line made for it.</summary>
    private static string EditWorld(string good, Func<byte[], byte[]> change)
    {
        var lines = good.Split('\n');
        // The prefix "world " is six characters long, which is why the base64 is cut out with
        // [6..] below.
        int at = Array.FindIndex(lines, l => l.StartsWith("world "));
        var raw = new MemoryStream();
        using (var unpack = new System.IO.Compression.BrotliStream(new MemoryStream(Convert.FromBase64String(lines[at][6..])), System.IO.Compression.CompressionMode.Decompress))
            unpack.CopyTo(raw);
        var packed = new MemoryStream();
        // The compressor writes its last block when disposed, so this using block must close
        // before packed.ToArray() is called; otherwise the packed world would be incomplete.
        using (var pack = new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            pack.Write(change(raw.ToArray()));
        // ToBase64String inserts no line breaks here, so the world stays on one line and the other
        // lines keep their places.
        lines[at] = "world " + Convert.ToBase64String(packed.ToArray());
        return Rechecked(string.Join('\n', lines));
    }

    /// <summary>The world's bytes with one length-prefixed text (as a binary writer writes it) in place of another.</summary>
    private static byte[] ReplaceText(byte[] world, string from, string to)
    {
        // BinaryWriter puts the UTF-8 byte count before the text: "Ball" becomes 04 42 61 6C 6C.
        // Searching with the count included keeps a longer name that merely begins with "Ball"
        // from matching by its letters alone.
        byte[] Encoded(string text)
        {
            var m = new MemoryStream();
            using (var w = new BinaryWriter(m, Encoding.UTF8, leaveOpen: true)) w.Write(text);
            return m.ToArray();
        }
        var a = Encoded(from);
        // Finds the first occurrence, and that one alone is replaced. The assertion stops the test
        // if the world no longer holds the name, rather than letting an unchanged world through.
        int at = world.AsSpan().IndexOf(a);
        Assert.True(at >= 0, "the world names " + from);
        // The new text brings its own length prefix, so it may be longer or shorter than the old
        // one; the bytes after it just move along.
        return [.. world[..at], .. Encoded(to), .. world[(at + a.Length)..]];
    }

    /// <summary>
    /// Cuts an assembly-qualified type name out of the raw bytes, from the prefix up to and
    /// including the next "PublicKeyToken=null". The prefix must be the very start of the stored
    /// name, because ReplaceText encodes the result again with its length and would not find a mere
    /// tail of it.
    /// </summary>
    private static string FirstTypeName(byte[] world, string prefix)
    {
        int at = world.AsSpan().IndexOf(Encoding.UTF8.GetBytes(prefix));
        Assert.True(at >= 0, "the world names " + prefix);
        int end = world.AsSpan(at).IndexOf("PublicKeyToken=null"u8) + "PublicKeyToken=null".Length;
        return Encoding.UTF8.GetString(world, at, end);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_or_foreign_file_is_refused_with_what_the_player_reads(string what, string message)
    {
        string good = Good();
        string[] lines = good.Split('\n');
        // The index must be a real one, since several arms read lines[firstEvent] and take the
        // frame number from its first word.
        int firstEvent = Array.FindIndex(lines, l => l.Contains(" move "));
        // Works on a clone, so lines stays as recorded, and replaces a line without changing how
        // many there are.
        string Swap(int index, string line) { var copy = (string[])lines.Clone(); copy[index] = line; return Rechecked(string.Join('\n', copy)); }
        // Arms that build on the first move's own frame number keep the frames in order, so the
        // value after it is what gets refused. The backwards case instead puts frame 1 right after
        // that move, which was recorded once 120 ticks had gone by.
        string text = what switch
        {
            "empty" => "",
            "not a replay" => "30 press 270 480\n",
            // a file of the first format (a whole session from the scene's start), and one of a format to come
            "the format before" => good.Replace($"rollingball-replay {ReplayFile.FormatVersion}", "rollingball-replay 1"),
            "another format" => good.Replace($"rollingball-replay {ReplayFile.FormatVersion}", $"rollingball-replay {ReplayFile.FormatVersion + 1}"),
            "another game version" => good.Replace("game 1.0.0", "game 9.9.9"),
            "cut short" => good[..(good.Length / 2)],
            "one digit changed" => good.Replace("seed 5", "seed 6"),
            "bytes that are no text" => good.Insert(good.Length / 2, "\uFFFD\uFFFD"),
            "a frame going backwards, checked" => Swap(firstEvent + 1, "1 move 10 10"),
            "a coordinate past any screen, checked" => Swap(firstEvent, lines[firstEvent].Split(' ')[0] + " move 1e9 10"),
            "an unknown key, checked" => Swap(firstEvent, lines[firstEvent].Split(' ')[0] + " key Launch"),
            "a frame of ten seconds, checked" => Swap(firstEvent, lines[firstEvent].Split(' ')[0] + " step 10"),
            "coins past the counter, checked" => Swap(Array.FindIndex(lines, l => l.StartsWith("save ")), "save 1 4 99999999999 0 0 0 0 0 0"),
            "no start, checked" => Swap(Array.FindIndex(lines, l => l.StartsWith("seed ")), ""),
            "a world that is not packed, checked" => Swap(Array.FindIndex(lines, l => l.StartsWith("world ")), "world AAAAAAAA"),
            "a world of another scene, checked" => EditWorld(good, w => ReplaceText(w, "Ball", "Bolt")),
            // a type the file may not make: refused before anything of it is made
            "a world naming a type of no game, checked" => EditWorld(good, w => ReplaceText(w, FirstTypeName(w, "Pool.MainPool"),
                typeof(System.Diagnostics.Process).AssemblyQualifiedName!)),
            "a world cut short, checked" => EditWorld(good, w => w[..(w.Length / 2)]),
            _ => throw new ArgumentException(what),
        };
        // the file is read, then its world put over a scene, as watching it does
        var refused = Assert.Throws<ReplayRefusedException>(() => ReplayPlayer.Start(ReplayFile.Parse(text, Version)));
        // Parsing and starting both happen inside the lambda, so the message is what tells one
        // refusal from another. Rewording a refusal means changing Cases too.
        Assert.Equal(message, refused.Message);
        // the sound file itself plays
        Assert.NotNull(ReplayFile.Parse(good, Version));
    }

    [Fact]
    public void A_world_naming_a_type_that_is_not_the_games_is_refused_for_that_before_anything_is_made()
    {
        // Parsing succeeds here because EditWorld renews the check line; the foreign type is met
        // when the world is applied to a scene.
        var edited = ReplayFile.Parse(EditWorld(Good(), w => ReplaceText(w, FirstTypeName(w, "Pool.MainPool"),
            typeof(System.Diagnostics.Process).AssemblyQualifiedName!)), Version);
        var scene = new Scene(1, new AppServices());
        SceneContent.MainScene.Build(scene);
        scene.Start();
        Assert.Equal(WorldRefused, Assert.Throws<ReplayRefusedException>(() => WorldState.Apply(scene, edited.World)).Message);
        // The player's message is the same for every world that does not fit, so the log is where
        // the actual reason can be checked. The cast relies on a new AppServices logging to a
        // MemoryLog.
        var log = ((MemoryLog)scene.App.Log).Lines;
        Assert.Contains(log, l => l.Contains("a type that is not the game's: System.Diagnostics.Process", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_whose_run_went_otherwise_stops_at_the_first_pose_that_disagrees_instead_of_playing_on()
    {
        string good = Good();
        var lines = good.Split('\n');
        // The inner search finds the first pose line and the outer one starts just after it. The
        // first check is left sound, so the player must pass it before stopping at the second.
        int second = Array.FindIndex(lines, Array.FindIndex(lines, l => l.Contains(" pose ")) + 1, l => l.Contains(" pose "));
        var parts = lines[second].Split(' ');
        // The frame number is kept and the hash alone is replaced, so the file still parses and
        // the disagreement shows up during play.
        lines[second] = parts[0] + " pose 0123456789abcdef";
        var replay = ReplayFile.Parse(Rechecked(string.Join('\n', lines)), Version);
        var player = ReplayPlayer.Start(replay);
        // Step returns false at a divergence as well as at the end of the run, so DivergedAt has
        // to tell the two apart: it is the frame of the failed check, or 0 when the run played
        // through.
        while (player.Step()) { }
        Assert.Equal(long.Parse(parts[0]), player.DivergedAt);
        Assert.Equal(player.DivergedAt, player.Scene.FrameCount);
        Assert.True(player.Finished);

        var sound = ReplayPlayer.Start(ReplayFile.Parse(good, Version));
        while (sound.Step()) { }
        Assert.Equal(0, sound.DivergedAt);
        Assert.Equal(sound.Replay.EndFrame, sound.Scene.FrameCount);
    }

    [Fact]
    public void Watching_leaves_the_save_the_boards_the_achievements_and_the_analytics_log_as_they_were()
    {
        string dir = Directory.CreateTempSubdirectory("replay-data-").FullName;
        try
        {
            var app = new AppServices();
            Desktop.DesktopPlatform.Fill(app, dir);
            var s = new RecordedSession(3, 540, 960, app);
            Desktop.DesktopPlatform.Attach(s.Scene);
            s.Tick(100);
            // a run that earns, breaks and reports: coins, a best, boards and analytics events
            s.TickUntil(() =>
            {
                s.SteerIntoObstacles();
                return RayFromPlayer.PlayerDestroyed;
            }, 20000);
            s.ReleaseSteering();
            s.Tick(60);
            s.Input.KeyDown(Key.Escape);
            s.Tick();
            s.Input.KeyUp(Key.Escape);
            s.Tick(30);
            Assert.True(MenuButton.MenuActive);
            var replay = ReplayFile.Parse(s.Recorder.CurrentRun()!.Format(), app.Version);
            // Pending writes must land before the snapshot. One arriving later would look like a
            // change made by watching.
            SaveData.WaitForWrite(TimeSpan.FromSeconds(10));
            Desktop.DesktopPlatform.FinishWrites(app);
            var before = Snapshot(dir);
            Assert.Contains(before.Keys, k => k.EndsWith(SaveData.FileName));
            Assert.True(before.Count >= 3, "the session wrote its save, its services' store and its analytics: " + string.Join(", ", before.Keys));

            var player = ReplayPlayer.Start(replay);
            while (player.Step()) { }
            // the replay went through the same game over and back to the menu, and saved nothing anywhere
            Assert.Equal(0, player.DivergedAt);
            Assert.Equal(replay.EndFrame, player.Scene.FrameCount);
            Assert.True(MenuButton.MenuActive);
            SaveData.WaitForWrite(TimeSpan.FromSeconds(10));
            Assert.Null(SaveData.FilePath);
            Assert.Equal("", player.Scene.App.PersistentDataPath);
            Assert.IsType<NoGameServicesClient>(player.Scene.App.GameServices);
            Assert.IsType<NoAnalyticsSdk>(player.Scene.App.Analytics);
            Assert.IsType<NoAdService>(player.Scene.App.Ads);
            // Waits again for the recording session's services, so that a late write of theirs is
            // on disk before the folders are compared.
            Desktop.DesktopPlatform.FinishWrites(app);
            var after = Snapshot(dir);
            // Comparing the sorted names first catches files added or removed, and guarantees that
            // after[name] exists in the loop below.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed while watching");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Keys are paths relative to dir and values are whole file contents, subfolders included, so a
    /// rewrite with the same length still shows.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    [Fact]
    public async Task A_missing_a_huge_or_a_planted_file_is_refused_in_a_line_and_a_kept_one_reads_back()
    {
        string dir = Directory.CreateTempSubdirectory("replays-").FullName;
        try
        {
            Assert.StartsWith("There is no replay there yet", Assert.Throws<ReplayRefusedException>(() => ReplayStore.Load(Path.Combine(dir, "none.replay"), Version)).Message);
            string huge = Path.Combine(dir, "huge.replay");
            // Setting the length gives a file one byte over the limit without writing any content.
            using (var f = File.Create(huge)) f.SetLength(ReplayFile.MaxFileBytes + 1L);
            Assert.StartsWith("This file is no replay", Assert.Throws<ReplayRefusedException>(() => ReplayStore.Load(huge, Version)).Message);
            // A folder given as the path must end in the same kind of refusal, not in a raw I/O
            // exception.
            Assert.Throws<ReplayRefusedException>(() => ReplayStore.Load(dir, Version));

            var s = new RecordedSession(7, 540, 960);
            s.Tick(200);
            var run = s.Recorder.CurrentRun()!;
            var store = new ReplayStore(dir, Version, new MemoryLog());
            store.Keep(run);
            // Keep hands the writing to a worker, so the files are read after its task ends. The
            // limit turns a stuck worker into a TimeoutException instead of a hanging test.
            await store.PendingWrites.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(run.Format(), ReplayStore.Load(store.LastPath, Version).Format());
            Assert.Equal(run.Format(), ReplayStore.Load(store.BestPath, Version).Format());
            // a shorter run is the last one, not the best
            var shorter = new ReplayFile
            {
                GameVersion = run.GameVersion, Seed = run.Seed, ClockStartMs = run.ClockStartMs, StartState = run.StartState,
                World = run.World, RunStartFrame = run.RunStartFrame, RunDistance = run.RunDistance / 2, EndFrame = run.RunStartFrame + 10,
                Events = run.Events.Where(e => e.Frame <= run.RunStartFrame + 10).ToList(),
            };
            // This run has half the distance and ends 10 frames after its start, with its events
            // cut to match. The last file must therefore show the new end frame while the best
            // file still shows the first run's.
            store.Keep(shorter);
            await store.PendingWrites.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(run.RunStartFrame + 10, ReplayStore.Load(store.LastPath, Version).EndFrame);
            Assert.Equal(run.EndFrame, ReplayStore.Load(store.BestPath, Version).EndFrame);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
