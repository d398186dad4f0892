using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Physics;

// Parallel rays cast together: an obstacle's grid is rays of one direction from origins side by side, so they
// walk the same few nodes. The bundle walks the eight-wide tree once, carrying a bit for each ray still in it: a
// node's lanes are loaded once for all of its rays, the back-face cones (one direction) are tested once a node,
// and each ray's slab test is its own, against its own best hit, as in a lone cast.
//
// What it keeps: each ray's answer is the lone cast's (the nearest front face within its reach; of faces at one
// distance the first in leaf order). A ray leaves a branch only where its own slab test or its own best hit lets
// it go, so it meets every triangle the lone cast could keep; the order of the walk differs, and the answer does
// not depend on it.
internal sealed partial class MeshBvh
{
    /// <summary>The most rays a bundle carries: one bit each.</summary>
    internal const int BundleSize = 64;
    private readonly Vector3[] _bundleOrigin = new Vector3[BundleSize];
    private readonly float[] _bundleBest = new float[BundleSize];
    private readonly int[] _bundlePrim = new int[BundleSize];
    private readonly float[] _bundleOriginX = new float[BundleSize];
    private readonly float[] _bundleOriginY = new float[BundleSize];
    private readonly float[] _bundleOriginZ = new float[BundleSize];
    // the rays still in each pushed box, beside _stack and _stackEntry (the nearest entry among them)
    private int _touched;
    private readonly ulong[] _stackMask = new ulong[(WideLanes - 1) * MaxDepth + 8];

    /// <summary>Whether this machine walks bundles (eight lanes in one register); elsewhere rays go one by one.</summary>
    internal static bool CastsBundles => Vector256.IsHardwareAccelerated;

    /// <summary>Where the caller puts each ray's origin (local frame) before <see cref="RaycastBundle"/>.</summary>
    internal Span<Vector3> BundleOrigins => _bundleOrigin;

    /// <summary>Where the caller puts each ray's reach; after the cast, a hit ray's distance.</summary>
    internal Span<float> BundleReach => _bundleBest;

