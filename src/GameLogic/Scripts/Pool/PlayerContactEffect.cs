
namespace Pool;

/// <summary>
/// The splash effects of strikes and pickups. The main settings of each effect are cached by pool position, so
/// a strike restyles its effect without a lookup; pool order never changes, so a position keeps its effect.
/// </summary>
public class PlayerContactEffect : Component
{
    public int poolCount;
    public ObjectTemplate template = null!;

    /// <summary>The splash effects, in pool order (positions 0 to poolCount-1); made by the creation step.</summary>
    private static MainPool? _pool;

    /// <summary>At pool position i, the main settings of effect i; filled by the creation step, restyled by each strike.</summary>
    public static ParticleMain[] IdObstacleMainModule { get; private set; } = Array.Empty<ParticleMain>();

    internal static void ResetClassWide()
    {
        _pool = null;
        IdObstacleMainModule = Array.Empty<ParticleMain>();
    }

    protected override void Create()
    {
        _pool = new MainPool(template, poolCount, Object);
        IdObstacleMainModule = new ParticleMain[poolCount];
        GetSpriteRenderer();
    }

    private void GetSpriteRenderer()
    {
        var pool = _pool!;
        for (byte i = 0; i < poolCount; i++)
            IdObstacleMainModule[i] = pool.GetOneElement(i).GetComponent<ParticleEffect>()!.Main;
    }

    private static MainPool Effects => _pool ?? throw new InvalidOperationException("The contact effect pool is not made yet.");

    /// <summary>The lowest free effect, now active (and so playing); a new one at the end when all are busy.</summary>
    public static SceneObject CreateElement() => Effects.GetFreeElement();

    public static byte FindIndex(SceneObject element) => Effects.FindIndexElement(element);

    public static void OffAllElement() => Effects.OffAllElement();
}
