using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>Base of every collider; its layer is its object's layer.</summary>
public abstract class Collider : Component
{
    public int Layer => Object.Layer;

    /// <summary>Bumped when a shape setting changes, so the physics world knows to rebuild.</summary>
    internal int ShapeVersion { get; private set; }
    protected void ShapeChanged() => ShapeVersion++;

    /// <summary>Box and sphere colliders take part in the rigid-body simulation; mesh colliders only in ray casts.</summary>
    internal virtual bool Simulated => true;

    /// <summary>Nearest hit of the ray on this collider within maxDistance.</summary>
    internal abstract bool Raycast(in WorldRay ray, float maxDistance, out RaycastHit hit);

    /// <summary>
    /// Casts the rays of one direction whose bits are set, each within its own <paramref name="best"/> distance,
    /// and keeps a hit only where it is nearer than what the ray found before (as <see cref="PhysicsWorld"/> keeps
    /// a lone cast's): the same answers as <see cref="Raycast"/> ray by ray.
    /// </summary>
    internal virtual void RaycastBundle(ReadOnlySpan<WorldRay> rays, ulong mask, Span<float> best, ref ulong found, Span<RaycastHit> hits)
    {
        for (; mask != 0; mask &= mask - 1)
        {
            int r = System.Numerics.BitOperations.TrailingZeroCount(mask);
            if (Raycast(in rays[r], best[r], out var h)) PhysicsWorld.KeepNearer(in h, r, best, ref found, hits);
        }
    }

    // ---- bookkeeping of the physics world ----

    /// <summary>The physics step in which a body last counted this collider as its own.</summary>
    internal long ClaimedStep = -1;

    // Pose relative to the body last computed, and the versions it was computed from.
    internal Rigidbody? KeyOwner;
    internal ShapeKey Key;
    internal int KeyTransformVersion, KeyOwnerVersion, KeyShapeVersion;

    // A collider that belongs to no body is a static body of its own.
    internal RigidBody? StaticBody;
    internal ShapeKey StaticKey;
    internal int StaticTransformVersion, StaticShapeVersion;

    // World-space data for ray casts, refreshed when the transform changes.
    private int _rayCacheVersion = -1;
    private Matrix4x4 _worldToLocal;
    private Matrix4x4 _normalToWorld;
    private Vector3 _lossyScale;
    private bool _mirrored;

    private protected void RefreshRayCache()
    {
        var t = Transform;
        if (_rayCacheVersion == t.Version) return;
        Matrix4x4.Invert(t.LocalToWorld, out _worldToLocal);
        _normalToWorld = Matrix4x4.Transpose(_worldToLocal);
        _lossyScale = t.LossyScale;
        _mirrored = t.LocalToWorld.GetDeterminant() < 0f;
        _rayCacheVersion = t.Version;
    }

    private protected ref readonly Matrix4x4 WorldToLocal => ref _worldToLocal;
    private protected Vector3 CachedLossyScale => _lossyScale;
    private protected bool Mirrored => _mirrored;

    private protected Vector3 NormalToWorld(Vector3 localNormal) =>
        Vector3.Normalize(Vector3.TransformNormal(localNormal, _normalToWorld));

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>What a simulated collider adds to a body: a box or sphere at an offset and turn.</summary>
internal struct ShapeKey : IEquatable<ShapeKey>
{
    public bool IsBox;
    public Vector3 Offset;
    public Quaternion Rotation;
    /// <summary>Full box extents, or the sphere radius in X.</summary>
    public Vector3 Extent;

    public readonly bool Usable => IsBox ? Extent.X > 1e-6f && Extent.Y > 1e-6f && Extent.Z > 1e-6f : Extent.X > 1e-6f;

    public readonly bool Equals(ShapeKey o) =>
        IsBox == o.IsBox && Offset == o.Offset && Rotation == o.Rotation && Extent == o.Extent;

    public override readonly bool Equals(object? obj) => obj is ShapeKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(IsBox, Offset, Rotation, Extent);
}
