using System.Globalization;
using System.Numerics;
using GameLogic.SceneContent;

namespace Desktop.Ads;

/// <summary>
/// What the desktop's advertising service draws, on a canvas of its own above the game and its panels: the
/// consent question, the banner strip at the bottom and the full-screen ad cards. The question and the cards are
/// modal (a backdrop over the whole window takes the presses). It also does the service's work on the scene at
/// each frame, on the main thread.
/// </summary>
internal sealed class AdOverlay : Component
{
    /// <summary>Above the settings panel and the menus.</summary>
    public const int CanvasSortOrder = 20;
    /// <summary>An interstitial can be closed after this many seconds.</summary>
    public const int InterstitialLockSeconds = 3;
    /// <summary>A rewarded ad earns its reward after this many seconds on show.</summary>
    public const int RewardedSeconds = 8;

    private static readonly Color Backdrop = new(0.02f, 0.06f, 0.14f, 0.7f);
    private static readonly Color Grey = Color.FromBytes(110, 120, 140, 235);
    private static readonly Color Strip = Color.FromBytes(24, 40, 70, 240);

    private const string StandIn = "This is the desktop version's stand-in for an advertisement, drawn by the game itself. Nothing on it comes from a network, and nothing about you is sent anywhere.";
    private const string Question = "On a phone, Rolling Ball shows ads to pay for its free rewards. On the desktop the ads are stand-ins the game draws itself: nothing is fetched from or sent to a network.\n\nMay the game show them? Refusing means no ads, and no rewards for watching them. You can change this in the settings.";

    // made once, so a countdown changes its text without building one
    private static readonly string[] CloseIn = Texts(InterstitialLockSeconds, "YOU CAN CLOSE THIS IN {0}");
    /// <summary>
    /// Indexed by seconds left, so it has RewardedSeconds + 1 entries, 0 to 8. Countdown reads only
    /// those above 0, as 0 has its own text.
    /// </summary>
    private static readonly string[] RewardIn = Texts(RewardedSeconds, "WATCH TO THE END FOR YOUR REWARD: {0}");

    /// <summary>
    /// Set by Build's object initializer before the component is attached, so Update always finds
    /// it.
    /// </summary>
    private DesktopAdService _service = null!;

    /// <summary>The consent question and its two answers.</summary>
    public SceneObject ConsentDialog { get; private set; } = null!;
    public UIText ConsentNow { get; private set; } = null!;
    /// <summary>The banner strip.</summary>
    public SceneObject BannerStrip { get; private set; } = null!;
    /// <summary>The full-screen ad card.</summary>
    public SceneObject AdCard { get; private set; } = null!;
    public UIText CardKind { get; private set; } = null!;
    public UIText CardCountdown { get; private set; } = null!;
    public UIButton CardClose { get; private set; } = null!;
    public UIText CardCloseText { get; private set; } = null!;

    private Action<bool>? _answer;
    // the answer given before the question was asked again: the back key keeps it
    private bool? _earlier;
    private DesktopBanner? _banner;
    private bool _bannerShown;
    private DesktopFullScreenAd? _card;
    private Action? _reward;
    private float _cardTime;
    /// <summary>
    /// The number the countdown last put on the card; -1 matches no real value, so a new card's
    /// first text is always written.
    /// </summary>
    private int _shownSecond = -1;
    /// <summary>
    /// Set once a rewarded card runs its full time. It stays true after the card closes, until
    /// ShowCard clears it for the next one.
    /// </summary>
    private bool _earned;

    public static AdOverlay Build(Scene scene, DesktopAdService service)
    {
        var canvas = Ui.Canvas(scene, "AdsCanvas", CanvasSortOrder);
        var overlay = canvas.AddComponent(new AdOverlay { _service = service });
        overlay.BuildBanner(canvas);
        overlay.BuildConsent(canvas);
        overlay.BuildCard(canvas);
        return overlay;
    }

    protected override void Update()
    {
        while (_service.TryTakeUiWork(out var work)) work(this);
        while (_service.TryTakeFailure(out string failure)) Scene.App.Log.Error(failure);
        // asked again from the settings, the back key closes the question as it closes every panel; the first
        // time there is no earlier answer to keep, so it waits for one
        if (_earlier is bool earlier && ConsentDialog.ActiveSelf && Scene.Input.BackPressed) Answered(earlier);
        if (_card != null) Countdown();
    }

