/*
 * Plays one run through a shield, a lift, a held restart and a destruction, and checks the reports
 * after each. The recording SDK and client are drained with Take and TakeReports, so every check
 * sees only what came since the last drain. The steps therefore depend on their order.
 */
using Analytics;
using GameLogic.Tests.Run;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Services;

/// <summary>What a run reports, played through the real scene's buttons: analytics events and game-service reports.</summary>
public class RunReportsTests
{
    [Fact]
    public void A_shield_a_lift_a_hold_to_restart_and_a_destruction_each_report_what_they_should()
    {
        var sdk = RecordingAnalytics.Available();
        var client = new RecordingGameServices();
        var app = new AppServices { Analytics = sdk, GameServices = client };
        var game = new GameHarness(seed: 2, app: app).InRun();
        RunningGame.WaitForAnalyticsCheck();
        game.Tick(240);
        // Drops what start-up and the first 240 frames reported.
        sdk.Take();
        client.TakeReports();

        game.TapElement("ShieldButton");
        Assert.Equal(["shield"], sdk.Take().Select(e => e.Name));

        game.TapElement("ButtonRepairUp");
        game.TickUntil(() => !PlayerRepairMove.PlayerRepairButtonClick, 600);
        Assert.Equal(["player_up"], sdk.Take().Select(e => e.Name));

        // Read before the restart, to work out the score that the restart must report.
        float best = SaveData.UnmaskDistance(Distance.GetMaxDistance());
        var restart = game.Main.RestartButton.GetComponent<RectTransform>()!.ScreenCenter;
        game.Press(restart);
        // The button must stay held until the restart begins; a tap would release it too early.
        game.TickUntil(() => PlayerRepairMove.GameRestartActive, 120);
        game.Release(restart);
        game.Tick();
        Assert.Equal(["restart"], sdk.Take().Select(e => e.Name));
        Assert.Equal(["score " + Distance.LeaderboardValue(best) + " " + GooglePlayLA.MaxDistance], client.TakeReports());

        game.TickUntil(() => !PlayerRepairMove.PlayerRepairActive, 600);
        sdk.Take();
        if (Shield.ShieldActive) Shield.ShieldActive = false;
        BrokenBall.Destroy(game);
        // Other events may come along, but exactly one must be "destroy".
        var destroyed = Assert.Single(sdk.Take(), e => e.Name == "destroy");
        Assert.Equal(["device_id", "money", "distance", "speed"], destroyed.ParameterNames);
    }
}
