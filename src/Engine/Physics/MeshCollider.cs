using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// Ray-cast surface made of a mesh's triangles. The tree over the triangles is built once per geometry; every
/// candidate is checked against the mesh's current index lists, so a removed triangle (indices all equal, for
/// example 0, 0, 0) is never hit. Only front faces are hit. Mesh colliders take no part in the rigid-body
/// simulation.
/// </summary>
public sealed class MeshCollider : Collider
{
    // Road tiles share meshes; one tree per mesh serves every collider on it.
    private static readonly ConditionalWeakTable<Mesh, MeshBvh> Trees = new();

    private Mesh? _mesh;
    private MeshBvh? _tree;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(value, _mesh)) return;
            _mesh = value;
            _tree = value == null ? null : Trees.GetValue(value, static m => new MeshBvh(m));
            ShapeChanged();
            // a mesh handed over after creation is built now too, not in the middle of the first strike
            if (IsCreated) Prepare();
        }
    }

    internal override bool Simulated => false;

    /// <summary>How often the tree of this mesh has been built; for tests of the rebuild rule.</summary>
    internal int TreeBuildCount => _tree?.BuildCount ?? 0;

    /// <summary>Whether the tree's node counts agree with its triangles (see <see cref="MeshBvh.CountsAreTrue"/>); for tests.</summary>
    internal bool TreeCountsAreTrue => _tree?.CountsAreTrue() ?? true;

    /// <summary>Builds the tree now rather than at the first ray cast.</summary>
    public void Prepare() => _tree?.EnsureCurrent();

    protected internal override void Create() => Prepare();

    // compiled fully at once, as the tree's cast: hot from the first strike on
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool Raycast(in WorldRay ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var tree = _tree;
        if (tree == null) return false;
        tree.EnsureCurrent();
        RefreshRayCache();
        Vector3 o = Vector3.Transform(ray.Origin, WorldToLocal);
        // not normalised, so the ray parameter stays in world units
        Vector3 d = Vector3.TransformNormal(ray.Direction, WorldToLocal);
        if (!tree.Raycast(o, d, maxDistance, Mirrored, out float t, out int triangle, out Vector3 localNormal)) return false;
        Vector3 n = NormalToWorld(localNormal);
        if (Mirrored) n = -n;
        hit = new RaycastHit(this, t, ray.Origin + ray.Direction * t, n, triangle);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void RaycastBundle(ReadOnlySpan<WorldRay> rays, ulong mask, Span<float> best, ref ulong found, Span<RaycastHit> hits)
    {
        var tree = _tree;
        if (tree == null || mask == 0) return;
        tree.EnsureCurrent();
        RefreshRayCache();
        // the origins and reach of each ray as its lone cast hands them to the tree
        Span<Vector3> origins = tree.BundleOrigins;
        Span<float> reach = tree.BundleReach;
        for (ulong m = mask; m != 0; m &= m - 1)
        {
            int r = BitOperations.TrailingZeroCount(m);
            origins[r] = Vector3.Transform(rays[r].Origin, WorldToLocal);
            reach[r] = best[r];
        }
        int first = BitOperations.TrailingZeroCount(mask);
        Vector3 d = Vector3.TransformNormal(rays[first].Direction, WorldToLocal);
        bool mirrored = Mirrored;
        for (ulong m = tree.RaycastBundle(mask, d, mirrored); m != 0; m &= m - 1)
        {
            int r = BitOperations.TrailingZeroCount(m);
            tree.BundleHit(r, out float t, out int triangle, out Vector3 localNormal);
            Vector3 n = NormalToWorld(localNormal);
            if (mirrored) n = -n;
            ref readonly WorldRay ray = ref rays[r];
            PhysicsWorld.KeepNearer(new RaycastHit(this, t, ray.Origin + ray.Direction * t, n, triangle), r, best, ref found, hits);
        }
    }
}
