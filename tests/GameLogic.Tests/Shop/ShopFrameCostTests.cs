using GameLogic.Tests.Ads;

namespace GameLogic.Tests.Shop;

/// <summary>The shop's and the ad offers' per-frame work allocates only when a countdown text changes.</summary>
public class ShopFrameCostTests
{
    [Fact]
    public void Counting_down_in_the_shop_and_in_a_run_allocates_nothing_but_the_changed_texts()
    {
        var s = new AdsScene();
        s.Settle();
        s.OpenShop();
        s.Game.TapElement("ButtonMoneyShop");
        s.InRun();
        s.Refresh();
        s.TapOffer("RepairAds");
        s.Ads.CloseEarly();
        s.Settle(2);
        // the ball lifted into repair mode: the run stands still, the ad offers keep counting
        s.Game.TapElement("ButtonRepairUp");
        s.Game.Tick(120);
        Assert.True(PlayerRepairMove.PlayerRepairActive);
        var texts = new List<UIText>();
        foreach (var obj in s.Scene.Objects) obj.GetComponentsInChildren(texts);
        int Versions() { int v = 0; foreach (var t in texts) v += t.TextVersion; return v; }
        // a pooled copy that first comes into play subscribes to the bus, which builds its new handler list
        int Handlers() { int n = 0; foreach (var e in Events.Event.All) n += e.Count; return n; }

        var allocating = new List<(int frame, long bytes)>();
        int changed = 0;
        for (int i = 0; i < 900; i++)
        {
            // the wall clock moves a second every 120 frames, so half the refreshes find their texts as they were
            if (i % 120 == 30) s.Clock.Advance(TimeSpan.FromSeconds(1));
            int before = Versions(), handlers = Handlers();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            s.Game.Tick();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (Versions() != before) changed++;
            else if (bytes != 0 && Handlers() == handlers) allocating.Add((i, bytes));
        }
        Assert.True(changed >= 5, $"only {changed} frames changed a text: the countdowns did not run");
        Assert.Empty(allocating);
    }
}
