using GameLogic;
using Analytics;
using Events;

/// <summary>
/// The free rewards: free coins and coins for a rewarded ad in the shop, and the repair and revive for an
/// interstitial during a run. Keeps each button's look and countdown, the badge of ready shop offers, and the
/// grant handshake with the advertising side: an ad's report only sets a flag, the grant happens here on the
/// main thread at the next frame.
/// </summary>
public class ShopMoney : Component
{
    // run state that other components read
    /// <summary>Seconds toward the next shop-button refresh (2 forces one); written by ShopMoney and by the menu opening the shop.</summary>
    public static float Timer;
    /// <summary>Seconds toward the next advertisement-repair button refresh; set to 2 (refresh now) by RayFromPlayer on destruction and PlayerRepairMove on entering.</summary>
    public static float TimerAdvLose;
    // written by advertising callbacks that may arrive on another thread
    /// <summary>Backing of AdvRewardedLoaded, 1 or 0, read and written atomically.</summary>
    private static int _advRewardedLoaded;
    /// <summary>Backing of AdvInterstitialLoaded, 1 or 0, read and written atomically.</summary>
    private static int _advInterstitialLoaded;

    /// <summary>A rewarded advertisement is loaded; written by AdMob's advertising callbacks (any thread) and the reset.</summary>
    public static bool AdvRewardedLoaded
    {
        get => Volatile.Read(ref _advRewardedLoaded) != 0;
        set => Volatile.Write(ref _advRewardedLoaded, value ? 1 : 0);
    }

    /// <summary>An interstitial advertisement is loaded; written by AdMob's advertising callbacks (any thread) and the reset.</summary>
    public static bool AdvInterstitialLoaded
    {
        get => Volatile.Read(ref _advInterstitialLoaded) != 0;
        set => Volatile.Write(ref _advInterstitialLoaded, value ? 1 : 0);
    }

    internal static void ResetClassWide()
    {
        Timer = 0f;
        TimerAdvLose = 0f;
        AdvRewardedLoaded = false;
        AdvInterstitialLoaded = false;
    }

    /// <summary>Alpha of a button that is cooling down (150/255).</summary>
    public const float CoolingAlpha = 150f / 255f;
    /// <summary>Grey of the shop buttons' labels (30/255).</summary>
    public const float LabelGrey = 30f / 255f;
    public const float HighlightedGrey = 245f / 255f;
    public const float PressedGrey = 200f / 255f;

    private static readonly Color ReadyWhite = new(1f, 1f, 1f, 1f);
    private static readonly Color CoolingWhite = new(1f, 1f, 1f, CoolingAlpha);
    private static readonly Color ReadyLabel = new(LabelGrey, LabelGrey, LabelGrey, 1f);
    private static readonly Color CoolingLabel = new(LabelGrey, LabelGrey, LabelGrey, CoolingAlpha);

    // badge
    public SceneObject notificationPanelGameObject = null!;
    public UIText notificationText = null!;
    // the refresh of the shop buttons runs while one of these is shown; the menu sets its main panel
    public SceneObject? shopOb;
    public SceneObject? mainMenu;
    // free coins
    public SceneObject timerMoneyShopOb = null!;
    public UIText timerMoneyShopText = null!;
    public UIImage buttonMoneyShop = null!;
    public UIText textMoneyShop = null!;
    public UIImage imgMoneyShop = null!;
    // coins for a rewarded ad
    public SceneObject timerAdvShopOb = null!;
    public UIText timerAdvShopText = null!;
    public UIImage buttonAdvShop = null!;
    public UIText textAdvMoneyShop = null!;
    public UIImage imgAdvMoneyShop = null!;
    // revive the destroyed ball for an ad
    public SceneObject timerAdvLoseOb = null!;
    public UIText timerAdvLoseText = null!;
    public SceneObject imageAdvOb = null!;
    public UIButton buttonAdvLose = null!;
    // repair the damaged ball for an ad
    public SceneObject timerAdvLoseObPr = null!;
    public UIText timerAdvLoseTextPr = null!;
    public SceneObject imageAdvObPr = null!;
    public UIButton buttonAdvLosePr = null!;

