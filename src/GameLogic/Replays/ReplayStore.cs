namespace GameLogic.Replays;

/// <summary>
/// The data folder's <c>replays/</c>: the last run (<c>last.replay</c>) and the best by distance
/// (<c>best.replay</c>). Files are written whole through the file helper (made new beside the old one, flushed,
/// moved over it) on a worker, one after another, so a failed write leaves the previous file as it was.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const string LastName = "last.replay", BestName = "best.replay";

    private readonly string _folder;
    private readonly string _version;
    private readonly ILog _log;
    private float _bestDistance = -1f;
    private Task _writes = Task.CompletedTask;
    private readonly object _gate = new();
    private string? _writeError;

    /// <summary>On the main thread: logs a write that failed on the worker.</summary>
    public void ReportFailures()
    {
        string? message = Interlocked.Exchange(ref _writeError, null);
        if (message != null) _log.Error(message);
    }

    public ReplayStore(string dataFolder, string gameVersion, ILog log)
    {
        _folder = Path.Combine(dataFolder, FolderName);
        _version = gameVersion;
        _log = log;
    }

    /// <summary>The data folder takes no writes this session: nothing is kept, and nothing is tried.</summary>
    public bool ReadOnly { get; init; }

    public string LastPath => Path.Combine(_folder, LastName);
    public string BestPath => Path.Combine(_folder, BestName);

    /// <summary>The writes asked for so far; the closing game waits for them.</summary>
    public Task PendingWrites { get { lock (_gate) return _writes; } }

    /// <summary>
    /// Keeps <paramref name="run"/> as the last run, and as the best when it went farther than the kept best. The
    /// run is formatted and the kept best read on the worker, so a long run costs the main thread no hitch; the
    /// run must not change afterwards (a recorder's runs do not: their events are a snapshot).
    /// </summary>
    public void Keep(ReplayFile? run)
    {
        ReportFailures();
        if (run == null || ReadOnly) return;
        lock (_gate)
        {
            _writes = _writes.ContinueWith(_ => Guarded(() =>
            {
                // only the worker reads and sets the best so far: the writes run one after another
                if (_bestDistance < 0f) _bestDistance = KeptDistance(BestPath);
                bool best = run.RunDistance > _bestDistance;
                if (best) _bestDistance = run.RunDistance;
                string text = run.Format();
                Write(LastPath, text);
                if (best) Write(BestPath, text);
            }), TaskScheduler.Default);
        }
    }

    // a run that cannot be formatted is lost, said on the main thread, and the writes after it still go
    private void Guarded(Action keep)
    {
        try { keep(); }
        catch (Exception e)
        {
            Volatile.Write(ref _writeError, $"a replay could not be kept: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    private void Write(string path, string text)
    {
        try
        {
            DataFiles.CreateFolder(_folder);
            DataFiles.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the game goes on; only the replay is lost. The log is the main thread's: the next call there says it
            Volatile.Write(ref _writeError, $"the replay could not be kept in {path}: {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    /// <summary>The day's best run of <paramref name="day"/>'s road: <c>daily-DATE.replay</c>.</summary>
    public string DailyPath(string day) => Path.Combine(_folder, "daily-" + day + ".replay");

    /// <summary>
    /// Keeps a run of the day's road when it beat that day's kept one (it is the last run too); the days past
    /// <see cref="DailyRoad.KeptDays"/> are let go.
    /// </summary>
    public void KeepDaily(ReplayFile? run, DateOnly today)
    {
        ReportFailures();
        if (run?.Daily == null || ReadOnly) return;
        string path = DailyPath(run.Daily);
        string folder = _folder;
        lock (_gate)
        {
            _writes = _writes.ContinueWith(_ => Guarded(() =>
            {
                bool best = run.RunDistance > KeptDistance(path);
                string text = run.Format();
                Write(LastPath, text);
                if (best) Write(path, text);
                ForgetOldDays(folder, today);
            }), TaskScheduler.Default);
        }
    }

    private static void ForgetOldDays(string folder, DateOnly today)
    {
        if (!Directory.Exists(folder)) return;
        foreach (string file in Directory.EnumerateFiles(folder, "daily-*.replay"))
        {
            string name = Path.GetFileNameWithoutExtension(file)["daily-".Length..];
            if (DailyRoad.TryParseKey(name, out var day) && day.DayNumber <= today.DayNumber - DailyRoad.KeptDays) DataFiles.DeleteQuietly(file);
        }
    }

    /// <summary>The distance of a kept replay of this version, 0 when there is none to beat.</summary>
    private float KeptDistance(string path)
    {
        try { return Load(path, _version).RunDistance; }
        catch (ReplayRefusedException) { return 0f; }
    }

    /// <summary>Reads a replay for this version of the game, or refuses it with the line the player sees.</summary>
    /// <exception cref="ReplayRefusedException">Missing, unreadable, too large, foreign or damaged.</exception>
    public static ReplayFile Load(string path, string gameVersion)
    {
        string text;
        try
        {
            if (!File.Exists(path)) throw new ReplayRefusedException("There is no replay there yet: play a run first.");
            text = DataFiles.ReadAllText(path, ReplayFile.MaxFileBytes, followLinks: true);
        }
        catch (InvalidDataException) { throw new ReplayRefusedException("This file is no replay (too large, or not a plain file)."); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException("The replay file cannot be read (" + e.Message.ReplaceLineEndings(" ") + ").");
        }
        catch (System.Text.DecoderFallbackException) { throw new ReplayRefusedException("This replay file is damaged; it cannot be played."); }
        return ReplayFile.Parse(text, gameVersion);
    }
}
