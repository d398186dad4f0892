
namespace Pool;

/// <summary>LadyBug obstacles of the spawner's slots. Element i always serves slot i of the caller.</summary>
public class LadyBug : Component
{
    public int poolCount;
    public ObjectTemplate template = null!;

    /// <summary>This class's one pool: ladybug obstacles; element i serves obstacle slot i (0-29); made by the creation step.</summary>
    private static MainPool? _pool;

    internal static void ResetClassWide() => _pool = null;

    protected override void Create() => _pool = new MainPool(template, poolCount, Object);

    public static SceneObject GetOneElement(byte id) =>
        (_pool ?? throw new InvalidOperationException("The LadyBug pool is not made yet.")).GetOneElement(id);
}
