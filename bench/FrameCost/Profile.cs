/*
 * Replays a fixed run of the scene and reports where the frame time goes, by part, by number of
 * physics steps and by place in the six-frame cycle of obstacle placement. RunOnce does the work:
 * it builds a new scene, plays it in, then times each tick and copies the probe's parts into
 * arrays indexed by frame. Run calls it twice and lets only the second call print; Least calls it
 * several times silently and merges the returned arrays frame by frame. That merge holds only
 * while the same frame number means the same work in each run, so seed, steering and placement
 * must not vary between runs.
 */
using System.Diagnostics;
using GameLogic.SceneContent;

/// <summary>
/// Where the slow frames go: the frame-cost scene, each frame split by the part of the loop and the component
/// type that spent it. Needs the engine built with FRAME_PROBE (see docs/performance.md); without it only the totals show.
/// </summary>
internal static class Profile
{
    public static void Run(int frames, int nearObstacles, bool paced)
    {
        // the first pass warms the code up (tiered compilation); the second is the one measured
        RunOnce(frames, nearObstacles, false, false);
        RunOnce(frames, nearObstacles, true, paced);
    }

    /// <summary>
    /// The same run made several times over (it replays exactly), each frame and part taken at its least over the
    /// runs: what the machine's load adds to one run or another drops out, so two builds compare closely.
    /// </summary>
    public static void Least(int frames, int nearObstacles, int runs)
    {
        // This result is dropped; the run only warms the code up for those kept below.
        RunOnce(frames, nearObstacles, false, false);
        var all = new List<(double[] Totals, Dictionary<string, long>[] Parts)>();
        for (int r = 0; r < runs; r++) all.Add(RunOnce(frames, nearObstacles, false, false));
        var least = new double[frames];
        // The keys are the union over all runs and frames, as a frame lists only the parts it
        // recorded.
        var keys = all.SelectMany(a => a.Parts).SelectMany(p => p.Keys).Distinct().ToArray();
        var partSums = keys.ToDictionary(k => k, _ => 0.0);
        for (int i = 0; i < frames; i++)
        {
            // Totals of 210, 190 and 250 us for the same frame in three runs give 190.
            least[i] = all.Min(a => a.Totals[i]);
            // A part missing from one run counts as 0 there, which makes 0 its least for that
            // frame. Each part takes its least on its own, so the parts of a frame may come from
            // different runs.
            foreach (var k in keys) partSums[k] += all.Min(a => a.Parts[i].GetValueOrDefault(k)) * 1e6 / Stopwatch.Frequency;
        }
        var sorted = least.Order().ToArray();
        Console.WriteLine($"least over {runs} runs, per frame: median {sorted[frames / 2]:F1} us, p99 {sorted[(int)(frames * 0.99)]:F1} us, mean {least.Average():F1} us");
        // Phase 0, the frames in which obstacles are placed, is left out here. At least six frames
        // are needed, or phase 5 is empty and reading its median throws.
        for (int ph = 1; ph < 6; ph++)
        {
            var t = Enumerable.Range(0, frames).Where(i => i % 6 == ph).Select(i => least[i]).Order().ToArray();
            Console.WriteLine($"  phase {ph}: median {t[t.Length / 2]:F1} us, p99 {t[(int)(t.Length * 0.99)]:F1} us");
        }
        foreach (var k in keys.OrderByDescending(k => partSums[k]).Take(16))
            Console.WriteLine($"  {k,-40} {partSums[k] / frames,8:F1} us a frame");
    }

