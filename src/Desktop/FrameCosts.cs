using System.Diagnostics;

namespace Desktop;

/// <summary>Rough per-frame costs for automated runs; the first frames (start-up, JIT) are left out.</summary>
internal sealed class FrameCosts
{
    private readonly int _warmUpFrames;
    private long _seen;
    private long _measured;
    private double _update, _draw, _drawMax, _interval;
    private long _lastPresent;
    private long _intervals;
    // the longest frame (present to present) and how many went over 50 ms: a stall hides in an average
    private double _longestFrame;
    private long _slowFrames;
    private long _allocatedAtStart = -1, _allocated, _lastAllocated;
    // bytes of each measured frame, the newest overwriting the oldest, for the median: one large start-up
    // allocation (a pooled copy's first activation) should not read as a steady cost. Bounded, so a run of any
    // length keeps the same memory: the median is over the latest minute or so.
    private const int MaxKeptFrames = 4096;
    private readonly long[] _frameBytes;
    private long _frameBytesCount;

    public FrameCosts(int plannedFrames)
    {
        _warmUpFrames = plannedFrames > 0 ? Math.Min(120, plannedFrames / 3) : 120;
        _frameBytes = new long[Math.Clamp(plannedFrames, 600, MaxKeptFrames)];
    }

    private bool Counting => _seen > _warmUpFrames;

    public void AddUpdate(long startStamp)
    {
        _seen++;
        if (!Counting) return;
        _update += Stopwatch.GetElapsedTime(startStamp).TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_allocatedAtStart < 0) _allocatedAtStart = bytes;
        else
        {
            _frameBytes[_frameBytesCount % _frameBytes.Length] = bytes - _lastAllocated;
            _frameBytesCount++;
        }
        _lastAllocated = bytes;
        _allocated = bytes - _allocatedAtStart;
    }

    public void AddDraw(long startStamp)
    {
        if (!Counting) return;
        double d = Stopwatch.GetElapsedTime(startStamp).TotalSeconds;
        _draw += d;
        _drawMax = Math.Max(_drawMax, d);
        _measured++;
        long now = Stopwatch.GetTimestamp();
        if (_lastPresent != 0)
        {
            double frame = Stopwatch.GetElapsedTime(_lastPresent, now).TotalSeconds;
            _interval += frame;
            _intervals++;
            _longestFrame = Math.Max(_longestFrame, frame);
            if (frame > 0.050) _slowFrames++;
        }
        _lastPresent = now;
    }

    public string Report(int frames, SceneRenderer? scene, UiRenderer? ui)
    {
        long n = Math.Max(1, _measured);
        string rate = _intervals > 0 ? $"{_intervals / _interval:F0}" : "-";
        int kept = (int)Math.Min(_frameBytesCount, _frameBytes.Length);
        var bytes = _frameBytes.AsSpan(0, kept).ToArray();
        Array.Sort(bytes);
        int allocating = 0;
        foreach (long b in bytes) if (b > 0) allocating++;
        long median = kept > 0 ? bytes[kept / 2] : 0;
        long largest = kept > 0 ? bytes[^1] : 0;
        return $"frames: {frames} ({_measured} measured); update+tick {_update / Math.Max(1, _seen - _warmUpFrames) * 1000:F2} ms, "
            + $"draw calls issued (CPU) {_draw / n * 1000:F2} ms (max {_drawMax * 1000:F1}), {rate} frames/s overall, "
            + $"longest frame {_longestFrame * 1000:F1} ms, {_slowFrames} over 50 ms; "
            + $"last frame: {scene?.DrawCalls} draw calls, {scene?.Triangles} triangles, {scene?.Particles} particles, {ui?.Elements} UI elements, "
            + $"{scene?.Culled} renderers outside the view, {scene?.Enclosed} sub-meshes inside closed ones; "
            + $"uploads so far: {GpuMesh.VertexUploads} vertex, {GpuMesh.IndexUploads} index; "
            + $"managed allocation {_allocated / (double)Math.Max(1, _seen - _warmUpFrames - 1):F0} bytes a frame "
            + $"(median {median}, {allocating} of {kept} frames allocated, largest {largest})";
    }
}
