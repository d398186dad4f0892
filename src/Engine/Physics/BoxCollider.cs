using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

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
