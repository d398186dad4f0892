using System.Diagnostics;

namespace Engine.Core;

/// <summary>What the probe counts beside the time of each part.</summary>
public enum ProbeCount
{
    PhysicsSteps,
    /// <summary>Casts into a tree of more than a thousand triangles (the ball's).</summary>
    BigTreeCasts,
    BigTreeNodes,
    BigTreeTriangles,
    /// <summary>The most triangles any tree cast into holds.</summary>
    LargestTree,
    CatchUps,
    ListsScanned,
    IndicesScanned,
    TrianglesCompared,
    TrianglesTurned,
}

/// <summary>
/// Time per part of a frame and a few counts, for the frame-cost bench. Every recording call is compiled only where
/// FRAME_PROBE is defined (<c>-p:DefineConstants=FRAME_PROBE</c>), so the build that ships holds no trace of it;
/// the readers stay, and find nothing recorded there. Parts nest: each <see cref="End"/> closes the latest
/// <see cref="Begin(string)"/>, and a part's time includes the parts opened inside it. Game thread only.
/// </summary>
public static class FrameProbe
{
    private const int MaxDepth = 32;
    private static readonly Dictionary<string, long> Parts = new();
    private static readonly Dictionary<(string, Type), string> Names = new();
    private static readonly long[] Counts = new long[Enum.GetValues<ProbeCount>().Length];
    private static readonly string[] OpenParts = new string[MaxDepth];
    private static readonly long[] OpenedAt = new long[MaxDepth];
    private static int _depth;

    /// <summary>Opens a part; its time runs until the matching <see cref="End"/>.</summary>
    [Conditional("FRAME_PROBE")]
    public static void Begin(string part)
    {
        if (_depth < MaxDepth)
        {
            OpenParts[_depth] = part;
            OpenedAt[_depth] = Stopwatch.GetTimestamp();
        }
        _depth++;
    }

    /// <summary>Opens a part named by a kind and a type, as "U:" and a component's type for its per-frame work.</summary>
    [Conditional("FRAME_PROBE")]
    public static void Begin(string kind, Type type)
    {
        var key = (kind, type);
        if (!Names.TryGetValue(key, out var name)) Names[key] = name = kind + type.Name;
        Begin(name);
    }

    /// <summary>Closes the latest part opened and adds its time.</summary>
    [Conditional("FRAME_PROBE")]
    public static void End()
    {
        long now = Stopwatch.GetTimestamp();
        if (_depth == 0) return;
        _depth--;
        if (_depth >= MaxDepth) return;
        string part = OpenParts[_depth];
        Parts.TryGetValue(part, out long t);
        Parts[part] = t + (now - OpenedAt[_depth]);
    }

    [Conditional("FRAME_PROBE")]
    public static void Count(ProbeCount what, long by = 1) => Counts[(int)what] += by;

    [Conditional("FRAME_PROBE")]
    public static void AtLeast(ProbeCount what, long value)
    {
        if (value > Counts[(int)what]) Counts[(int)what] = value;
    }

    /// <summary>Whether the callers that record were built with the probe: anything counted or timed so far.</summary>
    public static bool Recorded => Parts.Count > 0 || Counts.Any(c => c != 0);

    public static long Counted(ProbeCount what) => Counts[(int)what];

    /// <summary>Each part's time so far, in stopwatch ticks, copied into <paramref name="into"/>.</summary>
    public static void CopyParts(Dictionary<string, long> into)
    {
        into.Clear();
        foreach (var (part, ticks) in Parts) into[part] = ticks;
    }

    /// <summary>Starts a frame: the parts' times go back to nothing; the counts go on unless <paramref name="counts"/>.</summary>
    public static void Reset(bool counts = false)
    {
        Parts.Clear();
        _depth = 0;
        if (counts) Array.Clear(Counts);
    }
}
