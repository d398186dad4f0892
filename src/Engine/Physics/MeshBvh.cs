using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Physics;

/// <summary>
/// Bounding-volume hierarchy over a mesh's triangle slots, built from the geometry as it was at build time.
/// Queries read the mesh's current index lists, so a slot whose triangle has been cleared (all indices equal)
/// is skipped and the ray goes on to what lies behind it. Allocation-free queries, on several threads at once when
/// each brings its own traversal stack, and beside a catch-up as <see cref="CatchUpBesideCasts"/> says.
/// </summary>
internal sealed class MeshBvh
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
        /// <summary>
        /// A ray whose unit direction d has Dot(d, BackAxis) ≥ SkipCos cannot hit the subtree: its triangles all
        /// face away from d (the cone's cosine, +∞ when no direction is sure to), or none is left (−∞, so every
        /// ray passes over it). One number read with the box, so a visit touches nothing beside the node.
        /// </summary>
        public Vector3 BackAxis;
        public float SkipCos;
    }

    private readonly Mesh _mesh;
    private Node[] _nodes = Array.Empty<Node>();
    private int _nodeCount;
    // per primitive in leaf order: sub-mesh, position in that sub-mesh's index list, triangle number overall
    private int[] _primSub = Array.Empty<int>();
    private int[] _primOffset = Array.Empty<int>();
    private int[] _primTriangle = Array.Empty<int>();
    // the built geometry of each primitive in leaf order, read in one sweep; a live triangle always equals it
    private Triangle[] _primGeometry = Array.Empty<Triangle>();

    private struct Triangle
    {
        public Vector3 A, AB, AC;
    }

    // what the tree was built from
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[][] _builtIndices = Array.Empty<int[]>();
    private int[] _builtSubVersions = Array.Empty<int>();
    private int _builtVertexVersion = -1;
    // the mesh's change counter when it was last found to match the tree
    private int _checkedChangeVersion;
    // While the tree catches up beside casts on other threads: each triangle a cast would hit is checked against
    // the mesh's lists too, so what the catch-up has not yet counted out is never hit.
    private volatile bool _checkingHits;
    // whether the last catch-up brought any triangle back, which casts made beside it may have missed
    private bool _broughtBack;

    // Which triangles are still in the mesh, kept up to date from the index lists' changes, so a ray skips a
    // subtree whose triangles have all been removed (a struck ball is mostly holes where rays go through).
    private int[][] _seenIndices = Array.Empty<int[]>();
    private int[][] _primOf = Array.Empty<int[]>();
    // per sub-mesh and triangle in list order, as the catch-up walks: the leaf it sits in, complemented if the
    // triangle was never valid
    private int[][] _leafOf = Array.Empty<int[]>();
    private bool[] _primValid = Array.Empty<bool>();
    private bool[] _primLive = Array.Empty<bool>();
    private int[] _primLeaf = Array.Empty<int>();
    // a leaf's live triangles; an inner node's children with anything left (0, 1 or 2): only emptiness is read
    private int[] _nodeLive = Array.Empty<int>();
    // Per node, what a change of its emptiness writes: its back-cone cosine (the skip value while anything is left
    // in the subtree) and where that value sits in the four-wide tree (−1 for a node with no lane: the root, and
    // inner nodes lifted into a wide node). Both in one place, as a strike empties nodes all over the tree and each
    // would otherwise wait on memory twice.
    private struct SkipSlot
    {
        public float BackCos;
        public int WideAt;
    }
    private SkipSlot[] _skipSlots = Array.Empty<SkipSlot>();
    private int[] _nodeParent = Array.Empty<int>();
    // the node counts with every triangle of the build in the mesh, to go back to at once
    private int[] _builtNodeLive = Array.Empty<int>();
    // per sub-mesh, its triangles of the build that are out of the mesh now
    private int[] _removedIn = Array.Empty<int>();
    // triangles whose liveness flipped in one catch-up, counted into the nodes once all are known
    private int[] _turned = Array.Empty<int>();
    // a bit per node emptied since every triangle was last in, to give back in node order
    private ulong[] _emptied = Array.Empty<ulong>();
    // per sub-mesh, the positions [from, to) that hold every triangle seen out of the mesh since it was last as built
    private int[] _wornFrom = Array.Empty<int>();
    private int[] _wornTo = Array.Empty<int>();
    // sub-meshes found as built again in one catch-up, with the range their changes touched
    private int[] _asBuilt = Array.Empty<int>();
    private int[] _asBuiltFrom = Array.Empty<int>();
    private int[] _asBuiltTo = Array.Empty<int>();

    public MeshBvh(Mesh mesh) => _mesh = mesh;

    public int TriangleCount => _primTriangle.Length;
    public int BuildCount { get; private set; }

    /// <summary>Whether the mesh has changed since the tree last looked (a catch-up or a rebuild is due).</summary>
    internal bool Behind => BuildCount == 0 || _mustBuild || _mesh.ChangeVersion != _checkedChangeVersion;

    /// <summary>
    /// Casts from now on check each triangle they would hit against the mesh's lists as well as the tree's counts,
    /// so they stay right while <see cref="CatchUpBesideCasts"/> runs: triangles only ever leave the tree's counts
    /// there, and until they have, the lists say they are gone.
    /// </summary>
    internal void CheckHitsAgainstMesh(bool on) => _checkingHits = on;

    /// <summary>
    /// The catch-up, made while casts run on other threads (with <see cref="CheckHitsAgainstMesh"/> on). They read
    /// the live counts while it changes them, but any value they can read, old or new, keeps a triangle live at least
    /// as long as the mesh holds it, since removals only count out what the mesh has lost already; and every hit they
    /// find is checked against the mesh's lists, which nothing writes meanwhile. So each of them answers as a cast
    /// made after the catch-up would, having at most looked at more of the tree. Anything else is left undone or
    /// reported: a rebuild (which would replace what they read) waits for the next <see cref="EnsureCurrent"/>, and
    /// triangles brought back (which they may have passed over) are counted as usual; either way this returns false
    /// and the casts must be made again.
    /// </summary>
    internal bool CatchUpBesideCasts()
    {
        if (BuildCount == 0) return false;
        // a count on the side may go on: this catch-up writes to the other list, and touches no count
        CountWhatIsDue();
        CatchUpsBesideCasts++;
#if FRAME_PROBE
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
#endif
        // a catch-up that finds a rebuild due has changed some of its records already: the rebuild must follow;
        // the counting of what turned is left for a helper after the casts (StartCount)
        _countLater = true;
        try
        {
            if (NeedsBuild()) _mustBuild = true;
        }
        finally
        {
            _countLater = false;
        }
#if FRAME_PROBE
        FrameProbe.Add("tree catch-up, any caller", System.Diagnostics.Stopwatch.GetTimestamp() - t0);
#endif
        return !_mustBuild && !_broughtBack;
    }

    // a catch-up beside casts found a rebuild due, left for the next EnsureCurrent
    private bool _mustBuild;

    /// <summary>How often the tree has caught up beside casts; for tests that this path is taken.</summary>
    internal int CatchUpsBesideCasts { get; private set; }

    /// <summary>Rebuilds only when the geometry the tree rests on has changed.</summary>
    public void EnsureCurrent()
    {
        FinishCount();
        if (_mustBuild)
        {
            Build();
            return;
        }
#if FRAME_PROBE
        if (BuildCount > 0 && _mesh.ChangeVersion != _checkedChangeVersion)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            bool stale = NeedsBuild();
            FrameProbe.Add("tree catch-up, any caller", System.Diagnostics.Stopwatch.GetTimestamp() - t0);
            if (stale) Build();
            return;
        }
