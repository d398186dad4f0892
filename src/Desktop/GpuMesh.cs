using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Color = Microsoft.Xna.Framework.Color;
using Microsoft.Xna.Framework.Graphics;
using Mesh = Engine.Rendering.Mesh;
using EnclosedSubMeshes = Engine.Rendering.EnclosedSubMeshes;
using EnclosedTriangles = Engine.Rendering.EnclosedTriangles;

namespace Desktop;

/// <summary>
/// A mesh on the GPU: one vertex buffer, uploaded again only when the mesh's vertex data changes, and one index
/// buffer in which every sub-mesh owns a range; a sub-mesh's range is rewritten only when its change counter
/// moved, and then only the part the mesh says its changes touched. A sub-mesh that outgrows its range makes the
/// buffer be laid out anew.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Mesh _mesh;
    private readonly System.Numerics.Vector2 _uvScale;

    private VertexBuffer? _vertices;
    private MeshVertex[] _vertexStaging = Array.Empty<MeshVertex>();
    private int _vertexVersion = int.MinValue;

    private IndexBuffer? _indices;
    private ushort[] _indexStaging16 = Array.Empty<ushort>();
    private int[] _indexStaging32 = Array.Empty<int>();
    private int[] _rangeStart = Array.Empty<int>();
    private int[] _rangeCapacity = Array.Empty<int>();
    private int[] _rangeCount = Array.Empty<int>();
    private int[] _subMeshVersion = Array.Empty<int>();
    // the length of each sub-mesh's list as last uploaded: a list of another length is uploaded whole
    private int[] _uploadedLength = Array.Empty<int>();
    // a sub-mesh as built may also have a shorter range without the triangles shut inside its other solids
    // (EnclosedTriangles); -1 where it has none or has changed since
    private int[] _drawnStart = Array.Empty<int>();
    private int[] _drawnCount = Array.Empty<int>();
    private bool _laidOut;
    private int[]?[] _drawnLists = Array.Empty<int[]?>();

    public GpuMesh(GraphicsDevice device, Mesh mesh, System.Numerics.Vector2 uvScale)
    {
        _device = device;
        _mesh = mesh;
        _uvScale = uvScale;
    }

    /// <summary>Frame number of the last draw; meshes unused for a while are released.</summary>
    public long LastUsedFrame { get; set; }
    public bool Wide => _mesh.VertexCount >= 65536;
    public int VertexCount => _vertices?.VertexCount ?? 0;
    /// <summary>The vertices' bounding box in mesh space, for culling and for sorting transparent draws.</summary>
    public System.Numerics.Vector3 BoundsMin { get; private set; }
    public System.Numerics.Vector3 BoundsMax { get; private set; }
    /// <summary>Sub-meshes inside closed sub-meshes of the same mesh; null for a mesh of one sub-mesh.</summary>
    public EnclosedSubMeshes? Enclosed { get; private set; }
    public VertexBuffer? Vertices => _vertices;
    public IndexBuffer? Indices => _indices;
    public int SubMeshCount => _rangeCount.Length;
    public int RangeStart(int subMesh) => _rangeStart[subMesh];
    public int TriangleCount(int subMesh) => _rangeCount[subMesh] / 3;
    /// <summary>Where the sub-mesh's triangles start in the index buffer: all of them, or only those outside its other solids.</summary>
    public int DrawStart(int subMesh, bool outerOnly) => outerOnly && _drawnCount[subMesh] >= 0 ? _drawnStart[subMesh] : _rangeStart[subMesh];
    public int DrawTriangleCount(int subMesh, bool outerOnly) =>
        (outerOnly && _drawnCount[subMesh] >= 0 ? _drawnCount[subMesh] : _rangeCount[subMesh]) / 3;

    /// <summary>The vertices as last uploaded (the first <see cref="VertexCount"/>), for the frame dump.</summary>
    public MeshVertex[] VertexData => _vertexStaging;

    /// <summary>A sub-mesh's drawn indices as uploaded (a copy), for the frame dump.</summary>
    public int[] IndicesOf(int subMesh, bool outerOnly)
    {
        var source = outerOnly && _drawnCount[subMesh] >= 0 ? _drawnLists[subMesh]! : _mesh.GetIndices(subMesh);
        var copy = new int[outerOnly && _drawnCount[subMesh] >= 0 ? _drawnCount[subMesh] : _rangeCount[subMesh]];
        int vertexCount = _mesh.VertexCount;
        for (int i = 0; i < copy.Length; i++) copy[i] = (uint)source[i] < (uint)vertexCount ? source[i] : 0;
        return copy;
    }

    /// <summary>Counts of uploads, for the frame statistics.</summary>
    public static int VertexUploads, IndexUploads;

    /// <summary>Brings the GPU copy up to date; false when there is nothing to draw.</summary>
    public bool Sync()
    {
        if (_mesh.VertexCount == 0) return false;
        bool countChanged = _vertices != null && _vertices.VertexCount != _mesh.VertexCount;
        if (_vertices == null || _vertexVersion != _mesh.VertexVersion || countChanged)
        {
            // moved corners may no longer shut in what they did: every list is drawn whole from now on
            if (_vertices != null) Array.Fill(_drawnCount, -1);
            UploadVertices();
        }
        // indices checked against the old vertex count must be checked again
        if (countChanged) _laidOut = false;
        SyncIndices();
        if (EnclosedSubMeshes.Applies(_mesh))
        {
            Enclosed ??= new EnclosedSubMeshes(_mesh);
            Enclosed.Refresh();
        }
        else Enclosed = null;
        return _indices != null;
    }

    private void UploadVertices()
    {
        int n = _mesh.VertexCount;
        if (_vertexStaging.Length != n) _vertexStaging = new MeshVertex[n];
        var pos = _mesh.Vertices;
        var nor = _mesh.Normals;
        var uv = _mesh.Uv;
        var col = _mesh.Colors;
        bool hasNormals = nor.Length == n, hasUv = uv.Length == n, hasColors = col.Length == n;
        var min = pos[0];
        var max = pos[0];
        for (int i = 0; i < n; i++)
        {
            ref var v = ref _vertexStaging[i];
            var p = pos[i];
            min = System.Numerics.Vector3.Min(min, p);
            max = System.Numerics.Vector3.Max(max, p);
            v.Position = new Vector3(p.X, p.Y, p.Z);
            var q = hasNormals ? nor[i] : System.Numerics.Vector3.UnitY;
            v.Normal = new Vector3(q.X, q.Y, q.Z);
            var t = hasUv ? uv[i] * _uvScale : System.Numerics.Vector2.Zero;
            v.TextureCoordinate = new Vector2(t.X, t.Y);
            v.Color = hasColors ? col[i].ToXnaColor() : Color.White;
        }
        if (_vertices == null || _vertices.VertexCount != n)
        {
            _vertices?.Dispose();
            _vertices = new VertexBuffer(_device, MeshVertex.Declaration, n, BufferUsage.WriteOnly);
        }
        _vertices.SetData(_vertexStaging, 0, n);
        BoundsMin = min;
        BoundsMax = max;
        _vertexVersion = _mesh.VertexVersion;
        VertexUploads++;
    }

    private void SyncIndices()
    {
        int subCount = _mesh.SubMeshCount;
        bool relayout = !_laidOut || _rangeCount.Length != subCount;
        if (!relayout)
        {
            for (int s = 0; s < subCount; s++)
                if (_mesh.GetIndices(s).Length > _rangeCapacity[s]) { relayout = true; break; }
        }
        if (relayout) { Relayout(); return; }

        for (int s = 0; s < subCount; s++)
        {
            int version = _mesh.GetSubMeshVersion(s);
            if (version == _subMeshVersion[s]) continue;
            // a changed list is drawn whole: what was inside may be inside no longer
            _drawnCount[s] = -1;
            _drawnLists[s] = null;
            var indices = _mesh.GetIndices(s);
            if (indices.Length == _uploadedLength[s] && _mesh.TryGetChangedRange(s, _subMeshVersion[s], out int start, out int end))
                UploadPart(s, indices, start, end);
            else
                UploadRange(s, indices);
            _subMeshVersion[s] = version;
        }
    }

    private void Relayout()
    {
        bool again = _laidOut && _indices != null;
        _laidOut = true;
        int subCount = _mesh.SubMeshCount;
        _rangeStart = new int[subCount];
        _rangeCapacity = new int[subCount];
        _rangeCount = new int[subCount];
        _subMeshVersion = new int[subCount];
        _uploadedLength = new int[subCount];
        _drawnStart = new int[subCount];
        _drawnCount = new int[subCount];
        _drawnLists = new int[]?[subCount];
        int total = 0;
        for (int s = 0; s < subCount; s++)
        {
            _rangeStart[s] = total;
            // a mesh whose lists have grown once gets room to grow again
            int length = _mesh.GetIndices(s).Length;
            _rangeCapacity[s] = again ? length + length / 4 : length;
            total += _rangeCapacity[s];
        }
        var known = again ? null : Analysed.Of(_mesh);
        for (int s = 0; s < subCount; s++)
        {
            // only a mesh as first laid out: one laid out again is one that changes
            _drawnLists[s] = known?.Visible(_mesh, s);
            _drawnCount[s] = _drawnLists[s]?.Length ?? -1;
            _drawnStart[s] = total;
            if (_drawnCount[s] > 0) total += _drawnCount[s];
        }
        _indices?.Dispose();
        _indices = null;
        if (total == 0) return;
        _indices = new IndexBuffer(_device, Wide ? IndexElementSize.ThirtyTwoBits : IndexElementSize.SixteenBits, total,
            BufferUsage.WriteOnly);
        for (int s = 0; s < subCount; s++)
        {
            UploadRange(s, _mesh.GetIndices(s));
            _subMeshVersion[s] = _mesh.GetSubMeshVersion(s);
            if (_drawnCount[s] > 0) Write(_drawnStart[s], _drawnLists[s]);
        }
    }

    private void UploadRange(int s, ReadOnlySpan<int> source)
    {
        int n = source.Length;
        _rangeCount[s] = n - n % 3;
        _uploadedLength[s] = n;
        UploadPart(s, source, 0, n);
    }

    /// <summary>Writes positions [start, end) of a sub-mesh's list into its range of the buffer; the rest is as uploaded before.</summary>
    private void UploadPart(int s, ReadOnlySpan<int> source, int start, int end)
    {
        if (end - start <= 0 || _indices == null) return;
        Write(_rangeStart[s] + start, source[start..end]);
    }

    /// <summary>Writes indices at a place in the buffer, each outside the vertices made 0.</summary>
    private void Write(int at, ReadOnlySpan<int> part)
    {
        int n = part.Length;
        if (n <= 0 || _indices == null) return;
        int vertexCount = _mesh.VertexCount;
        if (Wide)
        {
            if (_indexStaging32.Length < n) _indexStaging32 = new int[n];
            for (int i = 0; i < n; i++) _indexStaging32[i] = (uint)part[i] < (uint)vertexCount ? part[i] : 0;
            _indices.SetData(at * 4, _indexStaging32, 0, n);
        }
        else
        {
            if (_indexStaging16.Length < n) _indexStaging16 = new ushort[n];
            for (int i = 0; i < n; i++) _indexStaging16[i] = (uint)part[i] < (uint)vertexCount ? (ushort)part[i] : (ushort)0;
            _indices.SetData(at * 2, _indexStaging16, 0, n);
        }
        IndexUploads++;
    }

    /// <summary>
    /// What <see cref="EnclosedTriangles"/> found for a mesh's lists at the versions it looked at, kept with the
    /// mesh: a GPU copy made again (after it went unused a while) does not look again at what did not change.
    /// </summary>
    private sealed class Analysed
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Analysed> Known = new();
        private int _vertexVersion = int.MinValue;
        private int[] _versions = Array.Empty<int>();
        private int[]?[] _lists = Array.Empty<int[]?>();

        public static Analysed Of(Mesh mesh) => Known.GetValue(mesh, static _ => new Analysed());

        public int[]? Visible(Mesh mesh, int subMesh)
        {
            if (_vertexVersion != mesh.VertexVersion || _versions.Length != mesh.SubMeshCount)
            {
                _vertexVersion = mesh.VertexVersion;
                _versions = new int[mesh.SubMeshCount];
                Array.Fill(_versions, int.MinValue);
                _lists = new int[]?[mesh.SubMeshCount];
            }
            int version = mesh.GetSubMeshVersion(subMesh);
            if (_versions[subMesh] != version)
            {
                _lists[subMesh] = EnclosedTriangles.Visible(mesh, subMesh);
                _versions[subMesh] = version;
            }
            return _lists[subMesh];
        }
    }

    public void Dispose()
    {
        _vertices?.Dispose();
        _indices?.Dispose();
        _vertices = null;
        _indices = null;
    }
}
