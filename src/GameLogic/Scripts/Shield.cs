using GameLogic;
using System.Globalization;
using Events;

/// <summary>The timed shield: ten seconds a pickup or a purchase, shown as a countdown.</summary>
public class Shield : Component
{
    // run state that other components read; ResetClassWide puts it back with the rest
    /// <summary>The shield is on; plain flag written by Shield (ShieldOn, ShieldOff).</summary>
    public static bool ShieldActive;

    /// <summary>Remaining time is held as plain + mask − this.</summary>
    public const float ShieldMaskOffset = 613f;

    public static readonly int ShieldStart = Animator.StringToHash("shield_start");
    public static readonly int ShakeMoney = Animator.StringToHash("ShakeMoney");

    public UIText gameShieldTime = null!;
    public Animator animShield = null!;
    public Animator animShieldTime = null!;
    public UIImage shieldDelay = null!;
    public Animator goldPanel = null!;

    /// <summary>Shield seconds left, masked (plain + _randomUshort - ShieldMaskOffset); written by ShieldOn, ShieldAddTime and Update.</summary>
    private static float _shieldTime;
    /// <summary>The shield's own mask, drawn in [1000, 30000) each time the shield goes on; 0 before.</summary>
    private static ushort _randomUshort;
    /// <summary>The scene's random source, taken by the creation step; draws the shield mask.</summary>
    private static RandomSource? _random;

    private int _shieldTimeLast;
    private float _buttonOffTimer;

    internal static void ResetClassWide()
    {
        ShieldActive = false;
        _shieldTime = 0f;
        _randomUshort = 0;
        _random = null;
    }

    /// <summary>Plain seconds left.</summary>
    public static float ShieldTimeLeft => _shieldTime - _randomUshort + ShieldMaskOffset;
    internal float ButtonOffTimer => _buttonOffTimer;

    protected override void Create()
    {
        _random = Scene.Random;
        Event.EvShieldOn += ShieldOn;
        Event.EvShieldOnCost += ShieldOnCost;
    }

    public void ShieldOn()
    {
        GameSound.Play(Cue.ShieldOn);
        if (ShieldActive)
        {
            ShieldAddTime();
            return;
        }
        ShieldActive = true;
        _randomUshort = (ushort)(_random ?? Scene.Random).Range(1000, 30000);
        _shieldTime = 10f + _randomUshort - ShieldMaskOffset;
        animShield.SetBool(ShieldStart, true);
        animShieldTime.SetBool(ShieldStart, true);
    }

    /// <summary>
    /// The mask is purely additive, so ten added to the stored value is ten plain seconds.
    /// </summary>
    internal static void ShieldAddTime() => _shieldTime += 10f;

    public void ShieldOnCost()
    {
        if (_buttonOffTimer > 0f) return;
        if (Gold.Coins < Gold.ShieldPrice)
        {
            goldPanel.SetTrigger(ShakeMoney);
            return;
        }
        ShieldOn();
        ButtonOff();
        Gold.ShieldCost();
        Analytics.GameAnalytics.ShieldEvent();
    }

    protected override void Update()
    {
        float dt = DeltaTime;
        if (!MenuButton.MenuActive && ShieldActive)
        {
            if (ShieldTimeLeft - dt > 0f)
            {
                _shieldTime -= dt;
                // Mask and offset are whole numbers, so the masked value passes an integer when
                // the plain seconds do, and the text is rebuilt about once a second.
                int whole = (int)_shieldTime;
                if (whole != _shieldTimeLast)
                {
                    _shieldTimeLast = whole;
                    ChangeTimeText();
                }
            }
            else ShieldOff();
        }
        // Outside the menu check, so the cooldown runs on while an open menu holds the shield's
        // countdown.
        if (_buttonOffTimer - dt > 0f)
        {
            ShieldDelayAnim();
            _buttonOffTimer -= dt;
        }
        else if (_buttonOffTimer > 0f)
        {
            _buttonOffTimer = 0f;
            ButtonOn();
        }
    }

    private void ChangeTimeText() =>
        gameShieldTime.Text = string.Format(CultureInfo.InvariantCulture, "{0,0:0}", ShieldTimeLeft);

    private void ShieldOff()
    {
        ShieldActive = false;
        GameSound.Play(Cue.ShieldOff);
        _shieldTime = 0f + _randomUshort - ShieldMaskOffset;
        animShield.SetBool(ShieldStart, false);
        animShieldTime.SetBool(ShieldStart, false);
        ChangeTimeText();
    }

    private void ButtonOff()
    {
        _buttonOffTimer = 1f;
        shieldDelay.Object.SetActive(true);
    }

    private void ButtonOn() => shieldDelay.Object.SetActive(false);

    /// <summary>
    /// The cooldown starts at 1, so the seconds left serve directly as the fill fraction.
    /// </summary>
    private void ShieldDelayAnim() => shieldDelay.FillAmount = _buttonOffTimer;
}
