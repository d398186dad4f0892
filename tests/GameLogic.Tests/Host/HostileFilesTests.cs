/*
 * Starts the real game as a child process on Linux and judges it by its exit code, its output
 * lines and the files it leaves. xUnit builds a new instance for each test case, so the
 * constructor lays out a fresh set of awkward inputs under the root of that case's GameProcess,
 * and Dispose releases the process helper. Test data names those inputs by placeholders such as
 * {fifo}, which Place turns into real paths just before a run. Exit code 2 is expected for a
 * refused start, 1 for a forced crash and 0 for a run that completes.
 */
using System.Runtime.Versioning;
using GameLogic.Tests.Storage;

namespace GameLogic.Tests.Host;

/// <summary>
/// The real game executable against files and environments that are not what they seem: devices and FIFOs given
/// as input, a disk that takes nothing, a config folder that is not there, links planted for its crash report.
/// Each ends in one line and an exit code, or in a run whose files are the user's alone.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class HostileFilesTests : IDisposable
{
    private const int StartErrorCode = 2;
    /// <summary>
    /// Read and write for the owner is mode 0600. The folder mode below adds execute, giving 0700,
    /// because a folder cannot be entered without it.
    /// </summary>
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    private readonly GameProcess _game = new();
    /// <summary>
    /// Maps each placeholder to its path. Attribute arguments must be constants, so InlineData
    /// cannot hold paths that are known only once the root exists.
    /// </summary>
    private readonly Dictionary<string, string> _places = new();

    public HostileFilesTests()
    {
        _places["{data}"] = Path.Combine(_game.Root, "data");
        _places["{fifo}"] = Path.Combine(_game.Root, "script.fifo");
        // Nothing ever writes to this FIFO, so a plain blocking open for reading would wait on it
        // forever.
        Planted.MakeFifo(_places["{fifo}"]);
        _places["{huge}"] = Path.Combine(_game.Root, "huge-script.txt");
        // 3L << 30 is 3221225472, the size the error message is expected to quote. The L matters,
        // since the same shift on an int would overflow.
        using (var f = new FileStream(_places["{huge}"], FileMode.CreateNew)) f.SetLength(3L << 30); // sparse
    }

    public void Dispose() => _game.Dispose();

    private string Place(string text)
    {
        foreach (var (key, value) in _places) text = text.Replace(key, value);
        return text;
    }

    /// <summary>
    /// A refused start must give exit code 2, exactly one error line containing the expected text,
    /// and nothing on standard output. The run is put into the failure message so that a wrong code
    /// can be diagnosed.
    /// </summary>
    private static void AssertStartError(GameRun run, string expected)
    {
        Assert.True(run.ExitCode == StartErrorCode, $"expected exit {StartErrorCode}: {run}");
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains(expected, line);
        Assert.Empty(run.OutputLines);
    }

    [Theory]
    [InlineData("--script /dev/zero", "--script: /dev/zero is a FIFO, device or socket, not a regular file")]
    [InlineData("--script {fifo}", "--script: {fifo} is a FIFO, device or socket, not a regular file")]
    [InlineData("--script {huge}", "--script: {huge} holds 3221225472 bytes or more, past the")]
    [InlineData("--record /dev/full", "--record: /dev/full: cannot be written (No space left on device")]
    public void Input_that_never_ends_or_never_comes_and_output_that_takes_nothing_are_one_line_errors(string args, string expected)
    {
        // Placeholders are filled in after the split, so a root path containing a space still
        // arrives as one argument.
        var run = _game.Run(new[] { "--fixed-step", "--frames", "1", "--data-dir", "{data}" }.Concat(args.Split(' ')).Select(Place));
        AssertStartError(run, Place(expected));
    }

    [Fact]
    public void A_config_folder_named_in_the_environment_that_does_not_exist_is_not_made_up()
    {
        // Two missing levels are used so that the last check, on the outer folder, also catches a
        // game that created just part of the path.
        string missing = Path.Combine(_game.Root, "typo", "config");
        var run = _game.Run(["--fixed-step", "--frames", "1"], new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = missing });
        AssertStartError(run, $"the config folder {missing} (XDG_CONFIG_HOME) does not exist");
        Assert.False(Directory.Exists(Path.Combine(_game.Root, "typo")));
    }

    public static TheoryData<string> FreshStarts() => ["home", "XDG_CONFIG_HOME", "--data-dir made by the game", "--data-dir made by the user"];

    [Theory]
    [MemberData(nameof(FreshStarts))]
    public void After_a_fresh_start_the_data_files_are_the_users_alone(string where)
    {
        string config = Directory.CreateDirectory(Path.Combine(_game.Root, "config")).FullName;
        string userDir = Directory.CreateDirectory(Path.Combine(_game.Root, "mine")).FullName;
        // Mode 0755, deliberately wider than 0700, so that a game which tightened a folder it did
        // not create would be noticed.
        File.SetUnixFileMode(userDir, OwnerFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var args = new List<string> { "--fixed-step", "--frames", "30", "--play", "--ads", "refuse" };
        var environment = new Dictionary<string, string?>();
        string data;
        switch (where)
        {
            // Here neither a variable nor an option is passed, so the data must land under the
            // home folder that GameProcess provides.
            case "home": data = Path.Combine(_game.Home, ".config", "RollingBall"); break;
            case "XDG_CONFIG_HOME":
                environment["XDG_CONFIG_HOME"] = config;
                data = Path.Combine(config, "RollingBall");
                break;
            case "--data-dir made by the game": data = Path.Combine(_game.Root, "new", "data"); break;
            default: data = userDir; break;
        }
        // The other two cases must not name a folder on the command line, since they test where
        // the game goes by itself.
        if (where.StartsWith("--data-dir", StringComparison.Ordinal)) args.AddRange(["--data-dir", data]);

        var run = _game.Run(args, environment);
        Assert.True(run.ExitCode == 0, run.ToString());

        // a folder the user made keeps the mode the user gave it; one the game made is the user's alone
        var expectedFolder = where == "--data-dir made by the user" ? File.GetUnixFileMode(userDir) : OwnerFolder;
        Assert.Equal(expectedFolder, File.GetUnixFileMode(data));
        string[] files = Directory.GetFiles(data);
        Assert.NotEmpty(files);
        // Files must be 0600 in the user's own 0755 folder too, where the folder mode would not
        // hide them from others.
        foreach (string file in files) Assert.True(File.GetUnixFileMode(file) == OwnerFile, $"{file}: {File.GetUnixFileMode(file)}");
    }

    [Theory]
    [InlineData("FIFO")]
    [InlineData("link to /dev/zero")]
    [InlineData("huge file")]
    [InlineData("directory")]
    public void A_settings_file_that_is_not_a_plain_file_of_its_size_is_named_and_the_game_runs_on(string kind)
    {
        // a copy of the game of its own, so what is planted beside it touches no other run
        string copy = Path.Combine(_game.Root, "game");
        CopyFolder(Path.GetDirectoryName(GameProcess.Executable)!, copy);
        string settings = Path.Combine(copy, "settings.json");
        // The name has to be free first: creating a link, or a file with CreateNew, fails when
        // something already exists there. File.Delete does nothing if the file is missing.
        File.Delete(settings);
        switch (kind)
        {
            case "FIFO": Planted.MakeFifo(settings); break;
            case "link to /dev/zero": File.CreateSymbolicLink(settings, "/dev/zero"); break;
            case "huge file": using (var f = new FileStream(settings, FileMode.CreateNew)) f.SetLength(3L << 30); break;
            default: Directory.CreateDirectory(settings); break;
        }
        // A second GameProcess pointed at the copied executable, so the settings path planted
        // above is the one beside the game that runs.
        var game = new GameProcess { GameFile = Path.Combine(copy, Path.GetFileName(GameProcess.Executable)) };
        try
        {
            var run = game.Run(["--fixed-step", "--frames", "3", "--data-dir", Place("{data}")]);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains(run.ErrorLines, l => l.Contains(settings, StringComparison.Ordinal));
            // " at " is how the lines of a .NET stack trace begin, so this rejects an error report
            // that spills one.
            Assert.DoesNotContain(run.ErrorLines, l => l.Contains(" at ", StringComparison.Ordinal));
        }
        finally { game.Dispose(); }
    }

    /// <summary>
    /// Copies the files first, then calls itself for each subfolder. File.Copy is used without
    /// overwrite, so the target must not already hold files of the same names.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    [Fact]
    public void The_login_event_names_the_system_and_processor_not_the_machine()
    {
        string data = Place("{data}");
        var run = _game.Run(["--fixed-step", "--frames", "30", "--play", "--ads", "refuse", "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The log holds one JSON document per line. Single fails the test both when no login event
        // was written and when there is more than one.
        var login = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Single(e => e.GetProperty("event").GetString() == "login");
        string model = login.GetProperty("parameters").GetProperty("device_model").GetString()!;
        Assert.Equal("Linux " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant(), model);
        Assert.DoesNotContain(Environment.MachineName, model, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Covers a link at the report's final name and one at the name with .tmp added.
    /// </summary>
    [Theory]
    [InlineData("crash.log")]
    [InlineData("crash.log.tmp")]
    public void The_crash_report_is_never_written_through_a_link_planted_for_it(string plantedAt)
    {
        // The data folder is made before the run because the link has to be in place when the game
        // starts.
        string data = Directory.CreateDirectory(Place("{data}")).FullName;
        string victim = Path.Combine(_game.Root, "victim.txt");
        File.WriteAllText(victim, Planted.VictimText);
        File.CreateSymbolicLink(Path.Combine(data, plantedAt), victim);

        // The variable makes the game stop at frame 2, well inside the 30 frames asked for, so the
        // crash path is certain to be taken.
        var run = _game.Run(["--fixed-step", "--frames", "30", "--data-dir", data],
            new Dictionary<string, string?> { ["ROLLINGBALL_CRASH_AT_FRAME"] = "2" });

        Assert.True(run.ExitCode == 1, run.ToString());
        // Unchanged text shows that nothing was written through the link. The checks that follow
        // show the report was still written, as a regular file of its own.
        Assert.Equal(Planted.VictimText, File.ReadAllText(victim));
        string crashLog = Path.Combine(data, "crash.log");
        Planted.AssertPrivateRegularFile(crashLog);
        Assert.Contains("stopped on purpose at frame 2", File.ReadAllText(crashLog));
        Assert.EndsWith(crashLog, Assert.Single(run.ErrorLines));
    }

    /// <summary>
    /// The result depends on the graphics driver of the machine running the test, so both a full 8x
    /// and a reduced count with its reason are accepted.
    /// </summary>
    [Fact]
    public void More_samples_than_the_driver_gives_fall_back_to_the_most_it_takes_in_one_line()
    {
        var run = _game.Run(["--fixed-step", "--frames", "3", "--data-dir", Place("{data}"), "--msaa", "8"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        string line = Assert.Single(run.OutputLines, l => l.StartsWith("anti-aliasing: ", StringComparison.Ordinal));
        // a driver that takes 8 says so plainly; one that takes fewer says what it came to and why
        Assert.True(line == "anti-aliasing: 8x (--msaa)" || line.EndsWith("(--msaa; 8x is more than this device takes)", StringComparison.Ordinal), line);
        Assert.DoesNotContain(run.ErrorLines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
