using GameLogic.Tests.Support;

namespace GameLogic.Tests.Services;

/// <summary>
/// Puts a scene into a run whatever the game starts in: these tests are about what happens during a run, not
/// how one begins, so they only clear the menu's pause flag (a no-op while the game starts straight into a run).
/// </summary>
internal static class RunningGame
{
    public static GameHarness InRun(this GameHarness game)
    {
        MenuButton.MenuActive = false;
        return game;
    }

    /// <summary>Waits for the analytics dependency check of the latest scene and what follows it.</summary>
    public static void WaitForAnalyticsCheck() =>
        Assert.True(Analytics.GameAnalytics.DependencyCheck.Wait(TimeSpan.FromSeconds(10)), "the dependency check never finished");
}
