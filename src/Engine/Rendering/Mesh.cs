using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Geometry with sub-meshes. Each sub-mesh's index list carries a change counter so a renderer uploads only
/// what changed; the vertex data has one of its own. Each sub-mesh also remembers which positions its latest
/// changes touched, so a reader that saw an earlier version looks only at those (see
/// <see cref="TryGetChangedRange"/>).
/// </summary>
public sealed class Mesh
{
    /// <summary>How many of a sub-mesh's latest changes are remembered (a power of two).</summary>
    public const int RememberedChanges = 32;

    /// <summary>The index-list positions [Start, End) that one version of a sub-mesh changed.</summary>
    private struct Change
    {
        public int Version;
        public int Start;
        public int End;
    }

    private int[][] _subMeshes = [Array.Empty<int>()];
    private int[] _subMeshVersions = [0];
    // per sub-mesh, version v's change at [v % RememberedChanges]
    private Change[][] _changes = [new Change[RememberedChanges]];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] Uv { get; private set; } = Array.Empty<Vector2>();
    public Vector2[] Uv2 { get; private set; } = Array.Empty<Vector2>();
    public Vector4[] Tangents { get; private set; } = Array.Empty<Vector4>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[] Colors { get; private set; } = Array.Empty<Color>();
    public int VertexVersion { get; private set; }
    /// <summary>Moves on every change of vertices, index lists or sub-mesh count, so a reader can skip a mesh that stayed as it was.</summary>
    public int ChangeVersion { get; private set; }
    public int VertexCount => Vertices.Length;

    /// <summary>The live index array of a sub-mesh, for the engine's readers; never written through.</summary>
    internal int[] IndexArray(int subMesh) => _subMeshes[subMesh];

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            int old = _subMeshes.Length;
            Array.Resize(ref _subMeshes, value);
            Array.Resize(ref _subMeshVersions, value);
            Array.Resize(ref _changes, value);
            ChangeVersion++;
            for (int i = old; i < value; i++)
            {
                _subMeshes[i] = Array.Empty<int>();
                // past every version this slot has had, so a reader that knew an earlier sub-mesh here reads it anew
                _subMeshVersions[i] = ChangeVersion;
                _changes[i] = new Change[RememberedChanges];
            }
        }
    }

    public void Clear()
    {
        Vertices = Array.Empty<Vector3>();
        Normals = Array.Empty<Vector3>();
        Uv = Array.Empty<Vector2>();
        Uv2 = Array.Empty<Vector2>();
        Tangents = Array.Empty<Vector4>();
        Colors = Array.Empty<Color>();
        for (int i = 0; i < _subMeshes.Length; i++)
        {
            _subMeshes[i] = Array.Empty<int>();
            NoteChange(i, 0, 0);
        }
        VertexVersion++;
        ChangeVersion++;
    }

    public void SetVertices(Vector3[] v) { Vertices = (Vector3[])v.Clone(); VertexVersion++; ChangeVersion++; }
    public void SetNormals(Vector3[] v) { Normals = (Vector3[])v.Clone(); VertexVersion++; ChangeVersion++; }
    public void SetUv(Vector2[] v) { Uv = (Vector2[])v.Clone(); VertexVersion++; ChangeVersion++; }
    public void SetUv2(Vector2[] v) { Uv2 = (Vector2[])v.Clone(); VertexVersion++; ChangeVersion++; }
    public void SetTangents(Vector4[] v) { Tangents = (Vector4[])v.Clone(); VertexVersion++; ChangeVersion++; }
    public void SetColors(Color[] v) { Colors = (Color[])v.Clone(); VertexVersion++; ChangeVersion++; }

    /// <summary>
    /// Replaces one sub-mesh's index list (copied; the caller keeps its array). The same list again is no change:
    /// its counter stays, so nothing re-uploads or re-checks it.
    /// </summary>
    public void SetTriangles(int[] indices, int subMesh)
    {
        var target = _subMeshes[subMesh];
        if (target.Length == indices.Length)
        {
            WriteIndices(subMesh, 0, indices);
            return;
        }
        target = _subMeshes[subMesh] = new int[indices.Length];
        Array.Copy(indices, target, indices.Length);
        // a list of another length counts as changed everywhere
        NoteChange(subMesh, 0, indices.Length);
        ChangeVersion++;
    }

    /// <summary>
    /// Overwrites part of one sub-mesh's index list, from <paramref name="start"/> on, keeping its length; the rest
    /// stays as it is. Writing what is there already is no change.
    /// </summary>
    public void SetIndices(int subMesh, int start, ReadOnlySpan<int> indices)
    {
        var target = _subMeshes[subMesh];
        if ((uint)start > (uint)target.Length || indices.Length > target.Length - start)
            throw new ArgumentOutOfRangeException(nameof(start), "the part written must lie within the list");
        WriteIndices(subMesh, start, indices);
    }

    private void WriteIndices(int subMesh, int start, ReadOnlySpan<int> indices)
    {
        var target = _subMeshes[subMesh].AsSpan(start, indices.Length);
        // only what lies between the first and the last difference is copied and noted
        int first = target.CommonPrefixLength(indices);
        if (first == indices.Length) return;
        int end = indices.Length - CommonSuffixLength(target, indices);
        indices[first..end].CopyTo(target[first..]);
        NoteChange(subMesh, start + first, start + end);
        ChangeVersion++;
    }

    /// <summary>How many entries at the ends of two lists of one length agree, compared a vector at a time.</summary>
    private static int CommonSuffixLength(ReadOnlySpan<int> a, ReadOnlySpan<int> b)
    {
        int i = a.Length, width = Vector<int>.Count;
        while (i >= width && new Vector<int>(a[(i - width)..]) == new Vector<int>(b[(i - width)..])) i -= width;
        while (i > 0 && a[i - 1] == b[i - 1]) i--;
        return a.Length - i;
    }

    private void NoteChange(int subMesh, int start, int end)
    {
        int version = ++_subMeshVersions[subMesh];
        ref var change = ref _changes[subMesh][version & (RememberedChanges - 1)];
        change.Version = version;
        change.Start = start;
        change.End = end;
    }

    /// <summary>
    /// The positions [start, end) of a sub-mesh's index list that can differ from what it held at version
    /// <paramref name="since"/> (a value <see cref="GetSubMeshVersion"/> gave): the span of every change since.
    /// An empty range when nothing changed. False when that is no longer known (more changes ago than are
    /// remembered, or a version the list never had); the reader then looks at the whole list.
    /// </summary>
    public bool TryGetChangedRange(int subMesh, int since, out int start, out int end)
    {
        start = 0;
        end = 0;
        int now = _subMeshVersions[subMesh];
        if (since == now) return true;
        if (since > now || (long)now - since > RememberedChanges) return false;
        var log = _changes[subMesh];
        start = int.MaxValue;
        for (int v = since + 1; v <= now; v++)
        {
            ref readonly var change = ref log[v & (RememberedChanges - 1)];
            if (change.Version != v) { start = 0; end = 0; return false; }
            if (change.Start < start) start = change.Start;
            if (change.End > end) end = change.End;
        }
        // what a later, shorter list no longer holds is gone, not changed
        int length = _subMeshes[subMesh].Length;
        if (end > length) end = length;
        if (start > end) start = end;
        return true;
    }

    /// <summary>The live index list of a sub-mesh; read only.</summary>
    public ReadOnlySpan<int> GetIndices(int subMesh) => _subMeshes[subMesh];
    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();
    public int GetSubMeshVersion(int subMesh) => _subMeshVersions[subMesh];

    /// <summary>All sub-meshes' index lists joined, in sub-mesh order.</summary>
    public int[] GetAllTriangles()
    {
        int total = 0;
        foreach (var s in _subMeshes) total += s.Length;
        var all = new int[total];
        int at = 0;
        foreach (var s in _subMeshes) { Array.Copy(s, 0, all, at, s.Length); at += s.Length; }
        return all;
    }

    /// <summary>Smooth normals from the triangles of every sub-mesh.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        foreach (var s in _subMeshes)
        {
            for (int i = 0; i + 2 < s.Length; i += 3)
            {
                Vector3 a = Vertices[s[i]], b = Vertices[s[i + 1]], c = Vertices[s[i + 2]];
                // clockwise winding seen from the front in a left-handed world
                Vector3 face = Vector3.Cross(b - a, c - a);
                n[s[i]] += face; n[s[i + 1]] += face; n[s[i + 2]] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        VertexVersion++;
        ChangeVersion++;
    }

    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = Vertices[0], max = Vertices[0];
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }
}
