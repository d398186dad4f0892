/*
 * Keeps a selector of five speed levels in step with the level held in
 * CreateMapMovePlayer.SpeedLevel. A button method writes that shared level and calls SpeedChange;
 * the EvSpeed event enters at SpeedChange too, with the level already written. SpeedChange
 * compares it with the level last taken over and repaints upwards or downwards. The off and on
 * events repaint all five widgets without touching the level.
 */
using Events;

/// <summary>The five speed widgets; each shows its state through the animation value "active".</summary>
public class Speed : Component
{
    public Animator speed5 = null!, speed4 = null!, speed3 = null!, speed2 = null!, speed1 = null!;

    public static readonly int ActiveAnim = Animator.StringToHash("active");

    // the widgets' "active" values
    /// <summary>The level just chosen.</summary>
    public const int StateChosen = 1;
    /// <summary>A level the change passed over.</summary>
    public const int StatePassed = 2;
    /// <summary>The selector is switched off.</summary>
    public const int StateOff = 3;
    /// <summary>The selector is switched on: a level not shown.</summary>
    public const int StateOn = 4;
    /// <summary>The selector is switched on: the level shown.</summary>
    public const int StateOnChosen = 5;

    /// <summary>
    /// Starts at 2, so a first change to level 2 repaints nothing.
    /// </summary>
    private byte _speedNow = 2;

    internal byte SpeedNow => _speedNow;

    protected override void Create()
    {
        Event.EvSpeed += SpeedChange;
        Event.EvButtonSpeedOff += ButtonSpeedOff;
        Event.EvButtonSpeedOn += ButtonSpeedOn;
    }

    private Animator Widget(int level) => level switch
    {
        1 => speed1,
        2 => speed2,
        3 => speed3,
        4 => speed4,
        _ => speed5,
    };

    public void Speed1() => SetLevel(1);
    public void Speed2() => SetLevel(2);
    public void Speed3() => SetLevel(3);
    public void Speed4() => SetLevel(4);
    public void Speed5() => SetLevel(5);

    private void SetLevel(byte level)
    {
        CreateMapMovePlayer.SpeedLevel = level;
        SpeedChange();
    }

    public void SpeedChange()
    {
        // Cleared even when the level turns out unchanged.
        PlayerRepairMove.Clicked = 0;
        byte level = CreateMapMovePlayer.SpeedLevel;
        if (_speedNow < level)
        {
            // Stored before the call, since SpeedUp and SpeedDown read their target from this
            // field.
            _speedNow = level;
            SpeedUp();
        }
        else if (level < _speedNow)
        {
            _speedNow = level;
            SpeedDown();
        }
    }

    public void SpeedUp()
    {
        int n = _speedNow;
        if (n < 2 || n > 5) return;
        // Marks every level below the target, not only those crossed: from 2 to 4, widgets 1 to 3
        // get 2, widget 4 gets 1 and widget 5 keeps its value.
        for (int level = 1; level < n; level++) Widget(level).SetInteger(ActiveAnim, StatePassed);
        Widget(n).SetInteger(ActiveAnim, StateChosen);
    }

    public void SpeedDown()
    {
        int n = _speedNow;
        if (n < 1 || n > 4) return;
        // Mirror of SpeedUp: from 4 to 2, widgets 5, 4 and 3 are marked passed and widget 1 is
        // left alone.
        for (int level = 5; level > n; level--) Widget(level).SetInteger(ActiveAnim, StatePassed);
        Widget(n).SetInteger(ActiveAnim, StateChosen);
    }

    public void ButtonSpeedOff()
    {
        // _speedNow survives this, which lets ButtonSpeedOn show the same level again.
        for (int level = 1; level <= 5; level++) Widget(level).SetInteger(ActiveAnim, StateOff);
    }

    public void ButtonSpeedOn()
    {
        int n = _speedNow;
        if (n < 1 || n > 5) return;
        for (int level = 1; level <= 5; level++) Widget(level).SetInteger(ActiveAnim, level == n ? StateOnChosen : StateOn);
    }
}
