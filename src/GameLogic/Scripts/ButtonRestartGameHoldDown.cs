using GameLogic;
using Events;

/// <summary>
/// The restart button of repair mode: holding it fills a bar, letting go early runs it back, holding on past
/// 0.6 starts the run over with a whole ball.
/// </summary>
public class ButtonRestartGameHoldDown : Component
{
    // run state that other components read
    /// <summary>Hold-to-restart progress, eased from 0 (idle) to HoldTimeTarget, in slider units, not seconds; written by ButtonRestartGameHoldDown.</summary>
    public static float HoldTime;
    /// <summary>The restart button is held; plain flag written by ButtonRestartGameHoldDown.</summary>
    public static bool RestartGameHold;
    /// <summary>The progress runs back after an early release; plain flag written by ButtonRestartGameHoldDown.</summary>
    public static bool GameHoldBack;
    /// <summary>Change of HoldTime this frame (slider units); written by ButtonRestartGameHoldDown, read by the repair camera.</summary>
    public static float TimeHoldDT;

    internal static void ResetClassWide()
    {
        HoldTime = 0f;
        RestartGameHold = false;
        GameHoldBack = false;
        TimeHoldDT = 0f;
    }

    public const float HoldTimeTarget = 0.6f;
    /// <summary>Only a press on an object with this tag is a press of the restart button.</summary>
    public const string ButtonTag = "ButtonRestart";

    public UISlider sliderRestart = null!;
    public UIImage sliderRestartImg = null!;

    /// <summary>Keys that hold the button as a pressed pointer does (keyboard, gamepad).</summary>
    public const Key HoldKey = Key.R, PadHoldKey = Key.PadLeftShoulder;
    private bool _heldByKey;

    protected override void Create()
    {
        sliderRestartImg.Object.SetActive(false);
        Object.GetComponent<RectTransform>()!.PointerDown += OnPointerDown;
    }

    public void OnPointerDown()
    {
        if (Object.Tag != ButtonTag || PlayerRepairMove.PlayerRepairButtonClickOff) return;
        sliderRestartImg.Object.SetActive(true);
        GameSound.Play(Cue.RestartFill);
        RestartGameHold = true;
        GameHoldBack = false;
    }

    protected override void Update()
    {
        float dt = DeltaTime;
        var input = Scene.Input;
        if (!RestartGameHold && !input.TextEntryActive && (input.GetKeyDown(HoldKey) || input.GetKeyDown(PadHoldKey)))
        {
            OnPointerDown();
            _heldByKey = RestartGameHold;
        }
        bool released = _heldByKey ? !input.GetKey(HoldKey) && !input.GetKey(PadHoldKey) : input.PointerUp;
        if (GameHoldBack)
        {
            TimeHoldDT = dt * (HoldTime + 0.08f) * 3f;
            HoldTime -= TimeHoldDT;
            sliderRestart.Value = HoldTime;
            if (HoldTime <= 0f)
            {
                GameHoldBack = false;
                sliderRestartImg.Object.SetActive(false);
                HoldTime = 0f;
                sliderRestart.Value = 0f;
            }
        }
        if (RestartGameHold && released)
        {
            _heldByKey = false;
            PlayerRepairMove.Clicked = 0;
            RestartGameHold = false;
            if (HoldTime > 0f) GameHoldBack = true;
        }
        if (RestartGameHold)
        {
            TimeHoldDT = dt * (0.67f - HoldTime) * 3f;
            HoldTime += TimeHoldDT;
            sliderRestart.Value = HoldTime;
        }
        if (RestartGameHold && HoldTime > HoldTimeTarget)
        {
            RunSeed.BeginRun(Scene);
            PlayerRepairMove.GameRestartActive = true;
            PlayerRepairMove.RestartPosPlayer();
            CreatePlayer.GamePlayerRestart();
            Distance.UpdateMaxDistance();
            Event.StartEvRepairButton();
            Event.StartEvDistanceRestart();
            GameSound.Play(Cue.RestartDone);
            MenuButton.AchieveDistanceActivate();
            RestartGameHold = false;
            _heldByKey = false;
            sliderRestartImg.Object.SetActive(false);
            HoldTime = 0f;
            sliderRestart.Value = 0f;
            Analytics.GameAnalytics.RestartEvent();
        }
    }
}
