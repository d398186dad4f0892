// The run-state values that many components read. Each stays a class-wide value of the class that owns it;
// the owning component (in its own file) decides when it changes.

public partial class MenuButton
{
    /// <summary>A menu is shown and the run is paused. The menu's creation step sets it.</summary>
    public static bool MenuActive;
    /// <summary>The offer to repair a damaged ball is showing.</summary>
    public static bool PlayerDamage;

    internal static void ResetRunState()
    {
        MenuActive = false;
        PlayerDamage = false;
    }
}

public partial class RayFromPlayer
{
    /// <summary>The ball is destroyed.</summary>
    public static bool PlayerDestroyed;

    internal static void ResetRunState() => PlayerDestroyed = false;
}

public partial class CreatePlayer
{
    /// <summary>The ball's mesh and tables are built.</summary>
    public static bool PlayerReady { get; private set; }

    internal static void ResetRunState() => PlayerReady = false;
}

public partial class PlayerRepairMove
{
    public static bool PlayerRepairActive;
    public static bool PlayerRepairButtonClick;
    public static bool PlayerRepairButtonClickOff;
    public static bool GameRestartActive;
    public static bool PlayerRepairOn;
    public static bool RotationUsed;
    public static byte Clicked;
    public static float TimeDT;
    public static float PlayerRepairStartDistance;
    public static System.Numerics.Vector3 PosPlayerRepairStart;

    internal static void ResetRunState()
    {
        PlayerRepairActive = false;
        PlayerRepairButtonClick = false;
        PlayerRepairButtonClickOff = false;
        GameRestartActive = false;
        PlayerRepairOn = false;
        RotationUsed = false;
        Clicked = 0;
        TimeDT = 0f;
        PlayerRepairStartDistance = 0f;
        PosPlayerRepairStart = default;
    }
}

public partial class ButtonRestartGameHoldDown
{
    public static float HoldTime;
    public static bool RestartGameHold;
    public static bool GameHoldBack;
    public static float TimeHoldDT;

    internal static void ResetRunState()
    {
        HoldTime = 0f;
        RestartGameHold = false;
        GameHoldBack = false;
        TimeHoldDT = 0f;
    }
}

public partial class Shield
{
    public static bool ShieldActive;

    internal static void ResetRunState() => ShieldActive = false;
}

public partial class ShopMoney
{
    public static float Timer;
    public static float TimerAdvLose;
    // written by advertising callbacks that may arrive on another thread
    private static int _advRewardedLoaded;
    private static int _advInterstitialLoaded;

    public static bool AdvRewardedLoaded
    {
        get => Volatile.Read(ref _advRewardedLoaded) != 0;
        set => Volatile.Write(ref _advRewardedLoaded, value ? 1 : 0);
    }

    public static bool AdvInterstitialLoaded
    {
        get => Volatile.Read(ref _advInterstitialLoaded) != 0;
        set => Volatile.Write(ref _advInterstitialLoaded, value ? 1 : 0);
    }

    internal static void ResetRunState()
    {
        Timer = 0f;
        TimerAdvLose = 0f;
        AdvRewardedLoaded = false;
        AdvInterstitialLoaded = false;
    }
}
