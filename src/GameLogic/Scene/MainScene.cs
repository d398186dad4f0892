using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>Lays out the one scene of the game: every object, template, component and reference.</summary>
public sealed class MainScene
{
    public static readonly Color Sky = Color.FromBytes(150, 212, 255);

    /// <summary>
    /// Private because an instance is unusable until BuildAll has run: the properties marked null!
    /// hold null up to then. Build is the way in.
    /// </summary>
    private MainScene(SceneContext ctx) => Context = ctx;

    public SceneContext Context { get; }
    public Scene Scene => Context.Scene;
    public CreateMapMovePlayer Track { get; private set; } = null!;
    public Speed Speed { get; private set; } = null!;
    public Distance Distance { get; private set; } = null!;
    public SceneObject Ball => Context.Ball;
    public Camera Camera { get; private set; } = null!;
    public Light RepairLight { get; private set; } = null!;
    public UIText DistanceText { get; private set; } = null!;
    public UIText LeftUntilMaxText { get; private set; } = null!;
    public Animator[] SpeedWidgets { get; } = new Animator[5];
    public Gold Gold { get; private set; } = null!;
    public Shield Shield { get; private set; } = null!;
    public RayFromPlayer Probe { get; private set; } = null!;
    public UIText GoldText { get; private set; } = null!;
    public UIText GoldPopupText { get; private set; } = null!;
    public UIText ShieldTimeText { get; private set; } = null!;
    public SceneObject ShieldButton { get; private set; } = null!;
    public SceneObject ShieldBubble { get; private set; } = null!;
    public PlayerRepairMove Repair { get; private set; } = null!;
    public ButtonRestartGameHoldDown RestartHold { get; private set; } = null!;
    public SceneObject LiftButton { get; private set; } = null!;
    public SceneObject SetDownButton { get; private set; } = null!;
    public SceneObject RepairControls { get; private set; } = null!;
    public SceneObject RestartButton { get; private set; } = null!;
    public SceneObject RepairAds { get; private set; } = null!;
    public SceneObject RepairCoins { get; private set; } = null!;
    public SceneObject RepairAdsDestroy { get; private set; } = null!;
    public SceneObject RepairCoinsDestroy { get; private set; } = null!;
    /// <summary>The game over's card: what happened and every way on.</summary>
    public SceneObject GameOverCard { get; private set; } = null!;
    private UIText _gameOverAdKeys = null!;
    /// <summary>The ad offers' notes and grey look while no ad can be had.</summary>
    public AdAvailabilityView AdAvailability { get; private set; } = null!;
    public BannerClearanceView BannerClearance { get; private set; } = null!;
    private Animator _animRepairAds = null!, _animRepairCoins = null!, _animRestart = null!, _animLift = null!;
    public SceneObject[] SpeedWidgetObjects { get; } = new SceneObject[5];
    public SettingsContent Settings { get; private set; } = null!;
    public MenuButton Menu { get; private set; } = null!;
    public MenuContent Menus { get; private set; } = null!;
    /// <summary>The in-game controls of a run (repair, offers, pause); the menu shows them only while a run is on.</summary>
    public SceneObject InGameControls { get; private set; } = null!;
    /// <summary>The run's distance display, switched on shortly after the start.</summary>
    public SceneObject GamePlayBackground { get; private set; } = null!;
    /// <summary>The run's own displays; no menu shows them.</summary>
    public SceneObject RunHud { get; private set; } = null!;
    public Animator GoldPanelAnimator { get; private set; } = null!;
    /// <summary>The card that says progress is not being saved.</summary>
    public SaveNotice SaveNotice { get; private set; } = null!;

    /// <summary>Builds the scene; call <see cref="Scene.Start"/> (or tick it) afterwards.</summary>
    public static MainScene Build(Scene scene)
    {
        ClassWide.ResetAll();
        GameSound.Attach(scene.App.Audio);
        var ctx = new SceneContext(scene);
        var main = new MainScene(ctx);
        main.BuildAll();
        return main;
    }

