/*
 * Starts the built game as a separate process and judges it from outside, by its exit code, its
 * two output streams and the files it leaves. A test builds an argument list, fills placeholders
 * such as {data} with paths in a scratch folder, and hands it to GameProcess, which returns a
 * GameRun to assert on. Refused command lines go through one shared check of code, message and
 * silence on stdout. The remaining tests cover help, version, input scripts, an unwritable home, a
 * crash and a termination signal. The constructor must have filled the path table before a
 * placeholder is resolved.
 */
namespace GameLogic.Tests.Host;

/// <summary>
/// The real game executable, started as a player or a script would: what the command line names is checked before
/// a window opens, and every failure ends in one line and an exit code, never a stack trace.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Exit code for a command line, home directory or script refused at start. The crash test
    /// demands a code that is neither 0 nor this one, so scripts can tell a bad start from a failed
    /// run.
    /// </summary>
    private const int StartErrorCode = 2;

    /// <summary>
    /// xUnit builds the class anew for each test case, so each row gets its own scratch root and
    /// home, and nothing one run saves reaches the next.
    /// </summary>
    private readonly GameProcess _game = new();
    /// <summary>
    /// Maps placeholders to real paths. InlineData accepts only constants, while the scratch root
    /// is known only at run time, so rows carry the keys and Place swaps them in.
    /// </summary>
    private readonly Dictionary<string, string> _places = new();

    public CommandLineTests()
    {
        string file = Path.Combine(_game.Root, "a-file");
        File.WriteAllText(file, "not a directory");
        _places["{file}"] = file;
        _places["{dir}"] = Directory.CreateDirectory(Path.Combine(_game.Root, "a-dir")).FullName;
        // Only a path: the folder is not created here, and neither is {missing} below, which has
        // to stay absent for its row to mean anything.
        _places["{data}"] = Path.Combine(_game.Root, "data");
        _places["{missing}"] = Path.Combine(_game.Root, "no-such-file.txt");
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Replaces the known placeholders in the text, so "{file}/save" becomes the path of a-file
    /// followed by "/save". Text without one comes back unchanged. Arguments and expected messages
    /// both go through here, which keeps the paths in them identical.
    /// </summary>
    private string Place(string text)
    {
        // Made on demand because UnwritableDirectory throws on a machine that has none, which
        // would otherwise fail rows that never use it. The call runs again for the expected
        // message, but TryAdd keeps the path stored first.
        if (text.Contains("{ro}")) _places.TryAdd("{ro}", _game.UnwritableDirectory());
        foreach (var (key, value) in _places) text = text.Replace(key, value);
        return text;
    }

    /// <summary>A one-line failure: the code, the message on stderr, nothing on stdout, no trace.</summary>
    private static void AssertStartError(GameRun run, string expected)
    {
        Assert.True(run.ExitCode == StartErrorCode, $"expected exit {StartErrorCode}: {run}");
        // Single fails on no line as well as on two, so a multi-line stack trace is already caught
        // here. Blank lines were dropped by ErrorLines.
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains(expected, line);
        // The expected text is cut out first, so an " at " inside it, for instance in a path, does
        // not count as a trace. It must not be empty, since Replace throws on an empty search
        // string.
        Assert.DoesNotContain(" at ", line.Replace(expected, ""));
        Assert.Empty(run.OutputLines);
    }

    // A short, quiet run whatever the row adds, so an option that wrongly passes ends the run instead of hanging.
    private static readonly string[] Quietly = ["--fixed-step", "--frames", "1", "--data-dir", "{data}"];

    /// <summary>
    /// A row's arguments come after the Quietly ones, so "--frames ten" is a second --frames and
    /// must still be refused although the first was sound. The "--version" row fails only because
    /// of that company; alone it succeeds, as a later test shows. Arguments are cut at single
    /// spaces, so no value in a row may contain one.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option: --bogus")]
    [InlineData("--frames", "--frames needs a positive whole number")]
    [InlineData("--frames ten", "--frames needs a positive whole number, not \"ten\"")]
    [InlineData("--frames 0", "--frames needs a positive whole number, not \"0\"")]
    [InlineData("--frames -4", "--frames needs a positive whole number, not \"-4\"")]
    [InlineData("--frames 1.5", "--frames needs a positive whole number, not \"1.5\"")]
    [InlineData("--frames 99999999999", "--frames needs a positive whole number, not \"99999999999\"")]
    [InlineData("--seed", "--seed needs a whole number")]
    [InlineData("--seed 1e3", "--seed needs a whole number, not \"1e3\"")]
    [InlineData("--ads maybe", "--ads needs allow or refuse, not \"maybe\"")]
    [InlineData("--ads", "--ads needs allow or refuse")]
    [InlineData("--data-dir", "--data-dir needs a directory")]
    [InlineData("--data-dir --frames 3", "--data-dir needs a directory")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--script", "--script needs a file name")]
    [InlineData("--data-dir {file}", "--data-dir: {file} is a file, not a directory")]
    [InlineData("--data-dir {file}/save", "--data-dir: {file}/save lies below {file}, which is a file")]
    [InlineData("--data-dir {ro}", "--data-dir: cannot write in {ro}")]
    [InlineData("--screenshot {dir}", "--screenshot: {dir} is a directory, not a file")]
    [InlineData("--screenshot {file}/shot.png", "--screenshot: cannot create {file}/shot.png: {file} is a file")]
    [InlineData("--screenshot {ro}/shot.png", "--screenshot: cannot write {ro}/shot.png")]
    [InlineData("--dump-frame {dir}", "--dump-frame: {dir} is a directory, not a file")]
    [InlineData("--msaa 3", "--msaa needs 1, 2, 4 or 8")]
    [InlineData("--watch-speed 3", "--watch-speed needs 1, 2 or 4, not \"3\"")]
    [InlineData("--watch", "--watch needs a file name")]
    [InlineData("--script {dir}", "--script: {dir} is a directory, not a file")]
    [InlineData("--script {missing}", "--script: ")]
    [InlineData("--frames 3 --frames", "--frames needs a positive whole number")]
    [InlineData("--data-dir --bogus", "--data-dir needs a directory")]
    [InlineData("--screenshot=", "--screenshot needs a file name")]
    [InlineData("--play true", "unknown option: true")]
    [InlineData("--msaa 4 8", "unknown option: 8")]
    [InlineData("@{file}", "unknown option: @{file}")]
    [InlineData("--version", "--version option cannot be combined with other arguments")]
    [InlineData("/h", "unknown option: /h")]
    public void A_bad_option_stops_the_game_before_its_window_with_one_line(string args, string expected)
    {
        // Split comes before Place, so a scratch path with a space in it still reaches the game as
        // one argument.
        var run = _game.Run(Quietly.Concat(args.Split(' ')).Select(Place));
        AssertStartError(run, Place(expected));
        Assert.False(File.Exists(Path.Combine(_places["{dir}"], "shot.png")));
    }

    [Fact]
    public void A_usual_data_folder_that_cannot_be_written_plays_without_saving_and_says_so_in_one_line()
    {
        string home = _game.UnwritableDirectory();
        // Quietly is not used because its --data-dir would bypass the home directory under test.
        // The HOME given here replaces the sandbox's, since Start applies the caller's variables
        // last.
        var run = _game.Run(["--fixed-step", "--frames", "30"], new Dictionary<string, string?> { ["HOME"] = home });
        Assert.True(run.ExitCode == 0, run.ToString());
        // The predicate lets other lines stand on stderr, unlike AssertStartError: this run is
        // meant to succeed, and only the data folder notice must be unique.
        string line = Assert.Single(run.ErrorLines, l => l.Contains("data folder", StringComparison.Ordinal));
        Assert.Contains("cannot ", line);
        Assert.Contains("the game runs without saving", line);
        Assert.DoesNotContain(run.ErrorLines, l => l.Contains(" at ", StringComparison.Ordinal) || l.Contains("stopped on an error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("missing", "the home directory {home} does not exist; give --data-dir DIR")]
    [InlineData("a file", "the home directory {home} does not exist; give --data-dir DIR")]
    public void A_home_directory_the_game_cannot_keep_its_data_in_is_a_start_error(string home, string expected)
    {
        string path = home switch
        {
            "missing" => Path.Combine(_game.Root, "nobody"),
            _ => _places["{file}"],
        };
        var run = _game.Run(["--fixed-step", "--frames", "1"], new Dictionary<string, string?> { ["HOME"] = path });
        // {home} is no key of the path table, so it is filled in here rather than by Place.
        AssertStartError(run, expected.Replace("{home}", path));
        Assert.Contains("give --data-dir DIR", run.StdErr);
    }

    [Fact]
    public void A_leading_bracketed_word_is_an_unknown_option_rather_than_passed_over()
    {
        // first on the line, where the parser would take it for a directive and run the game without a word
        var run = _game.Run(new[] { "[suggest]" }.Concat(Quietly).Select(Place));
        AssertStartError(run, "unknown option: [suggest]");
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 3 --help")]
    [InlineData("--frames ten --help")]
    public void Help_prints_the_usage_and_succeeds(string args)
    {
        var run = _game.Run(args.Split(' '));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("RollingBall [options]", run.StdOut);
        string[] options =
        [
            "--data-dir <DIR>", "--frames <N>", "--screenshot <FILE>", "--seed <N>", "--fixed-step", "--play", "--ads <allow|refuse>",
            "--script <FILE>", "--record <FILE>", "--watch <FILE>", "--watch-speed <N>", "--report-ball <FILE>", "--dump-frame <FILE>", "--msaa <N>", "--overlay",
            "--help", "--version",
        ];
        // Output lines are trimmed, so an option either opens its line or follows something else,
        // such as a short alias. The space after it keeps a longer name from matching and also
        // requires some text behind the option.
        foreach (string option in options)
            Assert.Contains(run.OutputLines, l => l.StartsWith(option + " ", StringComparison.Ordinal) || l.Contains(" " + option + " "));
        // the script's format stays under its option, line by line
        Assert.Contains(run.OutputLines, l => l.StartsWith("FRAME press X Y | move X Y", StringComparison.Ordinal));
        Assert.Empty(run.ErrorLines);
    }

    [Fact]
    public void Version_prints_the_settings_panels_version_and_succeeds_without_a_window()
    {
        var run = _game.Run(["--version"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // the build's own version, as the settings panel's label shows it after its "v"
        var built = System.Reflection.AssemblyName.GetAssemblyName(GameProcess.Executable).Version!;
        Assert.Equal([$"{built.Major}.{built.Minor}.{built.Build}"], run.OutputLines);
        Assert.Equal(Desktop.DesktopPlatform.VersionText(), run.OutputLines[0]);
        Assert.Empty(run.ErrorLines);
    }

    // Lines 1 and 2 are sound, so the message has to point at line 3.
    private const string SoundLines = "1 move 10 10\n# a comment line still counts\n";

    [Theory]
    [InlineData("5 jump 10 10")]
    [InlineData("press 10 10")]
    [InlineData("5")]
    [InlineData("0 press 10 10")]
    [InlineData("5 press ten 10")]
    [InlineData("5 press 10")]
    [InlineData("5 key Jump")]
    [InlineData("5 key 999")]
    [InlineData("5 key 1")]
    [InlineData("5 wheel")]
    [InlineData("5 press NaN NaN")]
    [InlineData("5 press 1e30 1e30")]
    [InlineData("5 wheel Infinity")]
    [InlineData("5 wheel NaN")]
    public void A_bad_script_line_is_named_by_its_line_number_before_the_window_opens(string badLine)
    {
        string script = Path.Combine(_game.Root, "input.txt");
        // The sound line after the bad one makes the bad line the only possible cause of the
        // error.
        File.WriteAllText(script, SoundLines + badLine + "\n10 release 10 10\n");
        // Place runs over Quietly only; the script path is already real.
        var run = _game.Run(Quietly.Select(Place).Concat(["--script", script]));
        Assert.True(run.ExitCode == StartErrorCode, $"expected exit {StartErrorCode}: {run}");
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains(":3:", line);
        Assert.Contains("input.txt", line);
        Assert.Empty(run.OutputLines);
    }

    [Fact]
    public void A_sound_script_runs_to_its_frame_count_and_reports_it()
    {
        string script = Path.Combine(_game.Root, "input.txt");
        File.WriteAllText(script, SoundLines + "2 press 270 480\n3 release 270 480\n3 key Left\n4 keyup Left\n4 wheel 1\n");
        // Spelled out because Quietly stops after 1 frame, while the script's last event falls on
        // frame 4.
        var run = _game.Run(["--fixed-step", "--frames", "4", "--data-dir", Place("{data}"), "--script", script]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.OutputLines, l => l.StartsWith("frames: 4 ", StringComparison.Ordinal));
        Assert.DoesNotContain(run.ErrorLines, l => l.Contains(" at "));
    }

    [Fact]
    public void What_escapes_the_run_goes_to_the_crash_log_with_one_line_naming_it()
    {
        string data = Place("{data}");
        var run = _game.Run(["--fixed-step", "--frames", "30", "--data-dir", data],
            new Dictionary<string, string?> { ["ROLLINGBALL_CRASH_AT_FRAME"] = "2" });
        // Rules out both a normal end and a refused start, so the crash has to have happened
        // inside the run.
        Assert.True(run.ExitCode != 0 && run.ExitCode != StartErrorCode, run.ToString());
        string crashLog = Path.Combine(data, "crash.log");
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains("InvalidOperationException", line);
        Assert.EndsWith(crashLog, line);
        Assert.True(File.Exists(crashLog), run.ToString());
        string details = File.ReadAllText(crashLog);
        Assert.Contains("System.InvalidOperationException: stopped on purpose at frame 2", details);
        Assert.Contains("at Desktop.RollingBallGame.Update", details);
        Assert.DoesNotContain(run.OutputLines, l => l.StartsWith("frames: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_polite_kill_of_the_longest_run_still_saves_the_screenshot_and_the_report()
    {
        // the longest run there is: its frame costs must not ask for memory by the frame count
        string shot = Path.Combine(_game.Root, "shots", "last.png");
        // Start rather than Run, since the signal must be sent while the game is running. With
        // 2147483647 frames the run cannot end by itself within the test. The shots folder is not
        // created here, so the game has to make it.
        using var process = _game.Start(["--fixed-step", "--frames", int.MaxValue.ToString(), "--data-dir", Place("{data}"), "--screenshot", shot]);
        GameRun run;
        try
        {
            // the window line comes once the run is under way, with the signals taken over
            var seen = new List<string>();
            while (process.StandardOutput.ReadLine() is { } line)
            {
                seen.Add(line);
                if (line.StartsWith("window: ", StringComparison.Ordinal)) break;
            }
            // The loop ends on the window line or when stdout closes; the last line seen tells
            // which.
            if (seen.Count == 0 || !seen[^1].StartsWith("window: ", StringComparison.Ordinal))
                Assert.Fail("the window never came up: " + string.Join("\n", seen) + process.StandardError.ReadToEnd());
            GameProcess.Terminate(process);
            // Finish reads only what is left of stdout, so the lines asserted below were not among
            // those already taken into seen.
            run = GameProcess.Finish(process);
        }
        finally { GameProcess.KillIfRunning(process); }

        // A process ended by SIGTERM's default action would report 128 + 15 = 143, so 0 shows the
        // game caught the signal and closed in order.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.OutputLines, l => l == $"screenshot: {shot} (540 x 960)");
        Assert.Contains(run.OutputLines, l => l.StartsWith("frames: ", StringComparison.Ordinal));
        byte[] png = File.ReadAllBytes(shot);
        // These four bytes open the PNG signature, so an empty or otherwise encoded file fails
        // here.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.Empty(run.ErrorLines);
    }
}
