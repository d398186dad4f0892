using System.Globalization;
using GameLogic.Replays;

namespace Desktop.GameServices;

/// <summary>The daily board in the local store: one board a day ("daily-2027-01-04"), its value the distance in tenths.</summary>
internal static class DailyBoard
{
    public const string Prefix = "daily-";

    public static string Id(DateOnly day) => Prefix + DailyRoad.Key(day);

    public static long Value(float distance) => (long)Math.Round(distance * 10.0);

    public static string Text(long value) => (value / 10.0).ToString("0.0", CultureInfo.InvariantCulture);
}
