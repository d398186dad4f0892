using System.Globalization;
using Events;

/// <summary>
/// The settings panel: the vibration switch and strength (and the game's one way to vibrate), the banner-removed
/// flag, the anti-aliasing choice, the hidden frame-rate display, the feedback form and the version label.
/// </summary>
public class MenuSettings : Component
{
    /// <summary>Taps on the version label that reveal the frame-rate display.</summary>
    public const byte FpsClicksToShow = 15;
    /// <summary>Longest feedback message sent, in UTF-16 units.</summary>
    public const int FeedBackMaxLength = 104;
    public const byte SliderMin = 1, SliderMax = 20;
    /// <summary>Vibration length for a slider value outside 1–20, milliseconds.</summary>
    public const byte VibValueFallback = 11;
    /// <summary>The slider background's alpha while vibration is off (100/255).</summary>
    public const float SliderOffAlpha = 0.39215687f;

    // the defaults of a first start, until the save file hands over its values
    private const bool DefaultVibStatus = true;
    private const byte DefaultVibValueSlider = 4;

    /// <summary>The slider's numbers as the label shows them, made once.</summary>
    private static readonly string[] SliderTexts = MakeSliderTexts();

    /// <summary>Vibration on; flipped by the switch, set by LoadSave.</summary>
    public static bool VibStatus { get; private set; } = DefaultVibStatus;
    /// <summary>Slider position, 1–20; set by the slider and by LoadSave.</summary>
    public static byte VibValueSlider { get; private set; } = DefaultVibValueSlider;
    /// <summary>Base vibration length in milliseconds, VibEnumVal of the slider.</summary>
    public static byte VibValue { get; private set; } = VibEnumVal(DefaultVibValueSlider);
    /// <summary>The advertising banner has been removed; the menu sets it, the menu and the advertising read it.</summary>
    public static bool RemoveAdsBanner;
    /// <summary>Taps counted towards revealing the frame-rate display (wrapping); the settings exit sets it to 0.</summary>
    public static byte QuaFpsClickOn { get; set; }
    /// <summary>Values have just been loaded and the widgets still need them; the widgets take them on the next frame.</summary>
    private static bool _firstLoad = true;
    /// <summary>The frame-rate display is shown.</summary>
    private static bool _fpsStatus;
    /// <summary>The platform's vibrator, feedback sender and log, taken once at creation; none before it.</summary>
    private static PlatformHandles? _platform;

    public UIText gameVersion = null!;
    public SceneObject vibrationToggleOn = null!;
    public SceneObject vibrationToggleOff = null!;
    public UISlider sliderVibration = null!;
    public UIImage sliderBackground = null!;
    public SceneObject sliderFillArea = null!;
    public SceneObject sliderHandleSlideArea = null!;
    public UIText vibrationText = null!;
    public SceneObject vibrationTextObj = null!;
    public SceneObject fpsPanel = null!;
    public SceneObject fpsSettingsImg = null!;
    public SceneObject feedBackInput = null!;
    public UIInputField feedBackText = null!;
    public SceneObject versionPanel = null!;
    public UIText antiAliasingText = null!;

    internal static void ResetClassWide()
    {
        VibStatus = DefaultVibStatus;
        VibValueSlider = DefaultVibValueSlider;
        VibValue = VibEnumVal(DefaultVibValueSlider);
        RemoveAdsBanner = false;
        QuaFpsClickOn = 0;
        _firstLoad = true;
        _fpsStatus = false;
        _platform = null;
    }

    /// <summary>The saved settings, handed over by the save file at start-up.</summary>
    public static void LoadSave(bool vs, byte vv, bool removeBanner)
    {
        VibStatus = vs;
        VibValueSlider = vv;
        VibValue = VibEnumVal(vv);
        RemoveAdsBanner = removeBanner;
        _firstLoad = true;
        Event.StartEvBannerCheckOff();
    }

    /// <summary>Vibration length in milliseconds for a slider value: 1, 3, 5 … 39 for 1 … 20, else 11.</summary>
    public static byte VibEnumVal(int sliderValue) =>
        sliderValue is >= SliderMin and <= SliderMax ? (byte)(2 * sliderValue - 1) : VibValueFallback;

    /// <summary>Vibrates for the given milliseconds when vibration is on.</summary>
    public static void CheckStatusVibration(long time)
    {
        if (VibStatus) Vibrate(time);
    }

    /// <summary>Vibrates for the given milliseconds through the platform's vibrator, if there is one.</summary>
    public static void Vibrate(long time)
    {
        var platform = _platform;
        if (platform?.Vibrator == null) return;
        try { platform.Vibrator.Vibrate(time); }
        catch (Exception e) { platform.Log?.Debug("vibration failed: " + e.Message); }
    }

