/*
 * Measures what an obstacle's rays against the ball's mesh cost, one Raycast per ray against a
 * single RaycastEach for the whole grid. Run plays the real scene for 60 ticks, then ticks no
 * more, so ball and obstacle hold still while it takes the rays and their count out of the
 * obstacle's private fields. It can wear holes into the mesh, then checks that both ways of
 * casting agree, and only after that times them, with the tree in the cache and after flushing it.
 * Medians go to the console, with the tree visits per ray if any were counted.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using GameLogic.SceneContent;

/// <summary>An obstacle's grid of rays against the ball, cast together and one by one: the cost of each and whether they agree.</summary>
internal static class CastCost
{
    /// <summary>
    /// Needs repeats of at least 1, as the medians are read out of the filled lists; wornSteps may
    /// be 0, which leaves the mesh as the ticks left it.
    /// </summary>
    public static void Run(int repeats, int wornSteps)
    {
        var scene = new Scene(3) { ScreenWidth = 1080, ScreenHeight = 1920 };
        var main = MainScene.Build(scene);
        scene.Start();
        main.Play();
        for (int i = 0; i < 60; i++) scene.Tick(1f / 60f);
        MenuButton.MenuActive = true;
        var hlo = Pool.Hlo.GetOneElement(1);
        var ball = CreateMapMovePlayer.PlayerPosition;
        hlo.Transform.Position = new Vector3(ball.X, 0.2f, ball.Z + 0.1f);
        hlo.SetActive(true);
        var attack = hlo.GetComponent<RayFromObstacle>()!;
        attack.CreateRay();
        // The private fields are looked up by name at run time, so renaming _allRay or _quaRay
        // still compiles but fails here.
        var rays = (Ray[])typeof(RayFromObstacle).GetField("_allRay", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(attack)!;
        // A boxed byte must be unboxed as byte before it widens to int; a direct cast to int would
        // throw.
        int n = (byte)typeof(RayFromObstacle).GetField("_quaRay", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(attack)!;
        int mask = attack.layerMask;
        // wear the ball down where the grid strikes, so rays go through holes into the layers below
        var rng = new Random(5);
        for (int w = 0; w < wornSteps; w++)
        {
            // A struck triangle goes with a chance of one in three, if its indices lie within
            // QuaTriangles and it is still active: triangle 10 needs 3 * 10 + 2 = 32 to be no more
            // than QuaTriangles. The fixed seed repeats the same draws in every run.
            for (int i = 0; i < n; i++)
                if (scene.Physics.Raycast(rays[i], out var h, RayFromObstacle.RayLength, attack.layerMask) && rng.Next(3) == 0 && 3 * h.TriangleIndex + 2 <= CreatePlayer.QuaTriangles && CreatePlayer.CheckTrianglesActive(h.TriangleIndex))
                    CreatePlayer.UpdateTriangles(h.TriangleIndex);
            CreatePlayer.UpdatePlayerMesh();
        }
        int hitCount = 0;
        for (int i = 0; i < n; i++)
            if (scene.Physics.Raycast(rays[i], out _, RayFromObstacle.RayLength, mask)) hitCount++;
        // the step's casts find the tree in memory only as far as the rest of the frame left it there
        var junk = new byte[64 << 20];
        var warm = new List<double>();
        var cold = new List<double>();
        var warmEach = new List<double>();
        var coldEach = new List<double>();
        var hits = new RaycastHit[n];
        // the grid cast at once must give each ray's own answer
        scene.Physics.RaycastEach(rays.AsSpan(0, n), RayFromObstacle.RayLength, mask, hits);
        for (int i = 0; i < n; i++)
        {
            // Distances must match exactly, with no tolerance; triangle and distance are compared
            // only when the ray hit.
            bool one = scene.Physics.Raycast(rays[i], out var h, RayFromObstacle.RayLength, mask);
            if (one != hits[i].Found || (one && (h.TriangleIndex != hits[i].TriangleIndex || h.Distance != hits[i].Distance)))
                throw new InvalidOperationException($"ray {i}: cast at once and one by one disagree");
        }
        for (int r = 0; r < repeats; r++)
        {
            // The same rays were cast just before, by the check or by the last pass of the
            // previous repeat, so this pass meets a tree already in the cache.
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) scene.Physics.Raycast(rays[i], out _, RayFromObstacle.RayLength, mask);
            warm.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            // The fill stays outside the timed span, and is repeated before the second cold pass
            // because the passes between bring the tree back.
            junk.AsSpan().Fill((byte)r);
            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) scene.Physics.Raycast(rays[i], out _, RayFromObstacle.RayLength, mask);
            cold.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            t0 = Stopwatch.GetTimestamp();
            scene.Physics.RaycastEach(rays.AsSpan(0, n), RayFromObstacle.RayLength, mask, hits);
            warmEach.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            junk.AsSpan().Fill((byte)r);
            t0 = Stopwatch.GetTimestamp();
            scene.Physics.RaycastEach(rays.AsSpan(0, n), RayFromObstacle.RayLength, mask, hits);
            coldEach.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        // Counts start afresh here, so the averages cover the n casts below and not the timed
        // ones.
        FrameProbe.Reset(counts: true);
        for (int i = 0; i < n; i++) scene.Physics.Raycast(rays[i], out _, RayFromObstacle.RayLength, mask);
        long casts = FrameProbe.Counted(ProbeCount.BigTreeCasts);
        if (casts > 0)
            Console.WriteLine($"a ray visits {FrameProbe.Counted(ProbeCount.BigTreeNodes) / (double)casts:F1} nodes and tests {FrameProbe.Counted(ProbeCount.BigTreeTriangles) / (double)casts:F1} triangles");
        warm.Sort();
        cold.Sort();
        warmEach.Sort();
        coldEach.Sort();
        Console.WriteLine($"{n} parallel rays, {hitCount} hit the ball worn {wornSteps} steps: median {warm[repeats / 2]:F1} us with the tree in the cache, {cold[repeats / 2]:F1} us after 64 MB went through it");
        Console.WriteLine($"  cast at once: {warmEach[repeats / 2]:F1} us in the cache, {coldEach[repeats / 2]:F1} us after 64 MB");
    }
}