    private void BuildAll()
    {
        var scene = Scene;

        // The menu subscribes to what loading the save announces (the best distance, the banner switch), so it
        // is created before the save data. The save data draws the mask the others use and loads the save.
        // the game services sign in as the scene starts, before anything else's start step
        GameServicesContent.Build(Context);
        Menu = scene.CreateObject("MenuButton").AddComponent(new MenuButton());
        var saveObject = scene.CreateObject("SaveData");
        saveObject.AddComponent(new SaveData());

        BuildLights();

        var roadGroup = scene.CreateObject("RoadGroupMain");
        Context.PoolRoot = scene.CreateObject("Pools");

        var ball = scene.CreateObject("Ball");
        ball.Layer = Layers.Ball;
        ball.Transform.Position = new Vector3(0f, RayFromPlayer.RestingHeight, CreateMapMovePlayer.CameraGap);
        ball.Transform.LocalScale = new Vector3(0.5f);
        // the ball's mesh and materials are made by its body (BallContent)
        ball.AddComponent(new MeshRenderer());
        ball.AddComponent(new MeshCollider());
        ball.AddComponent(new Rigidbody { IsKinematic = true });
        Context.Ball = ball;

        BuildHud();
        BuildRepairControls();
        BuildShieldButton();
        // repair mode works out the frame's height step before the camera follows it
        Repair = ball.AddComponent(new PlayerRepairMove
        {
            animRepairAds = _animRepairAds,
            animRepairCoins = _animRepairCoins,
            btGameRestart = _animRestart,
            animButtonRepairUp = _animLift,
            repairAds = RepairAds,
            repairCoins = RepairCoins,
            repairAdsDestroy = RepairAdsDestroy,
            repairCoinsDestroy = RepairCoinsDestroy,
            gameRestart = RestartButton,
            buttonRepairAll = RepairControls,
            buttonRepairUp = LiftButton,
            buttonRepairDown = SetDownButton,
            shield = ShieldButton,
        });

        var cameraObject = scene.CreateObject("MainCamera");
        Camera = cameraObject.AddComponent(new Camera { FieldOfView = 68f, NearClip = 0.03f, FarClip = 120f, BackgroundColor = Sky });
        scene.MainCamera = Camera;

        Track = cameraObject.AddComponent(new CreateMapMovePlayer
        {
            playerMain = ball,
            roadGroupMain = roadGroup,
            roadRow = TrackContent.Piece("RoadRow", TrackContent.RoadMesh(), Layers.Road, meshCollider: true),
            roadDown = TrackContent.Piece("RoadDown", TrackContent.RoadUnderMesh()),
            grassDown = TrackContent.Piece("GrassDown", TrackContent.GrassDownMesh()),
            borderRight = TrackContent.Piece("BorderRight", TrackContent.CurbMesh(new Vector3(0f, 90f, 0f))),
            borderLeft = TrackContent.Piece("BorderLeft", TrackContent.CurbMesh(new Vector3(180f, 270f, 0f))),
            grassRightLight = TrackContent.Piece("GrassRightLight", TrackContent.GrassRowMesh(new Vector3(90f, 90f, 0f), TrackContent.GrassLight)),
            grassRightDark = TrackContent.Piece("GrassRightDark", TrackContent.GrassRowMesh(new Vector3(90f, 90f, 0f), TrackContent.GrassDark)),
            grassLeftLight = TrackContent.Piece("GrassLeftLight", TrackContent.GrassRowMesh(new Vector3(-90f, -90f, 0f), TrackContent.GrassLight)),
            grassLeftDark = TrackContent.Piece("GrassLeftDark", TrackContent.GrassRowMesh(new Vector3(-90f, -90f, 0f), TrackContent.GrassDark)),
            grassDef = TrackContent.Piece("GrassDef", TrackContent.FieldMesh()),
            roadCollider = TrackContent.RoadColliderTemplate(),
            directionalLight3 = RepairLight,
            buttonRepairDown = SetDownButton,
            buttonRepairAll = RepairControls,
        });

        Distance = ball.AddComponent(new Distance
        {
            gameDistanceText = DistanceText,
            leftUntilMaxDistanceText = LeftUntilMaxText,
            leftUntilMaxDistance = LeftUntilMaxText.Object,
        });

        BallContent.Build(Context);
        ObstacleContent.Build(Context);
        BuildWalletAndShield();
        Probe = ball.AddComponent(new RayFromPlayer
        {
            layerMask = 1 << Layers.Road,
            shield = ShieldButton,
            repairAdsDestroy = RepairAdsDestroy,
            repairCoinsDestroy = RepairCoinsDestroy,
        });
        Settings = SettingsContent.Build(Context);
        Menus = MenuContent.Build(Context, this, Menu);
        AdsContent.Build(Context, this, Menus.Shop);
        Menus.AttachShop();
        // the bottom controls of a run stand above the banner while it shows
        BannerClearance = Context.Canvas.AddComponent(new BannerClearanceView
        {
            controls =
            [
                LiftButton.GetComponent<RectTransform>()!,
                RepairControls.Parent!.GetComponent<RectTransform>()!,
                ShieldButton.GetComponent<RectTransform>()!,
                ShieldTimeText.Object.GetComponent<RectTransform>()!,
                SpeedWidgetObjects[0].GetComponent<RectTransform>()!, SpeedWidgetObjects[1].GetComponent<RectTransform>()!,
                SpeedWidgetObjects[2].GetComponent<RectTransform>()!, SpeedWidgetObjects[3].GetComponent<RectTransform>()!,
                SpeedWidgetObjects[4].GetComponent<RectTransform>()!,
            ],
        });
        AdAvailability = scene.CreateObject("AdAvailability").AddComponent(new AdAvailabilityView
        {
            pills = [RepairAdsDestroy.GetComponent<UIImage>()!, RepairAds.GetComponent<UIImage>()!],
            pillColors = [RepairAdsDestroy.GetComponent<UIImage>()!.Color, RepairAds.GetComponent<UIImage>()!.Color],
            notes = [GameOverContent.Note(RepairAdsDestroy), GameOverContent.Note(RepairAds)],
            marks = [RepairAdsDestroy.Find("Icon")!.GetComponent<UIText>()!, RepairAds.Find("Icon")!.GetComponent<UIText>()!],
            cardKeys = _gameOverAdKeys,
            shopNote = Menus.Shop.AdCoinsNote,
        });
        SaveNotice = SaveNotice.Build(scene);
    }

