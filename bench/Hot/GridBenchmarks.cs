/*
 * Compares casting a fixed grid of 75 rays singly and in one call. Setup builds the scene and the
 * rays once and prints how many rays both ways answer alike; the two benchmarks then only cast,
 * sharing the rays and the result array.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

/// <summary>
/// One obstacle's grid as it strikes: 15 × 5 parallel rays, 0.0125 apart, against the ball's own mesh, intact, cast
/// one after another and cast at once (as the game casts them).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class GridBenchmarks
{
    /// <summary>
    /// From z = 0.6 a ray reaches down to z = 0.06.
    /// </summary>
    private const float Length = 0.54f;
    private Scene _engine = null!;
    private readonly Ray[] _rays = new Ray[75];
    private readonly RaycastHit[] _hits = new RaycastHit[75];

    [GlobalSetup]
    public void Setup()
    {
        (_engine, _) = Scenes.BallAlone();
        // The grid is centred on the z axis: ray 37 (y = 2, x = 7) starts at (0, 0, 0.6).
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 15; x++)
                _rays[y * 15 + x] = new Ray(new Vector3(-0.0875f + 0.0125f * x, -0.025f + 0.0125f * y, 0.6f), -Vector3.UnitZ);
        _engine.Physics.RaycastEach(_rays, Length, PhysicsWorld.AllLayers, _hits);
        int agree = 0;
        // A disagreement only lowers the printed count; it does not stop the benchmark.
        for (int i = 0; i < _rays.Length; i++)
            if (_engine.Physics.Raycast(_rays[i], out var h, Length) == _hits[i].Found && (!_hits[i].Found || h.TriangleIndex == _hits[i].TriangleIndex)) agree++;
        Console.WriteLine($"// of {_rays.Length} rays {agree} are answered alike one by one and at once");
    }

    [Benchmark(Baseline = true)]
    public int OneByOne()
    {
        int hits = 0;
        for (int i = 0; i < _rays.Length; i++)
            if (_engine.Physics.Raycast(_rays[i], out _, Length)) hits++;
        // Returning the count keeps the casts from being optimised away.
        return hits;
    }

    [Benchmark]
    public int AtOnce()
    {
        _engine.Physics.RaycastEach(_rays, Length, PhysicsWorld.AllLayers, _hits);
        return _hits.Length;
    }
}
