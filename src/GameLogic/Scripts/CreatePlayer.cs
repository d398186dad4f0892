using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Events;

/// <summary>
/// The ball's body: eight nested copies of the template sphere (layer 0 outermost) and seven sets of quads
/// joining each layer's edges to the next layer in, as one mesh of 15 sub-meshes. Damage only rewrites index
/// lists, so the tables built here are what the damage code, the obstacle rays and the ground probe share.
/// </summary>
public partial class CreatePlayer : Component
{
    // run state that other components read; ResetClassWide puts it back with the rest
    /// <summary>The ball's mesh and tables are built.</summary>
    /// <remarks>Plain flag; set by CreatePlayer once the ball is built, cleared only by the reset.</remarks>
    public static bool PlayerReady { get; private set; }

    public const int SubMeshesQuantity = 8;
    public const int VerticesOneSide = 6;
    // Vertices below this are taken as distinct without comparing positions.
    private const int FirstUniqueCount = 386;
    // Two positions closer than this (squared) are the same point.
    private const float SamePositionSqr = 9.99999944e-11f;
    // Two equal positions differ by at most 1e-5 per axis, so equal sides' x sums differ by at most 2e-5.
    private const float SideSumTolerance = 1e-4f;

    /// <summary>Layer f's vertices are the template's divided by entry f (0 rind to 7 core); fixed.</summary>
    private static readonly float[] LayerDivisors = [1f, 1.1f, 1.237109f, 1.441579f, 1.76949f, 2.365812f, 3.754544f, 10.40552f];

    // ---- editor references ----
    /// <summary>A scene object whose displayed mesh is the template sphere.</summary>
    public SceneObject templatePlayerSphere = null!;

    // ---- class-wide tables ----
    /// <summary>Template vertex count N (truncated to 16 bits); set by the build.</summary>
    public static ushort QuaVertices { get; private set; }
    /// <summary>7 x the template triangle count (16 bits): bounds the index-list positions of layers 0-6 that ray hits use; set by the build.</summary>
    public static ushort QuaTriangles { get; private set; }
    /// <summary>At unique id u (index space 0..N-1), how many template triangle corners touch u; set by the build.</summary>
    public static int[] QuaConnectVerticesTriangles { get; private set; } = Array.Empty<int>();
    /// <summary>At [layer f][unique id u], triangles touching u removed from layer f (all 0 when intact); counted by the damage code.</summary>
    public static int[][] PlayerVerticesInt { get; private set; } = Array.Empty<int[]>();
    /// <summary>At unique id u, the outermost layer 0-3 that still has a triangle at u (4 when none); written by the ground probe.</summary>
    public static int[] ActiveLayerVertices { get; private set; } = Array.Empty<int>();
    /// <summary>All layer vertices, 8 x N, layer f at [f*N, (f+1)*N), local units; set by the build.</summary>
    public static Vector3[] PlayerVertices { get; private set; } = Array.Empty<Vector3>();

