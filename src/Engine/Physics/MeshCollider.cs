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
            // what the old tree left to count is counted before it is let go
            _tree?.FinishCount();
            _tree = value == null ? null : Trees.GetValue(value, static m => new MeshBvh(m));
            ShapeChanged();
            // a mesh handed over after creation is built now too, not in the middle of the first strike
            if (IsCreated) Prepare();
        }
    }

    internal override bool Simulated => false;

    /// <summary>How often the tree of this mesh has been built; for tests of the rebuild rule.</summary>
    internal int TreeBuildCount => _tree?.BuildCount ?? 0;

    /// <summary>How often the tree has caught up beside casts shared with a crew; for tests.</summary>
    internal int TreeCatchUpsBesideCasts => _tree?.CatchUpsBesideCasts ?? 0;

    /// <summary>Whether the tree's node counts agree with its triangles (see <see cref="MeshBvh.CountsAreTrue"/>); for tests.</summary>
    internal bool TreeCountsAreTrue => _tree?.CountsAreTrue() ?? true;

    /// <summary>Builds the tree now rather than at the first ray cast.</summary>
    public void Prepare() => _tree?.EnsureCurrent();

    protected internal override void Create() => Prepare();

    internal override bool Raycast(in WorldRay ray, float maxDistance, out RaycastHit hit)
    {
        if (!PrepareForCasts()) { hit = default; return false; }
        return RaycastPrepared(in ray, maxDistance, _tree!.OwnScratch, out hit);
    }

    /// <summary>
    /// Brings the tree and the world-to-local cache up to date, so casts may run on other threads until something
    /// changes; false when there is nothing to hit.
    /// </summary>
    internal bool PrepareForCasts()
    {
        var tree = _tree;
        if (tree == null) return false;
        tree.EnsureCurrent();
        RefreshRayCache();
        return true;
    }

    /// <summary>
    /// Makes the collider ready for casts shared with a crew, all but the tree's catch-up: the world-to-local cache is
    /// filled and a tree never built is built now. <paramref name="behind"/> tells whether the mesh has changed since
    /// the tree last looked; the caller then has it catch up beside the casts (<see cref="CatchUpBesideCasts"/>).
    /// False when there is nothing to hit.
    /// </summary>
    internal bool PrepareForSharedCasts(out bool behind)
    {
        behind = false;
        var tree = _tree;
        if (tree == null) return false;
        // a count on the side may go on beside these casts too (see MeshBvh.StartCount)
        tree.CountWhatIsDue();
        if (tree.BuildCount == 0) tree.EnsureCurrent();
        RefreshRayCache();
        behind = tree.Behind;
        return true;
    }

    /// <summary>While set, casts check each triangle they would hit against the mesh's lists as well.</summary>
    internal void CheckHitsAgainstMesh(bool on) => _tree?.CheckHitsAgainstMesh(on);

    /// <summary>Has a helper of <paramref name="crew"/> count what the last catch-up beside casts left, on the side, while the caller goes on.</summary>
    internal void StartCount(WorkCrew? crew) => _tree?.StartCount(crew);

    /// <summary>The tree's catch-up beside casts on other threads; false when those casts must be made again.</summary>
    internal bool CatchUpBesideCasts() => _tree?.CatchUpBesideCasts() ?? true;

    /// <summary>A cast after <see cref="PrepareForCasts"/>: it only reads, with the caller's traversal stack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool RaycastPrepared(in WorldRay ray, float maxDistance, MeshBvh.CastScratch scratch, out RaycastHit hit)
    {
        hit = default;
        var tree = _tree!;
        Vector3 o = Vector3.Transform(ray.Origin, WorldToLocal);
        // not normalised, so the ray parameter stays in world units
        Vector3 d = Vector3.TransformNormal(ray.Direction, WorldToLocal);
        if (!tree.Raycast(o, d, maxDistance, Mirrored, scratch, out float t, out int triangle, out Vector3 localNormal)) return false;
        Vector3 n = NormalToWorld(localNormal);
        if (Mirrored) n = -n;
        hit = new RaycastHit(this, t, ray.Origin + ray.Direction * t, n, triangle);
        return true;
    }
}
