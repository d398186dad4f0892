namespace Events;

/// <summary>
/// The game-wide event bus. Every event carries no data. Each event keeps its handlers in a <see cref="HandlerList{T}"/>
/// (subscribing and unsubscribing take that list's lock; a raise takes none and walks the handlers published when it
/// began); all of them are listed in <see cref="All"/>. EvGrantReward is different: it holds one replaceable handler (the pending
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

    /// <summary>Every event's handlers; declared before the events, whose initialisers add themselves to it in declaration order.</summary>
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

    /// <summary>Handlers of EvUpdateSphereMesh in subscription order (subscribed by CreatePlayer; raised by CreatePlayer, RayFromObstacle).</summary>
    private static readonly HandlerList<EventUpdateSphereMesh> UpdateSphereMeshHandlers = Listeners<EventUpdateSphereMesh>(nameof(EvUpdateSphereMesh), static h => h());
    public static event EventUpdateSphereMesh EvUpdateSphereMesh { add => UpdateSphereMeshHandlers.Add(value); remove => UpdateSphereMeshHandlers.Remove(value); }
    public static void StartEvUpdateSphereMesh() => UpdateSphereMeshHandlers.Raise();

    /// <summary>Handlers of EvGameOver in subscription order (subscribed by CreatePlayer, Obstacle; raised by RayFromPlayer).</summary>
    private static readonly HandlerList<EventGameOver> GameOverHandlers = Listeners<EventGameOver>(nameof(EvGameOver), static h => h());
    public static event EventGameOver EvGameOver { add => GameOverHandlers.Add(value); remove => GameOverHandlers.Remove(value); }
    public static void StartEvGameOver() => GameOverHandlers.Raise();

    /// <summary>Handlers of EvRepair in subscription order (no subscriber yet; raised by CreatePlayerDamage).</summary>
    private static readonly HandlerList<EventRepair> RepairHandlers = Listeners<EventRepair>(nameof(EvRepair), static h => h());
    public static event EventRepair EvRepair { add => RepairHandlers.Add(value); remove => RepairHandlers.Remove(value); }
    public static void StartEvRepair() => RepairHandlers.Raise();

    /// <summary>Handlers of EvRepairOff in subscription order (no subscriber yet; raised by PlayerRepairMove).</summary>
    private static readonly HandlerList<EventRepairOff> RepairOffHandlers = Listeners<EventRepairOff>(nameof(EvRepairOff), static h => h());
    public static event EventRepairOff EvRepairOff { add => RepairOffHandlers.Add(value); remove => RepairOffHandlers.Remove(value); }
    public static void StartEvRepairOff() => RepairOffHandlers.Raise();

    /// <summary>Handlers of EvRepairButton in subscription order (subscribed by PlayerRepairMove; raised by ButtonRestartGameHoldDown, MenuButton).</summary>
    private static readonly HandlerList<EventRepairButton> RepairButtonHandlers = Listeners<EventRepairButton>(nameof(EvRepairButton), static h => h());
    public static event EventRepairButton EvRepairButton { add => RepairButtonHandlers.Add(value); remove => RepairButtonHandlers.Remove(value); }
    public static void StartEvRepairButton() => RepairButtonHandlers.Raise();

    /// <summary>Handlers of EvPlayerDestroyedOff in subscription order (subscribed by RayFromPlayer; raised by PlayerRepairMove).</summary>
    private static readonly HandlerList<EventPlayerDestroyedOff> PlayerDestroyedOffHandlers = Listeners<EventPlayerDestroyedOff>(nameof(EvPlayerDestroyedOff), static h => h());
    public static event EventPlayerDestroyedOff EvPlayerDestroyedOff { add => PlayerDestroyedOffHandlers.Add(value); remove => PlayerDestroyedOffHandlers.Remove(value); }
    public static void StartEvPlayerDestroyedOff() => PlayerDestroyedOffHandlers.Raise();

    /// <summary>Handlers of EvSpeed in subscription order (subscribed by Speed; raised by CreateMapMovePlayer's steering).</summary>
    private static readonly HandlerList<EventSpeed> SpeedHandlers = Listeners<EventSpeed>(nameof(EvSpeed), static h => h());
    public static event EventSpeed EvSpeed { add => SpeedHandlers.Add(value); remove => SpeedHandlers.Remove(value); }
    public static void StartEvSpeed() => SpeedHandlers.Raise();

    /// <summary>Handlers of EvButtonSpeedOff in subscription order (subscribed by Speed; raised by PlayerRepairMove).</summary>
    private static readonly HandlerList<EventButtonSpeedOff> ButtonSpeedOffHandlers = Listeners<EventButtonSpeedOff>(nameof(EvButtonSpeedOff), static h => h());
    public static event EventButtonSpeedOff EvButtonSpeedOff { add => ButtonSpeedOffHandlers.Add(value); remove => ButtonSpeedOffHandlers.Remove(value); }
    public static void StartEvButtonSpeedOff() => ButtonSpeedOffHandlers.Raise();

    /// <summary>Handlers of EvButtonSpeedOn in subscription order (subscribed by Speed; raised by PlayerRepairMove).</summary>
    private static readonly HandlerList<EventButtonSpeedOn> ButtonSpeedOnHandlers = Listeners<EventButtonSpeedOn>(nameof(EvButtonSpeedOn), static h => h());
    public static event EventButtonSpeedOn EvButtonSpeedOn { add => ButtonSpeedOnHandlers.Add(value); remove => ButtonSpeedOnHandlers.Remove(value); }
    public static void StartEvButtonSpeedOn() => ButtonSpeedOnHandlers.Raise();

    /// <summary>Handlers of EvGameOverAnimation in subscription order (subscribed by CreateMapMovePlayer; raised by CreatePlayerDamage).</summary>
    private static readonly HandlerList<EventGameOverAnimation> GameOverAnimationHandlers = Listeners<EventGameOverAnimation>(nameof(EvGameOverAnimation), static h => h());
    public static event EventGameOverAnimation EvGameOverAnimation { add => GameOverAnimationHandlers.Add(value); remove => GameOverAnimationHandlers.Remove(value); }
    public static void StartEvGameOverAnimation() => GameOverAnimationHandlers.Raise();

    /// <summary>Handlers of EvChangeGoldText in subscription order (subscribed by Gold; raised by Gold).</summary>
    private static readonly HandlerList<EventChangeGoldText> ChangeGoldTextHandlers = Listeners<EventChangeGoldText>(nameof(EvChangeGoldText), static h => h());
    public static event EventChangeGoldText EvChangeGoldText { add => ChangeGoldTextHandlers.Add(value); remove => ChangeGoldTextHandlers.Remove(value); }
    public static void StartEvChangeGoldText() => ChangeGoldTextHandlers.Raise();

    /// <summary>Handlers of EvDistanceRestart in subscription order (subscribed by Distance, Obstacle, ObstacleStart; raised by ButtonRestartGameHoldDown).</summary>
    private static readonly HandlerList<EventDistanceRestart> DistanceRestartHandlers = Listeners<EventDistanceRestart>(nameof(EvDistanceRestart), static h => h());
    public static event EventDistanceRestart EvDistanceRestart { add => DistanceRestartHandlers.Add(value); remove => DistanceRestartHandlers.Remove(value); }
    public static void StartEvDistanceRestart() => DistanceRestartHandlers.Raise();

    /// <summary>Handlers of EvShieldOn in subscription order (subscribed by Shield; raised by RayFromObstacle).</summary>
    private static readonly HandlerList<EventShieldOn> ShieldOnHandlers = Listeners<EventShieldOn>(nameof(EvShieldOn), static h => h());
    public static event EventShieldOn EvShieldOn { add => ShieldOnHandlers.Add(value); remove => ShieldOnHandlers.Remove(value); }
    public static void StartEvShieldOn() => ShieldOnHandlers.Raise();

    /// <summary>Handlers of EvShieldOnCost in subscription order (subscribed by Shield; raised by MenuButton).</summary>
    private static readonly HandlerList<EventShieldOnCost> ShieldOnCostHandlers = Listeners<EventShieldOnCost>(nameof(EvShieldOnCost), static h => h());
    public static event EventShieldOnCost EvShieldOnCost { add => ShieldOnCostHandlers.Add(value); remove => ShieldOnCostHandlers.Remove(value); }
    public static void StartEvShieldOnCost() => ShieldOnCostHandlers.Raise();

    /// <summary>Handlers of EvOffObstacleRepairActive in subscription order (subscribed by Obstacle, RayFromObstacle; raised by PlayerRepairMove).</summary>
    private static readonly HandlerList<EventOffObstacleRepairActive> OffObstacleRepairActiveHandlers = Listeners<EventOffObstacleRepairActive>(nameof(EvOffObstacleRepairActive), static h => h());
    public static event EventOffObstacleRepairActive EvOffObstacleRepairActive { add => OffObstacleRepairActiveHandlers.Add(value); remove => OffObstacleRepairActiveHandlers.Remove(value); }
    public static void StartEvOffObstacleRepairActive() => OffObstacleRepairActiveHandlers.Raise();
    /// <summary>Makes room for one EvOffObstacleRepairActive subscription to come (a pooled obstacle's, made at scene start).</summary>
    internal static void ReserveEvOffObstacleRepairActive() => OffObstacleRepairActiveHandlers.Reserve();

    /// <summary>Handlers of EvBestDistanceText in subscription order (nothing subscribes or raises it yet).</summary>
    private static readonly HandlerList<EventBestDistanceText> BestDistanceTextHandlers = Listeners<EventBestDistanceText>(nameof(EvBestDistanceText), static h => h());
    public static event EventBestDistanceText EvBestDistanceText { add => BestDistanceTextHandlers.Add(value); remove => BestDistanceTextHandlers.Remove(value); }
    public static void StartEvBestDistanceText() => BestDistanceTextHandlers.Raise();

    /// <summary>Handlers of EvBannerCheckOff in subscription order (nothing subscribes or raises it yet).</summary>
    private static readonly HandlerList<EventBannerCheckOff> BannerCheckOffHandlers = Listeners<EventBannerCheckOff>(nameof(EvBannerCheckOff), static h => h());
    public static event EventBannerCheckOff EvBannerCheckOff { add => BannerCheckOffHandlers.Add(value); remove => BannerCheckOffHandlers.Remove(value); }
    public static void StartEvBannerCheckOff() => BannerCheckOffHandlers.Raise();

    /// <summary>Handlers of EvAdsBannerOff in subscription order (nothing subscribes or raises it yet).</summary>
    private static readonly HandlerList<EventAdsBannerOff> AdsBannerOffHandlers = Listeners<EventAdsBannerOff>(nameof(EvAdsBannerOff), static h => h());
    public static event EventAdsBannerOff EvAdsBannerOff { add => AdsBannerOffHandlers.Add(value); remove => AdsBannerOffHandlers.Remove(value); }
    public static void StartEvAdsBannerOff() => AdsBannerOffHandlers.Raise();

    /// <summary>Handlers of EvShopBuyCoins in subscription order (subscribed by ShopMoney; raised when the large coin pack is granted, which no store on the desktop does).</summary>
    private static readonly HandlerList<EventShopBuyCoins> ShopBuyCoinsHandlers = Listeners<EventShopBuyCoins>(nameof(EvShopBuyCoins), static h => h());
    public static event EventShopBuyCoins EvShopBuyCoins { add => ShopBuyCoinsHandlers.Add(value); remove => ShopBuyCoinsHandlers.Remove(value); }
    public static void StartEvShopBuyCoins() => ShopBuyCoinsHandlers.Raise();

    /// <summary>Handlers of EvShopBuyCoinsMini in subscription order (subscribed by ShopMoney; raised when the small coin pack is granted, which no store on the desktop does).</summary>
    private static readonly HandlerList<EventShopBuyCoinsMini> ShopBuyCoinsMiniHandlers = Listeners<EventShopBuyCoinsMini>(nameof(EvShopBuyCoinsMini), static h => h());
    public static event EventShopBuyCoinsMini EvShopBuyCoinsMini { add => ShopBuyCoinsMiniHandlers.Add(value); remove => ShopBuyCoinsMiniHandlers.Remove(value); }
    public static void StartEvShopBuyCoinsMini() => ShopBuyCoinsMiniHandlers.Raise();

    /// <summary>Handlers of EvShowAdvRewarded in subscription order (subscribed by AdMob once the advertising service runs; raised by ShopMoney).</summary>
    private static readonly HandlerList<EventShowAdvRewarded> ShowAdvRewardedHandlers = Listeners<EventShowAdvRewarded>(nameof(EvShowAdvRewarded), static h => h());
    public static event EventShowAdvRewarded EvShowAdvRewarded { add => ShowAdvRewardedHandlers.Add(value); remove => ShowAdvRewardedHandlers.Remove(value); }
    public static void StartEvShowAdvRewarded() => ShowAdvRewardedHandlers.Raise();

    /// <summary>The one pending reward handler of EvGrantReward, replaced by each subscription (set by ShopMoney's offers; raised by AdMob's ad callbacks, on any thread).</summary>
    private static readonly SingleHandler<EventGrantReward> GrantRewardHandler = Single<EventGrantReward>(nameof(EvGrantReward));

    /// <summary>Holds one handler: subscribing replaces it, unsubscribing clears it only if it is the current one.</summary>
    public static event EventGrantReward EvGrantReward { add => GrantRewardHandler.Set(value); remove => GrantRewardHandler.Unset(value); }
    public static void StartEvGrantReward() => GrantRewardHandler.Handler?.Invoke();

    /// <summary>Handlers of EvShowAdvInterstitial in subscription order (subscribed by AdMob once the advertising service runs; raised by ShopMoney).</summary>
    private static readonly HandlerList<EventShowAdvInterstitial> ShowAdvInterstitialHandlers = Listeners<EventShowAdvInterstitial>(nameof(EvShowAdvInterstitial), static h => h());
    public static event EventShowAdvInterstitial EvShowAdvInterstitial { add => ShowAdvInterstitialHandlers.Add(value); remove => ShowAdvInterstitialHandlers.Remove(value); }
    public static void StartEvShowAdvInterstitial() => ShowAdvInterstitialHandlers.Raise();

    /// <summary>Handlers of EvGamePlayerRepairDestroy in subscription order (no subscriber yet; raised by ShopMoney after an ad).</summary>
    private static readonly HandlerList<EventGamePlayerRepairDestroy> GamePlayerRepairDestroyHandlers = Listeners<EventGamePlayerRepairDestroy>(nameof(EvGamePlayerRepairDestroy), static h => h());
    public static event EventGamePlayerRepairDestroy EvGamePlayerRepairDestroy { add => GamePlayerRepairDestroyHandlers.Add(value); remove => GamePlayerRepairDestroyHandlers.Remove(value); }
    public static void StartEvGamePlayerRepairDestroy() => GamePlayerRepairDestroyHandlers.Raise();

    /// <summary>Handlers of EvGamePlayerRepair in subscription order (no subscriber yet; raised by ShopMoney after an ad).</summary>
    private static readonly HandlerList<EventGamePlayerRepair> GamePlayerRepairHandlers = Listeners<EventGamePlayerRepair>(nameof(EvGamePlayerRepair), static h => h());
    public static event EventGamePlayerRepair EvGamePlayerRepair { add => GamePlayerRepairHandlers.Add(value); remove => GamePlayerRepairHandlers.Remove(value); }
    public static void StartEvGamePlayerRepair() => GamePlayerRepairHandlers.Raise();

    /// <summary>Handlers of EvReview in subscription order (no subscriber yet; raised by PlayerRepairMove).</summary>
    private static readonly HandlerList<EventReview> ReviewHandlers = Listeners<EventReview>(nameof(EvReview), static h => h());
    public static event EventReview EvReview { add => ReviewHandlers.Add(value); remove => ReviewHandlers.Remove(value); }
    public static void StartEvReview() => ReviewHandlers.Raise();

    /// <summary>Handlers of EvLoadScoresAll in subscription order (nothing subscribes or raises it yet).</summary>
    private static readonly HandlerList<EventLoadScoresAll> LoadScoresAllHandlers = Listeners<EventLoadScoresAll>(nameof(EvLoadScoresAll), static h => h());
    public static event EventLoadScoresAll EvLoadScoresAll { add => LoadScoresAllHandlers.Add(value); remove => LoadScoresAllHandlers.Remove(value); }
    public static void StartEvLoadScoresAll() => LoadScoresAllHandlers.Raise();

    /// <summary>Handlers of EvActivateBtAchieveLead in subscription order (nothing subscribes or raises it yet).</summary>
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
