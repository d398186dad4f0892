// The run-state values that many components read. Each stays a class-wide value of the class that owns it;
// the owning component (in its own file) decides when it changes.

public partial class MenuButton
{
    /// <summary>A menu is shown and the run is paused. The menu's creation step sets it.</summary>
    /// <remarks>Plain flag; only a menu writes it (the scene has none yet, so it stays false) besides the reset.</remarks>
    public static bool MenuActive;
    /// <summary>The offer to repair a damaged ball is showing.</summary>
    /// <remarks>Plain flag; only the menu's repair offer writes it (not in the scene yet) besides the reset.</remarks>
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
    /// <remarks>Plain flag; set by RayFromPlayer, cleared by CreatePlayer.GamePlayerRestart and CreateMapMovePlayer.ExitPlayerRepair.</remarks>
    public static bool PlayerDestroyed;

    internal static void ResetRunState() => PlayerDestroyed = false;
}

public partial class CreatePlayer
{
    /// <summary>The ball's mesh and tables are built.</summary>
    /// <remarks>Plain flag; set by CreatePlayer once the ball is built, cleared only by the reset.</remarks>
    public static bool PlayerReady { get; private set; }

    internal static void ResetRunState() => PlayerReady = false;
}

public partial class PlayerRepairMove
{
    /// <summary>Repair mode is on, from the start of lifting to the end of lowering; plain flag written by PlayerRepairMove.</summary>
    public static bool PlayerRepairActive;
    /// <summary>The ball is being lifted; plain flag written by PlayerRepairMove, read by the repair camera.</summary>
    public static bool PlayerRepairButtonClick;
    /// <summary>The ball is being lowered; plain flag written by PlayerRepairMove.</summary>
    public static bool PlayerRepairButtonClickOff;
    /// <summary>A hold-to-restart is ending this repair mode; plain flag set by ButtonRestartGameHoldDown, cleared by PlayerRepairMove.</summary>
    public static bool GameRestartActive;
    /// <summary>The ball was repaired (coins or advertisement) during this repair mode; plain flag written by PlayerRepairMove.</summary>
    public static bool PlayerRepairOn;
    /// <summary>The player turned the ball during this repair mode; set by PlayerRepairMove's turns, cleared by CreateMapMovePlayer.ExitPlayerRepair.</summary>
    public static bool RotationUsed;
    /// <summary>Presses counted toward a double tap (0-2, plain); counted by PlayerRepairMove, cleared by it, the speed and shield buttons and the restart hold.</summary>
    public static byte Clicked;
    /// <summary>Height step of this frame while lifting or lowering, world units; written by PlayerRepairMove, read by the repair camera.</summary>
    public static float TimeDT;
    /// <summary>Height the ball rises when repair mode starts, world units; written by PlayerRepairMove on entering.</summary>
    public static float PlayerRepairStartDistance;
    /// <summary>World position where the ball is set down when repair mode ends; written by PlayerRepairMove.</summary>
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
    /// <summary>Hold-to-restart progress, eased from 0 (idle) to HoldTimeTarget, in slider units, not seconds; written by ButtonRestartGameHoldDown.</summary>
    public static float HoldTime;
    /// <summary>The restart button is held; plain flag written by ButtonRestartGameHoldDown.</summary>
    public static bool RestartGameHold;
    /// <summary>The progress runs back after an early release; plain flag written by ButtonRestartGameHoldDown.</summary>
    public static bool GameHoldBack;
    /// <summary>Change of HoldTime this frame (slider units); written by ButtonRestartGameHoldDown, read by the repair camera.</summary>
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
    /// <summary>The shield is on; plain flag written by Shield (ShieldOn, ShieldOff).</summary>
    public static bool ShieldActive;

    internal static void ResetRunState() => ShieldActive = false;
}

public partial class ShopMoney
{
    /// <summary>Seconds toward the next shop-button refresh (2 forces one); written by ShopMoney and by the menu opening the shop.</summary>
    public static float Timer;
    /// <summary>Seconds toward the next advertisement-repair button refresh; set to 2 (refresh now) by RayFromPlayer on destruction and PlayerRepairMove on entering.</summary>
    public static float TimerAdvLose;
    // written by advertising callbacks that may arrive on another thread
    /// <summary>Backing of AdvRewardedLoaded, 1 or 0, read and written atomically.</summary>
    private static int _advRewardedLoaded;
    /// <summary>Backing of AdvInterstitialLoaded, 1 or 0, read and written atomically.</summary>
    private static int _advInterstitialLoaded;

    /// <summary>A rewarded advertisement is loaded; written by AdMob's advertising callbacks (any thread) and the reset.</summary>
    public static bool AdvRewardedLoaded
    {
        get => Volatile.Read(ref _advRewardedLoaded) != 0;
        set => Volatile.Write(ref _advRewardedLoaded, value ? 1 : 0);
    }

    /// <summary>An interstitial advertisement is loaded; written by AdMob's advertising callbacks (any thread) and the reset.</summary>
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
