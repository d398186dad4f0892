using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// The settings panel (hidden until the menu opens it), the frame-rate display on the in-game canvas and the
/// frame-rate counter, with every reference of <see cref="MenuSettings"/> and <see cref="ShowFPS"/>.
/// </summary>
public sealed class SettingsContent
{
    /// <summary>Sits above the in-game canvas and the menus.</summary>
    public const int CanvasSortOrder = 10;

    private static readonly Color Backdrop = new(0.02f, 0.06f, 0.14f, 0.55f);
    /// <summary>
    /// Equal in value to Palette.Faint but a separate constant, so a change to one does not carry
    /// over to the other.
    /// </summary>
    private static readonly Color Row = new(1f, 1f, 1f, 0.12f);
    private static readonly Color SwitchOn = Color.FromBytes(80, 190, 100);
    private static readonly Color SwitchOff = new(0f, 0f, 0f, 0.3f);
    private static readonly Color Ink = Color.FromBytes(40, 52, 70);

    /// <summary>
    /// Keeps outside code to Build, since the properties marked null! hold nothing until BuildAll
    /// has run.
    /// </summary>
    private SettingsContent() { }

    /// <summary>The panel's root, "PanelSettings".</summary>
    public SceneObject Panel { get; private set; } = null!;
    public MenuSettings Settings { get; private set; } = null!;
    /// <summary>The effects and music rows and the mute key.</summary>
    public SoundSettingsContent Sound { get; private set; } = null!;
    public ShowFPS Fps { get; private set; } = null!;
    /// <summary>The frame-rate display on the in-game canvas.</summary>
    public SceneObject FpsPanel { get; private set; } = null!;
    public UIText FpsText { get; private set; } = null!;
    public UIInputField FeedBackField { get; private set; } = null!;
    public UISlider Slider { get; private set; } = null!;
    /// <summary>The panel's close button; the menu binds its settings exit here.</summary>
    public SceneObject CloseButton { get; private set; } = null!;

    /// <summary>
    /// Reads the panel's own active flag, so there is no second flag to keep in step when Panel is
    /// switched directly.
    /// </summary>
    public bool Shown => Panel.ActiveSelf;

    /// <summary>What the close button does; the menu sets its settings exit here. Unset, the panel just closes.</summary>
    public Action? ExitRequested { get; set; }

    /// <summary>
    /// ExitRequested is looked up at each press, so it may be set after Build. Once set it replaces
    /// Close entirely: its handler has to call Close itself if the resets and the save are wanted.
    /// </summary>
    private void Exit()
    {
        if (ExitRequested != null) ExitRequested();
        else Close();
    }

    /// <summary>Opens the panel.</summary>
    public void Show() => Panel.SetActive(true);

    /// <summary>Closes the panel as the settings exit leaves it: the tap count and the feedback form start over.</summary>
    public void Close()
    {
        // The count is static and outlives the visit; without the reset, taps from one visit would
        // add to those of the next.
        MenuSettings.QuaFpsClickOn = 0;
        // The form and the version label share the bottom of the card (45 to 545 and 240 to 350
        // above its edge), so one is hidden as the other is shown.
        Settings.feedBackInput.SetActive(false);
        Settings.versionPanel.SetActive(true);
        Panel.SetActive(false);
        RequestSave();
    }

    // leaving the settings keeps what was changed in them
    private static void RequestSave() => SaveData.CreateFile();

    /// <summary>
    /// Needs ctx.Canvas to be set already, because the frame-rate display is parented to it. Each
    /// call creates a new canvas, panel and components, so call it once per scene.
    /// </summary>
    public static SettingsContent Build(SceneContext ctx)
    {
        var content = new SettingsContent();
        content.BuildAll(ctx);
        return content;
    }

