using Events;

// The in-game buttons that go through the menu's checks.
public partial class MenuButton
{
    /// <summary>The lift and set-down buttons; ignored while a hold-to-restart is under way.</summary>
    public static void PlayerRepairButton()
    {
        if (ButtonRestartGameHoldDown.HoldTime == 0f) Event.StartEvRepairButton();
    }

    /// <summary>The shield button: buy a shield; the press does not count towards a double tap.</summary>
    public static void ShieldActivate()
    {
        Event.StartEvShieldOnCost();
        PlayerRepairMove.Clicked = 0;
    }
}
