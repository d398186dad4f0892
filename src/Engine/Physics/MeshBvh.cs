namespace Engine.Physics;

/// <summary>
/// The ray tree of one mesh: a bounding-volume hierarchy over the mesh's triangle slots, built once from the
/// geometry as it stands and then kept up with the mesh's index lists, so a ray is never stopped by a triangle the
/// mesh has cleared (all indices equal) and goes on to what lies behind it. Allocation-free casts on the game's
/// thread.
/// <para>
/// What it keeps: once <see cref="EnsureCurrent"/> has run, a cast answers as a test of every triangle the mesh
/// holds now would (the nearest front face within reach; of faces met at one distance, the first in leaf order).
/// Each part keeps its share of that, stated where its state is declared:
/// the build (MeshBvh.Build.cs), the back-face cones (MeshBvh.BackCones.cs), the eight-wide tree the rays walk
/// (MeshBvh.Wide.cs), the catch-up with the mesh's lists (MeshBvh.CatchUp.cs) and the live counts that let a ray
/// pass over emptied subtrees (MeshBvh.Counts.cs).
/// </para>
/// </summary>
internal sealed partial class MeshBvh
{
    private readonly Mesh _mesh;
    // the mesh's change counter when it was last found to match the tree
    private int _checkedChangeVersion;

    public MeshBvh(Mesh mesh) => _mesh = mesh;

    public int TriangleCount => _primTriangle.Length;
    public int BuildCount { get; private set; }

    /// <summary>Takes in what changed in the mesh since the last look; rebuilds only when the geometry under the tree has.</summary>
    public void EnsureCurrent()
    {
        if (BuildCount == 0)
        {
            Build();
            return;
        }
        if (_mesh.ChangeVersion == _checkedChangeVersion) return;
        FrameProbe.Begin("tree catch-up");
        bool caughtUp = CatchUp();
        FrameProbe.End();
        if (!caughtUp) Build();
    }
}
