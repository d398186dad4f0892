using System.Diagnostics;
using GameLogic.SceneContent;

/// <summary>
/// A broken ball lifted for repair: obstacles held at the ball until it breaks, then the lift key, and every frame
/// of the lift and the set-down timed (with FRAME_PROBE, split by part).
/// </summary>
internal static class LiftCost
{
    public static void Run()
    {
        var scene = new Scene(7) { ScreenWidth = 1080, ScreenHeight = 1920 };
        var main = MainScene.Build(scene);
        scene.Start();
        main.Play();
        for (int i = 0; i < 120; i++) scene.Tick(1f / 60f);
        var near = HeldObstacles.Take(4);
        int frame = 0;
        while (!RayFromPlayer.PlayerDestroyed && frame < 3000)
        {
            if (frame % 6 == 0) HeldObstacles.Place(near, frame);
            scene.Tick(1f / 60f);
            frame++;
        }
        // the pieces settle, then the player lifts the broken ball and later sets it down
        for (int i = 0; i < 180; i++) scene.Tick(1f / 60f);
        var times = new List<double>();
        for (int i = 0; i < 240; i++)
        {
            if (i == 0 || i == 150) scene.Input.KeyDown(Key.Space);
            if (i == 2 || i == 152) scene.Input.KeyUp(Key.Space);
            FrameProbe.Reset();
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick(1f / 60f);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            times.Add(ms);
            if (ms > 5 && FrameProbe.Recorded)
            {
                var parts = new Dictionary<string, long>();
                FrameProbe.CopyParts(parts);
                Console.WriteLine($"  frame {i}: {ms:F1} ms, repair {PlayerRepairMove.PlayerRepairActive} :: " + string.Join(", ", parts.OrderByDescending(p => p.Key.StartsWith(" compound") ? long.MaxValue : p.Value).Take(4).Select(p => $"{p.Key} {p.Value * 1e3 / Stopwatch.Frequency:F1}")));
            }
        }
        var sorted = times.OrderBy(t => t).ToList();
        Console.WriteLine($"destroyed after {frame} frames; lift and set-down of the broken ball over 240 frames: median {sorted[120]:F2} ms, longest {sorted[^1]:F1} ms, {times.Count(t => t > 2)} frames over 2 ms (together {times.Where(t => t > 2).Sum():F0} ms), {times.Count(t => t > 16.7)} over 16.7 ms (repair mode now {PlayerRepairMove.PlayerRepairActive})");
    }
}
