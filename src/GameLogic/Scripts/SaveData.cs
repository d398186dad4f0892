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

    public static bool _saveStarted;
    public static FileStream? _file;
    public static string _v000 = "";
    public static byte VibStatus;
    public static byte VibValueSlider;
    public static uint QuantityMoney;
    public static float MaxDistance;
    public static byte RemoveAdsBanner;
    public static long TimeGetMoneyShop;
    public static long TimeGetAdvShop;
    public static long TimeGetAdvLose;
    public static ushort RandomUshort;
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
