using System.Numerics;

namespace Engine;

/// <summary>
/// Geometry with sub-meshes. Each sub-mesh's index list carries a change counter so a renderer uploads only
/// what changed; the vertex data has one of its own.
/// </summary>
public sealed class Mesh
{
    private int[][] _subMeshes = [Array.Empty<int>()];
    private int[] _subMeshVersions = [0];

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

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            int old = _subMeshes.Length;
            Array.Resize(ref _subMeshes, value);
            Array.Resize(ref _subMeshVersions, value);
            for (int i = old; i < value; i++) _subMeshes[i] = Array.Empty<int>();
            ChangeVersion++;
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
        for (int i = 0; i < _subMeshes.Length; i++) { _subMeshes[i] = Array.Empty<int>(); _subMeshVersions[i]++; }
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
            // what matches up to the first difference stays where it is
            int same = target.AsSpan().CommonPrefixLength(indices);
            if (same == indices.Length) return;
            Array.Copy(indices, same, target, same, indices.Length - same);
        }
        else
        {
            target = _subMeshes[subMesh] = new int[indices.Length];
            Array.Copy(indices, target, indices.Length);
        }
        _subMeshVersions[subMesh]++;
        ChangeVersion++;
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
