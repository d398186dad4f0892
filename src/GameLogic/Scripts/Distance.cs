using System.Globalization;
using Events;

/// <summary>The run's distance along the road, the best distance and the behind/ahead label.</summary>
public class Distance : Component
{
    public static readonly Color AheadColor = Color.FromBytes(32, 89, 31);
    public static readonly Color BehindColor = Color.FromBytes(89, 46, 31);

    public UIText gameDistanceText = null!;
    public UIText leftUntilMaxDistanceText = null!;
    public SceneObject leftUntilMaxDistance = null!;

    /// <summary>The run's distance, masked (plain + RandomUshort - DistanceMaskOffset), in tenths-rounded distance units (4.5 world units each); written by Distance.</summary>
    public static float GameDistance;
    /// <summary>Distance resumed from the save file, plain, rounded to a tenth; 0 after a restart; written by Distance.</summary>
    public static float LoadDistance;
    /// <summary>Best distance, masked like GameDistance; raised by Distance while a run beats it.</summary>
    public static float MaxDistance;
    /// <summary>Best distance as it stood when this run began, masked; written by UpdateMaxDistance.</summary>
    public static float MaxDistanceLastGame;
    /// <summary>World z where this run's count starts (own z - 1.4 at the last restart, 0 before one); written by GameDistanceRestart.</summary>
    private static float _gameDistanceRestart;
    /// <summary>Own world z at the last counting frame; written by Update.</summary>
    private static float _posZ;
    /// <summary>The saved distance must be applied at the next frame; set by FirstUpdateLoadDistance, cleared by UpdateLoadDistance.</summary>
    private static bool _firstLoad;

    private float _gameDistanceLast;
    private bool _distanceBestColorActiveRed;
    private bool _distanceBestColorActiveGreen;
    private float _distanceUntilMaxDelayShow;

    internal static void ResetClassWide()
    {
        GameDistance = LoadDistance = MaxDistance = MaxDistanceLastGame = 0f;
        _gameDistanceRestart = 0f;
        _posZ = 0f;
        _firstLoad = false;
    }

    protected override void Create()
    {
        leftUntilMaxDistance.SetActive(false);
        Event.EvDistanceRestart += GameDistanceRestart;
    }

    public static float GetMaxDistance() => GameDistance > MaxDistance ? GameDistance : MaxDistance;

    public static void FirstUpdateLoadDistance() => _firstLoad = true;

    /// <summary>The best distance becomes the one to beat; returns the leaderboard value it reports.</summary>
    public static int UpdateMaxDistance()
    {
        MaxDistanceLastGame = MaxDistance;
        int value = LeaderboardValue(SaveData.UnmaskDistance(GetMaxDistance()));
        // the day's road has a board of its own
        if (!SaveData.DailyRun) GooglePlayLA.LeaderboardReportScore((byte)GooglePlayLA.AchieveLeadEvents.MaxDistance, value);
        return value;
    }

    protected override void Update()
    {
        if (_firstLoad)
        {
            UpdateLoadDistance();
            return;
        }
        if (MenuButton.MenuActive || RayFromPlayer.PlayerDestroyed || PlayerRepairMove.PlayerRepairActive) return;
        _posZ = Transform.Position.Z;
        float r = (_posZ - CreateMapMovePlayer.CameraGap - _gameDistanceRestart) / 4.5f;
        r = RoundTenth(r);
        GameDistance = SaveData.MaskDistance(r + LoadDistance);
        if (SaveData.UnmaskDistance(GameDistance) < 0f) return;
        if (_gameDistanceLast >= GameDistance) return;
        _gameDistanceLast = GameDistance;
        gameDistanceText.Text = DistanceText(SaveData.UnmaskDistance(GameDistance));
        bool distanceBest;
        if (GameDistance >= MaxDistance)
        {
            MaxDistance = GameDistance;
            distanceBest = true;
        }
        else distanceBest = false;
        LeftUntilMaxDistanceColor(distanceBest);
    }

    public void UpdateLoadDistance()
    {
        _firstLoad = false;
        LoadDistance = RoundTenth(SaveData.LoadDistance);
        GameDistance = SaveData.MaskDistance(LoadDistance);
        _distanceUntilMaxDelayShow = GameDistance + 0.2f;
        gameDistanceText.Text = DistanceText(SaveData.UnmaskDistance(GameDistance));
    }

    public void LeftUntilMaxDistanceColor(bool distanceBest)
    {
        if (MaxDistanceLastGame <= 0f) return;
        if (GameDistance <= _distanceUntilMaxDelayShow - _gameDistanceRestart) return;
        float q = RoundTenth(SaveData.UnmaskDistance(GameDistance) - SaveData.UnmaskDistance(MaxDistanceLastGame));
        if (q > 0f) leftUntilMaxDistanceText.Text = "+" + DistanceText(q);
        else if (q < 0f) leftUntilMaxDistanceText.Text = "-" + DistanceText(-q);
        else leftUntilMaxDistanceText.Text = "0";

        if (distanceBest)
        {
            if (!_distanceBestColorActiveGreen)
            {
                _distanceBestColorActiveGreen = true;
                _distanceBestColorActiveRed = false;
                leftUntilMaxDistanceText.Color = AheadColor;
            }
        }
        else if (!_distanceBestColorActiveRed)
        {
            _distanceBestColorActiveRed = true;
            _distanceBestColorActiveGreen = false;
            leftUntilMaxDistanceText.Color = BehindColor;
            if (!leftUntilMaxDistance.ActiveSelf) leftUntilMaxDistance.SetActive(true);
        }
    }

    public void GameDistanceRestart()
    {
        leftUntilMaxDistance.SetActive(false);
        _distanceBestColorActiveRed = false;
        LoadDistance = 0f;
        _gameDistanceRestart = Transform.Position.Z - 1.4f;
        _gameDistanceLast = 0f;
        gameDistanceText.Text = "0.0";
    }

    /// <summary>Rounds to one decimal, halves to even, as the score is kept.</summary>
    internal static float RoundTenth(float value) => (float)Math.Round((double)value, 1, MidpointRounding.ToEven);

    /// <summary>
    /// Whole part, a point and the tenths digit. Works from the count of tenths so that a value a hair below a
    /// whole number (left by unmasking in single precision) reads as that number, not as "11.10".
    /// </summary>
    public static string DistanceText(float plain)
    {
        long tenths = TenthsOf(plain);
        return string.Format(CultureInfo.InvariantCulture, "{0,0:0}.", tenths / 10)
             + string.Format(CultureInfo.InvariantCulture, "{0,0:0}", tenths % 10);
    }

    /// <summary>The distance's digits without the point, as the leaderboard takes it: 123.4 gives 1234.</summary>
    public static int LeaderboardValue(float plain) => (int)TenthsOf(plain);

    private static long TenthsOf(float plain)
    {
        if (!(plain > 0f)) return 0;
        return (long)Math.Round((double)plain * 10.0, MidpointRounding.AwayFromZero);
    }
}