    private readonly TimerAdv _timerAdv = new();
    private string? _timerMoneyShop, _timerAdvShop, _timerAdvLoseLeft;
    private bool _activeButtonMoneyShop = true, _activeButtonAdvShop = true, _activeButtonAdvLose = true;
    private bool _notificationMoneyShop = true, _notificationAdvShop = true;
    // set by the grant handlers, which may run on the advertising service's thread; 1 pending, 0 not
    private int _shopAdvGrStatus, _cancelMoveAdvGrStatus, _cancelMoveAdvGrStatusPr;
    // the grant handlers, made once so subscribing and unsubscribing compare the same delegate
    private Event.EventGrantReward _shopAdvGrTrue = null!, _repairPlayerAdvGrTrue = null!, _repairPlayerAdvGrTruePr = null!;

    /// <summary>A rewarded-ad coin grant waits for the next frame.</summary>
    public bool ShopAdvGrantPending => Volatile.Read(ref _shopAdvGrStatus) != 0;
    /// <summary>An ad revive waits for the next frame.</summary>
    public bool ReviveGrantPending => Volatile.Read(ref _cancelMoveAdvGrStatus) != 0;
    /// <summary>An ad repair waits for the next frame.</summary>
    public bool RepairGrantPending => Volatile.Read(ref _cancelMoveAdvGrStatusPr) != 0;
    /// <summary>The free-coins button is drawn as ready.</summary>
    public bool MoneyShopReady => _activeButtonMoneyShop;
    /// <summary>The ad-coins button is drawn as ready.</summary>
    public bool AdvShopReady => _activeButtonAdvShop;
    /// <summary>The ad-repair buttons are drawn as ready.</summary>
    public bool AdvLoseReady => _activeButtonAdvLose;

    protected override void Create()
    {
        TimerAdv.Clock = Scene.App.Clock;
        _shopAdvGrTrue = ShopAdvGrTrue;
        _repairPlayerAdvGrTrue = RepairPlayerAdvGrTrue;
        _repairPlayerAdvGrTruePr = RepairPlayerAdvGrTruePr;
        timerMoneyShopOb.SetActive(false);
        timerAdvShopOb.SetActive(false);
        timerAdvLoseOb.SetActive(false);
        timerAdvLoseObPr.SetActive(false);
        imageAdvOb.SetActive(true);
        imageAdvObPr.SetActive(true);
        RepairColors(buttonAdvLose, 1f);
        RepairColors(buttonAdvLosePr, 1f);
        notificationPanelGameObject.SetActive(false);
        Timer = 2f;
        Event.EvShopBuyCoins += ShopBuyCoins;
        Event.EvShopBuyCoinsMini += ShopBuyCoinsMini;
        NotificationPanel();
    }

    protected override void Update()
    {
        if ((shopOb != null && shopOb.ActiveInHierarchy) || (mainMenu != null && mainMenu.ActiveInHierarchy))
        {
            Timer += DeltaTime;
            if (Timer > 1f)
            {
                Timer = 0f;
                CheckButtonMoneyShop();
                CheckButtonAdvShop();
            }
        }
        if (!MenuButton.MenuActive)
        {
            TimerAdvLose += DeltaTime;
            if (TimerAdvLose > 1f)
            {
                TimerAdvLose = 0f;
                CheckButtonAdvLose();
            }
        }
        if (Volatile.Read(ref _cancelMoveAdvGrStatus) != 0) RepairPlayerAdvGrantReward();
        if (Volatile.Read(ref _cancelMoveAdvGrStatusPr) != 0) RepairPlayerAdvGrantRewardPr();
        if (Volatile.Read(ref _shopAdvGrStatus) != 0) ShopAdvGrantReward();
    }

    private void NotificationPanel()
    {
        int ready = (_notificationAdvShop ? 1 : 0) + (_notificationMoneyShop ? 1 : 0);
        if (ready == 0)
        {
            if (notificationPanelGameObject.ActiveSelf) notificationPanelGameObject.SetActive(false);
            return;
        }
        if (!notificationPanelGameObject.ActiveSelf) notificationPanelGameObject.SetActive(true);
        notificationText.Text = ready == 2 ? "2" : "1";
    }

    // ---- free coins ----