    // internal so the tests can read the tables directly
    /// <summary>Connection sub-mesh count (7: layers 0-6 have connection quads); set by the build.</summary>
    internal static byte _subMeshesConnection;
    /// <summary>Total sub-mesh count (15: eight layers, seven connection sets); set by the build.</summary>
    internal static byte _allSubMeshes;
    /// <summary>The template sphere's positions, index space 0..N-1; set by the build.</summary>
    internal static Vector3[] _templateVertices = Array.Empty<Vector3>();
    /// <summary>The template's index list (three template vertex indices a triangle); set by the build.</summary>
    internal static int[] _templateTriangles = Array.Empty<int>();
    /// <summary>Unique vertex id of each template vertex (seam copies share one); set by the build.</summary>
    internal static ushort[] _uniqueVertices = Array.Empty<ushort>();
    /// <summary>Number of distinct unique ids the template triangles use (U); set by the build.</summary>
    internal static ushort _uniqueVerticesCount;
    /// <summary>Normals of all layer vertices, 8 x N (each layer repeats the template's); set by the build.</summary>
    private static Vector3[] _playerNormals = Array.Empty<Vector3>();
    /// <summary>First texture coordinates of all layer vertices, 8 x N; set by the build.</summary>
    private static Vector2[] _playerUv = Array.Empty<Vector2>();
    /// <summary>Second texture coordinates of all layer vertices, 8 x N; set by the build.</summary>
    private static Vector2[] _playerUv2 = Array.Empty<Vector2>();
    /// <summary>Tangents of all layer vertices, 8 x N; set by the build.</summary>
    private static Vector4[] _playerTangents = Array.Empty<Vector4>();
    /// <summary>Index lists of the 15 sub-meshes: 0-7 layers (T entries each), 8-14 connection quads (6 a unique side); cut by the damage code.</summary>
    internal static int[][] _subMeshesTriangles = Array.Empty<int[]>();
    /// <summary>Per index list, the positions [start, end) written since it was last handed to the mesh (empty when none).</summary>
    private static int[] _writtenStart = Array.Empty<int>();
    private static int[] _writtenEnd = Array.Empty<int>();
    /// <summary>The unique sides in order of discovery, each (s0, s1) with s0 < s1 (template vertex indices); set by the build.</summary>
    internal static List<int[]>? _uniqueSidesTriangles;
    /// <summary>Side key of (N, N): the size of the side-key-indexed tables; set by the build.</summary>
    internal static uint _sideSide;
    /// <summary>At the side key of a seam copy, the key of the unique side at the same place; 0 elsewhere; set by the build.</summary>
    internal static uint[] _sideConnectSide = Array.Empty<uint>();
    /// <summary>At a unique side's key, its six positions in each connection index list; other slots empty; set by the build.</summary>
    internal static uint[]?[] _trianglesOneSide = Array.Empty<uint[]?>();
    /// <summary>At [layer m][side key], triangles on that side removed from layer m (0-6); counted by the damage code.</summary>
    internal static uint[][] _quaSelectUniqueSidesTriangles
    {
        get
        {
            // the sides of template triangles count in their slots; their keyed counters are brought up to date here
            CopySlotCountsToKeys();
            return _keyedSideCounts;
        }
    }
    private static uint[][] _keyedSideCounts = Array.Empty<uint[]>();
    /// <summary>At unique id u, the index-list positions p, p+1, p+2 of every template triangle touching u; set by the build.</summary>
    internal static List<int>[] _verticesTriangles = Array.Empty<List<int>>();
    /// <summary>The built ball mesh ("PlayerMesh"), shared with the ball's renderer and collider; its index lists are cut by the damage code.</summary>
    internal static Mesh? _playerMesh;
    // the ball's transform, for placing the game-over colliders
    /// <summary>The ball's transform, for placing the game-over colliders; taken by the creation step.</summary>
    private static Transform? _playerTransform;

    // ---- per component ----
    private Vector3[] _templateNormals = Array.Empty<Vector3>();
    private Vector2[] _templateUv = Array.Empty<Vector2>();
    private Vector2[] _templateUv2 = Array.Empty<Vector2>();
    private Vector4[] _templateTangents = Array.Empty<Vector4>();
    private ushort _tId;
    // build-time lookups that keep side discovery from comparing every pair of sides in full
    private readonly HashSet<long> _listedSides = new();
    private readonly List<float> _listedSideSumX = new();

    internal static void ResetClassWide()
    {
        PlayerReady = false;
        QuaVertices = 0;
        QuaTriangles = 0;
        QuaConnectVerticesTriangles = Array.Empty<int>();
        PlayerVerticesInt = Array.Empty<int[]>();
        ActiveLayerVertices = Array.Empty<int>();
        PlayerVertices = Array.Empty<Vector3>();
        _subMeshesConnection = 0;
        _allSubMeshes = 0;
        _templateVertices = Array.Empty<Vector3>();
        _templateTriangles = Array.Empty<int>();
        _uniqueVertices = Array.Empty<ushort>();
        _uniqueVerticesCount = 0;
        _playerNormals = Array.Empty<Vector3>();
        _playerUv = Array.Empty<Vector2>();
        _playerUv2 = Array.Empty<Vector2>();
        _playerTangents = Array.Empty<Vector4>();
        _subMeshesTriangles = Array.Empty<int[]>();
        _writtenStart = Array.Empty<int>();
        _writtenEnd = Array.Empty<int>();
        _uniqueSidesTriangles = null;
        _sideSide = 0;
        _sideConnectSide = Array.Empty<uint>();
        _trianglesOneSide = Array.Empty<uint[]?>();
        _keyedSideCounts = Array.Empty<uint[]>();
        _countedSides = Array.Empty<uint[]>();
        _countedSideCount = Array.Empty<int>();
        ResetSideSlots();
        _verticesTriangles = Array.Empty<List<int>>();
        _playerMesh = null;
        _playerTransform = null;
        PlayerReady = false;
    }

