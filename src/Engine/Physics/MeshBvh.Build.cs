using System.Numerics;

namespace Engine.Physics;

// The build: a binary tree over the mesh's triangles as they are now, split by the binned surface-area heuristic.
//
// What it keeps: a node's children are nodes Start and Start + 1, both after it; a leaf holds primitives
// [Start, Start + Count), and every primitive sits in exactly one leaf. Primitives are numbered in leaf order, and
// for each the build records its sub-mesh, its place in that list, its triangle number over all sub-meshes and its
// geometry as built, which a live triangle always equals: the tree answers for the mesh only while the vertices and
// every triangle still in it are as built, and anything else has it built again (the catch-up tells which).
internal sealed partial class MeshBvh
{
    private const int LeafSize = 4;
    private const int MaxDepth = 60;
    private const int Bins = 12;

    private struct Node
    {
        public Vector3 Min;
        /// <summary>First child (internal node) or first primitive (leaf).</summary>
        public int Start;
        public Vector3 Max;
        /// <summary>Primitive count; 0 for an internal node, whose children are Start and Start + 1.</summary>
        public int Count;
        /// <summary>The subtree's back-face cone (see MeshBvh.BackCones.cs); SkipCos is read here at the root only.</summary>
        public Vector3 BackAxis;
        public float SkipCos;
    }

    private struct Triangle
    {
        public Vector3 A, AB, AC;
    }

    private Node[] _nodes = Array.Empty<Node>();
    private int _nodeCount;
    // per primitive in leaf order: sub-mesh, position in that sub-mesh's index list, triangle number overall
    private int[] _primSub = Array.Empty<int>();
    private int[] _primOffset = Array.Empty<int>();
    private int[] _primTriangle = Array.Empty<int>();
    // the built geometry of each primitive in leaf order, read in one sweep
    private Triangle[] _primGeometry = Array.Empty<Triangle>();
    // whether the primitive's triangle was a triangle at all when built (three distinct indices inside the vertices)
    private bool[] _primValid = Array.Empty<bool>();
    // per sub-mesh and triangle in list order: its primitive
    private int[][] _primOf = Array.Empty<int[]>();

    // what the tree was built from
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[][] _builtIndices = Array.Empty<int[]>();
    private int[] _builtSubVersions = Array.Empty<int>();
    private int _builtVertexVersion = -1;

    private void Build()
    {
        var mesh = _mesh;
        _checkedChangeVersion = mesh.ChangeVersion;
        _vertices = (Vector3[])mesh.Vertices.Clone();
        _builtVertexVersion = mesh.VertexVersion;
        int subCount = mesh.SubMeshCount;
        _builtIndices = new int[subCount][];
        _builtSubVersions = new int[subCount];

        int triangles = 0;
        for (int s = 0; s < subCount; s++)
        {
            _builtIndices[s] = mesh.GetIndices(s).ToArray();
            _builtSubVersions[s] = mesh.GetSubMeshVersion(s);
            triangles += _builtIndices[s].Length / 3;
        }

        _primSub = new int[triangles];
        _primOffset = new int[triangles];
        _primTriangle = new int[triangles];
        var centroid = new Vector3[triangles];
        var boxMin = new Vector3[triangles];
        var boxMax = new Vector3[triangles];
        int p = 0, globalStart = 0;
        for (int s = 0; s < subCount; s++)
        {
            var idx = _builtIndices[s];
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                Vector3 a = Vertex(idx[i]), b = Vertex(idx[i + 1]), c = Vertex(idx[i + 2]);
                _primSub[p] = s;
                _primOffset[p] = i;
                _primTriangle[p] = (globalStart + i) / 3;
                boxMin[p] = Vector3.Min(a, Vector3.Min(b, c));
                boxMax[p] = Vector3.Max(a, Vector3.Max(b, c));
                centroid[p] = (boxMin[p] + boxMax[p]) * 0.5f;
                p++;
            }
            globalStart += idx.Length;
        }

        _nodes = new Node[Math.Max(1, 2 * triangles)];
        _nodeCount = 1;
        _nodes[0] = new Node { Start = 0, Count = triangles };
        var order = new int[triangles];
        for (int i = 0; i < triangles; i++) order[i] = i;
        if (triangles > 0) Split(0, order, centroid, boxMin, boxMax, 0);
        else _nodes[0].Count = 0;

