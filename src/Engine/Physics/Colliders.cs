using System.Numerics;
using Jitter2.Dynamics;

namespace Engine;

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

/// <summary>A box in its object's frame (so it turns and scales with the object).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    /// <summary>Full extents.</summary>
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override bool Raycast(in WorldRay ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        RefreshRayCache();
        Vector3 o = Vector3.Transform(ray.Origin, WorldToLocal);
        // not normalised, so the ray parameter stays in world units
        Vector3 d = Vector3.TransformNormal(ray.Direction, WorldToLocal);
        Vector3 half = Vector3.Abs(_size) * 0.5f;
        Vector3 min = _center - half, max = _center + half;

        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float inv = 1f / da;
            float t0 = (lo - oa) * inv, t1 = (hi - oa) * inv;
            float sign = -1f; // entering through the low face means the normal points to -axis
            if (t0 > t1) { (t0, t1) = (t1, t0); sign = 1f; }
            if (t0 > tEnter) { tEnter = t0; enterAxis = axis; enterSign = sign; }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        // a ray that starts inside the box does not hit it
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDistance) return false;

        Vector3 localNormal = Vector3.Zero;
        localNormal[enterAxis] = enterSign;
        hit = new RaycastHit(this, tEnter, ray.Origin + ray.Direction * tEnter, NormalToWorld(localNormal), -1);
        return true;
    }
}

/// <summary>A sphere in its object's frame; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    /// <summary>Radius in world units.</summary>
    public float WorldRadius => MathF.Abs(_radius) * MaxAbs(Transform.LossyScale);

    internal override bool Raycast(in WorldRay ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        RefreshRayCache();
        Vector3 center = Transform.TransformPoint(_center);
        float r = MathF.Abs(_radius) * MaxAbs(CachedLossyScale);
        Vector3 m = ray.Origin - center;
        float c = m.LengthSquared() - r * r;
        // a ray that starts inside the sphere does not hit it
        if (c <= 0f) return false;
        float b = Vector3.Dot(m, ray.Direction);
        if (b > 0f) return false; // outside and pointing away
        float disc = b * b - c;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        Vector3 point = ray.Origin + ray.Direction * t;
        Vector3 n = point - center;
        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -ray.Direction;
        hit = new RaycastHit(this, t, point, n, -1);
        return true;
    }
}
