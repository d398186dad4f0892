using System.Diagnostics;
using System.Reflection;

namespace GameLogic.Tests.Host;

/// <summary>What a run of the game executable left behind.</summary>
internal sealed record GameRun(int ExitCode, string StdOut, string StdErr)
{
    public string[] ErrorLines => Lines(StdErr);
    public string[] OutputLines => Lines(StdOut);

    /// <summary>
    /// Trimming also removes the carriage return of Windows line ends, and blank lines drop out:
    /// "a\r\n\r\n b" gives "a" and "b".
    /// </summary>
    private static string[] Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => $"exit {ExitCode}\nstdout:\n{StdOut}\nstderr:\n{StdErr}";
}

/// <summary>
/// Runs the built game (the RollingBall assembly the test project builds alongside it) in a sandbox of its own:
/// a fresh home and runtime folder, so a run never touches the real user's data.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public GameProcess()
    {
        Root = Directory.CreateTempSubdirectory("rolling-ball-host-").FullName;
        Home = Directory.CreateDirectory(Path.Combine(Root, "home")).FullName;
        RuntimeDir = Directory.CreateDirectory(Path.Combine(Root, "runtime")).FullName;
        // The XDG convention wants a runtime folder that its owner alone can enter, mode 0700. The
        // mode call is not supported on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>A scratch folder for the files a test lays out.</summary>
    public string Root { get; }
    public string Home { get; }
    private string RuntimeDir { get; }

    /// <summary>Another copy of the game to run (with files of its own beside it); the built one when null.</summary>
    public string? GameFile { get; init; }

    public static string Executable
    {
        get
        {
            // The path comes from assembly metadata stored at build time under the key
            // GameExecutable. Without that entry path is null, and the exception below shows empty
            // brackets.
            string? path = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "GameExecutable")?.Value;
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
                throw new FileNotFoundException($"the game executable was not built where its project says ({path})");
            return path;
        }
    }

    /// <summary>Runs the game with these arguments to its end.</summary>
    public GameRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var process = Start(args, environment);
        try { return Finish(process); }
        finally { KillIfRunning(process); }
    }

    public Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        info.ArgumentList.Add(GameFile ?? Executable);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = Home;
        info.Environment.Remove("XDG_CONFIG_HOME");
        info.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        info.Environment["APPDATA"] = Path.Combine(Home, "AppData");
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (value == null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        var process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        process.StandardInput.Close();
        return process;
    }

    /// <summary>Waits for the end of a started run and collects what it wrote.</summary>
    public static GameRun Finish(Process process)
    {
        // Both reads start before the wait. A child that fills a pipe nobody empties would block
        // on its write and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            // Killing the whole tree closes the pipes, which lets the two pending reads complete,
            // so the message can hold the output written so far.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game ran past {Timeout.TotalSeconds} s: {stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        return new GameRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A directory the game cannot write in, whoever runs the tests (the super-user writes anywhere else).</summary>
    public string UnwritableDirectory()
    {
        string dir = Directory.CreateDirectory(Path.Combine(Root, "read-only")).FullName;
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            try
            {
                // The super-user passes the permission check, so only a real write tells whether
                // the mode holds. If the probe succeeds, /proc serves instead, since it refuses
                // new files even to that user. On Windows the method ends in the exception.
                File.WriteAllText(Path.Combine(dir, "probe"), "");
                File.Delete(Path.Combine(dir, "probe"));
            }
            catch (UnauthorizedAccessException) { return dir; }
            if (Directory.Exists("/proc")) return "/proc";
        }
        throw new InvalidOperationException("no unwritable directory on this machine");
    }

    /// <summary>
    /// The dotnet command line sets DOTNET_HOST_PATH for processes it starts, so the game runs on
    /// the same host as the tests; otherwise "dotnet" is looked up on the PATH.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>Sends SIGTERM, as a service manager or `kill` does.</summary>
    public static void Terminate(Process process)
    {
        // Process.Kill would end the child without letting it handle a signal, so the Unix kill
        // command sends it. This returns once the signal is sent, not when the game has ended;
        // Finish waits for that.
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", process.Id.ToString()]) { UseShellExecute = false })
            ?? throw new InvalidOperationException("could not run kill");
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException($"kill -TERM {process.Id} failed with {kill.ExitCode}");
    }

    /// <summary>Ends a run a failed test left behind.</summary>
    public static void KillIfRunning(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        try
        {
            // Entries inside a folder without write permission cannot be deleted, and
            // UnwritableDirectory leaves such a folder, so the owner's rights come back first. A
            // delete that still fails leaves the tree behind without failing the test.
            if (!OperatingSystem.IsWindows())
                foreach (string dir in Directory.EnumerateDirectories(Root, "*", SearchOption.AllDirectories))
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