    private void BuildAll(SceneContext ctx)
    {
        var scene = ctx.Scene;
        var settings = new MenuSettings();

        // the frame-rate display, top right, on this canvas before the panel: above the menus, so it shows and a tap
        // on it hides it in a run and in the menus alike, and under the open panel, whose close button lies there
        var canvas = Ui.Canvas(scene, "SettingsCanvas", CanvasSortOrder);
        FpsPanel = Ui.Element(canvas, "FpsPanel", new Vector2(1f, 1f), new Vector2(-40f, -215f), new Vector2(270f, 90f));
        var fpsBack = Ui.Image(FpsPanel, new Color(0f, 0f, 0f, 0.35f), ImageShape.Rounded, 45f);
        var fpsTextObj = Ui.Stretch(FpsPanel, "GameFpsText");
        FpsText = Ui.Text(fpsTextObj, "", 52f, Palette.Accent);
        Ui.Button(FpsPanel, fpsBack, settings.ClickFps);
        // in a run it sits under the pause button; the menus have no pause button but a title below, so there it
        // takes the pause button's corner
        ctx.Canvas.AddComponent(new MenuPlacementView
        {
            target = FpsPanel.GetComponent<RectTransform>()!,
            inRun = new Vector2(-40f, -215f),
            inMenus = new Vector2(-40f, -70f),
        });

        Panel = Ui.Stretch(canvas, "PanelSettings");
        Ui.Backdrop(Panel, "Backdrop", Backdrop);

        var card = Ui.Element(Panel, "SettingsCard", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 1800f));
        Ui.Image(card, Palette.Card, ImageShape.Rounded, 60f);
        var title = Ui.Element(card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(800f, 120f));
        Ui.Text(title, "SETTINGS", 88f, Color.White);

        CloseButton = Ui.CloseButton(card, "ButtonSettingsExit", Exit);

        BuildVibration(card, settings);
        // the keys and the pad go through the panel, starting at the vibration switch
        Panel.AddComponent(new UINavigationGroup { FirstSelected = card.Find("VibrationToggle") });
        BuildAntiAliasing(card, settings, scene.App);
        AdsContent.BuildConsentRow(card, new Vector2(0f, -730f));
        Sound = SoundSettingsContent.Build(card, -880f);

        var feedBackButton = Ui.Element(card, "ButtonFeedBack", new Vector2(0.5f, 1f), new Vector2(0f, -1180f), new Vector2(600f, 130f), new Vector2(0.5f, 0.5f));
        var feedBackImage = Ui.Image(feedBackButton, Palette.Green, ImageShape.Rounded, 65f);
        Ui.Text(Ui.Stretch(feedBackButton, "Caption"), "FEEDBACK", 56f, Color.White);
        Ui.Button(feedBackButton, feedBackImage, settings.FeedBackPanelShow);

        BuildFeedBack(card, settings);

        // the version label is also the hidden tap target of the frame-rate display
        var version = Ui.Element(card, "VersionPanel", new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(460f, 110f), new Vector2(0.5f, 0f));
        var versionBack = Ui.Image(version, Color.White, ImageShape.Rounded, 55f);
        var versionText = Ui.Text(Ui.Stretch(version, "GameVersion"), "v", 52f, new Color(1f, 1f, 1f, 0.75f));
        versionText.Shadow = false;
        var versionButton = Ui.Button(version, versionBack, settings.Click10FpsOn);
        versionButton.NormalColor = Color.Clear;
        versionButton.PressedColor = new Color(1f, 1f, 1f, 0.15f);

        var fpsMarker = Ui.Element(card, "FpsSettingsImg", new Vector2(1f, 0f), new Vector2(-45f, 260f), new Vector2(150f, 70f), new Vector2(1f, 0f));
        Ui.Image(fpsMarker, Palette.Orange, ImageShape.Rounded, 35f);
        var markerText = Ui.Text(Ui.Stretch(fpsMarker, "Caption"), "FPS", 40f, Color.White);
        markerText.Shadow = false;

        settings.gameVersion = versionText;
        settings.fpsPanel = FpsPanel;
        settings.fpsSettingsImg = fpsMarker;
        settings.versionPanel = version;
        Settings = scene.CreateObject("MenuSettings").AddComponent(settings);
        Fps = scene.CreateObject("FpsCounter").AddComponent(new ShowFPS { gameFpsText = FpsText });

