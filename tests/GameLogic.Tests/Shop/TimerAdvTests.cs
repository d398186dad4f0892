/*
 * Checks the cooldown texts that TimerAdv works out from a claim time in SaveData and its clock.
 * Both are static and outlive a test, so the constructor installs a fake clock and clears the
 * three claim times, and Dispose undoes it. xUnit builds a new instance for each case, which gives
 * each row the same start. The tests stamp a claim or write one directly, move the clock and
 * compare the text.
 */
using Microsoft.Extensions.Time.Testing;

namespace GameLogic.Tests.Shop;

/// <summary>The cooldown texts on a clock the test moves.</summary>
public class TimerAdvTests : IDisposable
{
    /// <summary>
    /// Lies on a whole second, which the test of whole Unix seconds relies on.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 22, 0, 0, TimeSpan.Zero);
    private readonly FakeTimeProvider _clock = new(Start);
    private readonly TimerAdv _timer = new();

    public TimerAdvTests()
    {
        TimerAdv.Clock = _clock;
        SaveData.TimeGetMoneyShop = SaveData.TimeGetAdvShop = SaveData.TimeGetAdvLose = 0;
    }

    public void Dispose()
    {
        // Puts the system clock back so that later tests do not run on this stopped one.
        TimerAdv.Clock = TimeProvider.System;
        SaveData.TimeGetMoneyShop = SaveData.TimeGetAdvShop = SaveData.TimeGetAdvLose = 0;
    }

    /// <summary>
    /// The claim times are in this same unit, so a test can write one as an offset from it.
    /// </summary>
    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    [Theory]
    // offer, seconds after the claim, text
    [InlineData(1, 0, "10:00")]
    [InlineData(1, 1, "09:59")]
    [InlineData(1, 599, "00:01")]
    [InlineData(1, 600, "00:00")]
    [InlineData(1, 601, "00:00")]
    [InlineData(3, 0, "03:00")]
    [InlineData(3, 179, "00:01")]
    [InlineData(3, 180, "00:00")]
    [InlineData(4, 0, "00:10")]
    [InlineData(4, 9, "00:01")]
    [InlineData(4, 10, "00:00")]
    public void A_claim_counts_down_to_ready(byte offer, int later, string text)
    {
        TimerAdv.SaveTimeClickShop(offer);
        // For offer 1, 600 - 599 leaves 00:01. The row at 601 s shows that the rest stops at zero
        // instead of going negative.
        _clock.Advance(TimeSpan.FromSeconds(later));
        Assert.Equal(text, _timer.HowMuchTimeLeft(offer));
    }

    [Fact]
    public void One_timer_follows_the_clock_second_by_second_and_each_offer_keeps_its_own_claim()
    {
        TimerAdv.SaveTimeClickShop(1);
        _clock.Advance(TimeSpan.FromSeconds(100));
        TimerAdv.SaveTimeClickShop(4);
        Assert.Equal("08:20", _timer.HowMuchTimeLeft(1));
        Assert.Equal("00:10", _timer.HowMuchTimeLeft(4));
        // Offer 3 was not claimed, so the stamps of offers 1 and 4 must not have touched it.
        Assert.Equal("00:00", _timer.HowMuchTimeLeft(3));
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("08:19", _timer.HowMuchTimeLeft(1));
        Assert.Equal("00:09", _timer.HowMuchTimeLeft(4));
    }

    [Theory]
    // seconds the claim lies in the future (a clock set back), text of the free-coins offer
    [InlineData(3600, "70:00")]
    [InlineData(59, "10:59")]
    // 256 minutes and more: the minutes wrap in 8 bits
    [InlineData(256 * 60 - 600, "00:00")]
    [InlineData(256 * 60 - 600 + 61, "01:01")]
    [InlineData(300 * 60 + 7, "54:07")]
    public void A_claim_in_the_future_lengthens_the_wait(int ahead, string text)
    {
        // The lead is added to the ten minutes: 3600 + 600 = 4200 s reads 70:00. With 300 minutes
        // and 7 s the wait is 310:07, and 310 - 256 leaves 54:07.
        SaveData.TimeGetMoneyShop = Now + ahead;
        Assert.Equal(text, _timer.HowMuchTimeLeft(1));
    }

    [Fact]
    public void Offers_never_claimed_are_ready()
    {
        // A claim time of zero lies far more than any cooldown behind the clock, so the wait has
        // long run out.
        foreach (byte offer in new byte[] { 1, 3, 4 }) Assert.Equal("00:00", _timer.HowMuchTimeLeft(offer));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(255)]
    public void An_unknown_offer_is_never_ready_and_stamps_nothing(byte offer)
    {
        TimerAdv.SaveTimeClickShop(offer);
        // The answer is a fixed 00:01, which differs from the ready text 00:00.
        Assert.Equal("00:01", _timer.HowMuchTimeLeft(offer));
        Assert.Equal((0L, 0L, 0L), (SaveData.TimeGetMoneyShop, SaveData.TimeGetAdvShop, SaveData.TimeGetAdvLose));
    }

    [Fact]
    public void A_claim_stamps_whole_unix_seconds_of_the_utc_clock()
    {
        // One millisecond short of the next second: the stamp must drop the fraction, since
        // rounding would give a second more.
        _clock.Advance(TimeSpan.FromMilliseconds(999));
        TimerAdv.SaveTimeClickShop(3);
        Assert.Equal(Start.ToUnixTimeSeconds(), SaveData.TimeGetAdvShop);
    }
}
