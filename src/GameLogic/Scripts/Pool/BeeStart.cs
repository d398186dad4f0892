
namespace Pool;

/// <summary>Bees of the first fill of the road, which fly in. Element i always serves slot i of the caller.</summary>
public class BeeStart : Component
{
    public int poolCount;
    public ObjectTemplate template = null!;

    /// <summary>This class's one pool: bees flying in at a start; element i is fetched by its id; made by the creation step.</summary>
    private static MainPool? _pool;

    internal static void ResetClassWide() => _pool = null;

    protected override void Create() => _pool = new MainPool(template, poolCount, Object);

    public static SceneObject GetOneElement(byte id) =>
        (_pool ?? throw new InvalidOperationException("The BeeStart pool is not made yet.")).GetOneElement(id);
}
