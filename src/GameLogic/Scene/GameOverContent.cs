using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// What the player is told when the ball is destroyed: a card above the revive offers naming what happened and
/// every way on with its keys, and, beside each ad offer, why it cannot be taken now and how to change that.
/// </summary>
public static class GameOverContent
{
    public const string Title = "THE BALL IS DESTROYED";
    public const string ReviveCoins = "REVIVE FOR 200 COINS";
    public const string ReviveCoinsKeys = "F \u00B7 RB \u00B7 click 200";
    public const string ReviveAd = "REVIVE FOR AN AD";
    public const string ReviveAdKeys = "Q \u00B7 click AD";
    public const string StartOver = "OR START OVER, FREE";
    public const string StartOverKeys = "lift: Space \u00B7 Y \u00B7 double-click,\nthen hold R \u00B7 LB \u00B7 the red button";

    /// <summary>Why an ad offer cannot be taken, short enough for a note under its pill.</summary>
    public const string AdsRefusedNote = "ADS OFF: SETTINGS \u203A ADS";
    public const string AdLoadingNote = "AD LOADING\u2026";
    /// <summary>The same, in the card's keys column.</summary>
    public const string AdsRefusedKeys = "off: SETTINGS \u203A ADS";
    public const string AdLoadingKeys = "loading\u2026";
    /// <summary>The shop's note under its ad button, where there is room to say it whole.</summary>
    public const string ShopAdsRefused = "Ads are off: allow them in SETTINGS \u203A ADS";
    public const string ShopAdLoading = "The ad is still loading\u2026";

    public const string PlayMark = "\u25B6", NoAdMark = "\u2298";

    /// <summary>Canvas height of the card's centre: between the revive offers and the distance at the top.</summary>
    public const float CardHeight = 1450f;

    private static readonly Color CardInk = new(0.06f, 0.12f, 0.24f, 0.72f);
    public static readonly Color Unavailable = Color.FromBytes(110, 120, 140, 235);

    /// <summary>The card, shown while the revive offers are; its ad row's keys say when the ad cannot be had.</summary>
    public static SceneObject BuildCard(SceneObject parent, SceneObject reviveOffer, out UIText adKeys)
    {
        // at a share of the height, as the offers under it are
        var card = Ui.Element(parent, "GameOverCard", new Vector2(0.5f, CardHeight / 1920f), Vector2.Zero, new Vector2(1000f, 400f), new Vector2(0.5f, 0.5f));
        Ui.Image(card, CardInk, ImageShape.Rounded, 50f);
        var title = Ui.Text(Ui.Element(card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(940f, 80f), new Vector2(0.5f, 1f)), Title, 60f, Color.White);
        title.Shadow = true;
        Row(card, "ReviveCoinsRow", -110f, ReviveCoins, ReviveCoinsKeys);
        adKeys = Row(card, "ReviveAdRow", -180f, ReviveAd, ReviveAdKeys);
        var over = Ui.Text(Ui.Element(card, "StartOver", new Vector2(0f, 1f), new Vector2(40f, -250f), new Vector2(920f, 60f), new Vector2(0f, 1f)), StartOver, 40f, Color.White, TextAlign.Left);
        over.Shadow = false;
        var overKeys = Ui.Text(Ui.Element(card, "StartOverKeys", new Vector2(0f, 1f), new Vector2(40f, -305f), new Vector2(920f, 90f), new Vector2(0f, 1f)), StartOverKeys, 34f, Palette.Accent, TextAlign.Left);
        overKeys.Wrap = true;
        overKeys.Shadow = false;
        // the card's own updates stop while it is hidden, so its parent keeps it in step
        parent.AddComponent(new ShownWithView { source = reviveOffer, target = card });
        card.SetActive(false);
        return card;
    }

    private static UIText Row(SceneObject card, string name, float y, string action, string keys)
    {
        var row = Ui.Element(card, name, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(920f, 64f), new Vector2(0.5f, 1f));
        var a = Ui.Text(Ui.Element(row, "Action", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(460f, 64f), new Vector2(0f, 0.5f)), action, 40f, Color.White, TextAlign.Left);
        a.Shadow = false;
        var k = Ui.Text(Ui.Element(row, "Keys", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(450f, 64f), new Vector2(1f, 0.5f)), keys, 34f, Palette.Accent, TextAlign.Right);
        k.Shadow = false;
        return k;
    }

    /// <summary>A short note under an ad offer's pill; empty while the ad can be had.</summary>
    public static UIText Note(SceneObject pill)
    {
        var note = Ui.Element(pill, "AdNote", new Vector2(0.5f, 0f), new Vector2(0f, -8f), new Vector2(520f, 56f), new Vector2(0.5f, 1f));
        var text = Ui.Text(note, "", 34f, Palette.Accent);
        return text;
    }
}

