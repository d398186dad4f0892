using System.Globalization;
using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// The menus: the main menu, the quit confirmation, the ads-off panel and the shop, the input blocker of the
/// first moments, and every reference of <see cref="MenuButton"/>.
/// </summary>
public sealed class MenuContent
{
    /// <summary>Above the in-game canvas, below the coin display (which shows over the menus) and the settings.</summary>
    public const int CanvasSortOrder = 5;
    /// <summary>The coin display sits above the menus so a purchase shows what it costs.</summary>
    public const int CoinCanvasSortOrder = 6;
    /// <summary>The input blocker of the first moments, above everything.</summary>
    public const int BlockerSortOrder = 50;

    private static readonly Color Backdrop = new(0.02f, 0.06f, 0.14f, 0.42f);
    private static readonly Color Row = new(1f, 1f, 1f, 0.12f);
    private static readonly Color PlayGreen = Color.FromBytes(70, 185, 90);
    private static readonly Color Orange = Color.FromBytes(255, 150, 40);
    private static readonly Color Blue = Color.FromBytes(70, 120, 225);
    private static readonly Color Slate = Color.FromBytes(90, 110, 150);
    private static readonly Color Purple = Color.FromBytes(140, 90, 200);
    private static readonly Color CloseRed = Color.FromBytes(230, 70, 70);

    private MenuContent() { }

    public SceneObject Canvas { get; private set; } = null!;
    public SceneObject MainMenu { get; private set; } = null!;
    public SceneObject CloseConfirm { get; private set; } = null!;
    public SceneObject AdsOffPanel { get; private set; } = null!;
    public ShopContent Shop { get; private set; } = null!;
    public SceneObject ShopButton { get; private set; } = null!;
    public UIText BestDistanceText { get; private set; } = null!;
    /// <summary>The pause button of a run, top right.</summary>
    public SceneObject PauseButton { get; private set; } = null!;

    /// <summary>Builds the menus and hands <paramref name="menu"/> its references; run after the rest of the scene is laid out.</summary>
    public static MenuContent Build(SceneContext ctx, MainScene main, MenuButton menu)
    {
        var content = new MenuContent();
        content.BuildAll(ctx, main, menu);
        return content;
    }

    private void BuildAll(SceneContext ctx, MainScene main, MenuButton menu)
    {
        var scene = ctx.Scene;
        Canvas = Ui.Canvas(scene, "MenuCanvas", CanvasSortOrder);

        // the backdrop takes every press, so the paused run behind it is not touched
        var background = Ui.Backdrop(Canvas, "MenuBackgroundPanel", Backdrop);

        BuildMainMenu(menu, main);
        BuildCloseConfirm(menu);
        BuildAdsOffPanel(menu);
        Shop = ShopContent.Build(ctx, Canvas, menu.ShopExit);
        if (Shop.Panel.GetComponent<UINavigationGroup>() == null) Navigable(Shop.Panel, null);

        // the blocker of the first moments: nothing is pressed while the scene settles
        var blockerCanvas = Ui.Canvas(scene, "BlockControlCanvas", BlockerSortOrder);
        var blocker = Ui.Backdrop(blockerCanvas, "BlockControl", Color.Clear);

        // the pause button lives with the in-game repair controls, which show only during a run
        PauseButton = Ui.Element(main.InGameControls, "ButtonPause", new Vector2(1f, 1f), new Vector2(-40f, -60f), new Vector2(130f, 130f), new Vector2(1f, 1f));
        var pauseImage = Ui.Image(PauseButton, new Color(0f, 0f, 0f, 0.28f), ImageShape.Circle);
        Ui.Text(Ui.Stretch(PauseButton, "Glyph"), "II", 60f, Color.White);
        Ui.Button(PauseButton, pauseImage, menu.ExitGame).PadShortcut = Key.PadStart;

        main.Settings.ExitRequested = menu.SettingsExit;

        menu.blockControl = blocker;
        menu.menuBackgroundPanel = background;
        menu.mainMenu = MainMenu;
        menu.gameRestart = main.RestartButton;
        menu.gameCloseConfirm = CloseConfirm;
        menu.repair = main.InGameControls;
        menu.repairAds = main.RepairAds;
        menu.repairCoins = main.RepairCoins;
        menu.shieldButton = main.ShieldButton;
        menu.adsBlockMenu = AdsOffPanel;
        menu.settingsPanel = main.Settings.Panel;
        menu.shop = Shop.Panel;
        menu.versionPanel = main.Settings.Settings.versionPanel;
        menu.feedBackInput = main.Settings.Settings.feedBackInput;
        menu.bestDistanceText = BestDistanceText;
        menu.goldPanel = main.GoldPanelAnimator;
        menu.gamePlayBackground = main.GamePlayBackground;
    }

