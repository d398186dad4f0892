using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The triangles of a sub-mesh left once those shut inside another of its solids are taken out: a model built of
/// overlapping round parts (a cloud's puffs, a bee's eyes half sunk in its head) has faces inside its other parts
/// that an eye outside them never sees. A solid here is a set of the sub-mesh's triangles joined by shared corners
/// (corners at equal positions taken as one) that is closed, wound one way and convex, with every face turned away
/// from its middle. A triangle goes only when all three corners lie strictly inside such a solid, so the whole
/// triangle does; nothing of the solid's own surface goes. Drawn opaque, from an eye outside every solid, the
/// picture is the same without them.
/// </summary>
public static class EnclosedTriangles
{
    private struct Solid
    {
        public int First, Count; // its faces in the plane list
        public Vector3 Min, Max;
        public float Slack;      // how far inside a corner must be, for rounding
    }

    /// <summary>
    /// The sub-mesh's index list without the triangles inside another of its solids, in the order they had; null
    /// when none is inside (the list as it is is what to draw).
    /// </summary>
    public static int[]? Visible(Mesh mesh, int subMesh)
    {
        var indices = mesh.GetIndices(subMesh);
        var positions = mesh.Vertices;
        int n = indices.Length - indices.Length % 3;
        if (n < 6) return null;
        for (int i = 0; i < n; i++)
            if ((uint)indices[i] >= (uint)positions.Length) return null;

        var corner = Weld(positions, indices[..n]);

        // parts: triangles joined through their corners
        var parent = new int[positions.Length];
        for (int i = 0; i < parent.Length; i++) parent[i] = i;
        for (int i = 0; i < n; i += 3)
        {
            if (Degenerate(corner, i)) continue;
            int a = Root(parent, corner[i]);
            parent[Root(parent, corner[i + 1])] = a;
            parent[Root(parent, corner[i + 2])] = a;
        }
        var partOf = new Dictionary<int, List<int>>();
        for (int i = 0; i < n; i += 3)
        {
            if (Degenerate(corner, i)) continue;
            int root = Root(parent, corner[i]);
            if (!partOf.TryGetValue(root, out var list)) partOf[root] = list = new List<int>();
            list.Add(i);
        }
        if (partOf.Count < 2) return null;

        var solids = new List<Solid>();
        var planes = new List<Vector4>();
        var solidOfRoot = new Dictionary<int, int>();
        foreach (var (root, triangles) in partOf)
        {
            // fewer than four faces close nothing (the ball's walls are pairs: thousands of pieces, none a solid)
            if (triangles.Count < 4 || !IsClosed(corner, triangles)) continue;
            int first = planes.Count;
            if (!ConvexFaces(positions, corner, triangles, planes, out var min, out var max))
            {
                planes.RemoveRange(first, planes.Count - first);
                continue;
            }
            solidOfRoot[root] = solids.Count;
            solids.Add(new Solid
            {
                First = first, Count = planes.Count - first, Min = min, Max = max,
                Slack = (max - min).Length() * 1e-4f,
            });
        }
        if (solids.Count == 0) return null;

        var keep = new List<int>(n);
        bool any = false;
        for (int i = 0; i < n; i += 3)
        {
            if (!Degenerate(corner, i) && Inside(positions, corner, i, solidOfRoot.GetValueOrDefault(Root(parent, corner[i]), -1), solids, planes))
            {
                any = true;
                continue;
            }
            keep.Add(indices[i]);
            keep.Add(indices[i + 1]);
            keep.Add(indices[i + 2]);
        }
        return any ? keep.ToArray() : null;
    }