        Panel.SetActive(false);
    }

    private void BuildVibration(SceneObject card, MenuSettings settings)
    {
        var row = Ui.Element(card, "VibrationRow", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(860f, 140f), new Vector2(0.5f, 0.5f));
        Ui.Image(row, Row, ImageShape.Rounded, 70f);
        var label = Ui.Element(row, "Label", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(500f, 100f), new Vector2(0f, 0.5f));
        Ui.Text(label, "VIBRATION", 58f, Color.White, TextAlign.Left);

        // the switch: one face for on, one for off
        var toggle = Ui.Element(row, "VibrationToggle", new Vector2(1f, 0.5f), new Vector2(-25f, 0f), new Vector2(220f, 100f), new Vector2(1f, 0.5f));
        Ui.Button(toggle, null, settings.ClickVibration);
        var on = Ui.Stretch(toggle, "VibrationToggleOn");
        Ui.Image(on, SwitchOn, ImageShape.Rounded, 50f);
        Ui.Image(Ui.Element(on, "Knob", new Vector2(1f, 0.5f), new Vector2(-9f, 0f), new Vector2(82f, 82f)), Color.White, ImageShape.Circle);
        var onText = Ui.Text(Ui.Element(on, "Caption", new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(110f, 80f)), "ON", 42f, Color.White, TextAlign.Left);
        onText.Shadow = false;
        var off = Ui.Stretch(toggle, "VibrationToggleOff");
        Ui.Image(off, SwitchOff, ImageShape.Rounded, 50f);
        Ui.Image(Ui.Element(off, "Knob", new Vector2(0f, 0.5f), new Vector2(9f, 0f), new Vector2(82f, 82f)), new Color(1f, 1f, 1f, 0.85f), ImageShape.Circle);
        var offText = Ui.Text(Ui.Element(off, "Caption", new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(110f, 80f)), "OFF", 42f, new Color(1f, 1f, 1f, 0.8f), TextAlign.Right);
        offText.Shadow = false;

        // the strength: a slider from 1 to 20 and its number
        var strength = Ui.Element(card, "StrengthRow", new Vector2(0.5f, 1f), new Vector2(0f, -410f), new Vector2(860f, 140f), new Vector2(0.5f, 0.5f));
        Ui.Image(strength, Row, ImageShape.Rounded, 70f);
        var sliderObj = Ui.Element(strength, "SliderVibration", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(600f, 34f), new Vector2(0f, 0.5f));
        (Slider, var background) = Ui.Slider(sliderObj, MenuSettings.SliderMin, MenuSettings.SliderMax, 78f, 36f);
        Slider.Value = MenuSettings.VibValueSlider;
        Slider.OnValueChanged += settings.VibrationForce;
        var valueObj = Ui.Element(strength, "VibrationText", new Vector2(1f, 0.5f), new Vector2(-45f, 0f), new Vector2(120f, 100f), new Vector2(1f, 0.5f));
        var valueText = Ui.Text(valueObj, "", 64f, Color.White, TextAlign.Right);

        settings.vibrationToggleOn = on;
        settings.vibrationToggleOff = off;
        settings.sliderVibration = Slider;
        settings.sliderBackground = background;
        settings.sliderFillArea = sliderObj.Find("FillArea")!;
        settings.sliderHandleSlideArea = sliderObj.Find("HandleSlideArea")!;
        settings.vibrationText = valueText;
        settings.vibrationTextObj = valueObj;
    }

    /// <summary>
    /// Static because its results go only into settings; nothing is kept on the content object.
    /// </summary>
    private static void BuildAntiAliasing(SceneObject card, MenuSettings settings, AppServices app)
    {
        // the choice is read here, before the host opens its window, so the first frame already has it
        GraphicsSettings.Load(app);
        var row = Ui.Element(card, "AntiAliasingRow", new Vector2(0.5f, 1f), new Vector2(0f, -570f), new Vector2(860f, 140f), new Vector2(0.5f, 0.5f));
        Ui.Image(row, Row, ImageShape.Rounded, 70f);
        var label = Ui.Element(row, "Label", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(520f, 100f), new Vector2(0f, 0.5f));
        Ui.Text(label, "ANTI-ALIASING", 58f, Color.White, TextAlign.Left);

        // one button that steps through the choices and shows the current one
        var button = Ui.Element(row, "ButtonAntiAliasing", new Vector2(1f, 0.5f), new Vector2(-25f, 0f), new Vector2(220f, 100f), new Vector2(1f, 0.5f));
        var image = Ui.Image(button, Palette.Orange, ImageShape.Rounded, 50f);
        // Reads the choice from app, so the caption is right only because the load above has
        // already run.
        var text = Ui.Text(Ui.Stretch(button, "Caption"), GraphicsSettings.Label(app.AntiAliasing), 48f, Color.White);
        text.Shadow = false;
        Ui.Button(button, image, settings.ClickAntiAliasing);
        // Passed on so that the caption can follow the choice after a click.
        settings.antiAliasingText = text;
    }

    private void BuildFeedBack(SceneObject card, MenuSettings settings)
    {
        var form = Ui.Element(card, "FeedBackInput", new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(860f, 500f), new Vector2(0.5f, 0f));
        var field = Ui.Element(form, "FeedBackText", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(860f, 360f), new Vector2(0.5f, 1f));
        Ui.Image(field, new Color(1f, 1f, 1f, 0.94f), ImageShape.Rounded, 36f);
        var textObj = Ui.Stretch(field, "Text");
        var textRect = textObj.GetComponent<RectTransform>()!;
        textRect.SizeDelta = new Vector2(-70f, -60f);
        textRect.AnchoredPosition = Vector2.Zero;
        var text = Ui.Text(textObj, "", 46f, Ink, TextAlign.Left);
        text.Shadow = false;
        text.Wrap = true;
        text.KeepEndInView = true;
        var placeholder = Ui.Stretch(field, "Placeholder");
        var placeholderText = Ui.Text(placeholder, "Tell us what you think\u2026", 46f, new Color(0.16f, 0.2f, 0.27f, 0.45f));
        placeholderText.Shadow = false;
        // typing stops at what SEND takes
        FeedBackField = field.AddComponent(new UIInputField { TextComponent = text, Placeholder = placeholder, CharacterLimit = MenuSettings.FeedBackMaxLength });

        // beside SEND: how many characters are left to type, and a word when a message went
        var counter = Ui.Element(form, "FeedBackCounter", new Vector2(1f, 0f), new Vector2(0f, 30f), new Vector2(200f, 60f), new Vector2(1f, 0f));
        var counterText = Ui.Text(counter, "", 40f, Color.White, TextAlign.Right);
        counterText.Shadow = false;
        var sent = Ui.Element(form, "FeedBackSent", new Vector2(0f, 0f), new Vector2(0f, 30f), new Vector2(200f, 60f), new Vector2(0f, 0f));
        var sentText = Ui.Text(sent, "", 40f, Palette.Accent, TextAlign.Left);
        sentText.Shadow = false;
        var view = form.AddComponent(new FeedBackCounterView { field = FeedBackField, counter = counterText, sent = sentText });

        var send = Ui.Element(form, "ButtonFeedBackSend", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(420f, 115f), new Vector2(0.5f, 0f));
        var sendImage = Ui.Image(send, Palette.Orange, ImageShape.Rounded, 60f);
        Ui.Text(Ui.Stretch(send, "Caption"), "SEND", 56f, Color.White);
        var field2 = FeedBackField;
        Ui.Button(send, sendImage, () =>
        {
            bool had = field2.Text.Length > 0;
            settings.FeedBackSend();
            if (had && field2.Text.Length == 0) view.Sent();
        });

        settings.feedBackInput = form;
        settings.feedBackText = FeedBackField;
    }
}

