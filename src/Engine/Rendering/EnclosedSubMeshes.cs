using System.Numerics;
namespace Engine.Rendering;

/// <summary>
/// Which sub-meshes of a mesh lie wholly inside another of its sub-meshes that is a closed shell (the ball's
/// inner layers under its rind). Seen from outside such a shell nothing within it can show, so it need not be
/// drawn. A sub-mesh is a shell only when, with corners at equal positions taken as one, every edge joins
/// exactly two of its triangles running opposite ways and every face turns away from its centre: then it is
/// closed, faces outward and holds the ball about that centre that touches none of its faces. Another sub-mesh
/// is inside when its bounding sphere fits in that ball, or, for a convex shell, when each of its corners is a
/// corner of the shell or lies in that ball: then it lies within the shell's solid and at most touches the
/// surface, where the shell itself is what shows (drawn, such a part only wins depth ties along the shell's
/// edges, specks of an inner colour on an unbroken surface). A struck shell opens and draws its insides again.
/// </summary>
public sealed class EnclosedSubMeshes
{
    // one bit per sub-mesh
    private const int MaxSubMeshes = 64;

    private struct Part
    {
        public int Version;
        public bool Empty;
        public bool Broken;     // an index outside the vertices: never a shell, never inside one
        public bool Shell;
        public bool Convex;     // a shell with every corner on the inner side of every face plane
        public Vector3 Min, Max;
        public Vector3 Centre;  // of the bounding box
        public float Reach;     // farthest corner from the centre: the bounding sphere's radius
        public float Inscribed; // radius of the ball about the centre clear of every face (shells only)
        public ulong Encloses;
        // parts already looked at for lying within this shell while touching it, and which of them do
        public ulong TouchLooked, TouchWithin;
    }

    private readonly Mesh _mesh;
    private int _vertexVersion = int.MinValue;
    private int[] _weld = Array.Empty<int>();
    private Part[] _parts = Array.Empty<Part>();
    private long[] _edges = Array.Empty<long>();
    // the shell whose corners are marked in it (by welded number), and the mark
    private int[] _cornerMark = Array.Empty<int>();
    private int[] _corners = Array.Empty<int>();
    private int _mark;

    public EnclosedSubMeshes(Mesh mesh) => _mesh = mesh;

    // corner numbers fit an edge key in 31 bits each
    public static bool Applies(Mesh mesh) => mesh.SubMeshCount is > 1 and <= MaxSubMeshes && mesh.VertexCount < int.MaxValue / 2;

    /// <summary>Brings the analysis up to the mesh's current lists; cheap when nothing changed.</summary>
    public void Refresh()
    {
        var mesh = _mesh;
        int subs = mesh.SubMeshCount;
        bool all = false;
        if (_parts.Length != subs)
        {
            _parts = new Part[Math.Min(subs, MaxSubMeshes)];
            all = true;
        }
        if (mesh.VertexVersion != _vertexVersion)
        {
            Weld(mesh.Vertices);
            _vertexVersion = mesh.VertexVersion;
            all = true;
        }
        bool any = false;
        for (int s = 0; s < _parts.Length; s++)
        {
            int version = mesh.GetSubMeshVersion(s);
            if (!all && _parts[s].Version == version) continue;
            _parts[s] = Measure(s);
            _parts[s].Version = version;
            // what lay within a shell has to be looked at again once either of them changed
            for (int o = 0; o < _parts.Length; o++) _parts[o].TouchLooked &= ~(1UL << s);
            any = true;
        }
        if (!any && !all) return;
        for (int s = 0; s < _parts.Length; s++)
        {
            ref var shell = ref _parts[s];
            shell.Encloses = 0;
            if (!shell.Shell) continue;
            for (int t = 0; t < _parts.Length; t++)
            {
                ref readonly var inner = ref _parts[t];
                if (t == s || inner.Empty || inner.Broken) continue;
                float reach = Vector3.Distance(inner.Centre, shell.Centre) + inner.Reach;
                // within the solid means within its box: that check first, it turns most parts away at once
                if (reach < shell.Inscribed || (shell.Convex && Vector3.Min(inner.Min, shell.Min) == shell.Min
                    && Vector3.Max(inner.Max, shell.Max) == shell.Max && Within(ref shell, s, t)))
                    shell.Encloses |= 1UL << t;
            }
        }
    }

