namespace Engine.Testing;

/// <summary>
/// An advertising service that a test steers: it answers on a worker thread (or inline when asked), can be told
/// to fail, keeps count of what it was asked, and lets the test close the ad on show or watch it to the end.
/// </summary>
public sealed class FakeAdService : IAdService
{
    private readonly object _gate = new();
    private readonly List<Task> _pending = new();
    private readonly Dictionary<string, bool> _mediation = new(StringComparer.Ordinal);
    private int _bannersCreated, _bannerLoads, _initializeCalls, _interstitialLoads, _rewardedLoads, _forms;
    private volatile bool _canRequestAds = true;
    private Ad? _showing;

    /// <summary>Callbacks run inside the call that causes them instead of on a worker thread.</summary>
    public bool InlineCallbacks { get; set; }
    /// <summary>The consent update answers with this error (null: none).</summary>
    public string? ConsentError { get; set; }
    /// <summary>The consent form answers with this error (null: none).</summary>
    public string? FormError { get; set; }
    /// <summary>What the player answers when a consent form is shown.</summary>
    public bool PlayerAllows { get; set; } = true;
    /// <summary>The consent form is shown at start-up (the player has not answered yet).</summary>
    public bool FormRequired { get; set; } = true;
    public bool FailInterstitialLoads { get; set; }
    public bool FailRewardedLoads { get; set; }
    /// <summary>Full-screen ads report that they could not be shown.</summary>
    public bool FailShows { get; set; }
    public float DeviceScale { get; set; } = 1f;

    public bool CanRequestAds => _canRequestAds;
    public int BannersCreated => Volatile.Read(ref _bannersCreated);
    public int BannerLoads => Volatile.Read(ref _bannerLoads);
    public int InitializeCalls => Volatile.Read(ref _initializeCalls);
    public int InterstitialLoads => Volatile.Read(ref _interstitialLoads);
    public int RewardedLoads => Volatile.Read(ref _rewardedLoads);
    public int FormsShown => Volatile.Read(ref _forms);
    /// <summary>The banner most recently created, or none.</summary>
    public FakeBanner? Banner { get; private set; }
    /// <summary>The width asked of the last adaptive banner size.</summary>
    public int LastBannerWidth { get; private set; }

    /// <summary>The full-screen ad on show, if any.</summary>
    public bool Showing { get { lock (_gate) return _showing != null; } }

    /// <summary>A consent value the mediation adapter was given, or null when it was never set.</summary>
    public bool? MediationConsent(string key) { lock (_gate) return _mediation.TryGetValue(key, out bool v) ? v : null; }

    public void UpdateConsentInfo(bool tagForUnderAgeOfConsent, Action<string?> onComplete)
    {
        string? error = ConsentError;
        Post(() => onComplete(error));
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> onComplete)
    {
        if (FormError is { } error) { Post(() => onComplete(error)); return; }
        if (FormRequired) AnswerForm();
        Post(() => onComplete(null));
    }

    public void ShowPrivacyOptionsForm(Action<string?> onComplete)
    {
        AnswerForm();
        Post(() => onComplete(null));
    }

    private void AnswerForm()
    {
        Interlocked.Increment(ref _forms);
        _canRequestAds = PlayerAllows;
        FormRequired = false;
    }

    public void Initialize(Action onComplete)
    {
        Interlocked.Increment(ref _initializeCalls);
        Post(onComplete);
    }

    public void SetMediationConsent(string key, bool value) { lock (_gate) _mediation[key] = value; }

    public AdSize AdaptiveBannerSize(int width)
    {
        LastBannerWidth = width;
        return new AdSize(width, 50);
    }

    public IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position)
    {
        Interlocked.Increment(ref _bannersCreated);
        var banner = new FakeBanner(this);
        Banner = banner;
        return banner;
    }

    public void LoadInterstitial(string unitId, Action<IInterstitialAd?, string?> onLoaded)
    {
        Interlocked.Increment(ref _interstitialLoads);
        if (FailInterstitialLoads) Post(() => onLoaded(null, "no fill"));
        else { var ad = new Ad(this); Post(() => onLoaded(ad, null)); }
    }

    public void LoadRewarded(string unitId, Action<IRewardedAd?, string?> onLoaded)
    {
        Interlocked.Increment(ref _rewardedLoads);
        if (FailRewardedLoads) Post(() => onLoaded(null, "no fill"));
        else { var ad = new Ad(this); Post(() => onLoaded(ad, null)); }
    }

    internal void CountBannerLoad() => Interlocked.Increment(ref _bannerLoads);

    /// <summary>The player closes the ad on show before its end: no reward.</summary>
    public void CloseEarly() => Finish(reward: false);

    /// <summary>The player watches the ad on show to its end (a rewarded ad earns its reward), then closes it.</summary>
    public void WatchToEnd() => Finish(reward: true);

    private void Finish(bool reward)
    {
        Ad ad;
        lock (_gate)
        {
            ad = _showing ?? throw new InvalidOperationException("no ad is on show");
            _showing = null;
        }
        Post(() =>
        {
            if (reward) ad.EarnReward();
            ad.RaiseClosed();
        });
    }

    /// <summary>Waits until every callback posted so far, and those they caused, has run; rethrows what failed in one.</summary>
    public void WaitIdle()
    {
        while (true)
        {
            Task[] tasks;
            lock (_gate)
            {
                tasks = _pending.ToArray();
                _pending.Clear();
            }
            if (tasks.Length == 0) return;
            if (!Task.WaitAll(tasks, TimeSpan.FromSeconds(10))) throw new TimeoutException("advertising callbacks did not finish");
        }
    }

    private void Post(Action callback)
    {
        if (InlineCallbacks) { callback(); return; }
        var task = Task.Run(callback);
        lock (_gate) _pending.Add(task);
    }

    private sealed class Ad(FakeAdService service) : IInterstitialAd, IRewardedAd
    {
        private Action? _reward;
        private bool _used;

        public event Action? OnAdFullScreenContentClosed;
        public event Action<string>? OnAdFullScreenContentFailed;

        public bool CanShowAd() => !_used;
        public void Destroy() => _used = true;

        public void Show() => Show(null);

        public void Show(Action? onUserEarnedReward)
        {
            _used = true;
            _reward = onUserEarnedReward;
            if (service.FailShows) { service.Post(() => OnAdFullScreenContentFailed?.Invoke("could not show")); return; }
            lock (service._gate) service._showing = this;
        }

        public void EarnReward() => _reward?.Invoke();
        public void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    }
}
