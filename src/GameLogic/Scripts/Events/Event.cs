namespace Events;

/// <summary>
/// The game-wide event bus. Every event carries no data. Subscribing and unsubscribing swap in a new handler
/// list with a compare-and-swap, so a raise always walks an unchanging snapshot and the bus needs no locks.
/// EvGrantReward is different: it holds one replaceable handler (the pending advertisement reward).
/// </summary>
public static class Event
{
    public delegate void EventUpdateSphereMesh();
    public delegate void EventGameOver();
    public delegate void EventRepair();
    public delegate void EventRepairOff();
    public delegate void EventRepairButton();
    public delegate void EventPlayerDestroyedOff();
    public delegate void EventSpeed();
    public delegate void EventButtonSpeedOff();
    public delegate void EventButtonSpeedOn();
    public delegate void EventGameOverAnimation();
    public delegate void EventChangeGoldText();
    public delegate void EventDistanceRestart();
    public delegate void EventShieldOn();
    public delegate void EventShieldOnCost();
    public delegate void EventOffObstacleRepairActive();
    public delegate void EventBestDistanceText();
    public delegate void EventBannerCheckOff();
    public delegate void EventAdsBannerOff();
    public delegate void EventShopBuyCoins();
    public delegate void EventShopBuyCoinsMini();
    public delegate void EventShowAdvRewarded();
    public delegate void EventGrantReward();
    public delegate void EventShowAdvInterstitial();
    public delegate void EventGamePlayerRepairDestroy();
    public delegate void EventGamePlayerRepair();
    public delegate void EventReview();
    public delegate void EventLoadScoresAll();
    public delegate void EventActivateBtAchieveLead();

    // Lock-free list update: read, build a new array, swap it in only if nobody got in between.
    private static void Add<T>(ref T[]? list, T handler) where T : Delegate
    {
        while (true)
        {
            T[]? old = Volatile.Read(ref list);
            T[] next;
            if (old == null) next = [handler];
            else
            {
                next = new T[old.Length + 1];
                Array.Copy(old, next, old.Length);
                next[old.Length] = handler;
            }
            if (Interlocked.CompareExchange(ref list, next, old) == old) return;
        }
    }

    private static void Remove<T>(ref T[]? list, T handler) where T : Delegate
    {
        while (true)
        {
            T[]? old = Volatile.Read(ref list);
            if (old == null) return;
            int at = -1;
            for (int i = old.Length - 1; i >= 0; i--)
                if (old[i].Equals(handler)) { at = i; break; }
            if (at < 0) return;
            T[]? next = null;
            if (old.Length > 1)
            {
                next = new T[old.Length - 1];
                Array.Copy(old, 0, next, 0, at);
                Array.Copy(old, at + 1, next, at, old.Length - at - 1);
            }
            if (Interlocked.CompareExchange(ref list, next, old) == old) return;
        }
    }

    private static EventUpdateSphereMesh[]? _evUpdateSphereMesh;

    public static event EventUpdateSphereMesh EvUpdateSphereMesh
    {
        add => Add(ref _evUpdateSphereMesh, value);
        remove => Remove(ref _evUpdateSphereMesh, value);
    }

