using System.Numerics;

namespace Engine.Physics;

// The live counts: how much of each subtree is still in the mesh, so a ray passes over a subtree whose triangles
// have all been removed (a struck ball is mostly holes where rays go through).
//
// What it keeps: a leaf's count is its live triangles, an inner node's the children with anything live (0, 1 or
// 2: only emptiness is read above the leaves); a node's skip value (MeshBvh.BackCones.cs) is −∞ exactly when its
// count is 0; and _emptied has a bit for every node emptied since every triangle was last in, to give back
// when they all are again.
internal sealed partial class MeshBvh
{
    private int[] _primLeaf = Array.Empty<int>();
    private int[] _nodeLive = Array.Empty<int>();
    private int[] _nodeParent = Array.Empty<int>();
    // the counts with every triangle of the build in the mesh, to go back to at once
    private int[] _builtNodeLive = Array.Empty<int>();
    // triangles whose liveness turned in one catch-up, counted into the nodes once all are known
    private int[] _turned = Array.Empty<int>();
    private ulong[] _emptied = Array.Empty<ulong>();

    /// <summary>Live counts from scratch: every valid triangle of the build is in the mesh.</summary>
    private void CountLive()
    {
        int triangles = _primValid.Length;
        _primLeaf = new int[triangles];
        _nodeLive = new int[_nodeCount];
        _nodeParent = new int[_nodeCount];
        _nodeParent[0] = -1;
        _turned = new int[triangles];
        _emptied = new ulong[(_nodeCount + 63) / 64];
        for (int node = 0; node < _nodeCount; node++)
        {
            ref readonly Node n = ref _nodes[node];
            if (n.Count == 0 && n.Start > 0)
            {
                _nodeParent[n.Start] = node;
                _nodeParent[n.Start + 1] = node;
            }
            for (int p = n.Start; p < n.Start + n.Count; p++) _primLeaf[p] = node;
        }
        CountFromScratch(_nodeLive);
        _builtNodeLive = (int[])_nodeLive.Clone();
    }

    /// <summary>
    /// Every node's live count from the triangles live now, into <paramref name="live"/> (all 0 on entry): a leaf's
    /// live triangles, an inner node's children with anything left.
    /// </summary>
    private void CountFromScratch(int[] live)
    {
        var full = new int[_nodeCount];
        // children come after their parents, so a backward sweep adds each node into its parent once complete
        for (int node = _nodeCount - 1; node >= 0; node--)
        {
            ref readonly Node n = ref _nodes[node];
            if (n.Count > 0)
            {
                for (int p = n.Start; p < n.Start + n.Count; p++)
                    if (_primLive[p]) full[node]++;
                live[node] = full[node];
            }
            if (node > 0)
            {
                full[_nodeParent[node]] += full[node];
                if (full[node] > 0) live[_nodeParent[node]]++;
            }
        }
    }

    /// <summary>
    /// Triangles came or went: _turned[0..count) holds the leaf of each that came and the leaf's
    /// complement for each that went. Each one's leaf count follows. Only a leaf that empties or fills again
    /// changes anything above it, one child fewer or more with anything left in each node up to the first that
    /// stays as empty or as full as it was, so most of a strike's changes touch their leaf alone.
    /// </summary>
    private void CountTurned(int count)
    {
        var turned = _turned;
        // the tree's arrays in locals: the loop's stores would otherwise have each of them read again every time
        var counts = _nodeLive;
        var parents = _nodeParent;
        var emptied = _emptied;
        var slots = _skipSlots;
        var wide = _wide;
        var nodes = _nodes;
        // First every leaf's count, with no branch on the count: most changes leave their leaf neither empty nor
        // filled again, and only those that do are kept (in place, in order) for what follows above the leaves.
        int changed = 0;
        for (int k = 0; k < count; k++)
        {
            int entry = turned[k];
            int sign = entry >> 31;
            // a triangle that came: the leaf, +1, fills again from 0; one that went: ~leaf, −1, empties from 1
            int leaf = entry ^ sign;
            int was = counts[leaf];
            counts[leaf] = was + (sign | 1);
            turned[changed] = entry;
            changed += was == (sign & 1) ? 1 : 0;
        }
        // The leaves that emptied or filled, in the order they did: their skip values, then one child fewer or more
        // with anything left in each node above, up to the first that stays as empty or as full as it was. Leaves
        // are never parents, so this is what counting each triangle in turn leaves.
        for (int k = 0; k < changed; k++)
        {
            int node = turned[k];
            bool live = node >= 0;
            if (!live) node = ~node;
            while (true)
            {
                // the node emptied or filled again: its skip value follows
                SetSkip(slots, wide, nodes, node, live ? slots[node].BackCos : float.NegativeInfinity);
                if (!live) emptied[node >> 6] |= 1UL << node;
                node = parents[node];
                if (node < 0) break;
                if (live ? counts[node]++ != 0 : --counts[node] != 0) break;
            }
        }
    }

    /// <summary>Every triangle of the build is back: the counts of the build, and the skip of every node emptied since.</summary>
    private void RestoreBuiltCounts()
    {
        Array.Copy(_builtNodeLive, _nodeLive, _nodeLive.Length);
        var emptied = _emptied;
        for (int w = 0; w < emptied.Length; w++)
        {
            ulong bits = emptied[w];
            while (bits != 0)
            {
                UpdateSkip(64 * w + BitOperations.TrailingZeroCount(bits));
                bits &= bits - 1;
            }
            emptied[w] = 0;
        }
    }

    /// <summary>
    /// Whether every node's live count, and the skip value the rays read, agree with the triangles live now; for tests.
    /// </summary>
    internal bool CountsAreTrue()
    {
        if (BuildCount == 0) return true;
        var live = new int[_nodeCount];
        CountFromScratch(live);
        for (int node = 0; node < _nodeCount; node++)
        {
            if (live[node] != _nodeLive[node]) return false;
            int at = _skipSlots[node].WideAt;
            if (at >= 0 && (_wide[at] == float.NegativeInfinity) != (live[node] == 0)) return false;
        }
        return true;
    }
}