    protected override void Create()
    {
        feedBackInput.SetActive(false);
        versionPanel.SetActive(true);
        gameVersion.Text = "v" + Scene.App.Version;
        _fpsStatus = false;
        FpsSwitch();
        var app = Scene.App;
        antiAliasingText.Text = GameLogic.GraphicsSettings.Label(app.AntiAliasing);
        _platform = new PlatformHandles { Vibrator = app.Vibrator, Feedback = app.Feedback, Log = app.Log };
        if (app.Vibrator == null) app.Log.Debug("no vibrator: vibration stays silent");
    }

    protected override void Update()
    {
        if (!_firstLoad) return;
        vibrationText.Text = SliderText(VibValueSlider);
        // this may fire VibrationForce, which stays silent while the load is still being taken in
        sliderVibration.Value = VibValueSlider;
        _firstLoad = false;
        VibrationSwitch();
    }

    private void VibrationSwitch()
    {
        if (VibStatus)
        {
            sliderVibration.Value = VibValueSlider;
            vibrationToggleOn.SetActive(true);
            vibrationToggleOff.SetActive(false);
            sliderBackground.Color = new Color(1f, 1f, 1f, 1f);
            sliderFillArea.SetActive(true);
            sliderHandleSlideArea.SetActive(true);
            vibrationTextObj.SetActive(true);
        }
        else
        {
            vibrationToggleOn.SetActive(false);
            vibrationToggleOff.SetActive(true);
            sliderBackground.Color = new Color(1f, 1f, 1f, SliderOffAlpha);
            sliderFillArea.SetActive(false);
            sliderHandleSlideArea.SetActive(false);
            vibrationTextObj.SetActive(false);
        }
    }

    /// <summary>The vibration switch: turning it on buzzes five lengths, turning it off buzzes nothing.</summary>
    public void ClickVibration()
    {
        VibStatus = !VibStatus;
        VibrationSwitch();
        CheckStatusVibration(VibValue * 5L);
    }

    /// <summary>The slider moved: take its whole value and let the player feel the new strength.</summary>
    public void VibrationForce()
    {
        if (!vibrationToggleOn.ActiveSelf) return;
        int s = (int)sliderVibration.Value;
        VibValue = VibEnumVal(s);
        VibValueSlider = (byte)Math.Clamp(s, 0, 255);
        vibrationText.Text = SliderText(s);
        if (!_firstLoad) Vibrate(VibValue * 2L);
    }

    /// <summary>The anti-aliasing button: the next choice, kept at once; the host applies it on its next frame.</summary>
    public void ClickAntiAliasing()
    {
        var app = Scene.App;
        app.AntiAliasing = GameLogic.GraphicsSettings.Next(app.AntiAliasing);
        antiAliasingText.Text = GameLogic.GraphicsSettings.Label(app.AntiAliasing);
        GameLogic.GraphicsSettings.Write(app);
    }

    /// <summary>The hidden tap target: the fifteenth tap shows the frame-rate display.</summary>
    public void Click10FpsOn()
    {
        QuaFpsClickOn = unchecked((byte)(QuaFpsClickOn + 1));
        if (QuaFpsClickOn != FpsClicksToShow) return;
        _fpsStatus = true;
        FpsSwitch();
    }

    /// <summary>A tap on the frame-rate display hides it and starts the count again.</summary>
    public void ClickFps()
    {
        _fpsStatus = false;
        QuaFpsClickOn = 0;
        FpsSwitch();
    }

    private void FpsSwitch()
    {
        fpsPanel.SetActive(_fpsStatus);
        fpsSettingsImg.SetActive(_fpsStatus);
    }

    public void FeedBackPanelShow()
    {
        feedBackInput.SetActive(true);
        versionPanel.SetActive(false);
    }

    /// <summary>Sends the message in the form when it has 1 to 104 characters, as one line; otherwise leaves it be.</summary>
    public void FeedBackSend()
    {
        string m = feedBackText.Text;
        if (m.Length < 1 || m.Length > FeedBackMaxLength) return;
        m = m.Replace(Environment.NewLine, " ");
        SendFeedBack(m);
        Analytics.GameAnalytics.FeedBackEvent(m);
        feedBackText.Text = "";
    }

    // Besides the analytics event, the message goes to the platform's feedback sender, so it is kept even
    // while analytics is off.
    private static void SendFeedBack(string message)
    {
        var platform = _platform;
        if (platform?.Feedback == null) return;
        try { platform.Feedback.Send(message); }
        catch (Exception e) { platform.Log?.Debug("feedback not sent: " + e.Message); }
    }

    private sealed class PlatformHandles
    {
        public IVibrator? Vibrator;
        public IFeedbackSender? Feedback;
        public ILog? Log;
    }

    private static string SliderText(int value) =>
        (uint)value < (uint)SliderTexts.Length ? SliderTexts[value] : value.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeSliderTexts()
    {
        var texts = new string[SliderMax + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
