using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace GameLogic.Replays;

/// <summary>
/// The day's road: a run whose scene is seeded from the UTC date, so every machine builds the same road,
/// obstacles and pickups that day. The seed is a hash of the date's text, the same on any platform.
/// </summary>
public static class DailyRoad
{
    /// <summary>Days the daily board and the daily replays go back.</summary>
    public const int KeptDays = 30;

    public static DateOnly Today(TimeProvider clock) => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    /// <summary>"2027-01-04": the date as the board, the file names and the replay name it.</summary>
    public static string Key(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParseKey(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    public static int Seed(DateOnly day) =>
        BinaryPrimitives.ReadInt32LittleEndian(SHA256.HashData(Encoding.UTF8.GetBytes("rolling ball daily road " + Key(day))));
}
