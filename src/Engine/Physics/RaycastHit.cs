using System.Numerics;

namespace Engine.Physics;

/// <summary>Where a ray met a collider. A default value means no hit.</summary>
public readonly struct RaycastHit
{
    private readonly Collider? _collider;

    internal RaycastHit(Collider collider, float distance, Vector3 point, Vector3 normal, int triangleIndex)
    {
        _collider = collider;
        Distance = distance;
        Point = point;
        Normal = normal;
        TriangleIndex = triangleIndex;
    }

    /// <summary>Whether this is a hit at all.</summary>
    public bool Found => _collider != null;
    public Collider Collider => _collider ?? throw new InvalidOperationException("This hit holds no collider.");
    /// <summary>World units from the ray's origin.</summary>
    public float Distance { get; }
    public Vector3 Point { get; }
    /// <summary>Unit surface normal in world space, on the side the ray came from.</summary>
    public Vector3 Normal { get; }
    /// <summary>Triangle number over all sub-meshes in sub-mesh order for a mesh collider, otherwise -1.</summary>
    public int TriangleIndex { get; }

    public override string ToString() =>
        _collider == null ? "no hit" : $"{_collider.Object.Name} at {Distance} (triangle {TriangleIndex})";
}

/// <summary>A ray in world space with a unit direction; what every collider's test receives.</summary>
internal readonly struct WorldRay
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;

    public WorldRay(Vector3 origin, Vector3 unitDirection)
    {
        Origin = origin;
        Direction = unitDirection;
    }
}