/// <summary>The feedback form's counter ("12/104") and, for a few seconds after SEND, its "SENT" word.</summary>
public sealed class FeedBackCounterView : Component
{
    public const string SentWord = "SENT \u2713";
    public const float SentSeconds = 3f;

    private static readonly string[] Counts = MakeCounts();

    public UIInputField field = null!;
    public UIText counter = null!;
    public UIText sent = null!;

    private int _shown = -1;
    private float _sentLeft;

    /// <summary>A message went: say so for a moment.</summary>
    public void Sent()
    {
        _sentLeft = SentSeconds;
        sent.Text = SentWord;
    }

    protected override void Update()
    {
        int length = Math.Min(field.Text.Length, MenuSettings.FeedBackMaxLength);
        if (length != _shown)
        {
            _shown = length;
            counter.Text = Counts[length];
            // typing again ends the word about the last one
            if (length > 0 && _sentLeft > 0f) { _sentLeft = 0f; sent.Text = ""; }
        }
        if (_sentLeft > 0f)
        {
            _sentLeft -= DeltaTime;
            if (_sentLeft <= 0f) sent.Text = "";
        }
        // at the limit the count turns to the accent colour, so a stop in typing explains itself
        counter.Color = length >= MenuSettings.FeedBackMaxLength ? Palette.Accent : Color.White;
    }

    private static string[] MakeCounts()
    {
        var counts = new string[MenuSettings.FeedBackMaxLength + 1];
        for (int i = 0; i < counts.Length; i++)
            counts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + MenuSettings.FeedBackMaxLength.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return counts;
    }
}
