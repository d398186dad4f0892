using System.Numerics;
using System.Runtime.CompilerServices;
using Events;

// The damage side of the ball: a struck triangle falls off with its twin one layer further out, bare corners
// lose what is left around them, and the connection quads stay only along the rims of holes.
public partial class CreatePlayer
{
    private const byte StrikeThreshold = 4;
    private const byte OuterTwinThreshold = 2;
    private const byte SpreadThreshold = 1;

    /// <summary>Removes a struck triangle, counted over all sub-meshes.</summary>
    public static void UpdateTriangles(int triangleIndex)
    {
        Event.StartEvRepair();
        int t = _templateTriangles.Length;
        byte layer = (byte)(3 * triangleIndex / t);
        ushort position = (ushort)(3 * triangleIndex - t * layer);
        OffTriangle(layer, position, (ushort)(position + 1), (ushort)(position + 2), StrikeThreshold);
    }

    /// <summary>Whether any entry of the triangle is still nonzero.</summary>
    public static bool CheckTrianglesActive(int triangleIndex)
    {
        int t = _templateTriangles.Length;
        int layer = 3 * triangleIndex / t;
        int position = 3 * triangleIndex - t * layer;
        var list = _subMeshesTriangles[layer];
        return (ushort)list[position] != 0 || (ushort)list[position + 1] != 0 || (ushort)list[position + 2] != 0;
    }

    public static byte GetNumLayer(int triangleIndex) => (byte)(3 * triangleIndex / _templateTriangles.Length);

