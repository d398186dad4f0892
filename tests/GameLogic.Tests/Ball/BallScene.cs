using System.Numerics;
using GameLogic.SceneContent;

namespace GameLogic.Tests.Ball;

/// <summary>
/// A small scene with just the ball and its pools, built by the game's own ball content and started, so every
/// creation step has run. Keeps a copy of the intact index lists to compare damage against.
/// </summary>
internal sealed class BallScene
{
    /// <param name="template">a template to show instead of the game's sphere</param>
    public BallScene(Mesh? template = null, int seed = 7)
    {
        ClassWide.ResetAll();
        Scene = new Scene(seed);
        var ctx = new SceneContext(Scene);
        Ball = Scene.CreateObject("Ball");
        Ball.Layer = Layers.Ball;
        Ball.Transform.Position = new Vector3(0f, RayFromPlayer.RestingHeight, CreateMapMovePlayer.CameraGap);
        Renderer = Ball.AddComponent(new MeshRenderer());
        MeshCollider = Ball.AddComponent(new MeshCollider());
        Body = Ball.AddComponent(new Rigidbody { IsKinematic = true });
        ctx.Ball = Ball;
        ctx.PoolRoot = Scene.CreateObject("Pools");
        BallContent.Build(ctx);
        BuildPlaceholderPools(ctx);
        if (template != null) Scene.FindObject("TemplatePlayerSphere")!.GetComponent<MeshRenderer>()!.Mesh = template;
        Scene.Start();
        // the track component is not in this scene; the restart reaches the ball through these
        CreateMapMovePlayer.PlayerMainRigidbody = Body;
        CreateMapMovePlayer.PlayerMainMeshCollider = MeshCollider;
        Intact = Snapshot();
    }

    /// <summary>
    /// The obstacle, pickup and cloud pools with tagged empty copies: enough for code that only places and
    /// switches them, without the models and behaviour of the game's own copies.
    /// </summary>
    private static void BuildPlaceholderPools(SceneContext ctx)
    {
        var root = ctx.PoolRoot;
        const int slots = ObstacleContent.SlotPoolCount, ends = ObstacleContent.EndPoolCount;
        AddPool(root, new Pool.Bee { poolCount = slots, template = Placeholder("Bee", Obstacle.TagBee) });
        AddPool(root, new Pool.BeeStart { poolCount = ObstacleContent.BeeStartPoolCount, template = Placeholder("BeeStart", Obstacle.TagBee) });
        AddPool(root, new Pool.LadyBug { poolCount = slots, template = Placeholder("LadyBug", Obstacle.TagLadyBug) });
        AddPool(root, new Pool.BeeTank { poolCount = slots, template = Placeholder("BeeTank", Obstacle.TagBeeTank) });
        AddPool(root, new Pool.Hlo { poolCount = slots, template = Placeholder("Hlo", Obstacle.TagHlo) });
        AddPool(root, new Pool.Gold { poolCount = slots, template = Placeholder("Gold", Obstacle.TagGold) });
        AddPool(root, new Pool.Shield { poolCount = slots, template = Placeholder("Shield", Obstacle.TagShield) });
        AddPool(root, new Pool.Cloud { poolCount = slots, template = Placeholder("Cloud", "Untagged") });
        AddPool(root, new Pool.BeeEnd { poolCount = ends, template = Placeholder("BeeEnd", Obstacle.TagBee) });
        AddPool(root, new Pool.LadyBugEnd { poolCount = ends, template = Placeholder("LadyBugEnd", Obstacle.TagLadyBug) });
        AddPool(root, new Pool.BeeTankEnd { poolCount = ends, template = Placeholder("BeeTankEnd", Obstacle.TagBeeTank) });
        AddPool(root, new Pool.HloEnd { poolCount = ends, template = Placeholder("HloEnd", Obstacle.TagHlo) });
    }

    private static void AddPool<T>(SceneObject root, T pool) where T : Component =>
        root.Scene.CreateObject(typeof(T).Name, root).AddComponent(pool);

    private static ObjectTemplate Placeholder(string name, string tag) => new(name, scene =>
    {
        var obj = scene.CreateObject(name);
        obj.Tag = tag;
        return obj;
    });

    public Scene Scene { get; }
    public SceneObject Ball { get; }
    public MeshRenderer Renderer { get; }
    public MeshCollider MeshCollider { get; }
    public Rigidbody Body { get; }
    /// <summary>The 15 index lists right after the build.</summary>
    public int[][] Intact { get; }

    public static int N => CreatePlayer.QuaVertices;
    public static int T => CreatePlayer._templateTriangles.Length;
    public static int[][] Lists => CreatePlayer._subMeshesTriangles;

    public static int[][] Snapshot()
    {
        var lists = CreatePlayer._subMeshesTriangles;
        var copy = new int[lists.Length][];
        for (int k = 0; k < lists.Length; k++) copy[k] = (int[])lists[k].Clone();
        return copy;
    }

    /// <summary>Triangle number of the triangle at template list position p in layer f.</summary>
    public static int TriangleNumber(int layer, int position) => (layer * T + position) / 3;

    /// <summary>List positions (multiples of 3) of the triangles removed from a layer since the build.</summary>
    public List<int> RemovedTriangles(int layer)
    {
        var removed = new List<int>();
        var list = Lists[layer];
        for (int p = 0; p < list.Length; p += 3)
            if (list[p] == 0 && list[p + 1] == 0 && list[p + 2] == 0) removed.Add(p);
        return removed;
    }

    public static int UniqueId(int templateVertex) => CreatePlayer._uniqueVertices[templateVertex];

    /// <summary>First template triangle (list position) whose corners' triangle counts satisfy the test.</summary>
    public static int FindTriangle(Func<int, int, int, bool> countsMatch)
    {
        var tri = CreatePlayer._templateTriangles;
        var counts = CreatePlayer.QuaConnectVerticesTriangles;
        for (int p = 0; p < tri.Length; p += 3)
            if (countsMatch(counts[UniqueId(tri[p])], counts[UniqueId(tri[p + 1])], counts[UniqueId(tri[p + 2])])) return p;
        throw new InvalidOperationException("no such triangle on the template");
    }
}
