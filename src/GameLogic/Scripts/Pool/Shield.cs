
namespace Pool;

/// <summary>Shield pickups of the spawner's slots. Element i always serves slot i of the caller.</summary>
public class Shield : Component
{
    public int poolCount;
    public ObjectTemplate template = null!;

    /// <summary>This class's one pool: shield pickups; element i serves obstacle slot i (0-29); made by the creation step.</summary>
    private static MainPool? _pool;

    internal static void ResetClassWide() => _pool = null;

    protected override void Create() => _pool = new MainPool(template, poolCount, Object);

    public static SceneObject GetOneElement(byte id) =>
        (_pool ?? throw new InvalidOperationException("The Shield pool is not made yet.")).GetOneElement(id);
}