    /// <summary>The main menu's DAILY button: the host builds the day's road in a scene of its own.</summary>
    public Action? DailyRequested { get; set; }

    public void PlayDaily() => DailyRequested?.Invoke();

    /// <summary>Starts the run as the play button does.</summary>
    public void Play() => Menu.GamePlay();

    /// <summary>Pauses a run in the main menu as the back key does (the window lost the focus).</summary>
    public void PauseRun()
    {
        // With the menu already active this does nothing, so a second call, such as losing focus
        // and then closing, does not leave the run twice.
        if (!MenuButton.MenuActive) Menu.ExitGame();
    }

    /// <summary>
    /// The application is closing: a run is left as the back key leaves it, which saves, and the save is waited
    /// for (at most <paramref name="wait"/>, twice) so it reaches the disk before the process ends.
    /// </summary>
    public void ApplicationClosing(TimeSpan wait)
    {
        // a write still running would swallow the request of the exit
        SaveData.WaitForWrite(wait);
        PauseRun();
        // what was changed in an open settings panel is kept as its own close would keep it
        if (Settings.Shown) SaveData.CreateFile();
        SaveData.WaitForWrite(wait);
    }

    // the keys of the in-run buttons (the pointer and the keys reach the same operations)
    private const Key LiftKey = Key.Space, LiftPadKey = Key.PadY;
    /// <summary>
    /// Shared by both coin offers, whose buttons OfferButton creates. The ad pills get a different
    /// key in AdsContent.Build.
    /// </summary>
    private const Key OfferKey = Key.F, OfferPadKey = Key.PadRightShoulder;