/// <summary>Keeps its object shown exactly while another one is (the game-over card with the revive offers).</summary>
public sealed class ShownWithView : Component
{
    public SceneObject source = null!;
    public SceneObject target = null!;

    protected override void Update()
    {
        bool shown = source.ActiveSelf;
        if (target.ActiveSelf != shown) target.SetActive(shown);
    }
}

/// <summary>
/// Shows why an ad offer cannot be taken: refused in the settings, or not loaded yet. The pills turn grey and get
/// a note; the game-over card's ad row and the shop's ad button say it too. Texts change only with the state.
/// </summary>
public sealed class AdAvailabilityView : Component
{
    public const int Ready = 0, Refused = 1, Loading = 2;

    public UIImage[] pills = [];
    public Color[] pillColors = [];
    public UIText[] notes = [];
    public UIText? cardKeys;
    /// <summary>The pills' play marks, a "no" mark while the ad cannot be had.</summary>
    public UIText[] marks = [];
    public UIText? shopNote;

    private int _pillState = -1, _shopState = -1;

    /// <summary>What the revive and repair ad offers are now.</summary>
    public int PillState => _pillState;
    /// <summary>What the shop's ad coins are now.</summary>
    public int ShopState => _shopState;

    public static int StateOf(bool loaded) => !AdMob.AdsAllowed ? Refused : loaded ? Ready : Loading;

    protected override void Update()
    {
        int pill = StateOf(ShopMoney.AdvInterstitialLoaded);
        if (pill != _pillState)
        {
            _pillState = pill;
            string note = pill switch { Refused => GameOverContent.AdsRefusedNote, Loading => GameOverContent.AdLoadingNote, _ => "" };
            for (int i = 0; i < notes.Length; i++) notes[i].Text = note;
            for (int i = 0; i < pills.Length; i++) pills[i].Color = pill == Ready ? pillColors[i] : GameOverContent.Unavailable;
            for (int i = 0; i < marks.Length; i++) marks[i].Text = pill == Ready ? GameOverContent.PlayMark : GameOverContent.NoAdMark;
            if (cardKeys != null)
                cardKeys.Text = pill switch { Refused => GameOverContent.AdsRefusedKeys, Loading => GameOverContent.AdLoadingKeys, _ => GameOverContent.ReviveAdKeys };
        }
        int shop = StateOf(ShopMoney.AdvRewardedLoaded);
        if (shop != _shopState)
        {
            _shopState = shop;
            if (shopNote != null)
                shopNote.Text = shop switch { Refused => GameOverContent.ShopAdsRefused, Loading => GameOverContent.ShopAdLoading, _ => "" };
        }
    }
}

/// <summary>Shows its target only while no menu is up (the run's own displays).</summary>
public sealed class HiddenInMenusView : Component
{
    public SceneObject target = null!;

    protected override void Update()
    {
        bool shown = !MenuButton.MenuActive;
        if (target.ActiveSelf != shown) target.SetActive(shown);
    }
}

/// <summary>While the ad banner is on the screen, lifts the run's controls near the bottom to stand above it.</summary>
public sealed class BannerClearanceView : Component
{
    /// <summary>How far above the strip's top the controls move: the strip and a little air.</summary>
    public const float Lift = Ui.BannerHeight + 15f;

    public RectTransform[] controls = [];
    private System.Numerics.Vector2[] _home = [];
    private float _applied;

    /// <summary>How far the controls stand lifted now, canvas units.</summary>
    public float Applied => _applied;

    protected override void Create()
    {
        _home = new System.Numerics.Vector2[controls.Length];
        for (int i = 0; i < controls.Length; i++) _home[i] = controls[i].AnchoredPosition;
    }

    protected override void Update()
    {
        float lift = AdMob.BannerOnScreen ? Lift : 0f;
        if (lift == _applied) return;
        _applied = lift;
        for (int i = 0; i < controls.Length; i++) controls[i].AnchoredPosition = _home[i] + new System.Numerics.Vector2(0f, lift);
    }
}

/// <summary>Puts an element at one place during a run and another while a menu is up (the frame-rate pill).</summary>
public sealed class MenuPlacementView : Component
{
    public RectTransform target = null!;
    public System.Numerics.Vector2 inRun, inMenus;
    private int _placed = -1;

    protected override void Update()
    {
        int menus = MenuButton.MenuActive ? 1 : 0;
        if (menus == _placed) return;
        _placed = menus;
        target.AnchoredPosition = menus == 1 ? inMenus : inRun;
    }
}
