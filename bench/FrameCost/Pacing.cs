using System.Diagnostics;

/// <summary>Frames started 1/60 s apart, as the window starts them, rather than one straight after another.</summary>
internal static class Pacing
{
    /// <summary>Sleeps most of the way, then spins, so the next frame starts on time to within a few microseconds.</summary>
    public static void WaitUntil(long timestamp)
    {
        while (true)
        {
            long left = timestamp - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }
}
