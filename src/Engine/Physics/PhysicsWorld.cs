using System.Numerics;

namespace Engine;

/// <summary>The scene's colliders and bodies.</summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    internal void Add(Collider c) => _colliders.Add(c);
    internal void Add(Rigidbody b) => _bodies.Add(b);

    internal void Step(float dt)
    {
        _ = dt;
        _ = _scene;
    }
}

/// <summary>Base of every collider; its layer is its object's layer.</summary>
public abstract class Collider : Component
{
    public int Layer => Object.Layer;
}

/// <summary>An axis-aligned box in its object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    /// <summary>Full extents.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
}

public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }
}

public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;
}