    private void CheckButtonMoneyShop()
    {
        _timerMoneyShop = _timerAdv.HowMuchTimeLeft(1);
        if (_timerMoneyShop != TimerAdv.Ready)
        {
            timerMoneyShopText.Text = _timerMoneyShop;
            if (_activeButtonMoneyShop) OffButtonMoneyShop();
        }
        else if (!_activeButtonMoneyShop)
        {
            _notificationMoneyShop = true;
            NotificationPanel();
            _activeButtonMoneyShop = true;
            timerMoneyShopOb.SetActive(false);
            ShopColors(buttonMoneyShop, textMoneyShop, imgMoneyShop, ready: true);
        }
    }

    private void OffButtonMoneyShop()
    {
        _notificationMoneyShop = false;
        NotificationPanel();
        _activeButtonMoneyShop = false;
        ShopColors(buttonMoneyShop, textMoneyShop, imgMoneyShop, ready: false);
        timerMoneyShopOb.SetActive(true);
    }

    /// <summary>The free-coins button: 200 coins when the cooldown is over; ignored otherwise.</summary>
    public void ShopGetFreeMoney()
    {
        if (_timerMoneyShop != TimerAdv.Ready) return;
        Gold.ShopGetFreeMoney();
        Timer = 2f;
        TimerAdv.SaveTimeClickShop(1);
        OffButtonMoneyShop();
        SaveData.CreateFile();
        GameAnalytics.ShopGetFreeGoldEvent();
    }

    // ---- coins for a rewarded ad ----

    private void CheckButtonAdvShop()
    {
        _timerAdvShop = _timerAdv.HowMuchTimeLeft(3);
        bool loaded = AdvRewardedLoaded;
        if (_timerAdvShop == TimerAdv.Ready && loaded)
        {
            if (_activeButtonAdvShop) return;
            _notificationAdvShop = true;
            NotificationPanel();
            _activeButtonAdvShop = true;
            timerAdvShopOb.SetActive(false);
            ShopColors(buttonAdvShop, textAdvMoneyShop, imgAdvMoneyShop, ready: true);
            return;
        }
        timerAdvShopText.Text = loaded ? _timerAdvShop : "";
        if (_activeButtonAdvShop) OffButtonAdvShop();
    }

    private void OffButtonAdvShop()
    {
        _notificationAdvShop = false;
        NotificationPanel();
        _activeButtonAdvShop = false;
        ShopColors(buttonAdvShop, textAdvMoneyShop, imgAdvMoneyShop, ready: false);
        timerAdvShopOb.SetActive(true);
    }

    /// <summary>The ad-coins button: shows a rewarded ad when one is loaded and the cooldown is over.</summary>
    public void ShopAddMoneyAfterShowAdv()
    {
        if (_timerAdvShop != TimerAdv.Ready || !AdvRewardedLoaded) return;
        // the handler goes in before the ad is asked for: a service that reports at once must still find it
        Event.EvGrantReward += _shopAdvGrTrue;
        Event.StartEvShowAdvRewarded();
    }

    /// <summary>The rewarded ad earned its reward (any thread): only marks the grant for the next frame.</summary>
    public void ShopAdvGrTrue()
    {
        Event.EvGrantReward -= _shopAdvGrTrue;
        Volatile.Write(ref _shopAdvGrStatus, 1);
    }

    private void ShopAdvGrantReward()
    {
        if (Interlocked.Exchange(ref _shopAdvGrStatus, 0) == 0) return;
        Gold.ShopGetAdvMoney();
        GameSound.Play(Cue.Reward);
        Timer = 2f;
        TimerAdv.SaveTimeClickShop(3);
        OffButtonAdvShop();
        SaveData.CreateFile();
        GameAnalytics.ShopAdsEvent();
    }

    // ---- repair and revive for an interstitial ----

    private void CheckButtonAdvLose()
    {
        _timerAdvLoseLeft = _timerAdv.HowMuchTimeLeft(4);
        bool loaded = AdvInterstitialLoaded;
        if (_timerAdvLoseLeft != TimerAdv.Ready || !loaded)
        {
            if (_activeButtonAdvLose) OffButtonAdvLose();
            // a countdown only for an ad that is there; without one the pill keeps its mark and its note says why
            timerAdvLoseText.Text = loaded ? _timerAdvLoseLeft : "";
            timerAdvLoseTextPr.Text = loaded ? _timerAdvLoseLeft : "";
            timerAdvLoseOb.SetActive(loaded);
            timerAdvLoseObPr.SetActive(loaded);
            imageAdvOb.SetActive(!loaded);
            imageAdvObPr.SetActive(!loaded);
            return;
        }
        if (_activeButtonAdvLose) return;
        _activeButtonAdvLose = true;
        timerAdvLoseOb.SetActive(false);
        timerAdvLoseObPr.SetActive(false);
        imageAdvOb.SetActive(true);
        imageAdvObPr.SetActive(true);
        RepairColors(buttonAdvLose, 1f);
        RepairColors(buttonAdvLosePr, 1f);
    }

