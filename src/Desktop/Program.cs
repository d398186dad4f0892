using System.Runtime.InteropServices;
using GameLogic.Replays;
using GameLogic.SceneContent;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

internal static class Program
{
    /// <summary>Bad command line, script or folder: nothing ran.</summary>
    private const int UsageExitCode = 2;
    /// <summary>The game stopped on an error (see the crash log).</summary>
    private const int CrashExitCode = 1;

    private const string CrashLogName = "crash.log";

    private static string? _dataDir;

    private static int Main(string[] args)
    {
        // in place before anything is read: whatever escapes is a report and exit code 1, never a raw trace
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // a failure on another thread: the same report, then out before the runtime prints its trace
            ReportCrash(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()));
            Environment.Exit(CrashExitCode);
        };
        try { return Start(args); }
        catch (Exception e)
        {
            ReportCrash(e);
            return CrashExitCode;
        }
    }

    private static int Start(string[] args)
    {
        var options = HostOptions.Parse(args, out string? error);
        if (options == null) return StartError(error + " (--help lists the options)");
        if (options.ShowHelp)
        {
            options.WriteHelp(Console.Out);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(DesktopPlatform.VersionText());
            return 0;
        }

        // everything the command line names is checked before a window opens
        InputScript? script = null;
        if (options.ScriptFile != null)
        {
            if (Directory.Exists(options.ScriptFile)) return StartError($"--script: {options.ScriptFile} is a directory, not a file");
            try { script = InputScript.Load(options.ScriptFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                return StartError("--script: " + DesktopPlatform.OneLine(e.Message));
            }
        }
        string? dataDir = DesktopPlatform.PrepareDataDirectory(options.DataDir, out error, out bool dataReadOnly);
        if (dataDir == null) return StartError(error!);
        if (dataReadOnly) Console.Error.WriteLine("RollingBall: " + error);
        if (options.ScreenshotFile != null && OutputFileProblem(options.ScreenshotFile) is { } shotProblem)
            return StartError("--screenshot: " + shotProblem);

        if (options.BallReportFile != null && OutputFileProblem(options.BallReportFile) is { } ballProblem)
            return StartError("--report-ball: " + ballProblem);
        if (options.DumpFrameFile != null && OutputFileProblem(options.DumpFrameFile) is { } dumpProblem)
            return StartError("--dump-frame: " + dumpProblem);
        InputRecorder? recorder = null;
        if (options.RecordFile != null)
        {
            try { recorder = InputRecorder.Create(options.RecordFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return StartError("--record: " + DesktopPlatform.OneLine(e.Message));
            }
        }
        using var recording = recorder;
        ReplayFile? watch = null;
        if (options.WatchFile != null)
        {
            // the same checks as a replay kept by the game: another version's or a damaged file is refused here
            try { watch = ReplayStore.Load(options.WatchFile, DesktopPlatform.VersionText()); }
            catch (ReplayRefusedException e) { return StartError($"--watch: {options.WatchFile}: {e.Message}"); }
        }

        _dataDir = dataDir;
        return Run(options, script, recorder, dataDir, dataReadOnly, watch);
    }

    /// <summary>The longest a closing window waits for the last save to reach the disk.</summary>
    private static readonly TimeSpan CloseSaveWait = TimeSpan.FromSeconds(5);

    private static int Run(HostOptions options, InputScript? script, InputRecorder? recorder, string dataDir, bool dataReadOnly, ReplayFile? watch)
    {
        // compiled while the window opens rather than at the ball's first break-up; nothing of the scene touches
        // the physics before the first update, which waits for it
        var warmUp = Task.Run(PhysicsWorld.WarmUp);
        WindowIcon.Prepare();
        var app = new AppServices();
        DesktopPlatform.Fill(app, dataDir);
        app.PersistentDataReadOnly = dataReadOnly;
        if (options.AdsAnswer is bool allowed && app.Ads is Ads.DesktopAdService ads) ads.PresetAnswer(allowed);
        Action<string> log = line => app.Log.Debug(line);
        MirrorLog(app);
        // made while the window opens; the device opens at the first update after the window shows
        (app.Audio as DesktopAudio)?.Prepare(SoundContent.Build, log);

        int seed = options.Seed ?? Environment.TickCount;
        var store = new ReplayStore(dataDir, app.Version, app.Log) { ReadOnly = dataReadOnly };
        RollingBallGame? host = null;
        MainScene? current = null;
        (Scene, ReplaySession) BuildMain(DateOnly? daily)
        {
            int sceneSeed = daily is { } day ? DailyRoad.Seed(day) : Environment.TickCount;
            var built = new Scene(sceneSeed, app) { FailurePolicy = FailurePolicy.LogAndContinue };
            var main = current = MainScene.Build(built);
            SaveData.DailyRun = daily != null;
            var replays = new ReplaySession(built, store, daily);
            main.DailyRequested = () => replays.DailyRequest = true;
            if (daily != null)
            {
                built.Start();
                main.Play();
            }
            return (built, replays);
        }
        Scene? firstScene;
        Scene scene;
        ReplaySession? session = null;
        ReplayPlayer? watching = null;
        if (watch != null)
        {
            // nothing of the game is built: the replay brings its own scene, which the window is made for
            try { watching = ReplayPlayer.Start(watch, app.Audio); }
            catch (ReplayRefusedException e) { return StartError($"--watch: {options.WatchFile}: {e.Message}"); }
            scene = watching.Scene;
        }
        else
        {
            firstScene = new Scene(seed, app) { FailurePolicy = FailurePolicy.LogAndContinue };
            current = MainScene.Build(firstScene);
            recorder?.Attach(firstScene, seed);
            // after the --record file's recorder, which it tells of every change too
            session = new ReplaySession(firstScene, store);
            var firstSession = session;
            current.DailyRequested = () => firstSession.DailyRequest = true;
            scene = firstScene;
        }
        MirrorLog(app); // in case the scene brought a log of its own

        using var game = new RollingBallGame(scene, options, script, ChooseProfile(scene), log)
        {
            // closing the window leaves a run as the back key does, so what it gathered is saved first; a replay
            // being watched has its own scene, and the game was saved before it
            Closing = () =>
            {
                if (host?.Replay != null || current == null) return;
                host?.PostDailyOnClose();
                current.ApplicationClosing(CloseSaveWait);
                host?.Replays?.KeepNow(CloseSaveWait);
            },
            FocusLost = () => { if (host?.Replay == null) current?.PauseRun(); },
            BeforeFirstTick = warmUp,
            BeforeWatching = () =>
            {
                current!.ApplicationClosing(CloseSaveWait);
                DesktopPlatform.FinishWrites(app);
            },
            RebuildMain = BuildMain,
            Replays = session,
        };
        host = game;
        if (app.GameServices is GameServices.LocalGameServices services)
            services.WatchReplay = kind => { if (host.Replays != null) host.Replays.WatchRequest = kind; };
        if (watching != null) game.WatchAtStart(watching, options.WatchSpeed);
        if (options.Play && current != null)
        {
            scene.Start();
            current.Play();
        }
        // Ctrl+C and a polite kill end the run the way closing the window does: screenshot and report included
        using var interrupt = OnSignal(PosixSignal.SIGINT, game.OnCloseSignal);
        using var terminate = OnSignal(PosixSignal.SIGTERM, game.OnCloseSignal);
        game.Run();
        DesktopPlatform.FinishWrites(app);
        try { store.PendingWrites.Wait(CloseSaveWait); }
        catch (AggregateException) { } // the store logs its own failures
        if (options.BallReportFile != null && current != null && !BallReport.Write(current.Ball.Transform.Position, options.BallReportFile)) return 2;
        return game.ExitCode;
    }

    /// <summary>A signal handler where the platform offers the signal; none where it does not.</summary>
    private static PosixSignalRegistration? OnSignal(PosixSignal signal, Action<PosixSignalContext> handler)
    {
        try { return PosixSignalRegistration.Create(signal, handler); }
        catch (PlatformNotSupportedException) { return null; }
    }

    private static int StartError(string message)
    {
        Console.Error.WriteLine("RollingBall: " + message);
        return UsageExitCode;
    }

    /// <summary>Why a file the run is to write could not be saved where asked, found out before the run rather than after it.</summary>
    private static string? OutputFileProblem(string file)
    {
        string path = Path.GetFullPath(file);
        if (Directory.Exists(path)) return $"{file} is a directory, not a file";
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            if (DesktopPlatform.FileAbove(path) is { } blocking) return $"cannot create {file}: {blocking} is a file";
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return $"cannot create {file} ({DesktopPlatform.OneLine(e.Message)})";
            }
        }
        try
        {
            // an existing picture is left as it is until the new one replaces it
            if (File.Exists(path)) using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            else using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write {file} ({DesktopPlatform.OneLine(e.Message)})";
        }
    }

    /// <summary>The whole story to the crash log in the data folder; one line on the console that names it.</summary>
    private static void ReportCrash(Exception e)
    {
        string summary = $"{e.GetType().Name}: {DesktopPlatform.OneLine(e.Message)}";
        string text = $"Rolling Ball stopped on an error at {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC{Environment.NewLine}{e}{Environment.NewLine}";
        // before the data folder is known the report gets a name of its own in the shared temporary folder,
        // made new there, so nobody's planted file or link is written into
        string file = _dataDir != null
            ? Path.Combine(_dataDir, CrashLogName)
            : Path.Combine(Path.GetTempPath(), $"RollingBall-crash-{Environment.ProcessId}-{Guid.NewGuid():N}.log");
        try
        {
            if (_dataDir != null) DataFiles.WriteAllText(file, text);
            else using (var created = DataFiles.CreateNew(file)) created.Write(System.Text.Encoding.UTF8.GetBytes(text));
            Console.Error.WriteLine($"RollingBall stopped on an error ({summary}); the details are in {file}");
        }
        catch (Exception writeError) when (writeError is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"RollingBall stopped on an error ({summary}); the details could not be written to {file} ({DesktopPlatform.OneLine(writeError.Message)})");
        }
    }

    private static void MirrorLog(AppServices app)
    {
        if (app.Log is MemoryLog memory && memory.Echo == null)
            memory.Echo = static line =>
            {
                if (line.StartsWith("error: ", StringComparison.Ordinal)) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            };
    }

    /// <summary>Reach draws 16-bit indices only; a scene with a mesh of 65536 vertices or more needs HiDef.</summary>
    private static GraphicsProfile ChooseProfile(Scene scene)
    {
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].Mesh is { VertexCount: >= 65536 }) return GraphicsProfile.HiDef;
        return GraphicsProfile.Reach;
    }
}
