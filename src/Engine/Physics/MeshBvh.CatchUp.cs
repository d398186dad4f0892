using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Physics;

// The catch-up: what the mesh's index lists changed since the tree last looked, taken in without a rebuild when
// all that changed is triangles cleared or brought back as built (a strike, a repair, a restored ball).
//
// What it keeps: _seenIndices[s] is sub-mesh s's list as the tree last looked at it, and a primitive is live
// (_primLive, which the rays read) exactly when its triangle was valid as built and is not cleared in that list. A
// list's worn range [_wornFrom, _wornTo) holds every triangle seen out of it since it was last as built, so a list
// whose changed part is as built, with its wear inside that part, is as built whole. Each triangle whose liveness
// turns is handed to the counts (MeshBvh.Counts.cs) in the same catch-up.
internal sealed partial class MeshBvh
{
    private bool[] _primLive = Array.Empty<bool>();
    private int[][] _seenIndices = Array.Empty<int[]>();
    // per sub-mesh and triangle in list order, as the catch-up walks: the leaf it sits in, complemented if the
    // triangle was never valid
    private int[][] _leafOf = Array.Empty<int[]>();
    // per sub-mesh, its triangles of the build that are out of the mesh now
    private int[] _removedIn = Array.Empty<int>();
    private int[] _wornFrom = Array.Empty<int>();
    private int[] _wornTo = Array.Empty<int>();
    // sub-meshes found as built again in one catch-up, with the range their changes touched
    private int[] _asBuilt = Array.Empty<int>();
    private int[] _asBuiltFrom = Array.Empty<int>();
    private int[] _asBuiltTo = Array.Empty<int>();

    /// <summary>As built, every valid triangle is live and every list is as seen.</summary>
    private void StartLiveness()
    {
        int subCount = _builtIndices.Length;
        _primLive = (bool[])_primValid.Clone();
        _seenIndices = new int[subCount][];
        for (int s = 0; s < subCount; s++) _seenIndices[s] = (int[])_builtIndices[s].Clone();
        _removedIn = new int[subCount];
        _wornFrom = new int[subCount];
        _wornTo = new int[subCount];
        _asBuilt = new int[subCount];
        _asBuiltFrom = new int[subCount];
        _asBuiltTo = new int[subCount];
    }

    /// <summary>Each list position's leaf, once the leaves are known, so a change reads nothing scattered but its leaf's count.</summary>
    private void MapListsToLeaves()
    {
        _leafOf = new int[_primOf.Length][];
        for (int s = 0; s < _primOf.Length; s++)
        {
            var primOf = _primOf[s];
            var leafOf = _leafOf[s] = new int[primOf.Length];
            for (int t = 0; t < primOf.Length; t++)
            {
                int prim = primOf[t];
                leafOf[t] = _primValid[prim] ? _primLeaf[prim] : ~_primLeaf[prim];
            }
        }
    }

    /// <summary>
    /// Takes in the mesh's changes since the last look: true when the tree holds the mesh again, false when a
    /// rebuild is due (the vertices moved, the lists changed length, or a live triangle is not one of the build's).
    /// </summary>
    // Ray casts are hot from the first strike on, so the catch-up after a strike is compiled fully at once rather
    // than tiered up in the middle of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CatchUp()
    {
        var mesh = _mesh;
        if (mesh.VertexVersion != _builtVertexVersion)
        {
            // normals, colours and UVs bump the same counter; only positions matter here
            var now = mesh.Vertices;
            if (!now.AsSpan().SequenceEqual(_vertices)) return false;
            _builtVertexVersion = mesh.VertexVersion;
        }
        int subCount = mesh.SubMeshCount;
        if (subCount != _builtIndices.Length) return false;
        int turned = 0, asBuilt = 0;
        var primLive = _primLive;
        var turnedList = _turned;
        long compared = 0;
        for (int s = 0; s < subCount; s++)
        {
            var current = mesh.GetIndices(s);
            var built = _builtIndices[s];
            if (current.Length != built.Length) return false;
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
            FrameProbe.Count(ProbeCount.IndicesScanned, end - at);
            FrameProbe.Count(ProbeCount.ListsScanned);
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
                    if (!removed && (a != Unsafe.Add(ref was, i) || b != Unsafe.Add(ref was, i + 1) || c != Unsafe.Add(ref was, i + 2))) return false;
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
                    compared++;
                    // the leaf, or its complement for a triangle that was never valid and so never counts
                    int leaf = leafOf[i / 3];
                    bool live = !removed && leaf >= 0;
                    if ((!wasRemoved && leaf >= 0) != live)
                    {
                        primLive[primOf[i / 3]] = live;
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
        FrameProbe.Count(ProbeCount.CatchUps);
        FrameProbe.Count(ProbeCount.TrianglesCompared, compared);
        if (asBuilt > 0)
        {
            FrameProbe.Begin("       bring back");
            turned = BringBackAsBuilt(asBuilt, turned);
            FrameProbe.End();
        }
        FrameProbe.Count(ProbeCount.TrianglesTurned, turned);
        FrameProbe.Begin("       count turned");
        CountTurned(turned);
        FrameProbe.End();
        _checkedChangeVersion = mesh.ChangeVersion;
        return true;
    }

    /// <summary>
    /// The triangles of lists that are as built again come back. When that leaves nothing out of the mesh, the
    /// counts of the build are copied back whole; otherwise each returning triangle is counted as a change.
    /// Returns the count of triangles still to be counted.
    /// </summary>
    private int BringBackAsBuilt(int asBuilt, int turned)
    {
        for (int k = 0; k < asBuilt; k++) _removedIn[_asBuilt[k]] = -1;
        bool whole = true;
        for (int s = 0; s < _removedIn.Length; s++) whole &= _removedIn[s] <= 0;
        var primLive = _primLive;
        if (whole)
        {
            Array.Clear(_removedIn);
            Array.Copy(_primValid, primLive, primLive.Length);
            RestoreBuiltCounts();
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
}
