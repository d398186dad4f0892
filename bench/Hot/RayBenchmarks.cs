using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

/// <summary>
/// One ray as an obstacle casts it (from just in front of the ball, backwards, 0.27 long at the ball's scale)
/// against the ball's own mesh, intact: through the engine's tree, and through Jitter2's tree of triangle shapes
/// made from the same triangles. Each call casts the next of 256 rays spread over the ball's face, so both see the
/// same rays in the same order. Three processes each: Jitter2's tree of shape objects spread over the heap moves with
/// the memory one process happens to get and with what else shares the caches; read the ratio on a quiet machine
/// (docs/performance.md).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 3, iterationCount: 15)]
public class RayBenchmarks
{
    private const int RayCount = 256;
    // the ball's mesh at scale 1: radius 0.5, so the obstacle's 0.27 becomes 0.54
    private const float Length = 0.54f;

    private Scene _engine = null!;
    private World _jitter = null!;
    private readonly Vector3[] _origins = new Vector3[RayCount];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        (_engine, var ball) = Scenes.BallAlone();

        var random = new Random(3);
        for (int i = 0; i < RayCount; i++)
            _origins[i] = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 0.6f);

        var triangles = ball.GetAllTriangles();
        var vertices = new JVector[ball.VertexCount];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = ball.Vertices[i];
        // the same winding: Jitter2's triangles also show their front to the side the engine's do
        var mesh = new TriangleMesh(vertices, triangles, true);
        _jitter = new World();
        var body = _jitter.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var shapes = new List<RigidBodyShape>(mesh.Indices.Length);
        for (int i = 0; i < mesh.Indices.Length; i++) shapes.Add(new TriangleShape(mesh, i));
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        _jitter.Step(1f / 60f, multiThread: false);

        int engineHits = 0, jitterHits = 0, agree = 0;
        for (int i = 0; i < RayCount; i++)
        {
            bool a = _engine.Physics.Raycast(_origins[i], -Vector3.UnitZ, out var h, Length);
            bool b = _jitter.DynamicTree.RayCast(_origins[i], -JVector.UnitZ, Length, null, null, out _, out _, out float lambda);
            if (a) engineHits++;
            if (b) jitterHits++;
            if (a == b && (!a || MathF.Abs(h.Distance - lambda) < 1e-4f)) agree++;
        }
        Console.WriteLine($"// {triangles.Length / 3} triangles; of {RayCount} rays the engine hits {engineHits}, Jitter2 {jitterHits}, {agree} alike");
    }

    [Benchmark(Baseline = true)]
    public bool EngineTree()
    {
        var o = _origins[_next++ & (RayCount - 1)];
        return _engine.Physics.Raycast(o, -Vector3.UnitZ, out _, Length);
    }

    [Benchmark]
    public bool Jitter2Tree()
    {
        var o = _origins[_next++ & (RayCount - 1)];
        return _jitter.DynamicTree.RayCast(o, -JVector.UnitZ, Length, null, null, out _, out _, out _);
    }
}
