using System.Runtime.Versioning;
using System.Text.Json;

namespace GameLogic.Tests.Host;

/// <summary>
/// The real game, a day's run played and the window closed in the middle of it: the day's best must reach the
/// daily board as it does when the run goes back to the menu, or the scores screen loses a run whose replay it keeps.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class DailyCloseTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_days_run_ended_by_closing_the_window_is_on_the_daily_board_with_its_replay()
    {
        string data = Path.Combine(_game.Root, "data");
        string script = Path.Combine(_game.Root, "daily.txt");
        // DAILY sits under PLAY on the main menu of the default 540 x 960 window
        File.WriteAllLines(script, ["20 move 270 490", "22 press 270 490", "25 release 270 490"]);
        var before = DateOnly.FromDateTime(DateTime.UtcNow);
        var run = _game.Run(["--fixed-step", "--frames", "400", "--ads", "refuse", "--data-dir", data, "--script", script]);
        var after = DateOnly.FromDateTime(DateTime.UtcNow);
        Assert.True(run.ExitCode == 0, run.ToString());

        // the run may straddle midnight: it is the day it began on, or the next
        var days = new[] { before, after }.Distinct().Select(d => d.ToString("yyyy-MM-dd")).ToArray();
        string? day = days.FirstOrDefault(d => File.Exists(Path.Combine(data, "replays", $"daily-{d}.replay")));
        Assert.True(day != null, $"no day's replay kept in {data}/replays: {run}");

        using var services = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "GameServices.json")));
        Assert.True(services.RootElement.GetProperty("leaderboards").TryGetProperty($"daily-{day}", out var board),
            $"no daily board for {day}: {services.RootElement}");
        var scores = board.EnumerateArray().Select(s => s.GetProperty("value").GetInt64()).ToArray();
        Assert.Single(scores);
        Assert.True(scores[0] > 0, $"the day's best is {scores[0]}");
    }
}
