using System.Globalization;

/// <summary>
/// The cooldowns of the free rewards, kept as the Unix times of their last claims in the save, and their
/// minutes-and-seconds countdown texts. Owned by <see cref="ShopMoney"/>.
/// </summary>
public class TimerAdv
{
    public const ushort TimeWaitMoneyShop = 600;
    public const ushort TimeWaitAdvShop = 180;
    public const ushort TimeWaitAdvLose = 10;

    /// <summary>The text of a ready offer.</summary>
    public const string Ready = "00:00";
    /// <summary>The text for an offer code the game does not have: never ready.</summary>
    public const string UnknownOffer = "00:01";

    /// <summary>The UTC wall clock; the shop hands over the platform's at creation (tests give a fake one).</summary>
    public static TimeProvider Clock = TimeProvider.System;

    private string _howMuchTimeLeftMoneyShop = Ready;
    private string _howMuchTimeLeftAdvShop = Ready;
    private string _howMuchTimeLeftAdvLose = Ready;
    private long _timestampNow;
    // the seconds each text was made for, so a text is built only when it changes
    private long _remainingMoneyShop = -1, _remainingAdvShop = -1, _remainingAdvLose = -1;

    internal static void ResetClassWide() => Clock = TimeProvider.System;

    /// <summary>The countdown text of offer <paramref name="ev"/> (1 free coins, 3 coins for an ad, 4 repair for an ad).</summary>
    public string HowMuchTimeLeft(byte ev)
    {
        GetTimestampNow();
        switch (ev)
        {
            case 1: CheckWaitingTimeMoneyShop(); return _howMuchTimeLeftMoneyShop;
            case 3: CheckWaitingTimeAdvShop(); return _howMuchTimeLeftAdvShop;
            case 4: CheckWaitingTimeAdvLose(); return _howMuchTimeLeftAdvLose;
            default: return UnknownOffer;
        }
    }

    /// <summary>Stamps now as the claim time of offer <paramref name="ev"/>; other codes are ignored. Saving is the caller's.</summary>
    public static void SaveTimeClickShop(byte ev)
    {
        long now = Now();
        switch (ev)
        {
            case 1: SaveData.TimeGetMoneyShop = now; break;
            case 3: SaveData.TimeGetAdvShop = now; break;
            case 4: SaveData.TimeGetAdvLose = now; break;
        }
    }

    private static long Now() => Clock.GetUtcNow().ToUnixTimeSeconds();

    private void GetTimestampNow() => _timestampNow = Now();

    private void CheckWaitingTimeMoneyShop() => _howMuchTimeLeftMoneyShop = Countdown(SaveData.TimeGetMoneyShop, TimeWaitMoneyShop, ref _remainingMoneyShop, _howMuchTimeLeftMoneyShop);

    private void CheckWaitingTimeAdvShop() => _howMuchTimeLeftAdvShop = Countdown(SaveData.TimeGetAdvShop, TimeWaitAdvShop, ref _remainingAdvShop, _howMuchTimeLeftAdvShop);

    private void CheckWaitingTimeAdvLose() => _howMuchTimeLeftAdvLose = Countdown(SaveData.TimeGetAdvLose, TimeWaitAdvLose, ref _remainingAdvLose, _howMuchTimeLeftAdvLose);

    private string Countdown(long claimed, ushort wait, ref long lastRemaining, string lastText)
    {
        long elapsed = unchecked(_timestampNow - claimed);
        // a clock set back makes the wait longer than W; a stamp of 0 (never claimed) is long past
        long remaining = elapsed > wait ? 0 : unchecked(claimed - _timestampNow + wait);
        if (remaining == lastRemaining) return lastText;
        lastRemaining = remaining;
        if (remaining == 0) return Ready;
        byte minutes = unchecked((byte)(remaining / 60));
        long seconds = remaining % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0,0:00}:{1,0:00}", minutes, seconds);
    }
}