    /// <summary>
    /// Casts the rays whose bits are set in <paramref name="rays"/> (origins and reaches as placed in
    /// <see cref="BundleOrigins"/> and <see cref="BundleReach"/>), all along <paramref name="dir"/>, each as
    /// <see cref="Raycast"/> would; returns the bits of those that hit (read with <see cref="BundleHit"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal ulong RaycastBundle(ulong rays, Vector3 dir, bool mirrored)
    {
        if (_nodeCount == 0 || _primTriangle.Length == 0 || rays == 0) return 0;
        bool big = _primTriangle.Length > 1000;
        FrameProbe.Count(ProbeCount.BigTreeCasts, big ? BitOperations.PopCount(rays) : 0);
        FrameProbe.AtLeast(ProbeCount.LargestTree, _primTriangle.Length);

        // as a lone cast makes them, once for all the rays
        Vector3 safe = new(
            MathF.Abs(dir.X) < 1e-20f ? 1e-20f : dir.X,
            MathF.Abs(dir.Y) < 1e-20f ? 1e-20f : dir.Y,
            MathF.Abs(dir.Z) < 1e-20f ? 1e-20f : dir.Z);
        Vector3 inv = Vector3.One / safe;
        Vector3 view = mirrored ? -dir : dir;
        if (view.LengthSquared() != 1f) view = Vector3.Normalize(view);

        var nodes = _nodes;
        if (Skip(in nodes[0], view)) return 0;
        var geometry = _primGeometry;
        var primLive = _primLive;
        var origins = _bundleOrigin;
        var best = _bundleBest;
        var prims = _bundlePrim;
        ulong found = 0;
        // the origins by axis, for eight rays at a time in the triangle test
        var originsX = _bundleOriginX;
        var originsY = _bundleOriginY;
        var originsZ = _bundleOriginZ;
        for (ulong m = rays; m != 0; m &= m - 1)
        {
            int r = BitOperations.TrailingZeroCount(m);
            originsX[r] = origins[r].X;
            originsY[r] = origins[r].Y;
            originsZ[r] = origins[r].Z;
        }
        ref float originX = ref MemoryMarshal.GetArrayDataReference(originsX);
        ref float originY = ref MemoryMarshal.GetArrayDataReference(originsY);
        ref float originZ = ref MemoryMarshal.GetArrayDataReference(originsZ);
        ref float bestData = ref MemoryMarshal.GetArrayDataReference(best);
        Vector256<float> dx = Vector256.Create(dir.X), dy = Vector256.Create(dir.Y), dz = Vector256.Create(dir.Z);
        Vector256<float> zero = Vector256<float>.Zero, one = Vector256<float>.One;

        ref float wideData = ref MemoryMarshal.GetArrayDataReference(_wide);
        ref int wideInts = ref Unsafe.As<float, int>(ref wideData);
        Vector256<float> ix = Vector256.Create(inv.X), iy = Vector256.Create(inv.Y), iz = Vector256.Create(inv.Z);
        Vector256<float> vx = Vector256.Create(view.X), vy = Vector256.Create(view.Y), vz = Vector256.Create(view.Z);
        Vector256<float> far = Vector256.Create(float.PositiveInfinity);
        Span<int> order = stackalloc int[WideLanes];
        Span<ulong> laneRays = stackalloc ulong[WideLanes];

        var stack = _stack;
        var stackEntry = _stackEntry;
        var stackMask = _stackMask;
        int sp = 0;
        int current = 0, currentCount = 0;
        ulong mask = rays;
        int touched = 0;
        while (true)
        {
            if (currentCount > 0)
            {
                int end = current + currentCount;
                for (int p = current; p < end; p++)
                {
                    if (!primLive[p]) continue;
                    FrameProbe.Count(ProbeCount.BigTreeTriangles, big ? BitOperations.PopCount(mask) : 0);
                    ref readonly Triangle g = ref geometry[p];
                    // what the triangle test makes of the direction alone, once for every ray of the bundle: the
                    // lone cast's arithmetic, in its order
                    Vector3 pv = Vector3.Cross(dir, g.AC);
                    float det = Vector3.Dot(g.AB, pv);
                    if (mirrored ? det >= 0f : det <= 0f) continue;
                    float invDet = 1f / det;
                    // the rest for eight rays at a time, a block of the bundle's bits; each dot product summed as
                    // Vector3.Dot sums it ((x + y) + (z + 0)), so every lane gives the lone cast's value to the bit
                    Vector256<float> px = Vector256.Create(pv.X), py = Vector256.Create(pv.Y), pz = Vector256.Create(pv.Z);
                    Vector256<float> ax = Vector256.Create(g.A.X), ay = Vector256.Create(g.A.Y), az = Vector256.Create(g.A.Z);
                    Vector256<float> e1x = Vector256.Create(g.AB.X), e1y = Vector256.Create(g.AB.Y), e1z = Vector256.Create(g.AB.Z);
                    Vector256<float> e2x = Vector256.Create(g.AC.X), e2y = Vector256.Create(g.AC.Y), e2z = Vector256.Create(g.AC.Z);
                    Vector256<float> inv8 = Vector256.Create(invDet);
                    for (ulong m = mask; m != 0;)
                    {
                        int block = BitOperations.TrailingZeroCount(m) & ~7;
                        uint lanes = (uint)(m >> block) & 0xFFu;
                        m &= ~(0xFFul << block);
                        Vector256<float> sx = Vector256.LoadUnsafe(ref originX, (nuint)block) - ax;
                        Vector256<float> sy = Vector256.LoadUnsafe(ref originY, (nuint)block) - ay;
                        Vector256<float> sz = Vector256.LoadUnsafe(ref originZ, (nuint)block) - az;
                        Vector256<float> u = (sx * px + sy * py + (sz * pz + zero)) * inv8;
                        Vector256<float> qx = sy * e1z - sz * e1y, qy = sz * e1x - sx * e1z, qz = sx * e1y - sy * e1x;
                        Vector256<float> v = (dx * qx + dy * qy + (dz * qz + zero)) * inv8;
                        Vector256<float> t = (e2x * qx + e2y * qy + (e2z * qz + zero)) * inv8;
                        // the lone cast's tests, NaN and all: out where u < 0, u > 1, v < 0 or u + v > 1; in where 0 ≤ t ≤ best
                        Vector256<float> outside = Vector256.LessThan(u, zero) | Vector256.GreaterThan(u, one)
                            | Vector256.LessThan(v, zero) | Vector256.GreaterThan(u + v, one);
                        Vector256<float> within = Vector256.GreaterThanOrEqual(t, zero) & Vector256.LessThanOrEqual(t, Vector256.LoadUnsafe(ref bestData, (nuint)block));
                        uint hit = Vector256.ExtractMostSignificantBits(Vector256.AndNot(within, outside)) & lanes;
                        for (; hit != 0; hit &= hit - 1)
                        {
                            int lane = BitOperations.TrailingZeroCount(hit);
                            int r = block + lane;
                            float tr = t.GetElement(lane);
                            ulong bit = 1ul << r;
                            // the lone cast's rule for faces met at one distance: the first in leaf order
                            if (tr == best[r] && (found & bit) != 0 && p > prims[r]) continue;
                            best[r] = tr;
                            prims[r] = p;
                            found |= bit;
                        }
                    }
                }
            }
            else
            {
                FrameProbe.Count(ProbeCount.BigTreeNodes, big ? BitOperations.PopCount(mask) : 0);
                nuint f = (nuint)(current * WideStride);
                // the cones once for the whole bundle: one direction
                Vector256<float> cone = Vector256.LoadUnsafe(ref wideData, f + AxisXField) * vx
                    + Vector256.LoadUnsafe(ref wideData, f + AxisYField) * vy
                    + Vector256.LoadUnsafe(ref wideData, f + AxisZField) * vz;
                uint open = ~Vector256.ExtractMostSignificantBits(Vector256.GreaterThanOrEqual(cone, Vector256.LoadUnsafe(ref wideData, f + SkipField))) & 0xFFu;
                uint hits = 0;
                Vector256<float> nearestEntry = far;
                if (open != 0)
                {
                    Vector256<float> minX = Vector256.LoadUnsafe(ref wideData, f + MinXField), maxX = Vector256.LoadUnsafe(ref wideData, f + MaxXField);
                    Vector256<float> minY = Vector256.LoadUnsafe(ref wideData, f + MinYField), maxY = Vector256.LoadUnsafe(ref wideData, f + MaxYField);
                    Vector256<float> minZ = Vector256.LoadUnsafe(ref wideData, f + MinZField), maxZ = Vector256.LoadUnsafe(ref wideData, f + MaxZField);
                    // each lane's rays as bits, four lanes a register
                    Vector256<ulong> raysLow = Vector256<ulong>.Zero, raysHigh = Vector256<ulong>.Zero;
                    for (ulong m = mask; m != 0; m &= m - 1)
                    {
                        int r = BitOperations.TrailingZeroCount(m);
                        Vector3 o = origins[r];
                        Vector256<float> ox = Vector256.Create(o.X), oy = Vector256.Create(o.Y), oz = Vector256.Create(o.Z);
                        // the lone cast's slab test, to the bit
                        Vector256<float> x0 = (minX - ox) * ix, x1 = (maxX - ox) * ix;
                        Vector256<float> y0 = (minY - oy) * iy, y1 = (maxY - oy) * iy;
                        Vector256<float> z0 = (minZ - oz) * iz, z1 = (maxZ - oz) * iz;
                        Vector256<float> enter = Vector256.MaxNative(Vector256.MaxNative(Vector256.MinNative(x0, x1), Vector256.MinNative(y0, y1)), Vector256.MaxNative(Vector256.MinNative(z0, z1), Vector256<float>.Zero));
                        Vector256<float> exit = Vector256.MinNative(Vector256.MinNative(Vector256.MaxNative(x0, x1), Vector256.MaxNative(y0, y1)), Vector256.MinNative(Vector256.MaxNative(z0, z1), Vector256.Create(best[r])));
                        Vector256<float> met = Vector256.LessThanOrEqual(enter, exit);
                        // no branch on whether the ray met anything: neighbouring rays of a grid meet and miss in
                        // runs that no predictor follows, and a ray that met nothing open adds nothing read later
                        // (only lanes in hits are read, and of them only the rays that met them)
                        hits |= Vector256.ExtractMostSignificantBits(met) & open;
                        nearestEntry = Vector256.MinNative(nearestEntry, Vector256.ConditionalSelect(met, enter, far));
                        Vector256<ulong> bit = Vector256.Create(1ul << r);
                        Vector256<int> metLanes = met.AsInt32();
                        raysLow |= Vector256.WidenLower(metLanes).AsUInt64() & bit;
                        raysHigh |= Vector256.WidenUpper(metLanes).AsUInt64() & bit;
                    }
                    raysLow.StoreUnsafe(ref MemoryMarshal.GetReference(laneRays));
                    raysHigh.StoreUnsafe(ref MemoryMarshal.GetReference(laneRays), WideLanes / 2);
                }
                if (hits != 0)
                {
                    int slotBase = current * WideStride;
                    if ((hits & (hits - 1)) == 0)
                    {
                        int lane = BitOperations.TrailingZeroCount(hits);
                        mask = laneRays[lane];
                        current = Unsafe.Add(ref wideInts, slotBase + lane + StartField);
                        currentCount = Unsafe.Add(ref wideInts, slotBase + lane + CountField);
                        continue;
                    }
                    // nearest first by the nearest entry of any ray in it (keys as in a lone cast)
                    int met = 0;
                    for (uint lanes = hits; lanes != 0; lanes &= lanes - 1)
                    {
                        int lane = BitOperations.TrailingZeroCount(lanes);
                        int key = (BitConverter.SingleToInt32Bits(nearestEntry.GetElement(lane)) & ~LaneBits) | lane;
                        int at = met++;
                        while (at > 0 && order[at - 1] > key)
                        {
                            order[at] = order[at - 1];
                            at--;
                        }
                        order[at] = key;
                    }
                    for (int i = met - 1; i >= 1; i--)
                    {
                        int key = order[i];
                        int lane = key & LaneBits;
                        // a read of what the box holds, so the memory comes in while the nearer boxes are walked
                        int child = Unsafe.Add(ref wideInts, slotBase + lane + StartField);
                        if (Unsafe.Add(ref wideInts, slotBase + lane + CountField) == 0)
                        {
                            int at = child * WideStride;
                            touched += Unsafe.Add(ref wideInts, at) + Unsafe.Add(ref wideInts, at + 16) + Unsafe.Add(ref wideInts, at + 32)
                                + Unsafe.Add(ref wideInts, at + 48) + Unsafe.Add(ref wideInts, at + 64) + Unsafe.Add(ref wideInts, at + 80);
                        }
                        else touched += (int)geometry[child].A.X + (primLive[child] ? 1 : 0);
                        stack[sp] = slotBase + lane;
                        stackEntry[sp] = BitConverter.Int32BitsToSingle(key & ~LaneBits);
                        stackMask[sp] = laneRays[lane];
                        sp++;
                    }
                    int nearest = order[0] & LaneBits;
                    mask = laneRays[nearest];
                    current = Unsafe.Add(ref wideInts, slotBase + nearest + StartField);
                    currentCount = Unsafe.Add(ref wideInts, slotBase + nearest + CountField);
                    continue;
                }
            }
            // the next box with a ray whose best hit is not nearer than where the box starts
            while (true)
            {
                if (sp == 0) goto done;
                sp--;
                Vector256<float> entry = Vector256.Create(stackEntry[sp]);
                ulong keep = stackMask[sp];
                // eight rays a compare: out go those whose best hit is nearer than the box
                for (ulong m = keep; m != 0;)
                {
                    int block = BitOperations.TrailingZeroCount(m) & ~7;
                    m &= ~(0xFFul << block);
                    keep &= ~((ulong)Vector256.ExtractMostSignificantBits(Vector256.LessThan(Vector256.LoadUnsafe(ref bestData, (nuint)block), entry)) << block);
                }
                if (keep == 0) continue;
                mask = keep;
                int slot = stack[sp];
                current = Unsafe.Add(ref wideInts, slot + StartField);
                currentCount = Unsafe.Add(ref wideInts, slot + CountField);
                break;
            }
        }
    done:
        _touched = touched;
        return found;
    }

    /// <summary>What ray <paramref name="r"/> of the last bundle hit (its bit was in the answer).</summary>
    internal void BundleHit(int r, out float hitT, out int triangle, out Vector3 faceNormal)
    {
        int p = _bundlePrim[r];
        ref readonly Triangle g = ref _primGeometry[p];
        faceNormal = Vector3.Cross(g.AB, g.AC);
        hitT = _bundleBest[r];
        triangle = _primTriangle[p];
    }
}
