using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Physics;

// The eight-wide tree the rays walk. The binary tree keeps the bookkeeping (live counts, cones); the rays walk a
// tree of up to eight children a node, made by lifting the binary tree's descendants (three levels of it) into one
// node, with each child's box, cone and skip value laid out lane by lane, so a node's eight children are tested at
// once (one 256-bit register a field) and a ray goes a third as deep. The primitives keep their leaf order, so
// leaf ranges and triangle numbers are the binary tree's.
//
// What it keeps: each lane of a wide node mirrors one binary node (its box and cone axis as built, its skip value
// as the counts leave it), and an unused lane is passed over by every ray. A cast walks the nearest child first
// and drops whatever the ray enters beyond the best hit so far; of triangles met at one distance the first in leaf
// order wins, so the answer does not depend on the order of the walk.
internal sealed partial class MeshBvh
{

    private const int WideLanes = 8;
    // What a wide node holds, eight lanes each: min x, y, z, max x, y, z, cone axis x, y, z, skip cosine, and (as
    // the bits of an int) the child: a wide node's index with count 0, or a leaf's first primitive and count.
    // All of a node in one run of memory, so a visit reads six neighbouring cache lines and nothing else. Eight
    // lanes against four: 20 % off a cast into the intact ball, 10–15 % off a frame of four obstacles striking.
    private const int WideStride = 12 * WideLanes;
    private const int MinXField = 0 * WideLanes, MinYField = 1 * WideLanes, MinZField = 2 * WideLanes;
    private const int MaxXField = 3 * WideLanes, MaxYField = 4 * WideLanes, MaxZField = 5 * WideLanes;
    private const int AxisXField = 6 * WideLanes, AxisYField = 7 * WideLanes, AxisZField = 8 * WideLanes;
    private const int SkipField = 9 * WideLanes, StartField = 10 * WideLanes, CountField = 11 * WideLanes;
    // the low bits of a sort key that hold its lane
    private const int LaneBits = WideLanes - 1;
    private float[] _wide = Array.Empty<float>();
    private int _wideCountNodes;
    // where each binary node sits as a child of a wide node (node × WideLanes + lane), or −1
    private int[] _wideSlotOf = Array.Empty<int>();
    // The traversal stack, kept between casts so a cast clears nothing: pushed children by their wide slot, and
    // where the ray enters each pushed box (the best hit only gets nearer, so a pop needs no new slab test). A visit
    // pushes at most seven, and a wide level is at least one binary level of at most MaxDepth.
    private readonly int[] _stack = new int[(WideLanes - 1) * MaxDepth + 8];
    private readonly float[] _stackEntry = new float[(WideLanes - 1) * MaxDepth + 8];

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
        // open the largest inner child until eight are there or none can open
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

