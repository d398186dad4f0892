#if FRAME_PROBE
namespace Engine.Core;

/// <summary>Time per part of a frame, for the frame-cost bench built with FRAME_PROBE only.</summary>
public static class FrameProbe
{
    public static readonly Dictionary<string, long> Parts = new();
    public static int Steps;
    public static long LongTailWaits;
    public static long Diffs, Nodes, Tris, Casts, TreeTris, Scanned, CatchUps, ListsScanned, Rays, Turned;
    private static readonly Dictionary<(string, Type), string> Names = new();
    public static string Name(string kind, Component c)
    {
        var key = (kind, c.GetType());
        if (!Names.TryGetValue(key, out var n)) Names[key] = n = kind + c.GetType().Name;
        return n;
    }
    public static void Add(string part, long ticks)
    {
        Parts.TryGetValue(part, out long t);
        Parts[part] = t + ticks;
    }
    public static void Reset() { Parts.Clear(); Steps = 0; }
}
#endif