    /// <summary>Makes a screen reachable by arrows and Enter, the focus starting on <paramref name="first"/>.</summary>
    private static void Navigable(SceneObject screen, SceneObject? first) =>
        screen.AddComponent(new UINavigationGroup { FirstSelected = first });

    /// <summary>
    /// Once the shop's money component exists: it refreshes while the main menu shows too, and the badge of
    /// rewards ready sits on the main menu's shop button, where the player sees it.
    /// </summary>
    public void AttachShop()
    {
        if (Shop.Money != null) Shop.Money.mainMenu = MainMenu;
        var badge = Shop.Badge;
        badge.SetParent(ShopButton);
        var rect = badge.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        // centred on the tile's top-right corner, a little inside it
        rect.AnchoredPosition = new Vector2(-18f - rect.SizeDelta.X * (0.5f - rect.Pivot.X), -18f - rect.SizeDelta.Y * (0.5f - rect.Pivot.Y));
    }

    private static SceneObject Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, string caption, float fontSize, Action onClick)
    {
        var obj = Ui.Element(parent, name, anchor, position, size);
        var image = Ui.Image(obj, color, ImageShape.Rounded, Math.Min(size.X, size.Y) * 0.5f);
        Ui.Text(Ui.Stretch(obj, "Caption"), caption, fontSize, Color.White);
        Ui.Button(obj, image, onClick);
        return obj;
    }

    /// <summary>A square tile: a glyph or icon over a caption.</summary>
    private static SceneObject Tile(SceneObject parent, string name, Vector2 anchor, Vector2 position, Color color, string glyph, string icon, string caption, Action onClick)
    {
        var obj = Ui.Element(parent, name, anchor, position, new Vector2(270f, 250f));
        var image = Ui.Image(obj, color, ImageShape.Rounded, 60f);
        var glyphObj = Ui.Element(obj, "Glyph", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(120f, 120f));
        if (icon.Length > 0) Ui.Image(glyphObj, Color.White, ImageShape.Rectangle).Icon = icon;
        else Ui.Text(glyphObj, glyph, 100f, Color.White);
        var captionObj = Ui.Element(obj, "Caption", new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(260f, 70f));
        Ui.Text(captionObj, caption, 46f, Color.White);
        Ui.Button(obj, image, onClick);
        return obj;
    }

    private void BuildMainMenu(MenuButton menu, MainScene main)
    {
        MainMenu = Ui.Stretch(Canvas, "MainMenu");

        var title = Ui.Element(MainMenu, "Title", new Vector2(0.5f, 0.855f), Vector2.Zero, new Vector2(1000f, 180f));
        Ui.Text(title, "ROLLING BALL", 130f, Color.White);

        // the best distance, with the player's rank on the distance board beside it once known
        var best = Ui.Element(MainMenu, "BestDistance", new Vector2(0.5f, 0.745f), Vector2.Zero, new Vector2(520f, 190f));
        Ui.Image(best, Row, ImageShape.Rounded, 60f);
        var bestLabel = Ui.Element(best, "Label", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(480f, 60f), new Vector2(0.5f, 1f));
        Ui.Text(bestLabel, "BEST", 46f, Palette.Accent);
        var bestText = Ui.Element(best, "BestDistanceText", new Vector2(0.5f, 0f), new Vector2(0f, 15f), new Vector2(480f, 110f), new Vector2(0.5f, 0f));
        BestDistanceText = Ui.Text(bestText, "0.0", 96f, Color.White);

        // the player's ranks on the two boards, either side of the best distance
        var coinsRank = RankButton(MainMenu, "LeadQuantityMoneyButton", new Vector2(0.5f, 0.745f), new Vector2(-360f, 0f), "COINS", out var coinsRankText, menu.GpgLeaderboardMoneyOpen);
        var distanceRank = RankButton(MainMenu, "LeadBestDistanceButton", new Vector2(0.5f, 0.745f), new Vector2(360f, 0f), "DISTANCE", out var distanceRankText, menu.GpgLeaderboardDistanceOpen);

        var play = Button(MainMenu, "ButtonPlay", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(600f, 220f), PlayGreen, "\u25B6 PLAY", 100f, menu.GamePlay);
        Navigable(MainMenu, play);
        // the day's road, the same for everyone today
        Button(MainMenu, "ButtonDaily", new Vector2(0.5f, 0.6f), new Vector2(0f, -200f), new Vector2(600f, 120f), Orange, "\u2600 DAILY", 60f, main.PlayDaily);

        ShopButton = Tile(MainMenu, "ButtonShop", new Vector2(0.5f, 0.205f), new Vector2(-310f, 0f), Orange, "", "coin", "SHOP", menu.Shop);
        var adsOff = Tile(MainMenu, "AdsBlockPanel", new Vector2(0.5f, 0.205f), Vector2.Zero, Blue, "\u2298", "", "NO ADS", menu.AdOffPanel);
        Tile(MainMenu, "ButtonSettings", new Vector2(0.5f, 0.205f), new Vector2(310f, 0f), Slate, "\u2699", "", "SETTINGS", menu.Settings);

        var leaderboard = Button(MainMenu, "ButtonLeaderboard", new Vector2(0.5f, 0.085f), new Vector2(-215f, 0f), new Vector2(400f, 140f), Purple, "\u2261 SCORES", 54f, menu.GpgLeaderboardOpen);
        var achieve = Button(MainMenu, "ButtonAchieve", new Vector2(0.5f, 0.085f), new Vector2(215f, 0f), new Vector2(400f, 140f), Purple, "\u2605 AWARDS", 54f, menu.GpgAchieveOpen);

        var hint = Ui.Element(MainMenu, "Hint", new Vector2(0.5f, 0.02f), Vector2.Zero, new Vector2(1000f, 70f));
        var hintText = Ui.Text(hint, "Steer \u2190 \u2192  \u00B7  speed \u2191 \u2193  \u00B7  lift Space  \u00B7  shield E", 40f, new Color(1f, 1f, 1f, 0.75f));
        hintText.Shadow = false;

        menu.adsBlockPanel = adsOff;
        menu.gpsAchieve = achieve;
        menu.leaderboard = leaderboard;
        menu.leadBestDistanceButton = distanceRank;
        menu.leadBestDistanceText = distanceRankText;
        menu.leadQuantityMoneyButton = coinsRank;
        menu.leadQuantityMoneyText = coinsRankText;
    }

    /// <summary>A rank pill: "#" and the rank, the board's name under it; opens that board.</summary>
    private static SceneObject RankButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, string board, out UIText rankText, Action onClick)
    {
        var obj = Ui.Element(parent, name, anchor, position, new Vector2(180f, 150f), new Vector2(0.5f, 0.5f));
        var image = Ui.Image(obj, Purple, ImageShape.Rounded, 50f);
        var hash = Ui.Element(obj, "Hash", new Vector2(0f, 1f), new Vector2(20f, -12f), new Vector2(50f, 80f), new Vector2(0f, 1f));
        Ui.Text(hash, "#", 52f, Palette.Accent, TextAlign.Left);
        var textObj = Ui.Element(obj, "Rank", new Vector2(1f, 1f), new Vector2(-20f, -12f), new Vector2(110f, 80f), new Vector2(1f, 1f));
        rankText = Ui.Text(textObj, "", 52f, Color.White, TextAlign.Right);
        var caption = Ui.Text(Ui.Element(obj, "Board", new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(170f, 44f), new Vector2(0.5f, 0f)), board, 30f, new Color(1f, 1f, 1f, 0.8f));
        caption.Shadow = false;
        Ui.Button(obj, image, onClick);
        return obj;
    }

    /// <summary>A centred card over the menu backdrop, with its title.</summary>
    private SceneObject CardPanel(string name, string title, Vector2 size, out SceneObject card)
    {
        var panel = Ui.Stretch(Canvas, name);
        card = Ui.Element(panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Ui.Image(card, Palette.Card, ImageShape.Rounded, 60f);
        var titleObj = Ui.Element(card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(size.X - 80f, 120f), new Vector2(0.5f, 1f));
        Ui.Text(titleObj, title, 80f, Color.White);
        return panel;
    }

    private void BuildCloseConfirm(MenuButton menu)
    {
        CloseConfirm = CardPanel("GameCloseConfirm", "QUIT THE GAME?", new Vector2(900f, 640f), out var card);
        var text = Ui.Element(card, "Text", new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(800f, 140f));
        var message = Ui.Text(text, "Your coins and the run so far are kept.", 46f, new Color(1f, 1f, 1f, 0.85f));
        message.Wrap = true;
        Button(card, "ButtonQuitYes", new Vector2(0.5f, 0f), new Vector2(-205f, 130f), new Vector2(360f, 140f), CloseRed, "QUIT", 60f, menu.GameClose);
        var stay = Button(card, "ButtonQuitNo", new Vector2(0.5f, 0f), new Vector2(205f, 130f), new Vector2(360f, 140f), PlayGreen, "STAY", 60f, menu.GameCloseBack);
        Navigable(CloseConfirm, stay);
        CloseConfirm.SetActive(false);
    }

    private void BuildAdsOffPanel(MenuButton menu)
    {
        AdsOffPanel = CardPanel("AdsBlockMenu", "NO ADS", new Vector2(900f, 900f), out var card);
        var text = Ui.Element(card, "Text", new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(800f, 200f));
        var message = Ui.Text(text, "Remove the banner for good.", 52f, new Color(1f, 1f, 1f, 0.9f));
        message.Wrap = true;

        var buy = Ui.Element(card, "ButtonAdsOffMoney", new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(520f, 160f));
        var buyImage = Ui.Image(buy, PlayGreen, ImageShape.Rounded, 80f);
        var coin = Ui.Element(buy, "Coin", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(100f, 100f), new Vector2(0f, 0.5f));
        Ui.Image(coin, Color.White, ImageShape.Circle).Icon = "coin";
        var price = Ui.Element(buy, "Price", new Vector2(1f, 0.5f), new Vector2(-45f, 0f), new Vector2(330f, 110f), new Vector2(1f, 0.5f));
        Ui.Text(price, Gold.AdsOffPrice.ToString(CultureInfo.InvariantCulture), 72f, Color.White, TextAlign.Right);
        Ui.Button(buy, buyImage, menu.AdsBannerOffMoney);
        Navigable(AdsOffPanel, buy);

        Button(card, "ButtonAdsOffExit", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(420f, 130f), CloseRed, "BACK", 60f, menu.AdOffPanelExit);
        AdsOffPanel.SetActive(false);
    }
}