    /// <summary>
    /// Nearest front-facing live triangle along origin + t·dir with 0 ≤ t ≤ maxT (local frame; dir need not be
    /// unit, t is in its units). With <paramref name="mirrored"/> the winding is read the other way round.
    /// The caller makes the tree current first (<see cref="EnsureCurrent"/>), so the live counts match the mesh.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxT, bool mirrored, out float hitT, out int triangle, out Vector3 faceNormal)
    {
        hitT = 0f;
        triangle = -1;
        faceNormal = default;
        if (_nodeCount == 0 || _primTriangle.Length == 0) return false;
        // the probe counts the casts into the ball's tree apart from the small trees'
        bool big = _primTriangle.Length > 1000;
        FrameProbe.Count(ProbeCount.BigTreeCasts, big ? 1 : 0);
        FrameProbe.AtLeast(ProbeCount.LargestTree, _primTriangle.Length);

        // zero components would give NaN in the slab test; a huge finite inverse behaves the same
        Vector3 safe = new(
            MathF.Abs(dir.X) < 1e-20f ? 1e-20f : dir.X,
            MathF.Abs(dir.Y) < 1e-20f ? 1e-20f : dir.Y,
            MathF.Abs(dir.Z) < 1e-20f ? 1e-20f : dir.Z);
        Vector3 inv = Vector3.One / safe;
        // the direction a face must turn from to be hit: only faces seen from the front count
        Vector3 view = mirrored ? -dir : dir;
        // a unit direction (a ray at the mesh's own scale) is its own normal, to the bit: the root of 1 is 1
        if (view.LengthSquared() != 1f) view = Vector3.Normalize(view);

        var nodes = _nodes;
        var geometry = _primGeometry;
        var primLive = _primLive;
        float best = maxT;
        bool found = false;
        int bestPrim = -1;

        // an empty tree, or one seen all from behind, is passed over whole; a ray that misses the root's box is
        // turned away by the root's lanes just as soon
        if (Skip(in nodes[0], view)) return false;

        // the ray by lane, for eight boxes at a time
        var wide = _wide;
        ref float wideData = ref MemoryMarshal.GetArrayDataReference(wide);
        ref int wideInts = ref Unsafe.As<float, int>(ref wideData);
        Vector256<float> ox = Vector256.Create(origin.X), oy = Vector256.Create(origin.Y), oz = Vector256.Create(origin.Z);
        Vector256<float> ix = Vector256.Create(inv.X), iy = Vector256.Create(inv.Y), iz = Vector256.Create(inv.Z);
        Vector256<float> vx = Vector256.Create(view.X), vy = Vector256.Create(view.Y), vz = Vector256.Create(view.Z);
        Span<int> order = stackalloc int[WideLanes];
        // where eight lanes are not one register: the same test in two halves of four, their entries kept here
        Vector128<float> ox4 = ox.GetLower(), oy4 = oy.GetLower(), oz4 = oz.GetLower();
        Vector128<float> ix4 = ix.GetLower(), iy4 = iy.GetLower(), iz4 = iz.GetLower();
        Vector128<float> vx4 = vx.GetLower(), vy4 = vy.GetLower(), vz4 = vz.GetLower();
        Span<float> entries = stackalloc float[WideLanes];

        var stack = _stack;
        var stackEntry = _stackEntry;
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
                    FrameProbe.Count(ProbeCount.BigTreeTriangles, big ? 1 : 0);
                    ref readonly Triangle g = ref geometry[p];
                    if (!IntersectTriangle(origin, dir, g.A, g.AB, g.AC, mirrored, best, out float t)) continue;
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
                FrameProbe.Count(ProbeCount.BigTreeNodes, big ? 1 : 0);
                nuint f = (nuint)(current * WideStride);
                // the one-ray slab test lane by lane, the same arithmetic for every lane
                uint hits;
                Vector256<float> enter = default;
                if (!Vector256.IsHardwareAccelerated)
                {
                    hits = Meet(ref wideData, f, ox4, oy4, oz4, ix4, iy4, iz4, vx4, vy4, vz4, best, out Vector128<float> low)
                        | Meet(ref wideData, f + WideLanes / 2, ox4, oy4, oz4, ix4, iy4, iz4, vx4, vy4, vz4, best, out Vector128<float> high) << (WideLanes / 2);
                    low.StoreUnsafe(ref MemoryMarshal.GetReference(entries));
                    high.StoreUnsafe(ref MemoryMarshal.GetReference(entries), WideLanes / 2);
                }
                else
                {
                Vector256<float> x0 = (Vector256.LoadUnsafe(ref wideData, f + MinXField) - ox) * ix;
                Vector256<float> x1 = (Vector256.LoadUnsafe(ref wideData, f + MaxXField) - ox) * ix;
                Vector256<float> y0 = (Vector256.LoadUnsafe(ref wideData, f + MinYField) - oy) * iy;
                Vector256<float> y1 = (Vector256.LoadUnsafe(ref wideData, f + MaxYField) - oy) * iy;
                Vector256<float> z0 = (Vector256.LoadUnsafe(ref wideData, f + MinZField) - oz) * iz;
                Vector256<float> z1 = (Vector256.LoadUnsafe(ref wideData, f + MaxZField) - oz) * iz;
                enter = Vector256.MaxNative(Vector256.MaxNative(Vector256.MinNative(x0, x1), Vector256.MinNative(y0, y1)), Vector256.MaxNative(Vector256.MinNative(z0, z1), Vector256<float>.Zero));
                Vector256<float> exit = Vector256.MinNative(Vector256.MinNative(Vector256.MaxNative(x0, x1), Vector256.MaxNative(y0, y1)), Vector256.MinNative(Vector256.MaxNative(z0, z1), Vector256.Create(best)));
                // a lane with nothing left in it, or seen all from behind, is passed over like one the ray misses
                Vector256<float> cone = Vector256.LoadUnsafe(ref wideData, f + AxisXField) * vx
                    + Vector256.LoadUnsafe(ref wideData, f + AxisYField) * vy
                    + Vector256.LoadUnsafe(ref wideData, f + AxisZField) * vz;
                Vector256<float> pass = Vector256.GreaterThanOrEqual(cone, Vector256.LoadUnsafe(ref wideData, f + SkipField));
                Vector256<float> metLanes = Vector256.AndNot(Vector256.LessThanOrEqual(enter, exit), pass);
                hits = Vector256.ExtractMostSignificantBits(metLanes);
                }
                if (hits != 0)
                {
                    int slotBase = current * WideStride;
                    if ((hits & (hits - 1)) == 0)
                    {
                        // one child met, the usual case below the top: walked now, nothing to order
                        int only = slotBase + BitOperations.TrailingZeroCount(hits);
                        current = Unsafe.Add(ref wideInts, only + StartField);
                        currentCount = Unsafe.Add(ref wideInts, only + CountField);
                        continue;
                    }
                    // Each lane's entry with its lane number in the three low bits (entries are never negative, so
                    // their bits sort as they do; the entry a pop compares then reads at most 7 ulps low, which only
                    // ever lets a box through).
                    int met = 0;
                    for (uint lanes = hits; lanes != 0; lanes &= lanes - 1)
                    {
                        // insertion, nearest first: at most eight
                        int lane = BitOperations.TrailingZeroCount(lanes);
                        float entry = Vector256.IsHardwareAccelerated ? enter.GetElement(lane) : entries[lane];
                        int key = (BitConverter.SingleToInt32Bits(entry) & ~LaneBits) | lane;
                        int at = met++;
                        while (at > 0 && order[at - 1] > key)
                        {
                            order[at] = order[at - 1];
                            at--;
                        }
                        order[at] = key;
                    }
                    // the farther ones onto the stack, the second nearest on top; the nearest is walked now
                    for (int i = met - 1; i >= 1; i--)
                    {
                        int key = order[i];
                        stack[sp] = slotBase + (key & LaneBits);
                        stackEntry[sp] = BitConverter.Int32BitsToSingle(key & ~LaneBits);
                        sp++;
                    }
                    int nearest = slotBase + (order[0] & LaneBits);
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
        if (!found) return false;
        ref readonly Triangle bestGeometry = ref geometry[bestPrim];
        faceNormal = Vector3.Cross(bestGeometry.AB, bestGeometry.AC);
        hitT = best;
        triangle = _primTriangle[bestPrim];
        return true;
    }

    /// <summary>
    /// The slab and cone test of four lanes from <paramref name="f"/>, half a node, for machines without 256-bit
    /// registers: a bit for each lane whose box the ray enters within <paramref name="best"/> and whose subtree it
    /// can hit, and the entries. The arithmetic of the eight-lane test, lane for lane.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Meet(ref float wideData, nuint f, Vector128<float> ox, Vector128<float> oy, Vector128<float> oz,
        Vector128<float> ix, Vector128<float> iy, Vector128<float> iz, Vector128<float> vx, Vector128<float> vy, Vector128<float> vz,
        float best, out Vector128<float> enter)
    {
        Vector128<float> x0 = (Vector128.LoadUnsafe(ref wideData, f + MinXField) - ox) * ix;
        Vector128<float> x1 = (Vector128.LoadUnsafe(ref wideData, f + MaxXField) - ox) * ix;
        Vector128<float> y0 = (Vector128.LoadUnsafe(ref wideData, f + MinYField) - oy) * iy;
        Vector128<float> y1 = (Vector128.LoadUnsafe(ref wideData, f + MaxYField) - oy) * iy;
        Vector128<float> z0 = (Vector128.LoadUnsafe(ref wideData, f + MinZField) - oz) * iz;
        Vector128<float> z1 = (Vector128.LoadUnsafe(ref wideData, f + MaxZField) - oz) * iz;
        enter = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(x0, x1), Vector128.MinNative(y0, y1)), Vector128.MaxNative(Vector128.MinNative(z0, z1), Vector128<float>.Zero));
        Vector128<float> exit = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(x0, x1), Vector128.MaxNative(y0, y1)), Vector128.MinNative(Vector128.MaxNative(z0, z1), Vector128.Create(best)));
        Vector128<float> cone = Vector128.LoadUnsafe(ref wideData, f + AxisXField) * vx
            + Vector128.LoadUnsafe(ref wideData, f + AxisYField) * vy
            + Vector128.LoadUnsafe(ref wideData, f + AxisZField) * vz;
        Vector128<float> pass = Vector128.GreaterThanOrEqual(cone, Vector128.LoadUnsafe(ref wideData, f + SkipField));
        return Vector128.ExtractMostSignificantBits(Vector128.AndNot(Vector128.LessThanOrEqual(enter, exit), pass));
    }

    /// <summary>Whether a subtree cannot hold a hit: nothing is left in it, or the ray sees all of it from behind.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Skip(in Node node, Vector3 view) => Vector3.Dot(view, node.BackAxis) >= node.SkipCos;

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
