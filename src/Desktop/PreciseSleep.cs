/*
 * Blocks the calling thread through libc's nanosleep on Linux and macOS; elsewhere, or once that
 * import has failed to load, Thread.Sleep takes over.
 */
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>A sleep of a fraction of a millisecond where the system has one (nanosleep), whole milliseconds elsewhere.</summary>
internal static class PreciseSleep
{
    /// <summary>
    /// Handed to native code by reference, so the field order must stay that of C's timespec.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep")]
    private static extern int NanoSleep(ref TimeSpec request, IntPtr remaining);

    private static bool _native = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    public static void For(double seconds)
    {
        // Written as a negation so that NaN returns here too.
        if (!(seconds > 0)) return;
        if (_native)
        {
            try
            {
                // 1.25 becomes 1 second and 250,000,000 nanoseconds.
                var t = new TimeSpec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
                NanoSleep(ref t, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _native = false; }
        }
        // Truncated, so 0.0009 gives 0 and returns without sleeping.
        int ms = (int)(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }
}