#endif
        if (NeedsBuild()) Build();
    }

    // Ray casts are hot from the first strike on, so the query path is compiled fully at once rather than
    // tiered up in the middle of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool NeedsBuild()
    {
        var mesh = _mesh;
        _broughtBack = false;
        if (BuildCount == 0) return true;
        if (mesh.ChangeVersion == _checkedChangeVersion) return false;
        if (mesh.VertexVersion != _builtVertexVersion)
        {
            // normals, colours and UVs bump the same counter; only positions matter here
            var now = mesh.Vertices;
            if (!now.AsSpan().SequenceEqual(_vertices)) return true;
            _builtVertexVersion = mesh.VertexVersion;
        }
        int subCount = mesh.SubMeshCount;
        if (subCount != _builtIndices.Length) return true;
        int turned = 0, asBuilt = 0;
        var primLive = _primLive;
        var turnedList = _turned;
        bool broughtBack = false;
#if FRAME_PROBE
        // counted here and added once: the casts beside the catch-up count into the probe's fields next to these
        long diffs = 0;
#endif
        for (int s = 0; s < subCount; s++)
        {
            var current = mesh.GetIndices(s);
            var built = _builtIndices[s];
            if (current.Length != built.Length) return true;
            int version = mesh.GetSubMeshVersion(s);
            if (version == _builtSubVersions[s]) continue;
            // What differs from the list as last checked is all that can have changed, and only within the part
            // the mesh says its changes since then touched (the whole list when it cannot say).
            int at = 0, end = current.Length;
            if (mesh.TryGetChangedRange(s, _builtSubVersions[s], out int changedFrom, out int changedTo))
            {
                at = changedFrom - changedFrom % 3;
                end = changedTo;
            }
            _builtSubVersions[s] = version;
            var seen = _seenIndices[s];
            if (at >= end) continue;
#if FRAME_PROBE
            FrameProbe.Scanned += end - at; FrameProbe.ListsScanned++;
#endif
            // outside the changed range the list is as last seen: as built there too if every triangle seen
            // out lies inside the range
            if (current[at..end].SequenceEqual(new ReadOnlySpan<int>(built, at, end - at))
                && ((_wornFrom[s] >= at && _wornTo[s] <= end) || current.SequenceEqual(built)))
            {
                // the list is as built again (a restored ball): its triangles come back together, below
                current[at..end].CopyTo(new Span<int>(seen, at, end - at));
                _wornFrom[s] = _wornTo[s] = 0;
                _asBuilt[asBuilt] = s;
                _asBuiltFrom[asBuilt] = at;
                _asBuiltTo[asBuilt++] = end;
                continue;
            }
            // Cleared triangles are expected and need no rebuild; a live triangle the tree does not know does.
            // Jump from difference to difference (vectorised), so a strike's few changes are found fast, and
            // note each one's liveness.
            var primOf = _primOf[s];
            var leafOf = _leafOf[s];
            int length = current.Length;
            ref int now = ref MemoryMarshal.GetReference(current);
            ref int was = ref MemoryMarshal.GetArrayDataReference(built);
            ref int seenData = ref MemoryMarshal.GetArrayDataReference(seen);
            int removedHere = 0, wornFrom = _wornFrom[s], wornTo = _wornTo[s];
            while (at < end)
            {
                at += current[at..end].CommonPrefixLength(new ReadOnlySpan<int>(seen, at, end - at));
                if (at >= end) break;
                int i = at - at % 3;
                // indices past the last whole triangle are no triangle, but they too keep the list from being as built
                if (i + 2 >= current.Length)
                {
                    if (wornTo == 0) wornFrom = i;
                    else wornFrom = Math.Min(wornFrom, i);
                    wornTo = current.Length;
                    break;
                }
                // changes come in runs (a hole, a stripped corner): the triangles after a changed one are
                // compared one by one until one is as it was
                do
                {
                    // i + 2 is inside the list, and the lists built and as seen are as long
                    int a = Unsafe.Add(ref now, i), b = Unsafe.Add(ref now, i + 1), c = Unsafe.Add(ref now, i + 2);
                    bool removed = a == b || b == c || a == c;
                    if (!removed && (a != Unsafe.Add(ref was, i) || b != Unsafe.Add(ref was, i + 1) || c != Unsafe.Add(ref was, i + 2))) return true;
                    // what the tree holds for the triangle follows from the list as last seen, so the liveness
                    // the casts read is only ever written here, never read back
                    ref int last = ref Unsafe.Add(ref seenData, i);
                    int sa = last, sb = Unsafe.Add(ref last, 1), sc = Unsafe.Add(ref last, 2);
                    bool wasRemoved = sa == sb || sb == sc || sa == sc;
                    last = a;
                    Unsafe.Add(ref last, 1) = b;
                    Unsafe.Add(ref last, 2) = c;
                    if (removed)
                    {
                        if (wornTo == 0) wornFrom = i;
                        else wornFrom = Math.Min(wornFrom, i);
                        wornTo = Math.Max(wornTo, i + 3);
                    }
#if FRAME_PROBE
                    diffs++;
#endif
                    // the leaf, or its complement for a triangle that was never valid and so never counts
                    int leaf = leafOf[i / 3];
                    bool live = !removed && leaf >= 0;
                    if ((!wasRemoved && leaf >= 0) != live)
                    {
                        primLive[primOf[i / 3]] = live;
                        broughtBack |= live;
                        removedHere += live ? -1 : 1;
                        turnedList[turned++] = live ? leaf : ~leaf;
                    }
                    i += 3;
                } while (i < end && i + 2 < length
                    && (Unsafe.Add(ref now, i) != Unsafe.Add(ref seenData, i) || Unsafe.Add(ref now, i + 1) != Unsafe.Add(ref seenData, i + 1)
                        || Unsafe.Add(ref now, i + 2) != Unsafe.Add(ref seenData, i + 2)));
                at = i;
            }
            _removedIn[s] += removedHere;
            _wornFrom[s] = wornFrom;
            _wornTo[s] = wornTo;
        }
        _broughtBack = broughtBack;
#if FRAME_PROBE
        FrameProbe.CatchUps++;
        FrameProbe.Diffs += diffs;
        long c0 = System.Diagnostics.Stopwatch.GetTimestamp();
#endif
        if (asBuilt > 0)
        {
            _broughtBack = true;
            turned = BringBackAsBuilt(asBuilt, turned);
        }
#if FRAME_PROBE
        long c1 = System.Diagnostics.Stopwatch.GetTimestamp();
        FrameProbe.Add("       bring back", c1 - c0);
        FrameProbe.Turned += turned;
#endif
        if (_countLater) _countDue = turned;
        else
        {
            CountTurned(_turned, turned);
#if FRAME_PROBE
            FrameProbe.Add("       count turned", System.Diagnostics.Stopwatch.GetTimestamp() - c1);
#endif
        }
        _checkedChangeVersion = mesh.ChangeVersion;
        return false;
    }

    /// <summary>
    /// The triangles of lists that are as built again come back. When that leaves nothing out of the mesh, the
    /// counts of the build are copied back whole; otherwise each returning triangle is counted as a change.
    /// Returns the count of triangles still to be counted.
    /// </summary>
    private int BringBackAsBuilt(int asBuilt, int turned)
    {
        // this copies counts back and reads what emptied: the count on the side must be done
        JoinCount();
        for (int k = 0; k < asBuilt; k++) _removedIn[_asBuilt[k]] = -1;
        bool whole = true;
        for (int s = 0; s < _removedIn.Length; s++) whole &= _removedIn[s] <= 0;
        var primLive = _primLive;
        if (whole)
        {
            Array.Clear(_removedIn);
            Array.Copy(_primValid, primLive, primLive.Length);
            Array.Copy(_builtNodeLive, _nodeLive, _nodeLive.Length);
            // only the nodes emptied since all was last in have a skip to give back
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
            return 0;
        }
        for (int k = 0; k < asBuilt; k++)
        {
            int s = _asBuilt[k];
            _removedIn[s] = 0;
            var primOf = _primOf[s];
            var leafOf = _leafOf[s];
            int length = _builtIndices[s].Length;
            for (int i = _asBuiltFrom[k]; i < _asBuiltTo[k] && i + 2 < length; i += 3)
            {
                int p = primOf[i / 3], leaf = leafOf[i / 3];
                if (primLive[p] || leaf < 0) continue;
                primLive[p] = true;
                _turned[turned++] = leaf;
            }
        }
        return turned;
    }

    // ---- counting what turned, after the casts ----
    //
    // A catch-up beside casts leaves the counting of its changes into the nodes (CountTurned) for later: the casts
    // beside it read the counts while they change anyway, and a triangle that went only makes a node look fuller
    // than it is (triangles brought back have those casts made again, after the counting). Once the casts are done a
    // helper counts on the side, while the game goes on with the strike and the crew with the next casts and the
    // next catch-up: a count left for later holds only triangles that went, so casts may read the counts as it
    // changes them, and the next catch-up writes its changes to the other of two lists. Whatever else uses the
    // counts waits for the helper first: the next count, the return of a whole list (which copies the counts back)
    // and everything that makes the tree current (FinishCount).
    private bool _countLater;
    private int _countDue;
    // the list the helper counts from while the next catch-up writes to _turned
    private int[] _turnedSpare = Array.Empty<int>();
    private int[] _countList = Array.Empty<int>();
    private int _countSize;
    private WorkCrew? _countCrew;
    private WorkCrew.SideJob? _countJob;

    /// <summary>Counts what the last catch-up beside casts left, on a helper of <paramref name="crew"/> when one is free.</summary>
    internal void StartCount(WorkCrew? crew)
    {
        if (_countDue == 0) return;
        // the count before, if the helper is still at it, comes first
        JoinCount();
        if (crew == null)
        {
            FinishCount();
            return;
        }
        _countList = _turned;
        _countSize = _countDue;
        _countDue = 0;
        _turned = _turnedSpare;
        _turnedSpare = _countList;
        _countJob ??= new WorkCrew.SideJob(() => CountTurned(_countList, _countSize));
        if (crew.StartOnSide(_countJob)) _countCrew = crew;
        else CountTurned(_countList, _countSize);
    }

    /// <summary>Waits for the count on the side, or does it here if no helper took it.</summary>
    private void JoinCount()
    {
        if (_countCrew is not { } crew) return;
        _countCrew = null;
#if FRAME_PROBE
        long w0 = System.Diagnostics.Stopwatch.GetTimestamp();
#endif
        crew.JoinOnSide(_countJob!);
#if FRAME_PROBE
        FrameProbe.Add("       count wait", System.Diagnostics.Stopwatch.GetTimestamp() - w0);
#endif
    }

    /// <summary>Counts here what a catch-up left and no helper was given; a count on the side may go on.</summary>
    internal void CountWhatIsDue()
    {
        if (_countDue > 0) FinishCount();
    }

    /// <summary>Ends the counting left for later: waits for the helper, and counts here what no helper was given.</summary>
    internal void FinishCount()
    {
        JoinCount();
        if (_countDue == 0) return;
        int due = _countDue;
        _countDue = 0;
#if FRAME_PROBE
        long c0 = System.Diagnostics.Stopwatch.GetTimestamp();
#endif
        CountTurned(_turned, due);
#if FRAME_PROBE
        FrameProbe.Add("       count here", System.Diagnostics.Stopwatch.GetTimestamp() - c0);
#endif
    }

    /// <summary>
    /// Whether every node's live count, and the skip value the rays read, agree with the triangles live now, once
    /// any counting left for later is done; for tests.
    /// </summary>
    internal bool CountsAreTrue()
    {
        FinishCount();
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

    /// <summary>
    /// Triangles came or went: <paramref name="turned"/>[0..count) holds the leaf of each that came and the leaf's
    /// complement for each that went. Each one's leaf count follows. Only a leaf that empties or fills again
    /// changes anything above it, one child fewer or more with anything left in each node up to the first that
    /// stays as empty or as full as it was, so most of a strike's changes touch their leaf alone.
    /// </summary>
    private void CountTurned(int[] turned, int count)
    {
        // the tree's arrays in locals: the loop's stores would otherwise have each of them read again every time
        var counts = _nodeLive;
        var parents = _nodeParent;
        var emptied = _emptied;
        var slots = _skipSlots;
        var wide = _wide;
        var nodes = _nodes;
        for (int k = 0; k < count; k++)
        {
            int node = turned[k];
            bool live = node >= 0;
            if (!live) node = ~node;
            while (true)
            {
                if (live ? counts[node]++ != 0 : --counts[node] != 0) break;
                // the node emptied or filled again: its skip value follows
                SetSkip(slots, wide, nodes, node, live ? slots[node].BackCos : float.NegativeInfinity);
                if (!live) emptied[node >> 6] |= 1UL << node;
                node = parents[node];
                if (node < 0) break;
            }
        }
    }


    private void Build()
    {
        var mesh = _mesh;
        _checkedChangeVersion = mesh.ChangeVersion;
        _mustBuild = false;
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
        _seenIndices = new int[subCount][];
        for (int s = 0; s < subCount; s++)
        {
            _primOf[s] = new int[_builtIndices[s].Length / 3];
            _seenIndices[s] = (int[])_builtIndices[s].Clone();
        }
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
        CountLive();
        BuildWide();
        FindBackCones();
        _leafOf = new int[subCount][];
        for (int s = 0; s < subCount; s++)
        {
            var primOf = _primOf[s];
            var leafOf = _leafOf[s] = new int[primOf.Length];
            for (int t = 0; t < primOf.Length; t++)
            {
                int prim = primOf[t];
                leafOf[t] = _primValid[prim] ? _primLeaf[prim] : ~_primLeaf[prim];
            }
        }
        _removedIn = new int[subCount];
        _wornFrom = new int[subCount];
        _wornTo = new int[subCount];
        _asBuilt = new int[subCount];
        _asBuiltFrom = new int[subCount];
        _asBuiltTo = new int[subCount];
        BuildCount++;
    }

    /// <summary>Live counts from scratch: every valid triangle of the build is in the mesh.</summary>
    private void CountLive()
    {
        int triangles = _primValid.Length;
        _primLive = (bool[])_primValid.Clone();
        _primLeaf = new int[triangles];
        _nodeLive = new int[_nodeCount];
        _nodeParent = new int[_nodeCount];
        _nodeParent[0] = -1;
        _turned = new int[triangles];
        _turnedSpare = new int[triangles];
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

    // ---- the four-wide tree the rays walk ----
    //
    // The binary tree above keeps the bookkeeping (live counts, cones); the rays walk a tree of four children a
    // node, made by lifting the binary tree's grandchildren into their grandparent, with each child's box, cone
    // and skip value laid out lane by lane, so one node's four children are tested at once and a ray goes half as
    // deep. The primitives keep their leaf order, so leaf ranges and triangle numbers are the binary tree's.

    private const int WideLanes = 4;
    // What a wide node holds, four lanes each: min x, y, z, max x, y, z, cone axis x, y, z, skip cosine, and (as
    // the bits of an int) the child: a wide node's index with count 0, or a leaf's first primitive and count.
    // All of a node in one run of memory, so a visit reads three neighbouring cache lines and nothing else.
    private const int WideStride = 12 * WideLanes;
    private const int MinXField = 0, MinYField = 4, MinZField = 8, MaxXField = 12, MaxYField = 16, MaxZField = 20;
    private const int AxisXField = 24, AxisYField = 28, AxisZField = 32, SkipField = 36, StartField = 40, CountField = 44;
    private float[] _wide = Array.Empty<float>();
    private int _wideCountNodes;
    // where each binary node sits as a child of a wide node (node × 4 + lane), or −1
    private int[] _wideSlotOf = Array.Empty<int>();
    /// <summary>The traversal stack of casts made one at a time on the caller's thread.</summary>
    internal CastScratch OwnScratch { get; } = new();

    /// <summary>
    /// A traversal stack, kept between casts so a cast clears nothing. Casts that run side by side each bring
    /// their own; the tree itself is only read by a cast.
    /// </summary>
    internal sealed class CastScratch
    {
        public readonly int[] Stack = new int[4 * MaxDepth + 8];
        public readonly float[] Entry = new float[4 * MaxDepth + 8];
    }

    private void SetChild(int w, int lane, int start, int count)
    {
        _wide[w * WideStride + StartField + lane] = BitConverter.Int32BitsToSingle(start);
        _wide[w * WideStride + CountField + lane] = BitConverter.Int32BitsToSingle(count);
    }

    private void BuildWide()
    {
        _wide = new float[Math.Max(1, _nodeCount) * WideStride];
        _wideSlotOf = new int[_nodeCount];
        Array.Fill(_wideSlotOf, -1);
        _wideCountNodes = 0;
        if (_nodeCount > 0) BuildWideNode(0);
    }

    /// <summary>The wide node standing for binary node <paramref name="binary"/>'s subtree; returns its index.</summary>
    private int BuildWideNode(int binary)
    {
        int w = _wideCountNodes++;
        Span<int> slots = stackalloc int[WideLanes];
        int used = 1;
        slots[0] = binary;
        // open the largest inner child until four are there or none can open
        while (used < WideLanes)
        {
            int pick = -1;
            float pickArea = -1f;
            for (int k = 0; k < used; k++)
            {
                ref readonly Node n = ref _nodes[slots[k]];
                if (n.Count > 0 || n.Start == 0) continue;
                float area = Area(n.Min, n.Max);
                if (area > pickArea) { pickArea = area; pick = k; }
            }
            if (pick < 0) break;
            int opened = slots[pick];
            slots[pick] = _nodes[opened].Start;
            slots[used++] = _nodes[opened].Start + 1;
        }
        int f = w * WideStride;
        for (int lane = 0; lane < WideLanes; lane++)
        {
            int at = w * WideLanes + lane;
            if (lane >= used)
            {
                // an empty lane: nothing in it, every ray passes over it
                _wide[f + MinXField + lane] = _wide[f + MinYField + lane] = _wide[f + MinZField + lane] = 0f;
                _wide[f + MaxXField + lane] = _wide[f + MaxYField + lane] = _wide[f + MaxZField + lane] = 0f;
                _wide[f + SkipField + lane] = float.NegativeInfinity;
                SetChild(w, lane, 0, 1);
                continue;
            }
            int b = slots[lane];
            ref readonly Node n = ref _nodes[b];
            _wide[f + MinXField + lane] = n.Min.X;
            _wide[f + MinYField + lane] = n.Min.Y;
            _wide[f + MinZField + lane] = n.Min.Z;
            _wide[f + MaxXField + lane] = n.Max.X;
            _wide[f + MaxYField + lane] = n.Max.Y;
            _wide[f + MaxZField + lane] = n.Max.Z;
            // the cone and skip value are filled in when the cones are found (through UpdateSkip)
            _wide[f + SkipField + lane] = float.PositiveInfinity;
            _wideSlotOf[b] = at;
            bool leaf = n.Count > 0 || n.Start == 0;
            SetChild(w, lane, leaf ? n.Start : 0, leaf ? n.Count : 0);
        }
        // children after the slots are set, so a child's index is known when its lane is filled
        for (int lane = 0; lane < used; lane++)
        {
            int at = w * WideLanes + lane;
            ref readonly Node n = ref _nodes[slots[lane]];
            if (n.Count > 0 || n.Start == 0) continue;
            SetChild(w, lane, BuildWideNode(slots[lane]), 0);
        }
        return w;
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

    /// <summary>
    /// Nearest front-facing live triangle along origin + t·dir with 0 ≤ t ≤ maxT (local frame; dir need not be
    /// unit, t is in its units). With <paramref name="mirrored"/> the winding is read the other way round.
    /// The caller makes the tree current first (<see cref="EnsureCurrent"/>), so the live counts match the mesh, or
    /// has it catch up beside the casts (<see cref="CatchUpBesideCasts"/>). Casts on several threads at once each
    /// pass their own <paramref name="scratch"/>, with nothing changing the mesh meanwhile.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxT, bool mirrored, CastScratch scratch, out float hitT, out int triangle, out Vector3 faceNormal)
    {
        hitT = 0f;
        triangle = -1;
        faceNormal = default;
        if (_nodeCount == 0 || _primTriangle.Length == 0) return false;
#if FRAME_PROBE
        // counted by the cast and added once, as casts may run side by side
        bool counted = _primTriangle.Length > 1000;
        long probeNodes = 0, probeTris = 0;
        if (counted) Interlocked.Increment(ref FrameProbe.Casts);
        if (_primTriangle.Length > Volatile.Read(ref FrameProbe.TreeTris)) Interlocked.Exchange(ref FrameProbe.TreeTris, _primTriangle.Length);
#endif

        // zero components would give NaN in the slab test; a huge finite inverse behaves the same
        Vector3 safe = new(
            MathF.Abs(dir.X) < 1e-20f ? 1e-20f : dir.X,
            MathF.Abs(dir.Y) < 1e-20f ? 1e-20f : dir.Y,
            MathF.Abs(dir.Z) < 1e-20f ? 1e-20f : dir.Z);
        Vector3 inv = Vector3.One / safe;
        // the direction a face must turn from to be hit: only faces seen from the front count
        Vector3 view = Vector3.Normalize(mirrored ? -dir : dir);

        var nodes = _nodes;
        var geometry = _primGeometry;
        var primLive = _primLive;
        bool checkingHits = _checkingHits;
        float best = maxT;
        bool found = false;
        int bestPrim = -1;

        if (Skip(in nodes[0], view) || BoxEntry(in nodes[0], origin, inv, best) == float.PositiveInfinity) return false;

        // the ray by lane, for four boxes at a time
        var wide = _wide;
        ref float wideData = ref MemoryMarshal.GetArrayDataReference(wide);
        ref int wideInts = ref Unsafe.As<float, int>(ref wideData);
        Vector128<float> ox = Vector128.Create(origin.X), oy = Vector128.Create(origin.Y), oz = Vector128.Create(origin.Z);
        Vector128<float> ix = Vector128.Create(inv.X), iy = Vector128.Create(inv.Y), iz = Vector128.Create(inv.Z);
        Vector128<float> vx = Vector128.Create(view.X), vy = Vector128.Create(view.Y), vz = Vector128.Create(view.Z);

        // pushed children by their wide slot
        var stack = scratch.Stack;
        // where the ray enters each pushed box: the best hit only gets nearer, so a pop needs no new slab test
        var stackEntry = scratch.Entry;
        int sp = 0;
        int current = 0, currentCount = 0;
        while (true)
        {
            if (currentCount > 0)
            {
                int end = current + currentCount;
                for (int p = current; p < end; p++)
                {
                    if (!primLive[p]) continue;
#if FRAME_PROBE
                    if (counted) probeTris++;
#endif
                    ref readonly Triangle g = ref geometry[p];
                    if (!IntersectTriangle(origin, dir, g.A, g.AB, g.AC, mirrored, best, out float t)) continue;
                    if (checkingHits && !InMesh(p)) continue;
                    // of triangles met at the same distance (a ray through a shared edge) the first in leaf order
                    // wins, whichever the walk came to first
                    if (t == best && found && p > bestPrim) continue;
                    best = t;
                    bestPrim = p;
                    found = true;
                }
            }
            else
            {
#if FRAME_PROBE
                if (counted) probeNodes++;
#endif
                nuint f = (nuint)(current * WideStride);
                // the one-ray slab test lane by lane, the same arithmetic, so each box's entry is the same to the bit
                Vector128<float> x0 = (Vector128.LoadUnsafe(ref wideData, f + MinXField) - ox) * ix;
                Vector128<float> x1 = (Vector128.LoadUnsafe(ref wideData, f + MaxXField) - ox) * ix;
                Vector128<float> y0 = (Vector128.LoadUnsafe(ref wideData, f + MinYField) - oy) * iy;
                Vector128<float> y1 = (Vector128.LoadUnsafe(ref wideData, f + MaxYField) - oy) * iy;
                Vector128<float> z0 = (Vector128.LoadUnsafe(ref wideData, f + MinZField) - oz) * iz;
                Vector128<float> z1 = (Vector128.LoadUnsafe(ref wideData, f + MaxZField) - oz) * iz;
                Vector128<float> enter = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(x0, x1), Vector128.MinNative(y0, y1)), Vector128.MaxNative(Vector128.MinNative(z0, z1), Vector128<float>.Zero));
                Vector128<float> exit = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(x0, x1), Vector128.MaxNative(y0, y1)), Vector128.MinNative(Vector128.MaxNative(z0, z1), Vector128.Create(best)));
                // a lane with nothing left in it, or seen all from behind, is passed over like one the ray misses
                Vector128<float> cone = Vector128.LoadUnsafe(ref wideData, f + AxisXField) * vx
                    + Vector128.LoadUnsafe(ref wideData, f + AxisYField) * vy
                    + Vector128.LoadUnsafe(ref wideData, f + AxisZField) * vz;
                Vector128<float> pass = Vector128.GreaterThanOrEqual(cone, Vector128.LoadUnsafe(ref wideData, f + SkipField));
                Vector128<float> metLanes = Vector128.AndNot(Vector128.LessThanOrEqual(enter, exit), pass);
                uint hits = Vector128.ExtractMostSignificantBits(metLanes);
                if (hits != 0)
                {
                    // Each lane's entry with its lane number in the two low bits (entries are never negative,
                    // so their bits sort as they do; the entry a pop compares then reads at most 3 ulps low, which
                    // only ever lets a box through); lanes not met sort last. Four sorted in three steps.
                    Vector128<int> keys = (enter.AsInt32() & Vector128.Create(0x7FFFFFFC)) | Vector128.Create(0, 1, 2, 3);
                    keys = Vector128.ConditionalSelect(metLanes.AsInt32(), keys, Vector128.Create(0x7FFFFFFC) | Vector128.Create(0, 1, 2, 3));
                    keys = SortStep(keys, Vector128.Create(1, 0, 3, 2), Vector128.Create(-1, 0, -1, 0));
                    keys = SortStep(keys, Vector128.Create(2, 3, 0, 1), Vector128.Create(-1, -1, 0, 0));
                    keys = SortStep(keys, Vector128.Create(0, 2, 1, 3), Vector128.Create(0, -1, 0, 0));
                    int met = BitOperations.PopCount(hits);
                    int slotBase = current * WideStride;
                    // the farther ones onto the stack, the second nearest on top; the nearest is walked now
                    for (int i = met - 1; i >= 1; i--)
                    {
                        int key = keys.GetElement(i);
                        stack[sp] = slotBase + (key & 3);
                        stackEntry[sp] = BitConverter.Int32BitsToSingle(key & ~3);
                        sp++;
                    }
                    int nearest = slotBase + (keys.GetElement(0) & 3);
                    current = Unsafe.Add(ref wideInts, nearest + StartField);
                    currentCount = Unsafe.Add(ref wideInts, nearest + CountField);
                    continue;
                }
            }
            // pop the next node still nearer than the best hit
            while (true)
            {
                if (sp == 0) goto done;
                sp--;
                if (stackEntry[sp] > best) continue;
                int slot = stack[sp];
                current = Unsafe.Add(ref wideInts, slot + StartField);
                currentCount = Unsafe.Add(ref wideInts, slot + CountField);
                break;
            }
        }
    done:
