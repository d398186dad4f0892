
namespace Desktop.GameServices;

/// <summary>
/// For checks of the services' screens: ROLLINGBALL_OPEN_SCREEN=achievements, leaderboards, coins, distance or
/// review opens that screen once, a second into the run, whether or not the menu offers it yet.
/// </summary>
internal sealed class ScreenOpener : Component
{
    public const string Variable = "ROLLINGBALL_OPEN_SCREEN";
    public const float After = 1f;

    private string _screen = "";
    private bool _done;

    public static readonly string[] Screens = ["achievements", "leaderboards", "coins", "distance", "daily", "review"];

    /// <summary>Adds the opener when the variable names a screen; says so on the log when it names none.</summary>
    public static void AddIfAsked(Scene scene)
    {
        string? value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value)) return;
        if (Array.IndexOf(Screens, value) < 0)
        {
            scene.App.Log.Error($"{Variable}={value} names no screen (one of {string.Join(", ", Screens)})");
            return;
        }
        scene.CreateObject("ScreenOpener").AddComponent(new ScreenOpener { _screen = value });
    }

    protected override void Update()
    {
        if (_done || Scene.Time < After) return;
        _done = true;
        var app = Scene.App;
        switch (_screen)
        {
            case "achievements": app.GameServices.ShowAchievementsUI(); break;
            case "leaderboards": app.GameServices.ShowLeaderboardUI(null); break;
            case "coins": app.GameServices.ShowLeaderboardUI(GooglePlayLA.TopCoins); break;
            case "distance": app.GameServices.ShowLeaderboardUI(GooglePlayLA.MaxDistance); break;
            case "daily": (app.GameServices as LocalGameServices)?.ShowDailyBoard(); break;
            default: StartRoutine(Review(app.Review)); break;
        }
    }

    private static System.Collections.IEnumerator Review(IReviewService review)
    {
        var request = review.RequestReviewFlowAsync();
        yield return request;
        if (request.Result.HasError || request.Result.ReviewInfo == null) yield break;
        yield return review.LaunchReviewFlowAsync(request.Result.ReviewInfo);
    }
}