    public static void StartEvUpdateSphereMesh()
    {
        var list = Volatile.Read(ref _evUpdateSphereMesh);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventGameOver[]? _evGameOver;

    public static event EventGameOver EvGameOver
    {
        add => Add(ref _evGameOver, value);
        remove => Remove(ref _evGameOver, value);
    }

    public static void StartEvGameOver()
    {
        var list = Volatile.Read(ref _evGameOver);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventRepair[]? _evRepair;

    public static event EventRepair EvRepair
    {
        add => Add(ref _evRepair, value);
        remove => Remove(ref _evRepair, value);
    }

    public static void StartEvRepair()
    {
        var list = Volatile.Read(ref _evRepair);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventRepairOff[]? _evRepairOff;

    public static event EventRepairOff EvRepairOff
    {
        add => Add(ref _evRepairOff, value);
        remove => Remove(ref _evRepairOff, value);
    }

    public static void StartEvRepairOff()
    {
        var list = Volatile.Read(ref _evRepairOff);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventRepairButton[]? _evRepairButton;

    public static event EventRepairButton EvRepairButton
    {
        add => Add(ref _evRepairButton, value);
        remove => Remove(ref _evRepairButton, value);
    }

    public static void StartEvRepairButton()
    {
        var list = Volatile.Read(ref _evRepairButton);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventPlayerDestroyedOff[]? _evPlayerDestroyedOff;

    public static event EventPlayerDestroyedOff EvPlayerDestroyedOff
    {
        add => Add(ref _evPlayerDestroyedOff, value);
        remove => Remove(ref _evPlayerDestroyedOff, value);
    }

    public static void StartEvPlayerDestroyedOff()
    {
        var list = Volatile.Read(ref _evPlayerDestroyedOff);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventSpeed[]? _evSpeed;

    public static event EventSpeed EvSpeed
    {
        add => Add(ref _evSpeed, value);
        remove => Remove(ref _evSpeed, value);
    }

    public static void StartEvSpeed()
    {
        var list = Volatile.Read(ref _evSpeed);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventButtonSpeedOff[]? _evButtonSpeedOff;

    public static event EventButtonSpeedOff EvButtonSpeedOff
    {
        add => Add(ref _evButtonSpeedOff, value);
        remove => Remove(ref _evButtonSpeedOff, value);
    }

    public static void StartEvButtonSpeedOff()
    {
        var list = Volatile.Read(ref _evButtonSpeedOff);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventButtonSpeedOn[]? _evButtonSpeedOn;

    public static event EventButtonSpeedOn EvButtonSpeedOn
    {
        add => Add(ref _evButtonSpeedOn, value);
        remove => Remove(ref _evButtonSpeedOn, value);
    }

    public static void StartEvButtonSpeedOn()
    {
        var list = Volatile.Read(ref _evButtonSpeedOn);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventGameOverAnimation[]? _evGameOverAnimation;

    public static event EventGameOverAnimation EvGameOverAnimation
    {
        add => Add(ref _evGameOverAnimation, value);
        remove => Remove(ref _evGameOverAnimation, value);
    }

    public static void StartEvGameOverAnimation()
    {
        var list = Volatile.Read(ref _evGameOverAnimation);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventChangeGoldText[]? _evChangeGoldText;

    public static event EventChangeGoldText EvChangeGoldText
    {
        add => Add(ref _evChangeGoldText, value);
        remove => Remove(ref _evChangeGoldText, value);
    }

    public static void StartEvChangeGoldText()
    {
        var list = Volatile.Read(ref _evChangeGoldText);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventDistanceRestart[]? _evDistanceRestart;

    public static event EventDistanceRestart EvDistanceRestart
    {
        add => Add(ref _evDistanceRestart, value);
        remove => Remove(ref _evDistanceRestart, value);
    }

    public static void StartEvDistanceRestart()
    {
        var list = Volatile.Read(ref _evDistanceRestart);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventShieldOn[]? _evShieldOn;

    public static event EventShieldOn EvShieldOn
    {
        add => Add(ref _evShieldOn, value);
        remove => Remove(ref _evShieldOn, value);
    }

    public static void StartEvShieldOn()
    {
        var list = Volatile.Read(ref _evShieldOn);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventShieldOnCost[]? _evShieldOnCost;

    public static event EventShieldOnCost EvShieldOnCost
    {
        add => Add(ref _evShieldOnCost, value);
        remove => Remove(ref _evShieldOnCost, value);
    }

    public static void StartEvShieldOnCost()
    {
        var list = Volatile.Read(ref _evShieldOnCost);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventOffObstacleRepairActive[]? _evOffObstacleRepairActive;

    public static event EventOffObstacleRepairActive EvOffObstacleRepairActive
    {
        add => Add(ref _evOffObstacleRepairActive, value);
        remove => Remove(ref _evOffObstacleRepairActive, value);
    }

    public static void StartEvOffObstacleRepairActive()
    {
        var list = Volatile.Read(ref _evOffObstacleRepairActive);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventBestDistanceText[]? _evBestDistanceText;

    public static event EventBestDistanceText EvBestDistanceText
    {
        add => Add(ref _evBestDistanceText, value);
        remove => Remove(ref _evBestDistanceText, value);
    }

    public static void StartEvBestDistanceText()
    {
        var list = Volatile.Read(ref _evBestDistanceText);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventBannerCheckOff[]? _evBannerCheckOff;

    public static event EventBannerCheckOff EvBannerCheckOff
    {
        add => Add(ref _evBannerCheckOff, value);
        remove => Remove(ref _evBannerCheckOff, value);
    }

    public static void StartEvBannerCheckOff()
    {
        var list = Volatile.Read(ref _evBannerCheckOff);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventAdsBannerOff[]? _evAdsBannerOff;

    public static event EventAdsBannerOff EvAdsBannerOff
    {
        add => Add(ref _evAdsBannerOff, value);
        remove => Remove(ref _evAdsBannerOff, value);
    }

    public static void StartEvAdsBannerOff()
    {
        var list = Volatile.Read(ref _evAdsBannerOff);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventShopBuyCoins[]? _evShopBuyCoins;

    public static event EventShopBuyCoins EvShopBuyCoins
    {
        add => Add(ref _evShopBuyCoins, value);
        remove => Remove(ref _evShopBuyCoins, value);
    }

    public static void StartEvShopBuyCoins()
    {
        var list = Volatile.Read(ref _evShopBuyCoins);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventShopBuyCoinsMini[]? _evShopBuyCoinsMini;

    public static event EventShopBuyCoinsMini EvShopBuyCoinsMini
    {
        add => Add(ref _evShopBuyCoinsMini, value);
        remove => Remove(ref _evShopBuyCoinsMini, value);
    }

    public static void StartEvShopBuyCoinsMini()
    {
        var list = Volatile.Read(ref _evShopBuyCoinsMini);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventShowAdvRewarded[]? _evShowAdvRewarded;

    public static event EventShowAdvRewarded EvShowAdvRewarded
    {
        add => Add(ref _evShowAdvRewarded, value);
        remove => Remove(ref _evShowAdvRewarded, value);
    }

    public static void StartEvShowAdvRewarded()
    {
        var list = Volatile.Read(ref _evShowAdvRewarded);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventGrantReward? _evGrantReward;

    /// <summary>Holds one handler: subscribing replaces it, unsubscribing clears it only if it is the current one.</summary>
    public static event EventGrantReward EvGrantReward
    {
        add => _evGrantReward = value;
        remove
        {
            if (_evGrantReward != null && _evGrantReward.Equals(value)) _evGrantReward = null;
        }
    }

    public static void StartEvGrantReward() => _evGrantReward?.Invoke();

    internal static bool HasGrantRewardHandler => _evGrantReward != null;

    private static EventShowAdvInterstitial[]? _evShowAdvInterstitial;

    public static event EventShowAdvInterstitial EvShowAdvInterstitial
    {
        add => Add(ref _evShowAdvInterstitial, value);
        remove => Remove(ref _evShowAdvInterstitial, value);
    }

    public static void StartEvShowAdvInterstitial()
    {
        var list = Volatile.Read(ref _evShowAdvInterstitial);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventGamePlayerRepairDestroy[]? _evGamePlayerRepairDestroy;

    public static event EventGamePlayerRepairDestroy EvGamePlayerRepairDestroy
    {
        add => Add(ref _evGamePlayerRepairDestroy, value);
        remove => Remove(ref _evGamePlayerRepairDestroy, value);
    }

    public static void StartEvGamePlayerRepairDestroy()
    {
        var list = Volatile.Read(ref _evGamePlayerRepairDestroy);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventGamePlayerRepair[]? _evGamePlayerRepair;

    public static event EventGamePlayerRepair EvGamePlayerRepair
    {
        add => Add(ref _evGamePlayerRepair, value);
        remove => Remove(ref _evGamePlayerRepair, value);
    }

    public static void StartEvGamePlayerRepair()
    {
        var list = Volatile.Read(ref _evGamePlayerRepair);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventReview[]? _evReview;

    public static event EventReview EvReview
    {
        add => Add(ref _evReview, value);
        remove => Remove(ref _evReview, value);
    }

    public static void StartEvReview()
    {
        var list = Volatile.Read(ref _evReview);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventLoadScoresAll[]? _evLoadScoresAll;

    public static event EventLoadScoresAll EvLoadScoresAll
    {
        add => Add(ref _evLoadScoresAll, value);
        remove => Remove(ref _evLoadScoresAll, value);
    }

    public static void StartEvLoadScoresAll()
    {
        var list = Volatile.Read(ref _evLoadScoresAll);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    private static EventActivateBtAchieveLead[]? _evActivateBtAchieveLead;

    public static event EventActivateBtAchieveLead EvActivateBtAchieveLead
    {
        add => Add(ref _evActivateBtAchieveLead, value);
        remove => Remove(ref _evActivateBtAchieveLead, value);
    }

    public static void StartEvActivateBtAchieveLead()
    {
        var list = Volatile.Read(ref _evActivateBtAchieveLead);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    /// <summary>Drops every handler; the scene builder starts from a clean bus.</summary>
    internal static void ResetAll()
    {
        _evUpdateSphereMesh = null;
        _evGameOver = null;
        _evRepair = null;
        _evRepairOff = null;
        _evRepairButton = null;
        _evPlayerDestroyedOff = null;
        _evSpeed = null;
        _evButtonSpeedOff = null;
        _evButtonSpeedOn = null;
        _evGameOverAnimation = null;
        _evChangeGoldText = null;
        _evDistanceRestart = null;
        _evShieldOn = null;
        _evShieldOnCost = null;
        _evOffObstacleRepairActive = null;
        _evBestDistanceText = null;
        _evBannerCheckOff = null;
        _evAdsBannerOff = null;
        _evShopBuyCoins = null;
        _evShopBuyCoinsMini = null;
        _evShowAdvRewarded = null;
        _evGrantReward = null;
        _evShowAdvInterstitial = null;
        _evGamePlayerRepairDestroy = null;
        _evGamePlayerRepair = null;
        _evReview = null;
        _evLoadScoresAll = null;
        _evActivateBtAchieveLead = null;
    }

    /// <summary>Number of handlers an event holds now (for checks).</summary>
    internal static int HandlerCount(string eventName) => eventName switch
    {
        nameof(EvUpdateSphereMesh) => _evUpdateSphereMesh?.Length ?? 0,
        nameof(EvGameOver) => _evGameOver?.Length ?? 0,
        nameof(EvRepair) => _evRepair?.Length ?? 0,
        nameof(EvRepairOff) => _evRepairOff?.Length ?? 0,
        nameof(EvRepairButton) => _evRepairButton?.Length ?? 0,
        nameof(EvPlayerDestroyedOff) => _evPlayerDestroyedOff?.Length ?? 0,
        nameof(EvSpeed) => _evSpeed?.Length ?? 0,
        nameof(EvButtonSpeedOff) => _evButtonSpeedOff?.Length ?? 0,
        nameof(EvButtonSpeedOn) => _evButtonSpeedOn?.Length ?? 0,
        nameof(EvGameOverAnimation) => _evGameOverAnimation?.Length ?? 0,
        nameof(EvChangeGoldText) => _evChangeGoldText?.Length ?? 0,
        nameof(EvDistanceRestart) => _evDistanceRestart?.Length ?? 0,
        nameof(EvShieldOn) => _evShieldOn?.Length ?? 0,
        nameof(EvShieldOnCost) => _evShieldOnCost?.Length ?? 0,
        nameof(EvOffObstacleRepairActive) => _evOffObstacleRepairActive?.Length ?? 0,
        nameof(EvBestDistanceText) => _evBestDistanceText?.Length ?? 0,
        nameof(EvBannerCheckOff) => _evBannerCheckOff?.Length ?? 0,
        nameof(EvAdsBannerOff) => _evAdsBannerOff?.Length ?? 0,
        nameof(EvShopBuyCoins) => _evShopBuyCoins?.Length ?? 0,
        nameof(EvShopBuyCoinsMini) => _evShopBuyCoinsMini?.Length ?? 0,
        nameof(EvShowAdvRewarded) => _evShowAdvRewarded?.Length ?? 0,
        nameof(EvGrantReward) => _evGrantReward == null ? 0 : 1,
        nameof(EvShowAdvInterstitial) => _evShowAdvInterstitial?.Length ?? 0,
        nameof(EvGamePlayerRepairDestroy) => _evGamePlayerRepairDestroy?.Length ?? 0,
        nameof(EvGamePlayerRepair) => _evGamePlayerRepair?.Length ?? 0,
        nameof(EvReview) => _evReview?.Length ?? 0,
        nameof(EvLoadScoresAll) => _evLoadScoresAll?.Length ?? 0,
        nameof(EvActivateBtAchieveLead) => _evActivateBtAchieveLead?.Length ?? 0,
        _ => throw new ArgumentException("No such event: " + eventName),
    };
}