#if FRAME_PROBE
        Interlocked.Add(ref FrameProbe.Nodes, probeNodes);
        Interlocked.Add(ref FrameProbe.Tris, probeTris);
#endif
        if (!found) return false;
        ref readonly Triangle bestGeometry = ref geometry[bestPrim];
        faceNormal = Vector3.Cross(bestGeometry.AB, bestGeometry.AC);
        hitT = best;
        triangle = _primTriangle[bestPrim];
        return true;
    }

    /// <summary>Whether a primitive's triangle is still in the mesh's list (cleared ones have indices alike).</summary>
    private bool InMesh(int p)
    {
        var list = _mesh.IndexArray(_primSub[p]);
        int o = _primOffset[p];
        int a = list[o], b = list[o + 1], c = list[o + 2];
        return a != b && b != c && a != c;
    }

    /// <summary>One step of a sorting network: each lane meets the lane <paramref name="partner"/> names and keeps the smaller where <paramref name="low"/> is set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> SortStep(Vector128<int> keys, Vector128<int> partner, Vector128<int> low)
    {
        Vector128<int> other = Vector128.Shuffle(keys, partner);
        return Vector128.ConditionalSelect(low, Vector128.Min(keys, other), Vector128.Max(keys, other));
    }

    /// <summary>Whether a subtree cannot hold a hit: nothing is left in it, or the ray sees all of it from behind.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Skip(in Node node, Vector3 view) => Vector3.Dot(view, node.BackAxis) >= node.SkipCos;

    /// <summary>Distance at which the ray enters the box, or +∞ if it misses it within maxT.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float BoxEntry(in Node node, Vector3 origin, Vector3 inv, float maxT)
    {
        Vector3 t0 = (node.Min - origin) * inv;
        Vector3 t1 = (node.Max - origin) * inv;
        // the plain machine min and max: nothing here is NaN, and a zero's sign changes no comparison below
        Vector3 near = Vector3.MinNative(t0, t1), far = Vector3.MaxNative(t0, t1);
        float enter = float.MaxNative(float.MaxNative(near.X, near.Y), float.MaxNative(near.Z, 0f));
        float exit = float.MinNative(float.MinNative(far.X, far.Y), float.MinNative(far.Z, maxT));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>Möller–Trumbore on a corner and its two edges (b − a, c − a), front faces only: the side Cross(b − a, c − a) points to.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IntersectTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 e1, Vector3 e2, bool mirrored, float maxT, out float t)
    {
        t = 0f;
        Vector3 p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p); // = -Dot(dir, Cross(e1, e2))
        if (mirrored ? det >= 0f : det <= 0f) return false;
        float invDet = 1f / det;
        Vector3 s = origin - a;
        float u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * invDet;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0f && t <= maxT;
    }
}