    protected override void Create() => CreatePlayerMain();

    private void CreatePlayerMain()
    {
        Event.EvUpdateSphereMesh += UpdatePlayerMesh;
        Event.EvGameOver += CreateSphereCollider;
        _playerTransform = Transform;

        var template = templatePlayerSphere.GetComponent<MeshRenderer>()?.Mesh
            ?? throw new InvalidOperationException("The template sphere object shows no mesh.");
        _templateVertices = template.Vertices;
        _templateTriangles = template.GetTriangles(0);
        _templateNormals = template.Normals;
        _templateUv = template.Uv;
        _templateUv2 = template.Uv2;
        _templateTangents = template.Tangents;

        int n = _templateVertices.Length;
        _subMeshesConnection = 7;
        _allSubMeshes = 15;
        QuaVertices = (ushort)n;
        QuaTriangles = (ushort)(7 * _templateTriangles.Length);

        _verticesTriangles = new List<int>[n];
        for (int i = 0; i < n; i++) _verticesTriangles[i] = new List<int>();

        _sideSide = SideKey((uint)n, (uint)n);
        _sideConnectSide = new uint[_sideSide];
        _trianglesOneSide = new uint[]?[_sideSide];
        _keyedSideCounts = new uint[_subMeshesConnection][];
        for (int m = 0; m < _subMeshesConnection; m++) _keyedSideCounts[m] = new uint[_sideSide];
        PrepareCountedSides();

        _playerMesh = new Mesh("PlayerMesh");
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Mesh = _playerMesh;

        PlayerVerticesInt = new int[SubMeshesQuantity][];
        for (int f = 0; f < SubMeshesQuantity; f++) PlayerVerticesInt[f] = new int[n];

        FindUniqueVertices(n);
        CountVertexTriangles(n);
        ActiveLayerVertices = new int[_uniqueVerticesCount];
        FindSides();
        CreateSubMeshesTriangles();
        BuildSideSlots();
        UploadMesh();

        PlayerReady = true;
    }

    private static void FindUniqueVertices(int n)
    {
        _uniqueVertices = new ushort[n];
        int leading = Math.Min(n, FirstUniqueCount);
        for (int v = 1; v < leading; v++) _uniqueVertices[v] = (ushort)v;
        for (int v = FirstUniqueCount; v < n; v++)
        {
            _uniqueVertices[v] = (ushort)v;
            for (int w = 0; w < v; w++)
            {
                if (SamePosition(v, w))
                {
                    _uniqueVertices[v] = (ushort)w;
                    break;
                }
            }
        }
    }

    private static void CountVertexTriangles(int n)
    {
        QuaConnectVerticesTriangles = new int[n];
        int distinct = 0;
        for (int i = 0; i < _templateTriangles.Length; i++)
        {
            int u = _uniqueVertices[_templateTriangles[i]];
            if (QuaConnectVerticesTriangles[u]++ == 0) distinct++;
        }
        _uniqueVerticesCount = (ushort)distinct;
    }

    private void FindSides()
    {
        if (_templateTriangles.Length % 3 != 0) Scene.App.Log.Debug("not divisible by " + 3);
        _tId = 0;
        // a trailing incomplete group has no sides and no corners
        for (int g = 0; g + 2 < _templateTriangles.Length; g += 3)
        {
            int a = _templateTriangles[g], b = _templateTriangles[g + 1], c = _templateTriangles[g + 2];
            DiscoverSide(a, b);
            DiscoverSide(b, c);
            DiscoverSide(c, a);
            AddCorner(a);
            AddCorner(b);
            AddCorner(c);
            _tId += 3;
        }
        _listedSides.Clear();
        _listedSideSumX.Clear();
    }

