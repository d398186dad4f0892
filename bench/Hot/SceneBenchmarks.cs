using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameLogic.SceneContent;

/// <summary>The scene's start: every object, the ball's tables and mesh, and the trees of its mesh colliders.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class StartBenchmarks
{
    [Benchmark]
    public Scene SceneStart() => Scenes.Start(1).scene;
}

/// <summary>
/// One obstacle's physics step while it strikes the ball: its grid of rays, the removals and the index lists
/// handed to the mesh. Before each, the ball is made whole and a fresh bee is placed level with it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 200, invocationCount: 1)]
public class StrikeBenchmarks
{
    private static readonly FieldInfo Inert = typeof(RayFromObstacle).GetField("_obstacleDestroy", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo Contact = typeof(RayFromObstacle).GetField("_contact", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo Step = typeof(RayFromObstacle).GetMethod("PhysicsStep", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly Action[] _steps = new Action[30];
    private SceneObject?[] _bees = new SceneObject?[30];
    private int _n;
    private SceneObject? _placed;

    [GlobalSetup]
    public void Setup()
    {
        var (scene, _) = Scenes.Start(3, standStill: true);
        for (int i = 0; i < 30; i++) scene.Tick(1f / 60f);
        for (int i = 0; i < 30; i++)
        {
            var bee = Pool.Bee.GetOneElement((byte)i);
            _bees[i] = bee;
            bee.SetActive(true);
            _steps[i] = (Action)Delegate.CreateDelegate(typeof(Action), bee.GetComponent<RayFromObstacle>()!, Step);
            bee.SetActive(false);
        }
    }

    [IterationSetup]
    public void PlaceBee()
    {
        _placed?.SetActive(false);
        CreatePlayer.GamePlayerRestart();
        int n = _n++;
        var bee = _bees[n % 30]!;
        var ball = CreateMapMovePlayer.PlayerPosition;
        bee.Transform.Position = new Vector3(ball.X + 0.05f * ((n % 5) - 2), 0.2f, ball.Z + 0.1f + 0.001f * (n % 7));
        bee.SetActive(true);
        var attack = bee.GetComponent<RayFromObstacle>()!;
        Inert.SetValue(attack, false);
        Contact.SetValue(attack, false);
        bee.Transform.LocalScale = new Vector3(0.1f);
        _placed = bee;
        // the mesh tree takes in the restored ball now, as it would have long before a strike in play
        CreateMapMovePlayer.PlayerMainMeshCollider?.Prepare();
    }

    [Benchmark]
    public void StrikingStep() => _steps[(_n - 1) % 30]();
}

/// <summary>One frame of the full scene in a steady run, the ball weaving across the road, nothing striking.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 600)]
public class FrameBenchmarks
{
    private Scene _scene = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        (_scene, _) = Scenes.Start(1);
        for (; _frame < 1200; _frame++) Tick();
    }

    // the ball is made whole between iterations, so the measured frames are ones of play, not of a game over
    [IterationSetup]
    public void KeepPlaying() => CreatePlayer.GamePlayerRestart();

    private void Tick()
    {
        Weave.Steer(_scene, _frame);
        _scene.Tick(1f / 60f);
    }

    [Benchmark]
    public void SteadyFrame()
    {
        Tick();
        _frame++;
    }
}