    /// <summary>Height of the revive offer's centre on the canvas: above the ball on the road.</summary>
    private const float OfferHeight = 1175f;
    /// <summary>
    /// The revive offers hang at a share of the canvas's height rather than a distance from its bottom: the ball
    /// sits at the same share of any window's height, and a tall window's canvas is taller than 1920.
    /// </summary>
    private static readonly Vector2 OfferAnchor = new(0.5f, OfferHeight / 1920f);
    /// <summary>Height of the repair offer's centre on the canvas: above the lifted ball.</summary>
    private const float RepairOfferHeight = 1560f;
    /// <summary>Where repair mode's bottom strip starts on the canvas.</summary>
    private const float RepairPanelBottom = 0f;

    private static readonly Color RepairOrange = Color.FromBytes(255, 150, 40, 235);
    private static readonly Color RestartRed = Color.FromBytes(230, 70, 70, 235);

    /// <summary>
    /// Builds a circle with a text glyph at half its size, so a 190 button gets a 95 glyph. The
    /// position marks the bottom centre: at y = 130 that button spans 130 to 320. A null shortcut
    /// leaves the button without a key or pad binding.
    /// </summary>
    private SceneObject RoundButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size, Color color, string glyph, Action onClick, Key? shortcut = null, Key? padShortcut = null)
    {
        var obj = Ui.Element(parent, name, anchor, position, new Vector2(size, size), new Vector2(0.5f, 0f));
        var image = Ui.Image(obj, color, ImageShape.Circle);
        var label = Ui.Stretch(obj, "Glyph");
        Ui.Text(label, glyph, size * 0.5f, Color.White);
        var button = Ui.Button(obj, image, onClick);
        button.Shortcut = shortcut;
        button.PadShortcut = padShortcut;
        return obj;
    }

    /// <summary>An offer pill: an icon and a caption; what it buys arrives with the shop.</summary>
    private SceneObject OfferButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, string icon, string caption, Color color, Action? onClick = null)
    {
        var obj = Ui.Element(parent, name, anchor, position, new Vector2(300f, 130f), new Vector2(0.5f, 0.5f));
        var image = Ui.Image(obj, color, ImageShape.Rounded, 65f);
        if (onClick != null)
        {
            var button = Ui.Button(obj, image, onClick);
            button.Shortcut = OfferKey;
            button.PadShortcut = OfferPadKey;
        }
        var iconObj = Ui.Element(obj, "Icon", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(90f, 90f), new Vector2(0f, 0.5f));
        if (icon.Length > 0) Ui.Image(iconObj, Color.White, ImageShape.Circle).Icon = icon;
        else Ui.Text(iconObj, GameOverContent.PlayMark, 60f, Color.White);
        var text = Ui.Element(obj, "Caption", new Vector2(1f, 0.5f), new Vector2(-25f, 0f), new Vector2(180f, 100f), new Vector2(1f, 0.5f));
        Ui.Text(text, caption, 56f, Color.White, TextAlign.Right);
        obj.GetComponent<RectTransform>()!.RaycastTarget = true;
        return obj;
    }

    private void BuildRepairControls()
    {
        var scene = Scene;
        var canvas = Context.Canvas;
        var views = scene.CreateObject("RepairViews", canvas);
        canvas = InGameControls;

        LiftButton = RoundButton(canvas, "ButtonRepairUp", new Vector2(0.5f, 0f), new Vector2(0f, 130f), 190f, RepairOrange, "\u25B2", MenuButton.PlayerRepairButton, LiftKey, LiftPadKey);
        _animLift = LiftButton.AddComponent(new Animator());
        _animLift.SetBool(PlayerRepairMove.ButtonRepairUpFirst, true);
        views.AddComponent(new PulseWhileView { animator = _animLift, parameter = PlayerRepairMove.ButtonRepairUpFirst, target = LiftButton.Transform });

        // the bottom strip of repair mode: the set-down button and the group with the restart button
        var panel = Ui.Element(canvas, "RepairPanel", new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(1080f, 600f), new Vector2(0.5f, 0.5f));
        RepairControls = Ui.Stretch(panel, "ButtonRepairAll");
        SetDownButton = RoundButton(panel, "ButtonRepairDown", new Vector2(0.5f, 0f), new Vector2(60f, 75f), 190f, RepairOrange, "\u25BC", MenuButton.PlayerRepairButton, LiftKey, LiftPadKey);

        RestartButton = Ui.Element(RepairControls, "GameRestart", new Vector2(0.5f, 0f), new Vector2(-250f, 75f), new Vector2(190f, 190f), new Vector2(0.5f, 0f));
        RestartButton.Tag = ButtonRestartGameHoldDown.ButtonTag;
        var restartImage = Ui.Image(RestartButton, RestartRed, ImageShape.Circle);
        RestartButton.GetComponent<RectTransform>()!.RaycastTarget = true;
        var glyph = Ui.Stretch(RestartButton, "Glyph");
        Ui.Text(glyph, "\u21BB", 100f, Color.White);
        _animRestart = RestartButton.AddComponent(new Animator());
        views.AddComponent(new TriggerScaleView { animator = _animRestart, target = RestartButton.Transform });
        var caption = Ui.Element(RestartButton, "Caption", new Vector2(0.5f, 0f), new Vector2(0f, -10f), new Vector2(360f, 60f), new Vector2(0.5f, 1f));
        Ui.Text(caption, "HOLD", 42f, Color.White);

        var slider = Ui.Element(RestartButton, "SliderRestart", new Vector2(0.5f, 1f), new Vector2(0f, 20f), new Vector2(200f, 26f), new Vector2(0.5f, 0f));
        Ui.Image(slider, new Color(0f, 0f, 0f, 0.3f), ImageShape.Rounded, 13f);
        var fill = Ui.Stretch(slider, "Fill");
        var fillImage = Ui.Image(fill, Color.FromBytes(255, 214, 64), ImageShape.Rounded, 13f);
        var sliderComponent = slider.AddComponent(new UISlider { MinValue = 0f, MaxValue = ButtonRestartGameHoldDown.HoldTimeTarget, FillRect = fill.GetComponent<RectTransform>() });
        sliderComponent.Value = 0f;
        RestartHold = RestartButton.AddComponent(new ButtonRestartGameHoldDown { sliderRestart = sliderComponent, sliderRestartImg = fillImage });
        _ = restartImage;

        // the repair offers: for a damaged ball and, after destruction, to revive it
        // the damage-repair offer belongs to repair mode's controls, so it shows only while the ball is lifted;
        // the revive offer shows in the run itself, after a destruction
        var offerHeight = RepairOfferHeight - RepairPanelBottom;
        RepairCoins = OfferButton(RepairControls, "RepairCoins", new Vector2(0.5f, 0f), new Vector2(-170f, offerHeight), "coin", Gold.RepairPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.FromBytes(60, 150, 80, 235), Menu.GamePlayerRepairCoins);
        RepairAds = OfferButton(RepairControls, "RepairAds", new Vector2(0.5f, 0f), new Vector2(170f, offerHeight), "", "AD", Color.FromBytes(70, 110, 220, 235));
        RepairCoinsDestroy = OfferButton(canvas, "RepairCoinsDestroy", OfferAnchor, new Vector2(-170f, 0f), "coin", Gold.RepairPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.FromBytes(60, 150, 80, 235), Menu.GamePlayerRepairDestroyCoins);
        RepairAdsDestroy = OfferButton(canvas, "RepairAdsDestroy", OfferAnchor, new Vector2(170f, 0f), "", "AD", Color.FromBytes(70, 110, 220, 235));
        // what happened and every way on, above the revive offers, while they show
        GameOverCard = GameOverContent.BuildCard(canvas, RepairCoinsDestroy, out _gameOverAdKeys);
        RepairCoins.SetActive(false);
        RepairAds.SetActive(false);
        _animRepairCoins = views.AddComponent(new Animator());
        _animRepairAds = scene.CreateObject("RepairAdsLook", canvas).AddComponent(new Animator());
        views.AddComponent(new TriggerScaleView { animator = _animRepairCoins, target = RepairCoins.Transform });
        views.AddComponent(new TriggerScaleView { animator = _animRepairAds, target = RepairAds.Transform });
    }

    private void BuildLights()
    {
        var scene = Scene;
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(52f, -28f, 0f);
        sun.AddComponent(new Light { Color = Color.FromBytes(255, 246, 228), Intensity = 0.95f });

        var fill = scene.CreateObject("FillLight");
        // Yaw 150 against the sun's -28 is 178 degrees apart, so this weaker light fills the side
        // the sun leaves dark.
        fill.Transform.EulerAngles = new Vector3(35f, 150f, 0f);
        fill.AddComponent(new Light { Color = Color.FromBytes(190, 214, 255), Intensity = 0.35f });

        // brightens the lifted ball in repair mode; dark while the run goes on
        var repair = scene.CreateObject("DirectionalLight3");
        repair.Transform.EulerAngles = new Vector3(10f, 0f, 0f);
        // An intensity of 0 adds no light; CreateMapMovePlayer receives this light as
        // directionalLight3.
        RepairLight = repair.AddComponent(new Light { Color = Color.FromBytes(255, 240, 220), Intensity = 0f });
    }

    /// <summary>
    /// Carries the cooldown overlay from BuildShieldButton to BuildWalletAndShield, where the
    /// Shield component is created.
    /// </summary>
    private UIImage _shieldDelayImage = null!;

    private void BuildShieldButton()
    {
        var canvas = Context.Canvas;
        // the shield button, bottom left, with its cooldown overlay and the time left above it
        ShieldButton = Ui.Element(canvas, "ShieldButton", new Vector2(0f, 0f), new Vector2(60f, 130f), new Vector2(190f, 190f), new Vector2(0f, 0f));
        var buttonImage = Ui.Image(ShieldButton, Color.FromBytes(40, 120, 220, 230), ImageShape.Circle);
        // the icon in the upper part, the price with its coin below it: they do not touch
        var shieldIcon = Ui.Element(ShieldButton, "ShieldIcon", new Vector2(0.5f, 0.63f), Vector2.Zero, new Vector2(84f, 84f), new Vector2(0.5f, 0.5f));
        Ui.Image(shieldIcon, Color.White, ImageShape.Rectangle).Icon = "shield";
        var price = Ui.Element(ShieldButton, "ShieldPrice", new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(150f, 46f), new Vector2(0.5f, 0.5f));
        Ui.Image(Ui.Element(price, "Coin", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(40f, 40f), new Vector2(0f, 0.5f)), Color.White, ImageShape.Circle).Icon = "coin";
        Ui.Text(Ui.Element(price, "Digits", new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(84f, 46f), new Vector2(1f, 0.5f)),
            Gold.ShieldPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 36f, Color.White, TextAlign.Left).Shadow = false;
        var delay = Ui.Stretch(ShieldButton, "ShieldDelay");
        _shieldDelayImage = Ui.Image(delay, new Color(0f, 0f, 0f, 0.45f), ImageShape.Circle);
        _shieldDelayImage.FillMethod = FillMethod.Radial360;
        delay.SetActive(false);
        var shieldButton = Ui.Button(ShieldButton, buttonImage, MenuButton.ShieldActivate);
        shieldButton.Shortcut = Key.E;
        shieldButton.PadShortcut = Key.PadX;

    }

    private void BuildWalletAndShield()
    {
        var scene = Scene;
        var canvas = Context.Canvas;

        // coins, top left, over the menus too
        var coinCanvas = Ui.Canvas(scene, "CoinCanvas", MenuContent.CoinCanvasSortOrder);
        var panel = Ui.Element(coinCanvas, "GoldPanel", new Vector2(0f, 1f), new Vector2(30f, -60f), new Vector2(330f, 110f));
        Ui.Image(panel, new Color(0f, 0f, 0f, 0.22f), ImageShape.Rounded, 55f);
        var panelAnimator = panel.AddComponent(new Animator());
        GoldPanelAnimator = panelAnimator;
        panel.AddComponent(new ShakeView { animator = panelAnimator, trigger = Shield.ShakeMoney });
        var icon = Ui.Element(panel, "GoldIcon", new Vector2(0f, 0.5f), new Vector2(15f, 0f), new Vector2(84f, 84f), new Vector2(0f, 0.5f));
        Ui.Image(icon, Color.White, ImageShape.Circle).Icon = "coin";
        var goldTextObj = Ui.Element(panel, "GameGoldText", new Vector2(0f, 0.5f), new Vector2(115f, 0f), new Vector2(240f, 100f), new Vector2(0f, 0.5f));
        GoldText = Ui.Text(goldTextObj, "0", 64f, Color.White, TextAlign.Left);
        var popup = Ui.Element(canvas, "QuaMoneyAdd", new Vector2(0f, 1f), new Vector2(150f, -180f), new Vector2(240f, 90f), new Vector2(0f, 1f));
        GoldPopupText = Ui.Text(popup, "+0", 60f, Color.FromBytes(255, 214, 64), TextAlign.Left);
        var popupAnimator = popup.AddComponent(new Animator());
        popup.AddComponent(new PopupView { animator = popupAnimator, text = GoldPopupText, trigger = Gold.ScaleDigits });
        popup.SetActive(false);
        Gold = scene.CreateObject("Gold").AddComponent(new Gold
        {
            gameGoldText = GoldText,
            quaMoneyAdd = popup,
            quaMoneyAddText = GoldPopupText,
            addMoneyScale = popupAnimator,
        });

        var timeObj = Ui.Element(RunHud, "GameShieldTime", new Vector2(0f, 0f), new Vector2(155f, 360f), new Vector2(200f, 100f));
        ShieldTimeText = Ui.Text(timeObj, "0", 72f, Color.FromBytes(120, 210, 255));
        var timeAnimator = timeObj.AddComponent(new Animator());
        var timeShown = Ui.Stretch(canvas, "ShieldTimeView");
        timeShown.AddComponent(new BoolScaleView { animator = timeAnimator, parameter = Shield.ShieldStart, target = timeObj.Transform, pulse = 0.04f });

        // the bubble around the ball while the shield is on
        ShieldBubble = scene.CreateObject("ShieldBubble");
        var bubbleMesh = new MeshBuilder();
        bubbleMesh.Sphere(Vector3.Zero, 0.5f, 16, 28, Color.White);
        ShieldBubble.AddComponent(new MeshRenderer
        {
            Mesh = bubbleMesh.ToMesh("ShieldBubble"),
            Materials = [new Material("shield", new Color(0.6f, 0.92f, 1f, 0.3f)) { Unlit = true }],
        });
        var bubbleAnimator = scene.CreateObject("ShieldLook").AddComponent(new Animator());
        scene.CreateObject("ShieldBubbleView").AddComponent(new ShieldBubbleFollow { ball = Context.Ball.Transform, bubble = ShieldBubble.Transform });
        scene.CreateObject("ShieldBubbleScale").AddComponent(new BoolScaleView
        {
            animator = bubbleAnimator, parameter = Shield.ShieldStart, target = ShieldBubble.Transform, fullScale = 0.68f, pulse = 0.03f,
        });

        Shield = scene.CreateObject("Shield").AddComponent(new Shield
        {
            gameShieldTime = ShieldTimeText,
            animShield = bubbleAnimator,
            animShieldTime = timeAnimator,
            shieldDelay = _shieldDelayImage,
            goldPanel = panelAnimator,
        });
    }

    private void BuildHud()
    {
        var canvas = Ui.Canvas(Scene, "Canvas");
        Context.Canvas = canvas;

        // what only a run shows (distance, the shield's countdown): hidden while a menu is up
        RunHud = Ui.Stretch(canvas, "RunHud");
        canvas.AddComponent(new HiddenInMenusView { target = RunHud });
        GamePlayBackground = Ui.Stretch(RunHud, "GamePlayBackground");
        GamePlayBackground.SetActive(false);
        var hud = GamePlayBackground;
        // a soft backing keeps the score readable over white clouds
        var backing = Ui.Element(hud, "DistanceBacking", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(330f, 130f));
        Ui.Image(backing, new Color(0.1f, 0.2f, 0.35f, 0.25f), ImageShape.Rounded, 65f);
        var distance = Ui.Element(hud, "GameDistanceText", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(700f, 150f));
        DistanceText = Ui.Text(distance, "0.0", 120f, Color.White);

        var label = Ui.Element(hud, "LeftUntilMaxDistance", new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(500f, 90f));
        LeftUntilMaxText = Ui.Text(label, "0", 64f, Distance.BehindColor);

        // the controls of a run, the speed selector among them, show only while a run is on
        InGameControls = Ui.Stretch(canvas, "Repair");
        canvas = InGameControls;
        var speed = Scene.CreateObject("SpeedSelector", canvas);
        var speedComponent = new Speed();
        // widgets stacked up the right edge, level 1 at the bottom
        for (int level = 1; level <= 5; level++)
        {
            var widget = Ui.Element(canvas, "Speed" + level, new Vector2(1f, 0f),
                new Vector2(-110f, 170f + (level - 1) * 150f), new Vector2(120f, 120f), new Vector2(0.5f, 0.5f));
            var image = Ui.Image(widget, new Color(1f, 1f, 1f, 0.55f), ImageShape.Circle);
            var textObj = Ui.Stretch(widget, "Label");
            var text = Ui.Text(textObj, level.ToString(System.Globalization.CultureInfo.InvariantCulture), 64f, Color.FromBytes(40, 52, 70));
            text.Shadow = false;
            var animator = widget.AddComponent(new Animator());
            // the selector starts switched on at level 2
            animator.SetInteger(Speed.ActiveAnim, level == 2 ? Speed.StateOnChosen : Speed.StateOn);
            widget.AddComponent(new SpeedWidgetView { animator = animator, background = image, label = text });
            int chosen = level;
            Ui.Button(widget, image, () =>
            {
                switch (chosen)
                {
                    case 1: speedComponent.Speed1(); break;
                    case 2: speedComponent.Speed2(); break;
                    case 3: speedComponent.Speed3(); break;
                    case 4: speedComponent.Speed4(); break;
                    default: speedComponent.Speed5(); break;
                }
            });
            SpeedWidgets[level - 1] = animator;
            SpeedWidgetObjects[level - 1] = widget;
        }
        speedComponent.speed1 = SpeedWidgets[0];
        speedComponent.speed2 = SpeedWidgets[1];
        speedComponent.speed3 = SpeedWidgets[2];
        speedComponent.speed4 = SpeedWidgets[3];
        speedComponent.speed5 = SpeedWidgets[4];
        Speed = speed.AddComponent(speedComponent);
    }
}
