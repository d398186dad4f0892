using System.Numerics;

/// <summary>Thirty clouds over the road: laid out over the first road length, then moved ahead one per road step.</summary>
public class CloudMove : Component
{
    public const byte SkySize = 4;
    public const byte CountCloud = 30;

    /// <summary>The next cloud to move, an index into _idCloudTiles (0-29); advanced by MoveCloud.</summary>
    private static byte _cloudId;
    /// <summary>The clouds: entry i is copy i of the cloud pool (0-29), filled by the creation step.</summary>
    private static SceneObject?[] _idCloudTiles = new SceneObject?[CountCloud];
    /// <summary>The scene's random source, taken by the creation step; places the clouds.</summary>
    private static RandomSource? _random;

    internal static void ResetClassWide()
    {
        _cloudId = 0;
        _idCloudTiles = new SceneObject?[CountCloud];
        _random = null;
    }

    internal static byte NextCloud => _cloudId;
    internal static IReadOnlyList<SceneObject?> Clouds => _idCloudTiles;

    protected override void Create()
    {
        _random = Scene.Random;
        _idCloudTiles = new SceneObject?[CountCloud];
        CheckReadyCloud();
    }

    /// <summary>Lays the clouds out once the pool can hand out its last copy; gives up after a second of tries.</summary>
    private void CheckReadyCloud()
    {
        float budget = 1f;
        // a frame of no time would never use the budget up, so the tries are counted as well
        for (int tries = 0; tries < 1000 && budget > 0f; tries++)
        {
            try
            {
                Pool.Cloud.GetOneElement(29);
                CreateCloudFirst();
                return;
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
            {
                budget -= Scene.FrameDeltaTime;
            }
        }
    }

    private static Vector3 Placement(float roll) => new(95f, 0f, roll);

    private static float CloudRotation() => _random!.Range(0, 4) switch { 1 => 90f, 2 => -180f, 3 => -90f, _ => 0f };

    private static void CreateCloudFirst()
    {
        var random = _random!;
        for (byte id = 0; id < CountCloud; id++)
        {
            float x = random.Range(0f, 8f) - 4f;
            float z = id * 0.64f + 1f + random.Range(-0.16f, 0.16f);
            var cloud = Pool.Cloud.GetOneElement(id);
            _idCloudTiles[id] = cloud;
            float y;
            Vector3 scale;
            if (id <= 20) { y = random.Range(1.7f, 2.1f); int a = random.Range(12, 17); scale = new(a, a, a / 5f); }
            else if (id == 21) { y = random.Range(1.3f, 1.7f); int a = random.Range(10, 12); scale = new(a, a, a / 5f); }
            else if (id == 22) { y = random.Range(0.9f, 1.3f); int a = random.Range(8, 10); scale = new(a, a, a / 5f); }
            else if (id == 23) { y = random.Range(0.7f, 0.9f); int a = random.Range(6, 8); scale = new(a, a, a / 5f); }
            else if (id == 24) { y = random.Range(0.5f, 0.7f); int a = random.Range(4, 6); scale = new(a, a, a / 5f); }
            else { y = 0.4f; scale = new Vector3(0.001f); }
            cloud.Transform.Position = new Vector3(x, y, z);
            cloud.Transform.LocalScale = scale;
            cloud.Transform.EulerAngles = Placement(CloudRotation());
            cloud.SetActive(true);
        }
    }

    public static void MoveCloud(float roadTilePosZ)
    {
        byte id = _cloudId;
        if (id <= 29)
        {
            var random = _random!;
            float x = random.Range(0f, 8f) - 4f;
            float dz = random.Range(-0.16f, 0.16f);
            var cloud = Pool.Cloud.GetOneElement(id);
            _idCloudTiles[id] = cloud;
            cloud.Transform.Position = new Vector3(x, 0.4f, roadTilePosZ + dz);
            cloud.Transform.EulerAngles = Placement(CloudRotation());
        }
        NextId();
    }

    public static void NextId() => _cloudId = (byte)(_cloudId > 28 ? 0 : _cloudId + 1);
}
