using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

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
