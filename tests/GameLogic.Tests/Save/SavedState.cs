namespace GameLogic.Tests.Save;

/// <summary>The nine values the save keeps, in plain form, read from and put into the running game.</summary>
public sealed record SavedState(uint Coins, float Best, byte Vibration, byte Slider, byte BannerRemoved,
    long FreeCoinsAt, long AdCoinsAt, long AdRepairAt, float Run)
{
    /// <summary>A first start: 1000 coins, no best, vibration on at 4, banner shown, every offer ready, no run.</summary>
    public static readonly SavedState Defaults = new(1000, 0f, 1, 4, 0, 0, 0, 0, 0f);

    public static readonly SavedState Played = new(123456, 88.8f, 0, 17, 1, 1_766_500_000, 1_766_500_123, 1_766_499_999, 12.3f);

    /// <summary>What the game holds now; distances as the tenths the game keeps.</summary>
    public static SavedState Current() => new(
        Gold.Coins,
        Distance.RoundTenth(SaveData.UnmaskDistance(Distance.MaxDistance)),
        SaveData.VibStatus, SaveData.VibValueSlider, SaveData.RemoveAdsBanner,
        SaveData.TimeGetMoneyShop, SaveData.TimeGetAdvShop, SaveData.TimeGetAdvLose,
        SaveData.LoadDistance);

    /// <summary>Puts these values into the running game as play would leave them (the best is at least the run).</summary>
    public void Put()
    {
        SaveData.QuantityMoney = SaveData.MaskCoins(Coins);
        Distance.MaxDistance = SaveData.MaskDistance(Best);
        Distance.GameDistance = SaveData.MaskDistance(Run);
        // the settings panel holds these during play; a save takes them from it
        MenuSettings.LoadSave(Vibration == 1, Slider, BannerRemoved == 1);
        SaveData.TimeGetMoneyShop = FreeCoinsAt;
        SaveData.TimeGetAdvShop = AdCoinsAt;
        SaveData.TimeGetAdvLose = AdRepairAt;
    }
}
