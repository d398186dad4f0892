using System.Numerics;
using Pool;

namespace GameLogic.SceneContent;

/// <summary>
/// The obstacles, pickups and clouds: their templates (model, tag, scale, behaviour) and the pools that copy them,
/// plus the spawner and the cloud mover. Every obstacle stands with its forward axis along +z, so its backward
/// axis (the way its rays go) points at the ball coming up the road.
/// </summary>
public static class ObstacleContent
{
    public const int SlotPoolCount = 30;
    public const int BeeStartPoolCount = 24;
    public const int EndPoolCount = 4;

    private static readonly Vector3 BeeScale = new(0.1f);
    private static readonly Vector3 LadyBugScale = new(0.075f);
    private static readonly Vector3 HloScale = new(0.2f, 0.075f, 0.075f);

    private static SceneObject Root(Scene scene, string name, string tag, Vector3 scale)
    {
        var obj = scene.CreateObject(name);
        obj.Tag = tag;
        obj.Layer = Layers.Obstacles;
        obj.Transform.LocalScale = scale;
        return obj;
    }

    /// <summary>An obstacle or pickup on the road, striking with its ray grid.</summary>
    public static ObjectTemplate Striker(string name, string tag, Vector3 scale, Func<SceneObject, MeshRenderer[]> model) =>
        new(name, scene =>
        {
            var obj = Root(scene, name, tag, scale);
            model(obj);
            obj.AddComponent(new RayFromObstacle { layerMask = 1 << Layers.Ball });
            return obj;
        });

    /// <summary>A Bee of a fill, flying in from further down the road.</summary>
    public static ObjectTemplate FlyingIn() => new("BeeStart", scene =>
    {
        var obj = Root(scene, "BeeStart", Obstacle.TagBee, BeeScale);
        ObstacleModels.AddBee(obj);
        obj.AddComponent(new ObstacleStart());
        return obj;
    });

    /// <summary>A struck obstacle's twin, knocked off the road.</summary>
    public static ObjectTemplate FlyingOff(string name, string tag, Vector3 scale, Func<SceneObject, MeshRenderer[]> model) =>
        new(name, scene =>
        {
            var obj = Root(scene, name, tag, scale);
            model(obj);
            obj.AddComponent(new ObstacleEnd());
            return obj;
        });

    public static ObjectTemplate CloudTemplate() => new("Cloud", scene =>
    {
        var obj = scene.CreateObject("Cloud");
        ObstacleModels.AddCloud(obj);
        obj.AddComponent(new CloudSmoothShow());
        return obj;
    });

    /// <summary>The pools of obstacles, pickups and clouds, then the spawner and the cloud mover.</summary>
    public static void Build(SceneContext ctx)
    {
        var root = ctx.PoolRoot;
        AddPool(root, "Bee", new Bee { poolCount = SlotPoolCount, template = Striker("Bee", Obstacle.TagBee, BeeScale, ObstacleModels.AddBee) });
        AddPool(root, "BeeStart", new BeeStart { poolCount = BeeStartPoolCount, template = FlyingIn() });
        AddPool(root, "LadyBug", new LadyBug { poolCount = SlotPoolCount, template = Striker("LadyBug", Obstacle.TagLadyBug, LadyBugScale, ObstacleModels.AddLadyBug) });
        AddPool(root, "BeeTank", new BeeTank { poolCount = SlotPoolCount, template = Striker("BeeTank", Obstacle.TagBeeTank, BeeScale, ObstacleModels.AddBeeTank) });
        AddPool(root, "Hlo", new Hlo { poolCount = SlotPoolCount, template = Striker("Hlo", Obstacle.TagHlo, HloScale, ObstacleModels.AddHlo) });
        AddPool(root, "GoldPickups", new Pool.Gold { poolCount = SlotPoolCount, template = Striker("GoldPickup", Obstacle.TagGold, BeeScale, ObstacleModels.AddGoldCoin) });
        AddPool(root, "ShieldPickups", new Pool.Shield { poolCount = SlotPoolCount, template = Striker("ShieldPickup", Obstacle.TagShield, BeeScale, ObstacleModels.AddShieldPickup) });
        AddPool(root, "Clouds", new Cloud { poolCount = SlotPoolCount, template = CloudTemplate() });
        AddPool(root, "BeeEnd", new BeeEnd { poolCount = EndPoolCount, template = FlyingOff("BeeEnd", Obstacle.TagBee, BeeScale, ObstacleModels.AddBee) });
        AddPool(root, "LadyBugEnd", new LadyBugEnd { poolCount = EndPoolCount, template = FlyingOff("LadyBugEnd", Obstacle.TagLadyBug, LadyBugScale, ObstacleModels.AddLadyBug) });
        AddPool(root, "BeeTankEnd", new BeeTankEnd { poolCount = EndPoolCount, template = FlyingOff("BeeTankEnd", Obstacle.TagBeeTank, BeeScale, ObstacleModels.AddBeeTank) });
        AddPool(root, "HloEnd", new HloEnd { poolCount = EndPoolCount, template = FlyingOff("HloEnd", Obstacle.TagHlo, HloScale, ObstacleModels.AddHlo) });

        var scene = ctx.Scene;
        scene.CreateObject("ObstacleSpawner").AddComponent(new Obstacle());
        scene.CreateObject("CloudMove").AddComponent(new CloudMove());
    }

    private static void AddPool<T>(SceneObject root, string name, T pool) where T : Component =>
        root.Scene.CreateObject(name, root).AddComponent(pool);
}
