namespace Events;

/// <summary>
/// The game-wide event bus. Every event carries no data. Each event keeps its handlers in a <see cref="HandlerList{T}"/>
/// (compare-and-swap subscription, so a raise walks an unchanging snapshot and the bus needs no locks); all of them
/// are listed in <see cref="All"/>. EvGrantReward is different: it holds one replaceable handler (the pending
/// advertisement reward).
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

    // Declared before the events: their initialisers below add themselves to it, in declaration order.
    private static readonly List<EventHandlers> Registry = new();

    /// <summary>Every event with its handler count, in declaration order (for checks and diagnostics).</summary>
    public static IReadOnlyList<EventHandlers> All { get; } = Registry.AsReadOnly();

    private static HandlerList<T> Listeners<T>(string name, Action<T> invoke) where T : Delegate
    {
        var list = new HandlerList<T>(name, invoke);
        Registry.Add(list);
        return list;
    }

    private static SingleHandler<T> Single<T>(string name) where T : Delegate
    {
        var single = new SingleHandler<T>(name);
        Registry.Add(single);
        return single;
    }

    private static readonly HandlerList<EventUpdateSphereMesh> UpdateSphereMeshHandlers = Listeners<EventUpdateSphereMesh>(nameof(EvUpdateSphereMesh), static h => h());
    public static event EventUpdateSphereMesh EvUpdateSphereMesh { add => UpdateSphereMeshHandlers.Add(value); remove => UpdateSphereMeshHandlers.Remove(value); }
    public static void StartEvUpdateSphereMesh() => UpdateSphereMeshHandlers.Raise();

    private static readonly HandlerList<EventGameOver> GameOverHandlers = Listeners<EventGameOver>(nameof(EvGameOver), static h => h());
    public static event EventGameOver EvGameOver { add => GameOverHandlers.Add(value); remove => GameOverHandlers.Remove(value); }
    public static void StartEvGameOver() => GameOverHandlers.Raise();

    private static readonly HandlerList<EventRepair> RepairHandlers = Listeners<EventRepair>(nameof(EvRepair), static h => h());
    public static event EventRepair EvRepair { add => RepairHandlers.Add(value); remove => RepairHandlers.Remove(value); }
    public static void StartEvRepair() => RepairHandlers.Raise();

    private static readonly HandlerList<EventRepairOff> RepairOffHandlers = Listeners<EventRepairOff>(nameof(EvRepairOff), static h => h());
    public static event EventRepairOff EvRepairOff { add => RepairOffHandlers.Add(value); remove => RepairOffHandlers.Remove(value); }
    public static void StartEvRepairOff() => RepairOffHandlers.Raise();

    private static readonly HandlerList<EventRepairButton> RepairButtonHandlers = Listeners<EventRepairButton>(nameof(EvRepairButton), static h => h());
    public static event EventRepairButton EvRepairButton { add => RepairButtonHandlers.Add(value); remove => RepairButtonHandlers.Remove(value); }
    public static void StartEvRepairButton() => RepairButtonHandlers.Raise();

    private static readonly HandlerList<EventPlayerDestroyedOff> PlayerDestroyedOffHandlers = Listeners<EventPlayerDestroyedOff>(nameof(EvPlayerDestroyedOff), static h => h());
    public static event EventPlayerDestroyedOff EvPlayerDestroyedOff { add => PlayerDestroyedOffHandlers.Add(value); remove => PlayerDestroyedOffHandlers.Remove(value); }
    public static void StartEvPlayerDestroyedOff() => PlayerDestroyedOffHandlers.Raise();

    private static readonly HandlerList<EventSpeed> SpeedHandlers = Listeners<EventSpeed>(nameof(EvSpeed), static h => h());
    public static event EventSpeed EvSpeed { add => SpeedHandlers.Add(value); remove => SpeedHandlers.Remove(value); }
    public static void StartEvSpeed() => SpeedHandlers.Raise();

    private static readonly HandlerList<EventButtonSpeedOff> ButtonSpeedOffHandlers = Listeners<EventButtonSpeedOff>(nameof(EvButtonSpeedOff), static h => h());
    public static event EventButtonSpeedOff EvButtonSpeedOff { add => ButtonSpeedOffHandlers.Add(value); remove => ButtonSpeedOffHandlers.Remove(value); }
    public static void StartEvButtonSpeedOff() => ButtonSpeedOffHandlers.Raise();

    private static readonly HandlerList<EventButtonSpeedOn> ButtonSpeedOnHandlers = Listeners<EventButtonSpeedOn>(nameof(EvButtonSpeedOn), static h => h());
    public static event EventButtonSpeedOn EvButtonSpeedOn { add => ButtonSpeedOnHandlers.Add(value); remove => ButtonSpeedOnHandlers.Remove(value); }
    public static void StartEvButtonSpeedOn() => ButtonSpeedOnHandlers.Raise();

    private static readonly HandlerList<EventGameOverAnimation> GameOverAnimationHandlers = Listeners<EventGameOverAnimation>(nameof(EvGameOverAnimation), static h => h());
    public static event EventGameOverAnimation EvGameOverAnimation { add => GameOverAnimationHandlers.Add(value); remove => GameOverAnimationHandlers.Remove(value); }
    public static void StartEvGameOverAnimation() => GameOverAnimationHandlers.Raise();

    private static readonly HandlerList<EventChangeGoldText> ChangeGoldTextHandlers = Listeners<EventChangeGoldText>(nameof(EvChangeGoldText), static h => h());
    public static event EventChangeGoldText EvChangeGoldText { add => ChangeGoldTextHandlers.Add(value); remove => ChangeGoldTextHandlers.Remove(value); }
    public static void StartEvChangeGoldText() => ChangeGoldTextHandlers.Raise();

    private static readonly HandlerList<EventDistanceRestart> DistanceRestartHandlers = Listeners<EventDistanceRestart>(nameof(EvDistanceRestart), static h => h());
    public static event EventDistanceRestart EvDistanceRestart { add => DistanceRestartHandlers.Add(value); remove => DistanceRestartHandlers.Remove(value); }
    public static void StartEvDistanceRestart() => DistanceRestartHandlers.Raise();

    private static readonly HandlerList<EventShieldOn> ShieldOnHandlers = Listeners<EventShieldOn>(nameof(EvShieldOn), static h => h());
    public static event EventShieldOn EvShieldOn { add => ShieldOnHandlers.Add(value); remove => ShieldOnHandlers.Remove(value); }
    public static void StartEvShieldOn() => ShieldOnHandlers.Raise();

    private static readonly HandlerList<EventShieldOnCost> ShieldOnCostHandlers = Listeners<EventShieldOnCost>(nameof(EvShieldOnCost), static h => h());
    public static event EventShieldOnCost EvShieldOnCost { add => ShieldOnCostHandlers.Add(value); remove => ShieldOnCostHandlers.Remove(value); }
    public static void StartEvShieldOnCost() => ShieldOnCostHandlers.Raise();

    private static readonly HandlerList<EventOffObstacleRepairActive> OffObstacleRepairActiveHandlers = Listeners<EventOffObstacleRepairActive>(nameof(EvOffObstacleRepairActive), static h => h());
    public static event EventOffObstacleRepairActive EvOffObstacleRepairActive { add => OffObstacleRepairActiveHandlers.Add(value); remove => OffObstacleRepairActiveHandlers.Remove(value); }
    public static void StartEvOffObstacleRepairActive() => OffObstacleRepairActiveHandlers.Raise();

    private static readonly HandlerList<EventBestDistanceText> BestDistanceTextHandlers = Listeners<EventBestDistanceText>(nameof(EvBestDistanceText), static h => h());
    public static event EventBestDistanceText EvBestDistanceText { add => BestDistanceTextHandlers.Add(value); remove => BestDistanceTextHandlers.Remove(value); }
    public static void StartEvBestDistanceText() => BestDistanceTextHandlers.Raise();

    private static readonly HandlerList<EventBannerCheckOff> BannerCheckOffHandlers = Listeners<EventBannerCheckOff>(nameof(EvBannerCheckOff), static h => h());
    public static event EventBannerCheckOff EvBannerCheckOff { add => BannerCheckOffHandlers.Add(value); remove => BannerCheckOffHandlers.Remove(value); }
    public static void StartEvBannerCheckOff() => BannerCheckOffHandlers.Raise();

    private static readonly HandlerList<EventAdsBannerOff> AdsBannerOffHandlers = Listeners<EventAdsBannerOff>(nameof(EvAdsBannerOff), static h => h());
    public static event EventAdsBannerOff EvAdsBannerOff { add => AdsBannerOffHandlers.Add(value); remove => AdsBannerOffHandlers.Remove(value); }
    public static void StartEvAdsBannerOff() => AdsBannerOffHandlers.Raise();

    private static readonly HandlerList<EventShopBuyCoins> ShopBuyCoinsHandlers = Listeners<EventShopBuyCoins>(nameof(EvShopBuyCoins), static h => h());
    public static event EventShopBuyCoins EvShopBuyCoins { add => ShopBuyCoinsHandlers.Add(value); remove => ShopBuyCoinsHandlers.Remove(value); }
    public static void StartEvShopBuyCoins() => ShopBuyCoinsHandlers.Raise();

    private static readonly HandlerList<EventShopBuyCoinsMini> ShopBuyCoinsMiniHandlers = Listeners<EventShopBuyCoinsMini>(nameof(EvShopBuyCoinsMini), static h => h());
    public static event EventShopBuyCoinsMini EvShopBuyCoinsMini { add => ShopBuyCoinsMiniHandlers.Add(value); remove => ShopBuyCoinsMiniHandlers.Remove(value); }
    public static void StartEvShopBuyCoinsMini() => ShopBuyCoinsMiniHandlers.Raise();

    private static readonly HandlerList<EventShowAdvRewarded> ShowAdvRewardedHandlers = Listeners<EventShowAdvRewarded>(nameof(EvShowAdvRewarded), static h => h());
    public static event EventShowAdvRewarded EvShowAdvRewarded { add => ShowAdvRewardedHandlers.Add(value); remove => ShowAdvRewardedHandlers.Remove(value); }
    public static void StartEvShowAdvRewarded() => ShowAdvRewardedHandlers.Raise();

    private static readonly SingleHandler<EventGrantReward> GrantRewardHandler = Single<EventGrantReward>(nameof(EvGrantReward));

    /// <summary>Holds one handler: subscribing replaces it, unsubscribing clears it only if it is the current one.</summary>
    public static event EventGrantReward EvGrantReward { add => GrantRewardHandler.Set(value); remove => GrantRewardHandler.Unset(value); }
    public static void StartEvGrantReward() => GrantRewardHandler.Handler?.Invoke();

    private static readonly HandlerList<EventShowAdvInterstitial> ShowAdvInterstitialHandlers = Listeners<EventShowAdvInterstitial>(nameof(EvShowAdvInterstitial), static h => h());
    public static event EventShowAdvInterstitial EvShowAdvInterstitial { add => ShowAdvInterstitialHandlers.Add(value); remove => ShowAdvInterstitialHandlers.Remove(value); }
    public static void StartEvShowAdvInterstitial() => ShowAdvInterstitialHandlers.Raise();

    private static readonly HandlerList<EventGamePlayerRepairDestroy> GamePlayerRepairDestroyHandlers = Listeners<EventGamePlayerRepairDestroy>(nameof(EvGamePlayerRepairDestroy), static h => h());
    public static event EventGamePlayerRepairDestroy EvGamePlayerRepairDestroy { add => GamePlayerRepairDestroyHandlers.Add(value); remove => GamePlayerRepairDestroyHandlers.Remove(value); }
    public static void StartEvGamePlayerRepairDestroy() => GamePlayerRepairDestroyHandlers.Raise();

    private static readonly HandlerList<EventGamePlayerRepair> GamePlayerRepairHandlers = Listeners<EventGamePlayerRepair>(nameof(EvGamePlayerRepair), static h => h());
    public static event EventGamePlayerRepair EvGamePlayerRepair { add => GamePlayerRepairHandlers.Add(value); remove => GamePlayerRepairHandlers.Remove(value); }
    public static void StartEvGamePlayerRepair() => GamePlayerRepairHandlers.Raise();

    private static readonly HandlerList<EventReview> ReviewHandlers = Listeners<EventReview>(nameof(EvReview), static h => h());
    public static event EventReview EvReview { add => ReviewHandlers.Add(value); remove => ReviewHandlers.Remove(value); }
    public static void StartEvReview() => ReviewHandlers.Raise();

    private static readonly HandlerList<EventLoadScoresAll> LoadScoresAllHandlers = Listeners<EventLoadScoresAll>(nameof(EvLoadScoresAll), static h => h());
    public static event EventLoadScoresAll EvLoadScoresAll { add => LoadScoresAllHandlers.Add(value); remove => LoadScoresAllHandlers.Remove(value); }
    public static void StartEvLoadScoresAll() => LoadScoresAllHandlers.Raise();

    private static readonly HandlerList<EventActivateBtAchieveLead> ActivateBtAchieveLeadHandlers = Listeners<EventActivateBtAchieveLead>(nameof(EvActivateBtAchieveLead), static h => h());
    public static event EventActivateBtAchieveLead EvActivateBtAchieveLead { add => ActivateBtAchieveLeadHandlers.Add(value); remove => ActivateBtAchieveLeadHandlers.Remove(value); }
    public static void StartEvActivateBtAchieveLead() => ActivateBtAchieveLeadHandlers.Raise();

    /// <summary>Drops every handler; the scene builder starts from a clean bus.</summary>
    internal static void ResetAll()
    {
        for (int i = 0; i < Registry.Count; i++) Registry[i].Clear();
    }

    /// <summary>Number of handlers an event holds now (for checks).</summary>
    internal static int HandlerCount(string eventName)
    {
        for (int i = 0; i < Registry.Count; i++)
            if (Registry[i].Name == eventName) return Registry[i].Count;
        throw new ArgumentException("No such event: " + eventName);
    }
}
