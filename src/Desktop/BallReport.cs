using System.Globalization;
using System.Numerics;

namespace Desktop;

/// <summary>For automated window checks: where the ball ended, as one line "X Y Z" (world units).</summary>
internal static class BallReport
{
    /// <summary>False, with a one-line message on stderr, when the file cannot be written.</summary>
    public static bool Write(Vector3 position, string path)
    {
        var inv = CultureInfo.InvariantCulture;
        string line = position.X.ToString("R", inv) + " " + position.Y.ToString("R", inv) + " " + position.Z.ToString("R", inv);
        try
        {
            File.WriteAllText(path, line + "\n");
            Console.WriteLine("ball: " + line);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"--report-ball: {path}: cannot be written ({e.Message})");
            return false;
        }
    }
}
