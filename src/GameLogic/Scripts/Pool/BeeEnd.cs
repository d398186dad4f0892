
namespace Pool;

/// <summary>Struck or cleared Bees flying off. An element returns to the pool by switching itself off.</summary>
public class BeeEnd : Component
{
    public int poolCount;
    public ObjectTemplate template = null!;

    /// <summary>This class's one pool: bees flying off; free elements are handed out in turn; made by the creation step.</summary>
    private static MainPool? _pool;

    internal static void ResetClassWide() => _pool = null;

    protected override void Create() => _pool = new MainPool(template, poolCount, Object);

    public static SceneObject CreateElement() =>
        (_pool ?? throw new InvalidOperationException("The BeeEnd pool is not made yet.")).GetFreeElement();
}