    /// <summary>
    /// The sub-meshes hidden for an eye at <paramref name="eye"/> (world): those inside a shell that is drawn
    /// opaque and lies farther from the eye than <paramref name="nearReach"/>, so the near plane cuts no window in
    /// it. Materials as the renderer takes them: none at all draws every sub-mesh in the opaque fallback, and a
    /// sub-mesh past the last material is not drawn.
    /// </summary>
    public ulong Hidden(Vector3 eye, in Matrix4x4 world, float nearReach, Material[] materials)
    {
        ulong hidden = 0;
        for (int s = 0; s < _parts.Length; s++)
        {
            ref readonly var shell = ref _parts[s];
            if (shell.Encloses == 0 || (hidden & (1UL << s)) != 0) continue;
            WorldBox(shell.Min, shell.Max, world, out var centre, out var extent);
            if (DistanceToBox(eye, centre, extent) <= nearReach) continue;
            if (materials.Length > 0 && (s >= materials.Length || materials[s].Transparent)) continue;
            hidden |= shell.Encloses;
        }
        return hidden;
    }

    /// <summary>Corners at the same position get one number, so a seam does not read as an open edge.</summary>
    private void Weld(Vector3[] positions)
    {
        if (_weld.Length != positions.Length) _weld = new int[positions.Length];
        var first = new Dictionary<Vector3, int>(positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            if (!first.TryGetValue(positions[i], out int at)) first[positions[i]] = at = i;
            _weld[i] = at;
        }
    }