    private void AddCorner(int vertex)
    {
        var list = _verticesTriangles[_uniqueVertices[vertex]];
        list.Add(_tId);
        list.Add(_tId + 1);
        list.Add(_tId + 2);
    }

    private void DiscoverSide(int x, int y)
    {
        int s0 = Math.Min(x, y), s1 = Math.Max(x, y);
        if (_uniqueSidesTriangles == null)
        {
            _uniqueSidesTriangles = new List<int[]> { new[] { s0, s1 } };
            ListSide(s0, s1);
            return;
        }
        if (_listedSides.Contains(((long)s0 << 32) | (uint)s1)) return;

        var sides = _uniqueSidesTriangles;
        bool matched = false;
        uint key = SideKey((uint)s0, (uint)s1);
        float sumX = _templateVertices[s0].X + _templateVertices[s1].X;
        var sums = CollectionsMarshal.AsSpan(_listedSideSumX);
        for (int i = 0; i < sums.Length; i++)
        {
            // sides at the same place have nearly the same x sum; only those need the full comparison
            if (MathF.Abs(sums[i] - sumX) > SideSumTolerance) continue;
            int e0 = sides[i][0], e1 = sides[i][1];
            if ((SamePosition(e0, s0) && SamePosition(e1, s1)) || (SamePosition(e0, s1) && SamePosition(e1, s0)))
            {
                // a seam copy: its triangles count toward the side at the same place
                _sideConnectSide[key] = SideKey((uint)e0, (uint)e1);
                matched = true;
            }
        }
        if (matched) return;
        sides.Add(new[] { s0, s1 });
        ListSide(s0, s1);
    }

    private void ListSide(int s0, int s1)
    {
        _listedSides.Add(((long)s0 << 32) | (uint)s1);
        _listedSideSumX.Add(_templateVertices[s0].X + _templateVertices[s1].X);
    }

    /// <summary>Layer lists are the template shifted by f·N; each connection list holds one quad per unique side.</summary>
    private static void CreateSubMeshesTriangles()
    {
        int n = QuaVertices;
        int t = _templateTriangles.Length;
        int sideCount = _uniqueSidesTriangles?.Count ?? 0;
        if (_subMeshesTriangles.Length != _allSubMeshes) _subMeshesTriangles = new int[_allSubMeshes][];
        if (_writtenStart.Length != _allSubMeshes)
        {
            _writtenStart = new int[_allSubMeshes];
            _writtenEnd = new int[_allSubMeshes];
        }
        for (int f = 0; f < SubMeshesQuantity; f++)
        {
            var list = _subMeshesTriangles[f];
            if (list == null || list.Length != t) list = _subMeshesTriangles[f] = new int[t];
            int shift = f * n;
            for (int i = 0; i < t; i++) list[i] = _templateTriangles[i] + shift;
            MarkWritten(f, 0, t);
        }
        for (int m = 0; m < _subMeshesConnection; m++)
        {
            var list = _subMeshesTriangles[SubMeshesQuantity + m];
            if (list == null || list.Length != VerticesOneSide * sideCount)
                list = _subMeshesTriangles[SubMeshesQuantity + m] = new int[VerticesOneSide * sideCount];
            MarkWritten(SubMeshesQuantity + m, 0, list.Length);
            int outer = m * n, inner = (m + 1) * n;
            for (int j = 0; j < sideCount; j++)
            {
                var side = _uniqueSidesTriangles![j];
                int s0 = side[0], s1 = side[1];
                int at = VerticesOneSide * j;
                list[at] = s0 + outer;
                list[at + 1] = s0 + inner;
                list[at + 2] = s1 + inner;
                list[at + 3] = s0 + outer;
                list[at + 4] = s1 + inner;
                list[at + 5] = s1 + outer;

                uint key = SideKey((uint)s0, (uint)s1);
                var positions = _trianglesOneSide[key];
                if (positions == null) positions = _trianglesOneSide[key] = new uint[VerticesOneSide];
                for (int k = 0; k < VerticesOneSide; k++) positions[k] = (ushort)(at + k);
            }
        }
    }