    private void OffButtonAdvLose()
    {
        _activeButtonAdvLose = false;
        RepairColors(buttonAdvLose, CoolingAlpha);
        RepairColors(buttonAdvLosePr, CoolingAlpha);
        timerAdvLoseOb.SetActive(true);
        timerAdvLoseObPr.SetActive(true);
        imageAdvOb.SetActive(false);
        imageAdvObPr.SetActive(false);
    }

    /// <summary>The revive-for-an-ad button on the destroyed-ball screen.</summary>
    public void RepairPlayerAdv() => OfferInterstitial(_repairPlayerAdvGrTrue);

    /// <summary>The repair-for-an-ad button of the damage offer.</summary>
    public void RepairPlayerAdvPr() => OfferInterstitial(_repairPlayerAdvGrTruePr);

    private void OfferInterstitial(Event.EventGrantReward grant)
    {
        PlayerRepairMove.Clicked = 0;
        if (_timerAdvLoseLeft != TimerAdv.Ready || !AdvInterstitialLoaded) return;
        Event.EvGrantReward += grant;
        Event.StartEvShowAdvInterstitial();
    }

    /// <summary>The interstitial for a revive closed or failed to show (any thread): only marks the grant.</summary>
    public void RepairPlayerAdvGrTrue()
    {
        Event.EvGrantReward -= _repairPlayerAdvGrTrue;
        Volatile.Write(ref _cancelMoveAdvGrStatus, 1);
    }

    /// <summary>The interstitial for a repair closed or failed to show (any thread): only marks the grant.</summary>
    public void RepairPlayerAdvGrTruePr()
    {
        Event.EvGrantReward -= _repairPlayerAdvGrTruePr;
        Volatile.Write(ref _cancelMoveAdvGrStatusPr, 1);
    }

    private void RepairPlayerAdvGrantReward()
    {
        if (Interlocked.Exchange(ref _cancelMoveAdvGrStatus, 0) == 0) return;
        AdvLoseGranted();
        Event.StartEvGamePlayerRepairDestroy();
        GameAnalytics.RepairDestroyPlayerAdsEvent();
    }

    private void RepairPlayerAdvGrantRewardPr()
    {
        if (Interlocked.Exchange(ref _cancelMoveAdvGrStatusPr, 0) == 0) return;
        AdvLoseGranted();
        Event.StartEvGamePlayerRepair();
        GameAnalytics.RepairPlayerAdsEvent();
    }

    // the new claim time reaches the file with the next save
    private void AdvLoseGranted()
    {
        TimerAdvLose = 2f;
        TimerAdv.SaveTimeClickShop(4);
        OffButtonAdvLose();
    }

    // ---- coin packs ----

    public void ShopBuyCoins()
    {
        Gold.ShopBuyCoins();
        SaveData.CreateFile();
    }

    public void ShopBuyCoinsMini()
    {
        Gold.ShopBuyCoinsMini();
        SaveData.CreateFile();
    }

    // ---- looks ----

    private static void ShopColors(UIImage button, UIText label, UIImage icon, bool ready)
    {
        button.Color = ready ? ReadyWhite : CoolingWhite;
        icon.Color = ready ? ReadyWhite : CoolingWhite;
        label.Color = ready ? ReadyLabel : CoolingLabel;
    }

    // normal white, pressed 200/255 grey; a hover lifts the faded pill to full strength as well as brightening
    // it, since a brighter tint alone barely shows on a see-through pill
    private static void RepairColors(UIButton button, float alpha)
    {
        button.NormalColor = new Color(1f, 1f, 1f, alpha);
        button.HoverColor = new Color(HoverBright, HoverBright, HoverBright, Math.Min(1f, alpha + HoverLift));
        button.PressedColor = new Color(PressedGrey, PressedGrey, PressedGrey, alpha);
    }

    /// <summary>The ad-repair pills' hover: brighter, and this much more opaque.</summary>
    public const float HoverBright = 1.25f, HoverLift = 0.3f;
}