        // put the primitive data in leaf order
        var sub = new int[triangles];
        var off = new int[triangles];
        var tri = new int[triangles];
        for (int i = 0; i < triangles; i++)
        {
            sub[i] = _primSub[order[i]];
            off[i] = _primOffset[order[i]];
            tri[i] = _primTriangle[order[i]];
        }
        _primSub = sub;
        _primOffset = off;
        _primTriangle = tri;
        _primGeometry = new Triangle[triangles];
        _primValid = new bool[triangles];
        _primOf = new int[subCount][];
        for (int s = 0; s < subCount; s++) _primOf[s] = new int[_builtIndices[s].Length / 3];
        for (int i = 0; i < triangles; i++)
        {
            var idx = _builtIndices[sub[i]];
            int o = off[i];
            int ia = idx[o], ib = idx[o + 1], ic = idx[o + 2];
            Vector3 a = Vertex(ia), b = Vertex(ib), c = Vertex(ic);
            _primGeometry[i] = new Triangle { A = a, AB = b - a, AC = c - a };
            uint n = (uint)_vertices.Length;
            _primValid[i] = !(ia == ib || ib == ic || ia == ic) && (uint)ia < n && (uint)ib < n && (uint)ic < n;
            _primOf[sub[i]][o / 3] = i;
        }
        StartLiveness();
        CountLive();
        BuildWide();
        FindBackCones();
        MapListsToLeaves();
        BuildCount++;
    }

    // Indices outside the vertex array count as the origin, so a broken index list cannot throw here.
    private Vector3 Vertex(int i) => (uint)i < (uint)_vertices.Length ? _vertices[i] : Vector3.Zero;

    private void Split(int nodeIndex, int[] order, Vector3[] centroid, Vector3[] boxMin, Vector3[] boxMax, int depth)
    {
        ref Node node = ref _nodes[nodeIndex];
        int start = node.Start, count = node.Count;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 cmin = min, cmax = max;
        for (int i = start; i < start + count; i++)
        {
            int q = order[i];
            min = Vector3.Min(min, boxMin[q]);
            max = Vector3.Max(max, boxMax[q]);
            cmin = Vector3.Min(cmin, centroid[q]);
            cmax = Vector3.Max(cmax, centroid[q]);
        }
        node.Min = min;
        node.Max = max;
        if (count <= LeafSize || depth >= MaxDepth) return;

        // binned surface-area heuristic over the widest centroid axis
        Vector3 extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float lo = cmin[axis], span = extent[axis];
        if (span <= 0f) return;

        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        binMin.Fill(new Vector3(float.PositiveInfinity));
        binMax.Fill(new Vector3(float.NegativeInfinity));
        float scale = Bins / span;
        for (int i = start; i < start + count; i++)
        {
            int q = order[i];
            int b = Math.Min(Bins - 1, (int)((centroid[q][axis] - lo) * scale));
            binCount[b]++;
            binMin[b] = Vector3.Min(binMin[b], boxMin[q]);
            binMax[b] = Vector3.Max(binMax[b], boxMax[q]);
        }

        Span<float> leftCost = stackalloc float[Bins];
        Vector3 accMin = new(float.PositiveInfinity), accMax = new(float.NegativeInfinity);
        int acc = 0;
        for (int b = 0; b < Bins - 1; b++)
        {
            acc += binCount[b];
            if (binCount[b] > 0) { accMin = Vector3.Min(accMin, binMin[b]); accMax = Vector3.Max(accMax, binMax[b]); }
            leftCost[b] = acc == 0 ? 0f : acc * Area(accMin, accMax);
        }
        float bestCost = float.PositiveInfinity;
        int bestSplit = -1;
        accMin = new Vector3(float.PositiveInfinity);
        accMax = new Vector3(float.NegativeInfinity);
        acc = 0;
        for (int b = Bins - 1; b > 0; b--)
        {
            acc += binCount[b];
            if (binCount[b] > 0) { accMin = Vector3.Min(accMin, binMin[b]); accMax = Vector3.Max(accMax, binMax[b]); }
            if (acc == 0 || acc == count) continue;
            float cost = leftCost[b - 1] + acc * Area(accMin, accMax);
            if (cost < bestCost) { bestCost = cost; bestSplit = b; }
        }
        if (bestSplit < 0) return;
        if (bestCost >= count * Area(min, max)) return; // splitting would not pay

        // partition: primitives in bins below bestSplit go left
        int left = start, right = start + count - 1;
        while (left <= right)
        {
            int q = order[left];
            int b = Math.Min(Bins - 1, (int)((centroid[q][axis] - lo) * scale));
            if (b < bestSplit) left++;
            else { order[left] = order[right]; order[right] = q; right--; }
        }
        int leftCount = left - start;
        if (leftCount == 0 || leftCount == count) return;

        int child = _nodeCount;
        _nodeCount += 2;
        _nodes[child] = new Node { Start = start, Count = leftCount };
        _nodes[child + 1] = new Node { Start = left, Count = count - leftCount };
        node = ref _nodes[nodeIndex];
        node.Start = child;
        node.Count = 0;
        Split(child, order, centroid, boxMin, boxMax, depth + 1);
        Split(child + 1, order, centroid, boxMin, boxMax, depth + 1);
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        Vector3 e = max - min;
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }
}