    // ---- consent ----

    private void BuildConsent(SceneObject canvas)
    {
        // The dialog is built once and hidden; AskConsent fills in ConsentNow and shows it, and
        // either button ends in Answered.
        ConsentDialog = Ui.Stretch(canvas, "ConsentDialog");
        Modal(ConsentDialog, "ConsentBackdrop");
        var card = Ui.Element(ConsentDialog, "ConsentCard", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 1120f));
        Ui.Image(card, Palette.Card, ImageShape.Rounded, 60f);
        Ui.Text(Ui.Element(card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(860f, 120f)), "ADVERTISING", 80f, Color.White);
        var body = Ui.Text(Ui.Element(card, "Question", new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(820f, 700f), new Vector2(0.5f, 1f)), Question, 46f, Color.White, TextAlign.Left);
        body.Wrap = true;
        body.Shadow = false;
        ConsentNow = Ui.Text(Ui.Element(card, "ConsentNow", new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(820f, 70f)), "", 40f, Palette.Accent);
        ConsentNow.Shadow = false;
        var allow = Answer(card, "ConsentAllow", -215f, "ALLOW", Palette.Green, true);
        Answer(card, "ConsentRefuse", 215f, "REFUSE", Grey, false);
        ConsentDialog.AddComponent(new UINavigationGroup { FirstSelected = allow });
        ConsentDialog.SetActive(false);
    }

    /// <summary>
    /// Both buttons come from here and differ in place, look and the value they capture for
    /// Answered. At 380 wide, centres at -215 and 215 leave a gap of 50 between them.
    /// </summary>
    private SceneObject Answer(SceneObject card, string name, float x, string caption, Color color, bool allowed)
    {
        var button = Ui.Element(card, name, new Vector2(0.5f, 0f), new Vector2(x, 80f), new Vector2(380f, 140f), new Vector2(0.5f, 0f));
        var image = Ui.Image(button, color, ImageShape.Rounded, 70f);
        Ui.Text(Ui.Stretch(button, "Caption"), caption, 60f, Color.White);
        Ui.Button(button, image, () => Answered(allowed));
        return button;
    }

    /// <summary>Asks the player; <paramref name="current"/> is their earlier answer, if any.</summary>
    internal void AskConsent(bool? current, Action<bool> answer)
    {
        // asked again while the question is up: one answer serves both
        _answer = _answer == null ? answer : _answer + answer;
        _earlier = current;
        ConsentNow.Text = current switch
        {
            true => "NOW: ADS ALLOWED",
            false => "NOW: ADS REFUSED",
            _ => "",
        };
        ConsentDialog.SetActive(true);
    }

    private void Answered(bool allowed)
    {
        var answer = _answer;
        _answer = null;
        _earlier = null;
        ConsentDialog.SetActive(false);
        answer?.Invoke(allowed);
    }

    // ---- banner ----

    private void BuildBanner(SceneObject canvas)
    {
        BannerStrip = Ui.Element(canvas, "AdBanner", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080f, Ui.BannerHeight), new Vector2(0.5f, 0f));
        Ui.Image(BannerStrip, Strip, ImageShape.Rectangle);
        // the strip takes its own presses, as a banner does
        BannerStrip.GetComponent<RectTransform>()!.RaycastTarget = true;
        var tag = Ui.Element(BannerStrip, "AdTag", new Vector2(0f, 0.5f), new Vector2(25f, 0f), new Vector2(90f, 60f), new Vector2(0f, 0.5f));
        Ui.Image(tag, Palette.Accent, ImageShape.Rounded, 14f);
        Ui.Text(Ui.Stretch(tag, "Text"), "AD", 40f, Color.FromBytes(40, 52, 70)).Shadow = false;
        var text = Ui.Text(Ui.Element(BannerStrip, "BannerText", new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(910f, 100f), new Vector2(0f, 0.5f)),
            "Desktop stand-in banner: nothing here comes from a network", 32f, Color.White, TextAlign.Left);
        text.Shadow = false;
        // two lines inside the strip rather than one running off a narrow window
        text.Wrap = true;
        BannerStrip.SetActive(false);
    }

    /// <summary>
    /// Loading can finish after the banner was destroyed, and such a result is dropped. Loaded is
    /// kept on the banner itself, so showing and loading may come in either order.
    /// </summary>
    internal void BannerLoaded(DesktopBanner banner)
    {
        if (banner.Destroyed) return;
        banner.Loaded = true;
        RefreshBanner();
    }

    /// <summary>
    /// There is one strip, so the banner of the latest call takes it over, even when that call
    /// hides it. Showing a banner that has not loaded only records the wish; BannerLoaded brings
    /// the strip up later.
    /// </summary>
    internal void ShowBanner(DesktopBanner banner, bool shown)
    {
        if (banner.Destroyed) return;
        _banner = banner;
        _bannerShown = shown;
        RefreshBanner();
    }

    internal void DestroyBanner(DesktopBanner banner)
    {
        banner.OnScreen = false;
        if (ReferenceEquals(_banner, banner))
        {
            _banner = null;
            _bannerShown = false;
        }
        RefreshBanner();
    }

    private void RefreshBanner()
    {
        bool on = _banner is { Loaded: true, Destroyed: false } && _bannerShown;
        BannerStrip.SetActive(on);
        if (_banner != null) _banner.OnScreen = on;
    }

    /// <summary>The banner strip is on the screen.</summary>
    public bool BannerVisible => BannerStrip.ActiveSelf;

    // ---- full-screen cards ----

    private void BuildCard(SceneObject canvas)
    {
        // Interstitial and rewarded ads share this one card; ShowCard sets the texts and the close
        // button that differ between them.
        AdCard = Ui.Stretch(canvas, "AdCard");
        Modal(AdCard, "AdBackdrop");
        var card = Ui.Element(AdCard, "AdCardBody", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980f, 1700f));
        Ui.Image(card, Palette.Card, ImageShape.Rounded, 60f);
        var tag = Ui.Element(card, "AdTag", new Vector2(0f, 1f), new Vector2(50f, -50f), new Vector2(120f, 80f), new Vector2(0f, 1f));
        Ui.Image(tag, Palette.Accent, ImageShape.Rounded, 20f);
        Ui.Text(Ui.Stretch(tag, "Text"), "AD", 52f, Color.FromBytes(40, 52, 70)).Shadow = false;
        CardKind = Ui.Text(Ui.Element(card, "AdKind", new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(880f, 110f)), "", 70f, Color.White);

        // the "picture": the game's own coin and ball colours, nothing fetched
        var picture = Ui.Element(card, "AdPicture", new Vector2(0.5f, 1f), new Vector2(0f, -320f), new Vector2(880f, 520f), new Vector2(0.5f, 1f));
        Ui.Image(picture, Palette.Faint, ImageShape.Rounded, 50f);
        Ui.Image(Ui.Element(picture, "Ball", new Vector2(0.5f, 0.5f), new Vector2(-150f, 0f), new Vector2(300f, 300f)), Palette.Orange, ImageShape.Circle);
        Ui.Image(Ui.Element(picture, "Coin", new Vector2(0.5f, 0.5f), new Vector2(170f, 20f), new Vector2(220f, 220f)), Color.White, ImageShape.Circle).Icon = "coin";
        var caption = Ui.Text(Ui.Element(picture, "Caption", new Vector2(0.5f, 0f), new Vector2(170f, 30f), new Vector2(400f, 60f), new Vector2(0.5f, 0f)), "STAND-IN", 44f, Palette.Accent);
        caption.Shadow = false;

        var body = Ui.Text(Ui.Element(card, "AdText", new Vector2(0.5f, 1f), new Vector2(0f, -890f), new Vector2(860f, 360f), new Vector2(0.5f, 1f)), StandIn, 44f, Color.White, TextAlign.Left);
        body.Wrap = true;
        body.Shadow = false;
        CardCountdown = Ui.Text(Ui.Element(card, "AdCountdown", new Vector2(0.5f, 0f), new Vector2(0f, 280f), new Vector2(880f, 90f)), "", 42f, Palette.Accent);
        CardCountdown.Shadow = false;

        var close = Ui.Element(card, "AdClose", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(760f, 150f), new Vector2(0.5f, 0f));
        var image = Ui.Image(close, Palette.Orange, ImageShape.Rounded, 75f);
        CardCloseText = Ui.Text(Ui.Stretch(close, "Caption"), "CLOSE", 56f, Color.White);
        CardClose = Ui.Button(close, image, CloseCard);
        AdCard.AddComponent(new UINavigationGroup { FirstSelected = close });
        AdCard.SetActive(false);
    }

    /// <summary>Puts the ad's card up; false when another is on show.</summary>
    internal bool ShowCard(DesktopFullScreenAd ad, Action? reward)
    {
        // The card on show is left untouched, and the refused ad's reward callback is not kept.
        if (_card != null) return false;
        _card = ad;
        _reward = reward;
        _cardTime = 0f;
        _shownSecond = -1;
        _earned = false;
        CardKind.Text = ad.Rewarded ? "REWARDED AD" : "INTERSTITIAL AD";
        CardCloseText.Text = ad.Rewarded ? "CLOSE \u2013 NO REWARD" : "CLOSE";
        // A rewarded card can be closed at once, at the cost of its reward; an interstitial stays
        // locked until Countdown reaches 0.
        CardClose.Interactable = ad.Rewarded;
        AdCard.SetActive(true);
        // Writes the first number now, so the card does not appear with the text of the one before
        // it.
        Countdown();
        return true;
    }

    /// <summary>The card on show is rewarded and has been watched to the end.</summary>
    public bool RewardEarned => _earned;
    public bool CardShown => _card != null;

    /// <summary>
    /// Runs once from ShowCard and then from each Update while a card is up. It touches the texts
    /// only when the whole number of seconds left changes, and finishes the card when that number
    /// reaches 0.
    /// </summary>
    private void Countdown()
    {
        var card = _card!;
        _cardTime += DeltaTime;
        int total = card.Rewarded ? RewardedSeconds : InterstitialLockSeconds;
        // Whole seconds passed are taken from the total: 2.4 seconds into a rewarded ad gives 8 -
        // 2 = 6. The number stays at 8 for the first second and is 0 from 8 seconds on; Max keeps
        // it from going negative after that.
        int left = Math.Max(0, total - (int)MathF.Floor(_cardTime));
        if (left == _shownSecond) return;
        _shownSecond = left;
        if (card.Rewarded)
        {
            if (left > 0) { CardCountdown.Text = RewardIn[left]; return; }
            if (_earned) return;
            // Set before the ad is told, so the reward is handed over once for a card. This
            // happens while the card is still up; closing it afterwards does not take the reward
            // back.
            _earned = true;
            CardCountdown.Text = "REWARD EARNED";
            CardCloseText.Text = "CLOSE";
            card.Earned(_reward);
        }
        else if (left > 0) CardCountdown.Text = CloseIn[left];
        else
        {
            CardCountdown.Text = "";
            // The interstitial's lock ends here; from now on the early return above skips the rest
            // until the card is closed.
            CardClose.Interactable = true;
        }
    }

    /// <summary>
    /// Bound to the card's close button. Closing a rewarded card early drops its reward callback
    /// without handing it to the ad.
    /// </summary>
    private void CloseCard()
    {
        var card = _card;
        if (card == null) return;
        // State is cleared and the card hidden before Closed is called. Otherwise an ad shown from
        // that callback would be refused by ShowCard, or hidden again straight after.
        _card = null;
        _reward = null;
        AdCard.SetActive(false);
        card.Closed();
    }

    // ---- shared ----

    private static void Modal(SceneObject root, string name) => Ui.Backdrop(root, name, Backdrop);

    /// <summary>
    /// Makes one text for each number from 0 to count inclusive, so the seconds left can be used
    /// directly as the index: a count of 3 gives four texts.
    /// </summary>
    private static string[] Texts(int count, string format)
    {
        var texts = new string[count + 1];
        for (int i = 0; i <= count; i++) texts[i] = string.Format(CultureInfo.InvariantCulture, format, i);
        return texts;
    }
}
