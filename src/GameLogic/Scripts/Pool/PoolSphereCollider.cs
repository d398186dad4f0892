
namespace Pool;

/// <summary>The small sphere colliders that make the destroyed ball's body out of its remaining vertices.</summary>
public class PoolSphereCollider : Component
{
    public int poolCount;
    public ObjectTemplate template = null!;

    /// <summary>This class's one pool: the ball's game-over sphere colliders; free elements handed out in turn; made by the creation step.</summary>
    private static MainPool? _pool;

    internal static void ResetClassWide() => _pool = null;

    protected override void Create() => _pool = new MainPool(template, poolCount, Object);

    /// <summary>A free collider, now active; the caller places it.</summary>
    public static SceneObject CreateSphereCollider() =>
        (_pool ?? throw new InvalidOperationException("The sphere collider pool is not made yet.")).GetFreeElement();

    public static void OffAllSphereCollider() =>
        (_pool ?? throw new InvalidOperationException("The sphere collider pool is not made yet.")).OffAllElement();
}
