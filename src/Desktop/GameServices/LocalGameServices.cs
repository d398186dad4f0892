
namespace Desktop.GameServices;

/// <summary>
/// The desktop's game services, all on this computer: the player is the local user (the name is shown on the
/// screens and goes nowhere else), the leaderboards hold the player's own best scores with their dates, the
/// achievements count their steps, and everything is kept in a file in the data directory. Nothing reaches a
/// network. Sign-in answers on a worker thread, as a real client's may; score requests are answered on the
/// main thread in the next frame.
/// </summary>
internal sealed class LocalGameServices : IGameServicesClient
{
    private readonly AppServices _app;
    private readonly SceneHandOff _handOff;
    private readonly TimeProvider _time;
    private readonly Func<string> _playerName;
    private ServiceCatalog? _catalog;
    private GameServicesStore? _store;
    private GameServicesScreens? _screens;
    private string _player = "";

    /// <param name="catalog">The console; by default the game's ids as they stand at activation.</param>
    /// <param name="playerName">Who the local player is; by default the operating system's user name.</param>
    public LocalGameServices(AppServices app, TimeProvider? time = null, ServiceCatalog? catalog = null, Func<string>? playerName = null)
    {
        _app = app;
        _handOff = new SceneHandOff(app);
        _time = time ?? TimeProvider.System;
        _catalog = catalog;
        _playerName = playerName ?? LocalUserName;
    }

    /// <summary>The scene the screens are drawn in and the answers are handed to.</summary>
    public void Attach(Scene scene)
    {
        // a new scene (after a replay was watched) gets screens of its own
        if (_handOff.Scene != null && _handOff.Scene != scene) _screens = null;
        _handOff.Attach(scene);
    }

    /// <summary>The scores screen's WATCH BEST ("best") and WATCH LAST ("last"); the host plays the kept replay.</summary>
    public Action<string>? WatchReplay { get; set; }

    /// <summary>The wall clock the scores are dated by.</summary>
    internal TimeProvider Clock => _time;

    /// <summary>Sign-in and access are answered on the caller's thread instead of a worker's, so a test steps through them frame by frame.</summary>
    public bool AnswerInline { get; init; }

    public string PlayerName => Volatile.Read(ref _player);
    public bool SignedIn => PlayerName.Length > 0;
    public bool Active => _store != null;
    internal GameServicesStore Store => _store ?? throw new InvalidOperationException("the game services are not active");
    internal ServiceCatalog Catalog => _catalog ?? throw new InvalidOperationException("the game services are not active");
    internal GameServicesScreens? Screens => _screens;

    public void Activate()
    {
        if (_store != null) return;
        _catalog ??= ServiceCatalog.FromGameIds();
        _store = GameServicesStore.Open(_app.PersistentDataPath, _handOff);
    }

    public void Authenticate(Action<SignInStatus> done)
    {
        if (_store == null)
        {
            done(SignInStatus.InternalError);
            return;
        }
        Answer(() =>
        {
            string name;
            try { name = _playerName().Trim(); }
            catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException) { name = ""; }
            if (name.Length == 0)
            {
                done(SignInStatus.InternalError);
                return;
            }
            Volatile.Write(ref _player, name);
            done(SignInStatus.Success);
        });
    }

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string> done)
    {
        _ = forceRefreshToken;
        if (!SignedIn) return; // never granted without a player
        // there is no server: the code only says access was granted
        Answer(() => done("local"));
    }

    private void Answer(Action answer)
    {
        if (AnswerInline) answer();
        else Task.Run(answer);
    }

    public void ReportScore(long value, string leaderboardId, Action<bool> done)
    {
        var board = _catalog?.Leaderboard(leaderboardId);
        if (board == null || _store == null)
        {
            done(false);
            return;
        }
        _store.AddScore(board.Id, value, _time.GetUtcNow());
        done(true);
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        var a = _catalog?.Achievement(achievementId);
        if (a == null || _store == null || !(percent >= 0.0))
        {
            done(false);
            return;
        }
        if (!a.Incremental)
        {
            if (percent >= 100.0) _store.Unlock(a.Id, 0, _time.GetUtcNow());
        }
        else
        {
            int steps = (int)Math.Min(a.TargetSteps, Math.Floor(percent / 100.0 * a.TargetSteps));
            int now = _store.Achievement(a.Id).Steps;
            if (steps > now) _store.AddSteps(a.Id, steps - now, a.TargetSteps, _time.GetUtcNow());
        }
        done(true);
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool> done)
    {
        var a = _catalog?.Achievement(achievementId);
        // only incremental achievements take steps, as on the real services
        if (a == null || !a.Incremental || _store == null || steps <= 0)
        {
            done(false);
            return;
        }
        _store.AddSteps(a.Id, steps, a.TargetSteps, _time.GetUtcNow());
        done(true);
    }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rows, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> done)
    {
        _ = start; _ = rows; _ = collection; // one player: the player's row is the top row, whatever was asked
        var result = Answer(leaderboardId, timeSpan);
        _handOff.Run(() => done(result));
    }

    /// <summary>The player's best in the span, rank 1 (the only player on a local board), or no score.</summary>
    internal LeaderboardScoreData Answer(string leaderboardId, LeaderboardTimeSpan timeSpan)
    {
        var board = _catalog?.Leaderboard(leaderboardId);
        if (board == null || _store == null || !SignedIn) return new LeaderboardScoreData(false, null);
        DateTimeOffset now = _time.GetUtcNow();
        foreach (var s in _store.Scores(board.Id))
        {
            if (!InSpan(s.Date, now, timeSpan)) continue;
            return new LeaderboardScoreData(true, new LeaderboardEntry(1, s.Value, s.Date));
        }
        return new LeaderboardScoreData(true, null);
    }

    private static bool InSpan(DateTimeOffset date, DateTimeOffset now, LeaderboardTimeSpan span) => span switch
    {
        LeaderboardTimeSpan.Daily => date.UtcDateTime.Date == now.UtcDateTime.Date,
        LeaderboardTimeSpan.Weekly => now - date < TimeSpan.FromDays(7),
        _ => true,
    };

    public void ShowAchievementsUI() => ScreensOrNull()?.ShowAchievements();

    public void ShowLeaderboardUI(string? leaderboardId) => ScreensOrNull()?.ShowLeaderboard(leaderboardId);

    /// <summary>The daily board: each of the last days' best on the day's road.</summary>
    public void ShowDailyBoard() => ScreensOrNull()?.ShowDaily();

    private GameServicesScreens? ScreensOrNull()
    {
        var scene = _handOff.Scene;
        if (scene == null || _store == null || _catalog == null) return null;
        return _screens ??= new GameServicesScreens(scene, this);
    }

    private static string LocalUserName() => Environment.UserName;
}