    private void UploadMesh()
    {
        int n = QuaVertices;
        int total = SubMeshesQuantity * n;
        PlayerVertices = new Vector3[total];
        _playerNormals = new Vector3[SubMeshesQuantity * _templateNormals.Length];
        _playerUv = new Vector2[SubMeshesQuantity * _templateUv.Length];
        _playerUv2 = new Vector2[SubMeshesQuantity * _templateUv2.Length];
        _playerTangents = new Vector4[SubMeshesQuantity * _templateTangents.Length];
        for (int i = 0; i < total; i++)
        {
            int f = i / n, v = i - f * n;
            Vector3 p = _templateVertices[v];
            if (f != 0)
            {
                float d = LayerDivisors[f];
                p = new Vector3(p.X / d, p.Y / d, p.Z / d);
            }
            PlayerVertices[i] = p;
            if (v < _templateNormals.Length) _playerNormals[i] = _templateNormals[v];
            if (v < _templateUv.Length) _playerUv[i] = _templateUv[v];
            if (v < _templateUv2.Length) _playerUv2[i] = _templateUv2[v];
            if (v < _templateTangents.Length) _playerTangents[i] = _templateTangents[v];
        }

        var mesh = _playerMesh!;
        mesh.Clear();
        mesh.SetVertices(PlayerVertices);
        mesh.SubMeshCount = _allSubMeshes;
        mesh.SetNormals(_playerNormals);
        mesh.SetUv(_playerUv);
        mesh.SetUv2(_playerUv2);
        mesh.SetTangents(_playerTangents);
        Event.StartEvUpdateSphereMesh();

        var collider = GetComponent<MeshCollider>();
        if (collider != null) collider.SharedMesh = mesh;
    }

    /// <summary>
    /// Hands the 15 current index lists to the mesh. A strike writes a few entries of two or three of them, so only
    /// the part of each list written since the last hand-over is compared and copied.
    /// </summary>
    public static void UpdatePlayerMesh()
    {
        var mesh = _playerMesh;
        if (mesh == null) return;
        for (int k = 0; k < _allSubMeshes; k++)
        {
            var list = _subMeshesTriangles[k];
            int start = _writtenStart[k], end = _writtenEnd[k];
            if (mesh.GetIndices(k).Length != list.Length) mesh.SetTriangles(list, k);
            else if (end > start) mesh.SetIndices(k, start, list.AsSpan(start, end - start));
            else continue;
            _writtenStart[k] = _writtenEnd[k] = 0;
        }
    }

    /// <summary>Notes that positions [start, end) of index list k were written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MarkWritten(int k, int start, int end)
    {
        ref int from = ref _writtenStart[k];
        ref int to = ref _writtenEnd[k];
        if (to <= from) { from = start; to = end; return; }
        if (start < from) from = start;
        if (end > to) to = end;
    }

    /// <summary>Brings back the intact ball; the vertices and the build-time tables stay as they are.</summary>
    public static void GamePlayerRestart()
    {
        ClearSideCounters();
        for (int f = 0; f < PlayerVerticesInt.Length; f++) Array.Clear(PlayerVerticesInt[f]);
        Array.Clear(ActiveLayerVertices);
        CreateSubMeshesTriangles();
        Event.StartEvUpdateSphereMesh();
        // The whole ball's ray tree is brought up to date here, in the restart's frame, where nothing strikes: left
        // to the first cast, it would make the first strike on the new ball, the dearest of a run, dearer still.
        CreateMapMovePlayer.PlayerMainMeshCollider?.Prepare();

        CreateMapMovePlayer.HoldPlayerBody();
        Pool.PoolSphereCollider.OffAllSphereCollider();
        RayFromPlayer.PlayerDestroyed = false;
    }

    /// <summary>The key of the side (a, b): the decimal digits of a followed by those of b.</summary>
    internal static uint SideKey(uint a, uint b)
    {
        uint scale = 10;
        while (scale <= b) scale *= 10;
        return a * scale + b;
    }

    private static bool SamePosition(int v, int w) =>
        Vector3.DistanceSquared(_templateVertices[v], _templateVertices[w]) < SamePositionSqr;
}
