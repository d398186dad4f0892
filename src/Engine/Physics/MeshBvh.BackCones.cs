using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

// The back-face cones: per node, a cone of directions from which every triangle below it is seen from behind, so
// a ray (which hits front faces only) passes over the whole subtree.
//
// What it keeps: a ray whose unit direction d has Dot(d, BackAxis) ≥ the cone's cosine cannot hit the subtree:
// the cone keeps a margin well beyond the rounding of the triangle test, so a pass-over never skips a triangle the
// test would have hit, and a node with no sure direction gets +∞. The skip value the rays read (a lane of the
// eight-wide tree, and the root's SkipCos) is that cosine while anything in the subtree is live and −∞ when nothing
// is, so an empty subtree is passed over by every ray with the same one comparison.
internal sealed partial class MeshBvh
{
    // Per node, what a change of its emptiness writes: its back-cone cosine and where the skip value sits in the
    // eight-wide tree (−1 for a node with no lane: the root, and inner nodes lifted into a wide node). Both in one
    // place, as a strike empties nodes all over the tree and each would otherwise wait on memory twice.
    private struct SkipSlot
    {
        public float BackCos;
        public int WideAt;
    }
    private SkipSlot[] _skipSlots = Array.Empty<SkipSlot>();

    /// <summary>
    /// For every node, a cone of directions from which all its triangles are seen from behind. The cone keeps a
    /// margin well beyond the rounding of the triangle test, so a pass-over never skips a triangle the test
    /// would have hit; a sliver or a fan of faces turned every way gets no cone.
    /// </summary>
    private void FindBackCones()
    {
        var first = new int[_nodeCount];
        var end = new int[_nodeCount];
        for (int node = _nodeCount - 1; node >= 0; node--)
        {
            ref readonly Node n = ref _nodes[node];
            if (n.Count > 0 || n.Start == 0) { first[node] = n.Start; end[node] = n.Start + n.Count; }
            else { first[node] = first[n.Start]; end[node] = end[n.Start + 1]; }
        }
        var geometry = _primGeometry;
        for (int node = 0; node < _nodeCount; node++)
        {
            ref Node n = ref _nodes[node];
            n.SkipCos = float.PositiveInfinity;
            double sx = 0, sy = 0, sz = 0, slender = 1;
            bool usable = end[node] > first[node];
            for (int p = first[node]; p < end[node] && usable; p++)
            {
                ref readonly Triangle g = ref geometry[p];
                Vector3 f = Vector3.Cross(g.AB, g.AC);
                double len = Math.Sqrt((double)f.X * f.X + (double)f.Y * f.Y + (double)f.Z * f.Z);
                double edges = (double)g.AB.Length() * g.AC.Length();
                if (!(len > 0) || !(edges < 1e4 * len)) { usable = false; break; }
                slender = Math.Max(slender, edges / len);
                sx += f.X / len; sy += f.Y / len; sz += f.Z / len;
            }
            if (!usable) continue;
            double axisLen = Math.Sqrt(sx * sx + sy * sy + sz * sz);
            if (!(axisLen > 1e-6)) continue;
            double ax = sx / axisLen, ay = sy / axisLen, az = sz / axisLen;
            double minDot = 1;
            for (int p = first[node]; p < end[node]; p++)
            {
                ref readonly Triangle g = ref geometry[p];
                Vector3 f = Vector3.Cross(g.AB, g.AC);
                double len = Math.Sqrt((double)f.X * f.X + (double)f.Y * f.Y + (double)f.Z * f.Z);
                minDot = Math.Min(minDot, (ax * f.X + ay * f.Y + az * f.Z) / len);
            }
            // every face is within `spread` of the axis; a direction within `reach` of it is then at least
            // `margin` (as a cosine) past square-on to the back of each face
            double margin = Math.Max(1e-3, 1e-4 * slender);
            double spread = Math.Acos(Math.Clamp(minDot, -1, 1));
            double reach = Math.Acos(margin) - spread - 1e-4;
            if (!(reach > 0)) continue;
            double cos = Math.Cos(reach) + 1e-5;
            if (cos >= 1) continue;
            n.BackAxis = new Vector3((float)ax, (float)ay, (float)az);
            n.SkipCos = (float)cos;
        }
        _skipSlots = new SkipSlot[_nodeCount];
        for (int node = 0; node < _nodeCount; node++)
        {
            int slot = _wideSlotOf[node];
            _skipSlots[node] = new SkipSlot
            {
                BackCos = _nodes[node].SkipCos,
                WideAt = slot < 0 ? -1 : slot / WideLanes * WideStride + SkipField + slot % WideLanes,
            };
            if (slot >= 0)
            {
                int f = slot / WideLanes * WideStride, lane = slot % WideLanes;
                Vector3 axis = _nodes[node].BackAxis;
                _wide[f + AxisXField + lane] = axis.X;
                _wide[f + AxisYField + lane] = axis.Y;
                _wide[f + AxisZField + lane] = axis.Z;
            }
            UpdateSkip(node);
        }
    }

    /// <summary>A node's live count changed: an empty subtree is passed over by every ray.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void UpdateSkip(int node) =>
        SetSkip(_skipSlots, _wide, _nodes, node, _nodeLive[node] == 0 ? float.NegativeInfinity : _skipSlots[node].BackCos);

    /// <summary>Writes a node's skip value where the rays read it, from arrays the caller holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetSkip(SkipSlot[] slots, float[] wide, Node[] nodes, int node, float skip)
    {
        int at = slots[node].WideAt;
        if (at >= 0) wide[at] = skip;
        // the binary nodes' own skip value is read only at the root; below it the rays read the wide lanes
        if (node == 0) nodes[0].SkipCos = skip;
    }
}