    /// <summary>
    /// Each corner as the first vertex found at its place. Places a millionth of the model's size apart count as one:
    /// a lathe's seam, where an angle of a full turn lands a rounding away from the angle 0, closes as drawn.
    /// </summary>
    private static int[] Weld(Vector3[] positions, ReadOnlySpan<int> indices)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (int i in indices)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        float near = MathF.Max((max - min).Length() * 1e-6f, 1e-30f);
        // cells four times the distance: a neighbouring cell is looked in only from the edge of one's own
        float cell = near * 4f;
        var grid = new Dictionary<(long, long, long), int>(indices.Length);
        var corner = new int[indices.Length];
        for (int k = 0; k < indices.Length; k++)
        {
            var p = positions[indices[k]];
            Vector3 q = p / cell;
            long x = (long)MathF.Floor(q.X), y = (long)MathF.Floor(q.Y), z = (long)MathF.Floor(q.Z);
            Vector3 f = q - new Vector3(x, y, z);
            int found = -1;
            for (long dx = f.X < 0.25f ? -1 : 0; dx <= (f.X > 0.75f ? 1 : 0) && found < 0; dx++)
            for (long dy = f.Y < 0.25f ? -1 : 0; dy <= (f.Y > 0.75f ? 1 : 0) && found < 0; dy++)
            for (long dz = f.Z < 0.25f ? -1 : 0; dz <= (f.Z > 0.75f ? 1 : 0) && found < 0; dz++)
                if (grid.TryGetValue((x + dx, y + dy, z + dz), out int at) && Vector3.Distance(positions[at], p) <= near) found = at;
            if (found < 0)
            {
                found = indices[k];
                grid.TryAdd((x, y, z), found);
            }
            corner[k] = found;
        }
        return corner;
    }

    private static int Root(int[] parent, int x)
    {
        while (parent[x] != x) x = parent[x] = parent[parent[x]];
        return x;
    }

    private static bool Degenerate(int[] corner, int i) =>
        corner[i] == corner[i + 1] || corner[i + 1] == corner[i + 2] || corner[i] == corner[i + 2];

    /// <summary>Every edge met exactly twice, once each way.</summary>
    private static bool IsClosed(int[] corner, List<int> triangles)
    {
        var edges = new long[triangles.Count * 3];
        int e = 0;
        foreach (int i in triangles)
        {
            edges[e++] = Edge(corner[i], corner[i + 1]);
            edges[e++] = Edge(corner[i + 1], corner[i + 2]);
            edges[e++] = Edge(corner[i + 2], corner[i]);
        }
        Array.Sort(edges);
        for (int k = 0; k < edges.Length; k += 2)
        {
            long a = edges[k];
            if ((a & 1L) != 0 || k + 1 >= edges.Length || edges[k + 1] != (a | 1L)) return false;
            if (k + 2 < edges.Length && edges[k + 2] >> 1 == a >> 1) return false;
        }
        return true;
    }

    private static long Edge(int from, int to) =>
        from < to ? ((long)from << 31 | (long)to) << 1 : ((long)to << 31 | (long)from) << 1 | 1L;

    /// <summary>
    /// The faces' planes (unit normal, offset: a point p is inside when n·p + w &lt; 0) when every corner of the
    /// part lies on the inner side of every face and its middle strictly so: a convex solid facing outward.
    /// </summary>
    private static bool ConvexFaces(Vector3[] positions, int[] corner, List<int> triangles, List<Vector4> planes,
        out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (int i in triangles)
            for (int k = 0; k < 3; k++)
            {
                min = Vector3.Min(min, positions[corner[i + k]]);
                max = Vector3.Max(max, positions[corner[i + k]]);
            }
        Vector3 middle = (min + max) * 0.5f;
        float slack = (max - min).Length() * 1e-5f;
        foreach (int i in triangles)
        {
            Vector3 a = positions[corner[i]];
            Vector3 normal = Vector3.Cross(positions[corner[i + 1]] - a, positions[corner[i + 2]] - a);
            float length = normal.Length();
            if (!(length > 0f)) return false;
            normal /= length;
            float w = -Vector3.Dot(normal, a);
            if (!(Vector3.Dot(normal, middle) + w < 0f)) return false;
            planes.Add(new Vector4(normal, w));
        }
        int first = planes.Count - triangles.Count;
        foreach (int i in triangles)
            for (int k = 0; k < 3; k++)
            {
                var p = positions[corner[i + k]];
                for (int f = first; f < planes.Count; f++)
                {
                    var plane = planes[f];
                    if (Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), p) + plane.W > slack) return false;
                }
            }
        return true;
    }

    /// <summary>Whether the triangle's three corners lie strictly inside a solid other than its own.</summary>
    private static bool Inside(Vector3[] positions, int[] corner, int i, int own, List<Solid> solids, List<Vector4> planes)
    {
        Vector3 a = positions[corner[i]], b = positions[corner[i + 1]], c = positions[corner[i + 2]];
        for (int s = 0; s < solids.Count; s++)
        {
            if (s == own) continue;
            var solid = solids[s];
            if (!InBox(a, solid) || !InBox(b, solid) || !InBox(c, solid)) continue;
            bool inside = true;
            for (int f = solid.First; f < solid.First + solid.Count && inside; f++)
            {
                var plane = planes[f];
                var normal = new Vector3(plane.X, plane.Y, plane.Z);
                inside = Vector3.Dot(normal, a) + plane.W < -solid.Slack
                    && Vector3.Dot(normal, b) + plane.W < -solid.Slack
                    && Vector3.Dot(normal, c) + plane.W < -solid.Slack;
            }
            if (inside) return true;
        }
        return false;
    }

    private static bool InBox(Vector3 p, in Solid solid) =>
        p.X > solid.Min.X && p.Y > solid.Min.Y && p.Z > solid.Min.Z && p.X < solid.Max.X && p.Y < solid.Max.Y && p.Z < solid.Max.Z;
}
