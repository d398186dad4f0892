using System.Collections.Concurrent;

namespace Desktop.Ads;

/// <summary>
/// The desktop's advertising service. Nothing comes from or goes to a network: the consent question, the banner
/// strip and the full-screen cards are drawn by the game itself (<see cref="AdOverlay"/>) and say they are
/// stand-ins. Ads "load" after a short delay; every callback arrives on a worker thread, as a phone SDK's may.
/// </summary>
internal sealed class DesktopAdService : IAdService
{
    public static readonly TimeSpan DefaultLoadDelay = TimeSpan.FromSeconds(1.5);

    private readonly ConsentStore _store;
    private readonly TimeProvider _clock;
    private readonly ConcurrentQueue<Action<AdOverlay>> _uiWork = new();
    private readonly ConcurrentQueue<string> _failures = new();
    private readonly ConcurrentDictionary<string, bool> _mediation = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly List<Task> _pending = new();
    private volatile AdOverlay? _overlay;
    // -1 not answered, 0 refused, 1 allowed
    private int _answer = -1;

    public DesktopAdService(string dataDir, TimeProvider? clock = null)
    {
        _store = new ConsentStore(dataDir);
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>How long an ad takes to "load".</summary>
    public TimeSpan LoadDelay { get; init; } = DefaultLoadDelay;
    /// <summary>Loads fail with "no fill" (for tests).</summary>
    public bool FailLoads { get; set; }
    public ConsentStore Store => _store;
    public AdOverlay? Overlay => _overlay;

    public bool CanRequestAds => Volatile.Read(ref _answer) == 1;
    /// <summary>The player has answered the question, in this run or an earlier one.</summary>
    public bool Answered => Volatile.Read(ref _answer) >= 0;
    /// <summary>Screen pixels per unit of the canvas is the overlay's business; the service counts in pixels.</summary>
    public float DeviceScale => 1f;

    /// <summary>Puts the service's pictures into the scene: the consent dialog, the banner strip and the ad cards.</summary>
    public void Attach(Scene scene) => _overlay = AdOverlay.Build(scene, this);

    /// <summary>A consent value the mediation adapter was given, or null when it was never set.</summary>
    public bool? MediationConsent(string key) => _mediation.TryGetValue(key, out bool v) ? v : null;

    /// <summary>
    /// Answers the question for this run without asking or keeping the answer (automated runs: a dialog would
    /// stand in front of what they measure).
    /// </summary>
    public void PresetAnswer(bool allowed)
    {
        _preset = true;
        Volatile.Write(ref _answer, allowed ? 1 : 0);
    }

    private bool _preset;

    public void UpdateConsentInfo(bool tagForUnderAgeOfConsent, Action<string?> onComplete)
    {
        if (_preset) { Post(() => onComplete(null)); return; }
        bool? kept = _store.Read(out string? error);
        if (kept is bool allowed) Volatile.Write(ref _answer, allowed ? 1 : 0);
        Post(() => onComplete(error));
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> onComplete)
    {
        if (Answered) { Post(() => onComplete(null)); return; }
        AskPlayer(onComplete);
    }

    public void ShowPrivacyOptionsForm(Action<string?> onComplete) => AskPlayer(onComplete);

    private void AskPlayer(Action<string?> onComplete)
    {
        if (_overlay == null) { Post(() => onComplete("no window to ask the player in")); return; }
        OnUi(overlay => overlay.AskConsent(Answered ? CanRequestAds : null, allowed =>
        {
            Volatile.Write(ref _answer, allowed ? 1 : 0);
            if (_store.Write(allowed) is { } problem) overlay.Scene.App.Log.Error(problem);
            Post(() => onComplete(null));
        }));
    }

    public void Initialize(Action onComplete) => Post(onComplete);

    public void SetMediationConsent(string key, bool value) => _mediation[key] = value;

    public AdSize AdaptiveBannerSize(int width) => new(width, Math.Clamp(width / 8, 50, 90));

    public IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position) => new DesktopBanner(this);

    public void LoadInterstitial(string unitId, Action<IInterstitialAd?, string?> onLoaded) =>
        AfterLoadDelay(() =>
        {
            if (FailLoads) onLoaded(null, "no fill");
            else onLoaded(new DesktopFullScreenAd(this, rewarded: false), null);
        });

    public void LoadRewarded(string unitId, Action<IRewardedAd?, string?> onLoaded) =>
        AfterLoadDelay(() =>
        {
            if (FailLoads) onLoaded(null, "no fill");
            else onLoaded(new DesktopFullScreenAd(this, rewarded: true), null);
        });

    // the wait is not counted as work in hand: the callback is, from the moment the delay is over
    internal void AfterLoadDelay(Action callback) =>
        Task.Delay(LoadDelay, _clock).ContinueWith(_ => Post(callback), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>Runs a callback on a worker thread.</summary>
    internal void Post(Action callback) => Track(Task.Run(() => Run(callback)));

    /// <summary>Work on the scene's objects, done by the overlay at the next frame on the main thread.</summary>
    internal void OnUi(Action<AdOverlay> work) => _uiWork.Enqueue(work);

    internal bool TryTakeUiWork(out Action<AdOverlay> work) => _uiWork.TryDequeue(out work!);

    internal bool TryTakeFailure(out string failure) => _failures.TryDequeue(out failure!);

    // a callback that throws on a worker is reported on the main thread, not lost and not fatal
    private void Run(Action callback)
    {
        try { callback(); }
        catch (Exception e) { _failures.Enqueue($"advertising callback failed: {e.GetType().Name}: {DesktopPlatform.OneLine(e.Message)}"); }
    }

    private void Track(Task task)
    {
        lock (_gate)
        {
            _pending.RemoveAll(static t => t.IsCompleted);
            _pending.Add(task);
        }
    }

    /// <summary>Waits until the callbacks posted so far, and those they posted, have run; loads still in their delay are not waited for (tests).</summary>
    internal bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            Task[] tasks;
            lock (_gate) tasks = _pending.ToArray();
            bool busy = false;
            foreach (var t in tasks) if (!t.IsCompleted) busy = true;
            if (!busy) return true;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            try { Task.WaitAll(tasks, left); }
            catch (AggregateException) { }
        }
    }
}
