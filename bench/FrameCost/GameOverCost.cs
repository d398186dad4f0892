using System.Diagnostics;
using GameLogic.SceneContent;

/// <summary>
/// The frames around the ball's destruction in a fresh process: obstacles held at the ball until it breaks, then
/// the game-over frames. Prints the longest frames and where they fall; with the warm-up as the desktop host runs it.
/// </summary>
internal static class GameOverCost
{
    public static void Run(bool warmUp)
    {
        var total = Stopwatch.StartNew();
        // as the desktop host does: the physics warm-up on a worker while the scene is built, waited for before the first tick
        var warming = warmUp ? Task.Run(PhysicsWorld.WarmUp) : Task.CompletedTask;
        var scene = new Scene(7) { ScreenWidth = 1080, ScreenHeight = 1920 };
        var main = MainScene.Build(scene);
        scene.Start();
        main.Play();
        long w0 = Stopwatch.GetTimestamp();
        warming.Wait();
        double waited = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
        for (int i = 0; i < 120; i++) scene.Tick(1f / 60f);
        var near = HeldObstacles.Take(4);
        var times = new List<(double us, int frame)>();
        var parts = new Dictionary<int, Dictionary<string, long>>();
        int destroyedAt = -1;
        for (int i = 0; i < 3000; i++)
        {
            if (destroyedAt < 0 && i % 6 == 0)
            {
                HeldObstacles.Place(near, i);
            }
            FrameProbe.Reset();
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick(1f / 60f);
            times.Add((Stopwatch.GetElapsedTime(t0).TotalMilliseconds, i));
            FrameProbe.CopyParts(parts[i] = new Dictionary<string, long>());
            if (destroyedAt < 0 && RayFromPlayer.PlayerDestroyed) destroyedAt = i;
            if (destroyedAt >= 0 && i > destroyedAt + 300) break;
        }
        var slowest = times.OrderByDescending(t => t.us).Take(5).ToList();
        Console.WriteLine($"destroyed at frame {destroyedAt}; the longest frames: " + string.Join(", ", slowest.Select(t => $"{t.us:F1} ms at {t.frame}")) + $"; whole run {total.ElapsedMilliseconds} ms" + (warmUp ? $", {waited:F0} ms waited for the warm-up" : ""));
        // with the probe built in, what the longest frames spent their time on
        foreach (var (_, frame) in slowest)
            if (parts.TryGetValue(frame, out var p) && p.Count > 0)
                Console.WriteLine($"  frame {frame}: " + string.Join(", ", p.OrderByDescending(x => x.Value).Take(5).Select(x => $"{x.Key.Trim()} {x.Value * 1000.0 / Stopwatch.Frequency:F1} ms")));
    }
}
