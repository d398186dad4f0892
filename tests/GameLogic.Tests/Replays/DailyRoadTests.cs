using GameLogic.Replays;
using GameLogic.SceneContent;
using GameLogic.Tests.Save;

namespace GameLogic.Tests.Replays;

/// <summary>The day's road is the date's: the same road for two scenes started that day, another the next day; the normal run's progress stays as it was.</summary>
public class DailyRoadTests
{
    /// <summary>A daily scene as the host starts one, ticked untouched: where every object of the world is, as bits.</summary>
    private static List<string> Road(DateOnly day, AppServices? app = null, int frames = 900)
    {
        var scene = new Scene(DailyRoad.Seed(day), app ?? new AppServices());
        scene.ScreenWidth = 540;
        scene.ScreenHeight = 960;
        var main = MainScene.Build(scene);
        SaveData.DailyRun = true;
        scene.Start();
        main.Play();
        for (int i = 0; i < frames; i++) scene.Tick(1f / 60f);
        var world = new List<string>();
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() != null) continue;
            var p = o.Transform.Position;
            world.Add($"{o.Name} {BitConverter.SingleToUInt32Bits(p.X):x8} {BitConverter.SingleToUInt32Bits(p.Y):x8} {BitConverter.SingleToUInt32Bits(p.Z):x8}");
        }
        return world;
    }

    [Fact]
    public void Two_scenes_on_one_date_build_the_same_road_and_the_next_date_another()
    {
        var day = new DateOnly(2027, 1, 4);
        Assert.Equal(DailyRoad.Seed(day), DailyRoad.Seed(new DateOnly(2027, 1, 4)));
        var first = Road(day);
        // a different machine's save (coins, best, settings) does not move the road
        using var folder = new SaveFolder();
        folder.SaveState(SavedState.Played);
        var second = Road(day, SaveFolder.App(folder.Dir));
        Assert.True(first.Count > 50, "the world has its road, obstacles and pickups: " + first.Count);
        Assert.Equal(first, second);
        Assert.Contains(first, l => l.StartsWith("Bee") || l.StartsWith("Gold") || l.StartsWith("LadyBug"));
        Assert.NotEqual(first, Road(day.AddDays(1)));
    }

    [Fact]
    public void The_days_road_starts_from_nothing_and_its_save_keeps_the_normal_runs_best_and_distance_but_its_coins()
    {
        using var folder = new SaveFolder();
        folder.SaveState(SavedState.Played);
        var app = SaveFolder.App(folder.Dir);
        Road(new DateOnly(2027, 1, 4), app, frames: 300);
        // its best is its own: the run so far, from zero, not the normal run's 88.8 nor its resumed 12.3
        float run = SaveData.UnmaskDistance(Distance.GameDistance);
        Assert.InRange(run, 0.5f, SavedState.Played.Run - 1f);
        Assert.Equal(run, SaveData.UnmaskDistance(Distance.MaxDistance), 2);
        Gold.ShopGetFreeMoney();
        SaveFolder.SaveAndWait();

        // the next normal start finds the normal run as it was, with the day's coins
        var normal = folder.Start();
        normal.Tick();
        var state = SavedState.Current();
        Assert.Equal(SavedState.Played.Best, state.Best);
        Assert.Equal(SavedState.Played.Run, state.Run);
        Assert.Equal(SavedState.Played.Coins + 200, state.Coins);
    }

    [Fact]
    public void The_days_run_reports_its_coins_but_nothing_to_the_normal_distance_board()
    {
        var services = new GameLogic.Tests.Menu.RecordingGameServices();
        var scene = new Scene(DailyRoad.Seed(new DateOnly(2027, 1, 4)), new AppServices { GameServices = services });
        var main = MainScene.Build(scene);
        SaveData.DailyRun = true;
        scene.Start();
        for (int i = 0; i < 4; i++) scene.Tick(1f / 60f);
        main.Play();
        for (int i = 0; i < 300; i++) scene.Tick(1f / 60f);
        Assert.True(SaveData.UnmaskDistance(Distance.GameDistance) > 0.5f);
        services.Calls.Clear();
        main.PauseRun();
        scene.Tick(1f / 60f);
        Assert.Equal([$"score {GooglePlayLA.TopCoins} 1000"], services.Scores);
    }
}
