
namespace Pool;

/// <summary>Clouds of the cloud ring's slots. Element i always serves slot i of the caller.</summary>
public class Cloud : Component
{
    public int poolCount;
    public ObjectTemplate template = null!;

    /// <summary>This class's one pool: clouds; element i is cloud i (0-29); made by the creation step.</summary>
    private static MainPool? _pool;

    internal static void ResetClassWide() => _pool = null;

    protected override void Create() => _pool = new MainPool(template, poolCount, Object);

    public static SceneObject GetOneElement(byte id) =>
        (_pool ?? throw new InvalidOperationException("The Cloud pool is not made yet.")).GetOneElement(id);
}