    private Part Measure(int s)
    {
        var part = new Part { Empty = true };
        var indices = _mesh.GetIndices(s);
        var positions = _mesh.Vertices;
        int n = indices.Length - indices.Length % 3;
        if (n == 0) return part;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            int v = indices[i];
            if ((uint)v >= (uint)positions.Length) { part.Broken = true; part.Empty = false; return part; }
        }
        int edges = 0;
        if (_edges.Length < n) _edges = new long[n];
        for (int i = 0; i < n; i += 3)
        {
            int a = _weld[indices[i]], b = _weld[indices[i + 1]], c = _weld[indices[i + 2]];
            // a cleared triangle (its corners made one) draws nothing and joins nothing
            if (a == b || b == c || a == c) continue;
            min = Vector3.Min(min, Vector3.Min(positions[a], Vector3.Min(positions[b], positions[c])));
            max = Vector3.Max(max, Vector3.Max(positions[a], Vector3.Max(positions[b], positions[c])));
            _edges[edges++] = Edge(a, b);
            _edges[edges++] = Edge(b, c);
            _edges[edges++] = Edge(c, a);
        }
        if (edges == 0) return part;
        part.Empty = false;
        part.Min = min;
        part.Max = max;
        part.Centre = (min + max) * 0.5f;
        float reach = 0f;
        for (int i = 0; i < n; i++) reach = MathF.Max(reach, Vector3.DistanceSquared(positions[indices[i]], part.Centre));
        part.Reach = MathF.Sqrt(reach);
        // the face test first: it turns most non-shells away at their first face, before any sorting
        part.Shell = Inscribed(indices[..n], positions, part.Centre, out part.Inscribed) && IsClosed(edges);
        part.Convex = part.Shell && IsConvex(indices[..n], positions);
        return part;
    }

    /// <summary>
    /// Every corner on the inner side of every face plane (within rounding): the shell bounds a convex solid, so
    /// a triangle whose corners lie in it lies in it too.
    /// </summary>
    private bool IsConvex(ReadOnlySpan<int> indices, Vector3[] positions)
    {
        NextMark();
        int corners = 0;
        if (_corners.Length < indices.Length) _corners = new int[indices.Length];
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = _weld[indices[i]], b = _weld[indices[i + 1]], c = _weld[indices[i + 2]];
            if (a == b || b == c || a == c) continue;
            if (_cornerMark[a] != _mark) { _cornerMark[a] = _mark; _corners[corners++] = a; }
            if (_cornerMark[b] != _mark) { _cornerMark[b] = _mark; _corners[corners++] = b; }
            if (_cornerMark[c] != _mark) { _cornerMark[c] = _mark; _corners[corners++] = c; }
        }
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = _weld[indices[i]], b = _weld[indices[i + 1]], c = _weld[indices[i + 2]];
            if (a == b || b == c || a == c) continue;
            Vector3 pa = positions[a];
            Vector3 normal = Vector3.Cross(positions[b] - pa, positions[c] - pa);
            float length = normal.Length();
            if (!(length > 0f)) continue;
            normal /= length;
            float size = MathF.Max((positions[b] - pa).Length(), (positions[c] - pa).Length());
            float slack = size * 1e-4f;
            for (int k = 0; k < corners; k++)
                if (Vector3.Dot(normal, positions[_corners[k]] - pa) > slack) return false;
        }
        return true;
    }

    private bool Within(ref Part shell, int s, int t)
    {
        ulong bit = 1UL << t;
        if ((shell.TouchLooked & bit) == 0)
        {
            shell.TouchLooked |= bit;
            if (WithinShell(s, t)) shell.TouchWithin |= bit;
            else shell.TouchWithin &= ~bit;
        }
        return (shell.TouchWithin & bit) != 0;
    }

    /// <summary>Whether every corner of part <paramref name="t"/>'s drawn triangles is a corner of shell <paramref name="s"/> or lies in its clear ball.</summary>
    private bool WithinShell(int s, int t)
    {
        Vector3 centre = _parts[s].Centre;
        float inscribed2 = _parts[s].Inscribed * _parts[s].Inscribed;
        NextMark();
        var shellIndices = _mesh.GetIndices(s);
        for (int i = 0; i + 2 < shellIndices.Length; i += 3)
        {
            int a = _weld[shellIndices[i]], b = _weld[shellIndices[i + 1]], c = _weld[shellIndices[i + 2]];
            // a cleared triangle's corners are not the shell's
            if (a == b || b == c || a == c) continue;
            _cornerMark[a] = _cornerMark[b] = _cornerMark[c] = _mark;
        }
        var indices = _mesh.GetIndices(t);
        int n = indices.Length - indices.Length % 3;
        for (int i = 0; i < n; i++)
        {
            int v = _weld[indices[i]];
            if (_cornerMark[v] == _mark) continue;
            int first = i - i % 3;
            int a = _weld[indices[first]], b = _weld[indices[first + 1]], c = _weld[indices[first + 2]];
            // a cleared triangle draws nothing, wherever its corners are
            if (a == b || b == c || a == c) continue;
            if (!(Vector3.DistanceSquared(_mesh.Vertices[v], centre) < inscribed2)) return false;
        }
        return true;
    }

    private void NextMark()
    {
        if (_cornerMark.Length != _weld.Length) { _cornerMark = new int[_weld.Length]; _mark = 0; }
        if (++_mark == int.MaxValue) { Array.Clear(_cornerMark); _mark = 1; }
    }

    /// <summary>An edge as its two corners, lower first, and a last bit for the way it runs.</summary>
    private static long Edge(int from, int to) =>
        from < to ? ((long)from << 31 | (long)to) << 1 : ((long)to << 31 | (long)from) << 1 | 1L;

    /// <summary>Every edge exactly twice, once each way: a closed surface wound one way throughout.</summary>
    private bool IsClosed(int count)
    {
        if (count % 2 != 0) return false;
        Array.Sort(_edges, 0, count);
        for (int i = 0; i < count; i += 2)
        {
            long e = _edges[i];
            if ((e & 1L) != 0 || _edges[i + 1] != (e | 1L)) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether every face turns away from <paramref name="centre"/> (a front face's corners run clockwise seen
    /// from outside, so cross(b − a, c − a) points out); the nearest face plane gives the clear ball's radius.
    /// </summary>
    private bool Inscribed(ReadOnlySpan<int> indices, Vector3[] positions, Vector3 centre, out float radius)
    {
        radius = float.MaxValue;
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = _weld[indices[i]], b = _weld[indices[i + 1]], c = _weld[indices[i + 2]];
            if (a == b || b == c || a == c) continue;
            Vector3 pa = positions[a];
            Vector3 normal = Vector3.Cross(positions[b] - pa, positions[c] - pa);
            float length = normal.Length();
            if (!(length > 0f)) continue; // a sliver with no area hides nothing and lets nothing through
            float distance = Vector3.Dot(normal, pa - centre) / length;
            if (!(distance > 0f)) return false;
            radius = MathF.Min(radius, distance);
        }
        // a little short of the nearest face, for rounding
        radius *= 0.999f;
        return radius < float.MaxValue;
    }

    /// <summary>A box in an object's space as a box in the world that holds it.</summary>
    public static void WorldBox(Vector3 min, Vector3 max, in Matrix4x4 world, out Vector3 centre, out Vector3 extent)
    {
        Vector3 c = (min + max) * 0.5f, e = (max - min) * 0.5f;
        centre = Vector3.Transform(c, world);
        extent = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
    }

    private static float DistanceToBox(Vector3 point, Vector3 centre, Vector3 extent) =>
        Vector3.Max(Vector3.Abs(point - centre) - extent, Vector3.Zero).Length();
}