    /// <summary>
    /// Returns the time in microseconds and the parts in Stopwatch ticks, both indexed by measured
    /// frame. The print flag affects only the report, paced only the wait between frames.
    /// </summary>
    private static (double[] Totals, Dictionary<string, long>[] Parts) RunOnce(int frames, int nearObstacles, bool print, bool paced)
    {
        var scene = new Scene(1) { ScreenWidth = 1080, ScreenHeight = 1920 };
        var main = MainScene.Build(scene);
        scene.Start();
        main.Play();
        void Steer(int frame) => Weave.Steer(scene, frame);
        // These 20 s of game time go unmeasured. The measured loop carries on from frame 1200, so
        // the weave is not broken: the next key change falls at 1260, which is measured frame 60.
        for (int i = 0; i < 1200; i++) { Steer(i); scene.Tick(1f / 60f); }
        var near = HeldObstacles.Take(nearObstacles);
        FrameProbe.Reset(counts: true);
        var totals = new double[frames];
        var steps = new int[frames];
        var gcs = new int[frames];
        var parts = new Dictionary<string, long>[frames];
        var destroyed = new bool[frames];
        for (int i = 0; i < frames; i++)
        {
            Steer(1200 + i);
            // Restart and placement come before the probe reset and the time stamp, so their own
            // cost stays out of the frame's total.
            if (near.Count > 0 && i % 6 == 0)
            {
                CreatePlayer.GamePlayerRestart();
                HeldObstacles.Place(near, i);
            }
            FrameProbe.Reset();
            // The count runs on over the frames, so a frame's steps are the difference: 40 before
            // and 42 after gives 2.
            long steps0 = FrameProbe.Counted(ProbeCount.PhysicsSteps);
            int gc0 = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick(1f / 60f);
            totals[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            // The wait follows the measurement, so sleeping is not in the total. The deadline
            // counts from this frame's own start; a frame that overran is followed at once, and
            // the lost time is not made up.
            if (paced) Pacing.WaitUntil(t0 + Stopwatch.Frequency / 60);
            gcs[i] = GC.CollectionCount(0) - gc0;
            destroyed[i] = RayFromPlayer.PlayerDestroyed;
            steps[i] = (int)(FrameProbe.Counted(ProbeCount.PhysicsSteps) - steps0);
            FrameProbe.CopyParts(parts[i] = new Dictionary<string, long>());
        }
        if (!print) return (totals, parts);
        if (FrameProbe.Recorded)
        {
            long Count(ProbeCount c) => FrameProbe.Counted(c);
            // The floor of 1 avoids dividing by zero when nothing was counted, and the double type
            // keeps the fractions in the averages.
            double catchUps = Math.Max(1, Count(ProbeCount.CatchUps)), casts = Math.Max(1, Count(ProbeCount.BigTreeCasts));
            Console.WriteLine($"catch-ups {Count(ProbeCount.CatchUps)}: {Count(ProbeCount.ListsScanned) / catchUps:F1} lists, {Count(ProbeCount.IndicesScanned) / catchUps:F0} indices scanned, {Count(ProbeCount.TrianglesCompared) / catchUps:F1} triangles compared, {Count(ProbeCount.TrianglesTurned) / catchUps:F1} turned each");
            Console.WriteLine($"casts into the ball's tree {Count(ProbeCount.BigTreeCasts)}: nodes {Count(ProbeCount.BigTreeNodes) / casts:F1} a cast, live triangles tested {Count(ProbeCount.BigTreeTriangles) / casts:F1}; the largest tree holds {Count(ProbeCount.LargestTree)} triangles");
        }
        else Console.WriteLine("(built without FRAME_PROBE: totals only)");
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        // Frame numbers from fastest to slowest. With 5000 frames the last 1 % starts at position
        // 4950 and holds 50 frames; later sections take their slowest frames from this tail.
        var order = Enumerable.Range(0, frames).OrderBy(i => totals[i]).ToArray();
        Console.WriteLine($"median {totals[order[frames / 2]]:F1} us, p99 {totals[order[(int)(frames * 0.99)]]:F1} us");
        int firstDestroyed = Array.IndexOf(destroyed, true);
        if (firstDestroyed >= 0) Console.WriteLine($"  the ball is destroyed from frame {firstDestroyed}; {slowCount(i => destroyed[i])} of the slowest 1 % are after it");
        int slowCount(Func<int, bool> f) => order.Skip((int)(frames * 0.99)).Count(f);
        // Grouping by step count keeps frames with more physics steps from passing for slow
        // outliers among those with fewer.
        foreach (int s in steps.Distinct().Order())
        {
            var t = Enumerable.Range(0, frames).Where(i => steps[i] == s).Select(i => totals[i]).Order().ToArray();
            Console.WriteLine($"  frames with {s} physics steps: {t.Length}, median {t[t.Length / 2]:F1} us, p99 {t[(int)(t.Length * 0.99)]:F1} us");
        }
        // the mean of every part over all frames against its mean over the slowest 1 %
        var slow = order.Skip((int)(frames * 0.99)).ToArray();
        var keys = parts.SelectMany(p => p.Keys).Distinct().ToArray();
        Console.WriteLine($"part: mean over all frames / mean over the slowest {slow.Length} frames (us)");
        // A frame without the part counts as 0, so each mean is over the whole set of frames and
        // not just those that ran the part. The order follows the slow frames' mean.
        foreach (var k in keys.OrderByDescending(k => slow.Average(i => parts[i].GetValueOrDefault(k))).Take(18))
            Console.WriteLine($"  {k,-40} {Us((long)parts.Average(p => p.GetValueOrDefault(k))),8:F1} {Us((long)slow.Average(i => parts[i].GetValueOrDefault(k))),8:F1}");
        if (RayFromPlayer.PlayerDestroyed) Console.WriteLine("  (the ball was destroyed during the run)");
        // Median and p99 for each stretch of 250 frames show whether the cost drifts along the
        // run. The last stretch may be shorter: 600 frames give stretches of 250, 250 and 100.
        for (int b = 0; b < frames; b += 250)
        {
            var w = Enumerable.Range(b, Math.Min(250, frames - b)).Select(i => totals[i]).Order().ToArray();
            Console.Write($" [{b}] {w[w.Length / 2]:F0}/{w[(int)(w.Length * 0.99)]:F0}");
        }
        Console.WriteLine();
        for (int ph = 0; ph < 6; ph++)
        {
            // Only frames with a counted physics step are taken, so a phase without one is
            // skipped.
            var idx = Enumerable.Range(0, frames).Where(i => i % 6 == ph && steps[i] > 0).ToArray();
            if (idx.Length == 0) continue;
            var tt = idx.Select(i => totals[i]).Order().ToArray();
            var tops = keys.OrderByDescending(k => idx.Average(i => parts[i].GetValueOrDefault(k))).Take(7);
            Console.WriteLine($"  phase {ph}: {idx.Length} frames, median {tt[tt.Length / 2]:F0} p99 {tt[(int)(tt.Length * 0.99)]:F0}; " + string.Join(", ", tops.Select(k => $"{k.Trim()} {Us((long)idx.Average(i => parts[i].GetValueOrDefault(k))):F0}")));
        }
        Console.WriteLine("the slowest frames: total, steps, gen0 collections, frame number mod 6, top parts");
        // The tail is sorted upwards, so it is reversed to list the slowest frame first.
        foreach (int i in slow.Reverse().Take(25))
        {
            var top = string.Join(", ", parts[i].OrderByDescending(p => p.Value).Take(4).Select(p => $"{p.Key} {Us(p.Value):F0}"));
            Console.WriteLine($"  #{i,5} {totals[i],7:F1} us  steps {steps[i]} gc {gcs[i]}{(destroyed[i] ? " destroyed" : "")}  {top}");
        }
        return (totals, parts);
    }
}
