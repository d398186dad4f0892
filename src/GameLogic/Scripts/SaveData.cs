using Engine;

/// <summary>
/// Owner of the player's persisted state and of the per-run mask with which coins and distances are held in memory.
/// </summary>
public partial class SaveData : Component
{
    /// <summary>Coins are held as plain + mask − this, in wrapping unsigned arithmetic.</summary>
    public const uint CoinMaskOffset = 4217u;
    /// <summary>Distances are held as plain + mask − this; below the smallest mask so every masked distance ≥ 0 is positive.</summary>
    public const float DistanceMaskOffset = 2749f;
    public const uint DefaultCoins = 1000u;

    /// <summary>A save is being written; plain flag for the save writer (not written yet besides the reset).</summary>
    public static bool _saveStarted;
    /// <summary>The file the save in progress writes to, or none; owned by the save writer.</summary>
    public static FileStream? _file;
    /// <summary>The device's unique identifier as the platform reports it (plain text); read by the creation step.</summary>
    public static string _v000 = "";
    /// <summary>Vibration switch as the save file holds it, 1 on, 0 off (plain); copied from the settings at save time.</summary>
    public static byte VibStatus;
    /// <summary>Vibration strength slider as the save file holds it (plain); copied from the settings at save time.</summary>
    public static byte VibValueSlider;
    /// <summary>Coin total, masked (plain + RandomUshort - CoinMaskOffset, wrapping); set to the masked default at creation, changed only by Gold.Gain and Gold.Spend.</summary>
    public static uint QuantityMoney;
    /// <summary>Best distance, masked like Distance.MaxDistance; copied from it when a save is gathered.</summary>
    public static float MaxDistance;
    /// <summary>Banner switched off, 1 removed, 0 shown (plain); copied from the settings at save time.</summary>
    public static byte RemoveAdsBanner;
    /// <summary>Unix time in seconds (UTC, plain) of the last free-coins claim; 0 never; written by the shop when a claim is granted.</summary>
    public static long TimeGetMoneyShop;
    /// <summary>Unix time in seconds (UTC, plain) of the last coins-for-an-advertisement grant; 0 never; written by the shop.</summary>
    public static long TimeGetAdvShop;
    /// <summary>Unix time in seconds (UTC, plain) of the last repair or revive after an advertisement; 0 never; written by the shop.</summary>
    public static long TimeGetAdvLose;
    /// <summary>The run's mask for coins and distances, drawn once by the creation step from the scene's random source in [6500, 64000); 0 before.</summary>
    public static ushort RandomUshort;
    /// <summary>Plain distance of the run in progress as the save file holds it (filled when a save is gathered or loaded); Distance reads it at load.</summary>
    public static float LoadDistance;

    internal static void ResetClassWide()
    {
        _saveStarted = false;
        _file = null;
        _v000 = "";
        VibStatus = VibValueSlider = RemoveAdsBanner = 0;
        QuantityMoney = 0;
        MaxDistance = 0f;
        TimeGetMoneyShop = TimeGetAdvShop = TimeGetAdvLose = 0;
        RandomUshort = 0;
        LoadDistance = 0f;
    }

    public static uint MaskCoins(uint plain) => unchecked(plain + RandomUshort - CoinMaskOffset);
    public static uint UnmaskCoins(uint masked) => unchecked(masked - RandomUshort + CoinMaskOffset);
    public static float MaskDistance(float plain) => plain + RandomUshort - DistanceMaskOffset;
    public static float UnmaskDistance(float masked) => masked - RandomUshort + DistanceMaskOffset;

    protected override void Create()
    {
        RandomUshort = (ushort)Scene.Random.Range(6500, 64000);
        _v000 = Scene.App.DeviceUniqueIdentifier;
        QuantityMoney = MaskCoins(DefaultCoins);
    }
}