    /// <summary>Removes the triangle at the given list positions in the main layer and then in the layer outside it.</summary>
    internal static void OffTriangle(byte idLayerSubMeshesMain, ushort idTriangle0, ushort idTriangle1, ushort idTriangle2,
        byte quaCheckTrianglesNearby)
    {
        int n = QuaVertices;
        int layers = idLayerSubMeshesMain != 0 ? 2 : 1;
        int layer = idLayerSubMeshesMain;
        for (int k = 0; k < layers; k++)
        {
            var list = _subMeshesTriangles[layer];
            ushort a = (ushort)list[idTriangle0], b = (ushort)list[idTriangle1], c = (ushort)list[idTriangle2];
            // already gone here, so the layer outside is left as it is too
            if (a == 0 && b == 0 && c == 0) return;

            ushort x0 = (ushort)(a - layer * n), x1 = (ushort)(b - layer * n), x2 = (ushort)(c - layer * n);
            var removed = PlayerVerticesInt[layer];
            // a template triangle in place: its corners' unique vertices and its three sides' slots are known from
            // the build, read from one place rather than looked up one after another
            int e = idTriangle0;
            if (idTriangle1 == e + 1 && idTriangle2 == e + 2 && e % 3 == 0 && e + 2 < _edgeSlot.Length
                && x0 == _templateTriangles[e] && x1 == _templateTriangles[e + 1] && x2 == _templateTriangles[e + 2])
            {
                ref readonly TemplateCorners corners = ref _templateCorners[e / 3];
                removed[corners.U0]++;
                removed[corners.U1]++;
                removed[corners.U2]++;
                if (layer < SubMeshesQuantity - 1)
                {
                    CountSide(corners.Side0, layer);
                    CountSide(corners.Side1, layer);
                    CountSide(corners.Side2, layer);
                }
                ClearTriangle(list, layer, idTriangle0, idTriangle1, idTriangle2);
                if (layer != idLayerSubMeshesMain) quaCheckTrianglesNearby = OuterTwinThreshold;
                CheckCornerOf((byte)layer, corners.U0, quaCheckTrianglesNearby);
                CheckCornerOf((byte)layer, corners.U1, quaCheckTrianglesNearby);
                CheckCornerOf((byte)layer, corners.U2, quaCheckTrianglesNearby);
            }
            else
            {
                removed[_uniqueVertices[x0]]++;
                removed[_uniqueVertices[x1]]++;
                removed[_uniqueVertices[x2]]++;
                if (layer < SubMeshesQuantity - 1)
                {
                    CheckOnlySideLeft(x0, x1, layer);
                    CheckOnlySideLeft(x1, x2, layer);
                    CheckOnlySideLeft(x2, x0, layer);
                }
                ClearTriangle(list, layer, idTriangle0, idTriangle1, idTriangle2);
                if (layer != idLayerSubMeshesMain) quaCheckTrianglesNearby = OuterTwinThreshold;
                CheckTrianglesNearby((byte)layer, a, b, c, quaCheckTrianglesNearby);
            }
            layer = idLayerSubMeshesMain - 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ClearTriangle(int[] list, int layer, ushort idTriangle0, ushort idTriangle1, ushort idTriangle2)
    {
        list[idTriangle0] = 0;
        list[idTriangle1] = 0;
        list[idTriangle2] = 0;
        MarkWritten(layer, Math.Min(idTriangle0, Math.Min(idTriangle1, idTriangle2)),
            Math.Max(idTriangle0, Math.Max(idTriangle1, idTriangle2)) + 1);
    }

    /// <summary>Strips every corner of a removed triangle that keeps no more than the threshold of triangles.</summary>
    internal static void CheckTrianglesNearby(byte idLayerSubMeshes, ushort idTriangle0, ushort idTriangle1, ushort idTriangle2,
        byte quaCheckTrianglesNearby)
    {
        CheckCorner(idLayerSubMeshes, idTriangle0, quaCheckTrianglesNearby);
        CheckCorner(idLayerSubMeshes, idTriangle1, quaCheckTrianglesNearby);
        CheckCorner(idLayerSubMeshes, idTriangle2, quaCheckTrianglesNearby);
    }

    private static void CheckCorner(byte layer, ushort entry, byte threshold) =>
        CheckCornerOf(layer, _uniqueVertices[(ushort)(entry - layer * QuaVertices)], threshold);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CheckCornerOf(byte layer, int u, byte threshold)
    {
        if (QuaConnectVerticesTriangles[u] - PlayerVerticesInt[layer][u] <= threshold) UpdateTrianglesNearby(layer, u);
    }

    /// <summary>Removes every remaining triangle around a unique vertex in one layer.</summary>
    internal static void UpdateTrianglesNearby(byte idLayerSubMeshes, int unV)
    {
        // every corner at the vertex gone already: each removal below would find its triangle gone and stop
        // (a stripped corner is met again from each triangle that goes around it)
        if (PlayerVerticesInt[idLayerSubMeshes][unV] >= QuaConnectVerticesTriangles[unV]) return;
        var list = _subMeshesTriangles[idLayerSubMeshes];
        var corners = _cornerTriangles;
        int from = _cornerStart[unV], to = _cornerStart[unV + 1];
        for (int k = from; k < to; k++)
        {
            ushort e0 = corners[k], e1 = (ushort)(e0 + 1), e2 = (ushort)(e0 + 2);
            // what the removal does first: a triangle gone from this layer is left as it is, with its twin
            if ((ushort)list[e0] == 0 && (ushort)list[e1] == 0 && (ushort)list[e2] == 0) continue;
            OffTriangle(idLayerSubMeshes, e0, e1, e2, SpreadThreshold);
        }
    }

    /// <summary>Counts a removed triangle on a side; once both are gone the side's connection quad goes too.</summary>
    internal static void CheckOnlySideLeft(ushort x, ushort y, int idLayerSubMeshes)
    {
        uint key = x < y ? SideKey(x, y) : SideKey(y, x);
        uint twin = _sideConnectSide[key];
        if (twin != 0) key = twin;
        if (_slotOfKey.TryGetValue(key, out int slot))
        {
            CountSide(slot, idLayerSubMeshes);
            return;
        }
        uint removed = ++_keyedSideCounts[idLayerSubMeshes][key];
        if (removed == 1) NoteCountedSide(idLayerSubMeshes, key);
        if (removed < 2) return;
        var positions = _trianglesOneSide[key];
        if (positions == null) return;
        ClearQuad(idLayerSubMeshes, positions);
    }

    /// <summary>Takes a side's connection quad out of connection list m.</summary>
    private static void ClearQuad(int m, uint[] positions)
    {
        var connection = _subMeshesTriangles[SubMeshesQuantity + m];
        uint first = positions[0], last = positions[0];
        for (int k = 0; k < VerticesOneSide; k++)
        {
            uint at = positions[k];
            connection[at] = 0;
            first = Math.Min(first, at);
            last = Math.Max(last, at);
        }
        MarkWritten(SubMeshesQuantity + m, (int)first, (int)last + 1);
    }

    // The side-key tables are far larger than the sides in them, so a strike reading or writing them waits on memory
    // three times a side. Each side of a template triangle gets a compact slot at build time instead: its key (the
    // seam twin's where there is one), its quad's positions and a counter per layer. The slot counter is the count;
    // its keyed counter is only brought up to date when the keyed tables are read.
    private static int[] _edgeSlot = Array.Empty<int>();
    // per template triangle: its corners' unique vertices and its sides' slots (the three _edgeSlot entries)
    private struct TemplateCorners
    {
        public int Side0, Side1, Side2;
        public ushort U0, U1, U2;
    }
    private static TemplateCorners[] _templateCorners = Array.Empty<TemplateCorners>();
    private static uint[] _slotKey = Array.Empty<uint>();
    private static uint[]?[] _slotPositions = Array.Empty<uint[]?>();
    private static uint[][] _slotCounts = Array.Empty<uint[]>();
    private static readonly Dictionary<uint, int> _slotOfKey = new();
    // where each slot's quad starts in the connection lists (its six positions follow in order), or −1 for none
    private static int[] _slotQuadAt = Array.Empty<int>();
    // the triangles around unique vertex u: the first list position of each, at [_cornerStart[u], _cornerStart[u + 1])
    private static int[] _cornerStart = new int[1];
    private static ushort[] _cornerTriangles = Array.Empty<ushort>();

    /// <summary>One slot for each side key the template's triangles use, once the sides and their quads are known.</summary>
    private static void BuildSideSlots()
    {
        var t = _templateTriangles;
        _slotOfKey.Clear();
        _edgeSlot = new int[t.Length - t.Length % 3];
        var keys = new List<uint>();
        for (int i = 0; i < _edgeSlot.Length; i++)
        {
            uint x = (ushort)t[i], y = (ushort)t[i - i % 3 + (i + 1) % 3];
            uint key = x < y ? SideKey(x, y) : SideKey(y, x);
            if (key < _sideConnectSide.Length && _sideConnectSide[key] != 0) key = _sideConnectSide[key];
            if (!_slotOfKey.TryGetValue(key, out int slot))
            {
                _slotOfKey[key] = slot = keys.Count;
                keys.Add(key);
            }
            _edgeSlot[i] = slot;
        }
        _templateCorners = new TemplateCorners[_edgeSlot.Length / 3];
        for (int g = 0; g < _templateCorners.Length; g++)
        {
            int e = 3 * g;
            _templateCorners[g] = new TemplateCorners
            {
                Side0 = _edgeSlot[e], Side1 = _edgeSlot[e + 1], Side2 = _edgeSlot[e + 2],
                U0 = _uniqueVertices[(ushort)t[e]], U1 = _uniqueVertices[(ushort)t[e + 1]], U2 = _uniqueVertices[(ushort)t[e + 2]],
            };
        }
        _slotKey = keys.ToArray();
        _slotPositions = new uint[]?[keys.Count];
        _slotQuadAt = new int[keys.Count];
        for (int k = 0; k < keys.Count; k++)
        {
            var positions = _slotPositions[k] = keys[k] < _trianglesOneSide.Length ? _trianglesOneSide[keys[k]] : null;
            _slotQuadAt[k] = QuadStart(positions);
        }
        BuildCorners();
        _slotCounts = new uint[_keyedSideCounts.Length][];
        for (int m = 0; m < _slotCounts.Length; m++) _slotCounts[m] = new uint[keys.Count];
    }

    /// <summary>Where a quad's six positions start when they are six neighbours in order, as the build lays them; else −1.</summary>
    private static int QuadStart(uint[]? positions)
    {
        if (positions == null || positions.Length != VerticesOneSide) return -1;
        for (int k = 1; k < VerticesOneSide; k++)
            if (positions[k] != positions[0] + k) return -1;
        return (int)positions[0];
    }

    /// <summary>The triangles around each unique vertex as one array (the first position of each), read in a strike.</summary>
    private static void BuildCorners()
    {
        int n = _verticesTriangles.Length;
        _cornerStart = new int[n + 1];
        int total = 0;
        for (int u = 0; u < n; u++)
        {
            _cornerStart[u] = total;
            total += _verticesTriangles[u].Count / 3;
        }
        _cornerStart[n] = total;
        _cornerTriangles = new ushort[total];
        for (int u = 0; u < n; u++)
        {
            var entries = _verticesTriangles[u];
            for (int k = 0; k < entries.Count / 3; k++) _cornerTriangles[_cornerStart[u] + k] = (ushort)entries[3 * k];
        }
    }

    private static void ResetSideSlots()
    {
        _slotQuadAt = Array.Empty<int>();
        _templateCorners = Array.Empty<TemplateCorners>();
        _cornerStart = new int[1];
        _cornerTriangles = Array.Empty<ushort>();
        _edgeSlot = Array.Empty<int>();
        _slotKey = Array.Empty<uint>();
        _slotPositions = Array.Empty<uint[]?>();
        _slotCounts = Array.Empty<uint[]>();
        _slotOfKey.Clear();
    }

    /// <summary>What <see cref="CheckOnlySideLeft"/> does for a side with a slot, touching nothing keyed.</summary>
    private static void CountSide(int slot, int idLayerSubMeshes)
    {
        uint removed = ++_slotCounts[idLayerSubMeshes][slot];
        if (removed < 2) return;
        int at = _slotQuadAt[slot];
        if (at >= 0) ClearQuad(idLayerSubMeshes, at);
        else if (_slotPositions[slot] is { } positions) ClearQuad(idLayerSubMeshes, positions);
    }

    /// <summary>Takes the quad at its six neighbouring positions [at, at + 6) out of connection list m.</summary>
    private static void ClearQuad(int m, int at)
    {
        _subMeshesTriangles[SubMeshesQuantity + m].AsSpan(at, VerticesOneSide).Clear();
        MarkWritten(SubMeshesQuantity + m, at, at + VerticesOneSide);
    }

    /// <summary>Every slot's count into its keyed counter, so the keyed tables read as if counted there.</summary>
    private static void CopySlotCountsToKeys()
    {
        int layers = Math.Min(_slotCounts.Length, _keyedSideCounts.Length);
        for (int m = 0; m < layers; m++)
        {
            var keyed = _keyedSideCounts[m];
            var counts = _slotCounts[m];
            for (int slot = 0; slot < counts.Length; slot++) keyed[_slotKey[slot]] = counts[slot];
        }
    }

    // The keyed side counters are a table far larger than the sides in it: the restart clears only the counters
    // that were counted there, listed here as they first move off zero, and the slots (copied in on reading).
    private static uint[][] _countedSides = Array.Empty<uint[]>();
    private static int[] _countedSideCount = Array.Empty<int>();

    private static void NoteCountedSide(int layer, uint key)
    {
        if (layer >= _countedSides.Length) return;
        ref int count = ref _countedSideCount[layer];
        var list = _countedSides[layer];
        if (count == list.Length) Array.Resize(ref _countedSides[layer], Math.Max(16, 2 * list.Length));
        _countedSides[layer][count++] = key;
    }

    private static void PrepareCountedSides()
    {
        int layers = _keyedSideCounts.Length;
        // every template triangle has three sides: room for all a layer can count, so the list never grows in play
        int room = Math.Max(16, _templateTriangles.Length);
        _countedSides = new uint[layers][];
        for (int m = 0; m < layers; m++) _countedSides[m] = new uint[room];
        _countedSideCount = new int[layers];
    }

    /// <summary>Sets every side counter back to zero; a counter that was never listed is cleared whole.</summary>
    private static void ClearSideCounters()
    {
        for (int m = 0; m < _slotCounts.Length; m++) Array.Clear(_slotCounts[m]);
        for (int m = 0; m < _keyedSideCounts.Length; m++)
        {
            var counters = _keyedSideCounts[m];
            if (m >= _countedSides.Length)
            {
                Array.Clear(counters);
                continue;
            }
            var listed = _countedSides[m];
            int count = _countedSideCount[m];
            for (int i = 0; i < count; i++) counters[listed[i]] = 0;
            _countedSideCount[m] = 0;
        }
    }

    /// <summary>On game over: a small sphere collider on every vertex that still has a triangle in its outermost layer.</summary>
    public static void CreateSphereCollider()
    {
        int n = QuaVertices;
        var ball = _playerTransform;
        for (int u = 0; u < _uniqueVerticesCount; u++)
        {
            int layer = ActiveLayerVertices[u];
            if (PlayerVerticesInt[layer][u] >= QuaConnectVerticesTriangles[u]) continue;
            var collider = Pool.PoolSphereCollider.CreateSphereCollider();
            Vector3 local = PlayerVertices[u + layer * n];
            collider.Transform.Position = ball != null ? ball.TransformPoint(local) : local;
        }
        Event.StartEvGameOverAnimation();
    }
}
