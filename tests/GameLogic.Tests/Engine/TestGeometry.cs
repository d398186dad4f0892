using System.Numerics;

namespace GameLogic.Tests.Engine;

/// <summary>Small meshes for physics tests, wound so that Cross(b − a, c − a) faces outwards.</summary>
internal static class TestGeometry
{
    /// <summary>One square in the z = 0 plane, two triangles, facing −z (towards a ray travelling +z).</summary>
    public static void AddQuad(List<Vector3> vertices, List<int> indices, float z, float half, bool facingMinusZ = true)
    {
        int b = vertices.Count;
        vertices.Add(new Vector3(-half, -half, z));
        vertices.Add(new Vector3(half, -half, z));
        vertices.Add(new Vector3(half, half, z));
        vertices.Add(new Vector3(-half, half, z));
        // Cross((1,0,0),(1,1,0)) = +z, so (0,1,2) faces +z; reverse it to face -z
        if (facingMinusZ) indices.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        else indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
    }

    /// <summary>
    /// Nested spheres, one sub-mesh per layer (outermost first), like the ball: radius shrinks by a step per
    /// layer. Every triangle faces away from the centre.
    /// </summary>
    public static Mesh LayeredSphere(int layers, int rings, int segments, float outerRadius, float layerStep)
    {
        var vertices = new List<Vector3>();
        var mesh = new Mesh("layered");
        var lists = new List<int[]>();
        for (int layer = 0; layer < layers; layer++)
        {
            float r = outerRadius - layer * layerStep;
            int start = vertices.Count;
            for (int i = 0; i <= rings; i++)
            {
                float theta = MathF.PI * i / rings;
                for (int j = 0; j <= segments; j++)
                {
                    float phi = 2f * MathF.PI * j / segments;
                    vertices.Add(new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * r);
                }
            }
            var idx = new List<int>();
            for (int i = 0; i < rings; i++)
            {
                for (int j = 0; j < segments; j++)
                {
                    int a = start + i * (segments + 1) + j, b = a + 1, c = a + segments + 1, d = c + 1;
                    AddOutward(vertices, idx, a, c, b);
                    AddOutward(vertices, idx, b, c, d);
                }
            }
            lists.Add(idx.ToArray());
        }
        mesh.SetVertices(vertices.ToArray());
        mesh.SubMeshCount = layers;
        for (int s = 0; s < layers; s++) mesh.SetTriangles(lists[s], s);
        return mesh;
    }

    private static void AddOutward(List<Vector3> v, List<int> idx, int a, int b, int c)
    {
        Vector3 n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.LengthSquared() < 1e-14f) return; // the poles give slivers
        if (Vector3.Dot(n, v[a] + v[b] + v[c]) < 0f) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }

    /// <summary>Points spread evenly over a sphere (Fibonacci lattice).</summary>
    public static Vector3[] SpherePoints(int count, float radius)
    {
        var points = new Vector3[count];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / count;
            float r = MathF.Sqrt(1f - y * y);
            float a = golden * i;
            points[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r) * radius;
        }
        return points;
    }

    /// <summary>The triangle list position (over all sub-meshes) of triangle t.</summary>
    public static (int subMesh, int offset) Locate(Mesh mesh, int triangle)
    {
        int at = triangle * 3;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int len = mesh.GetIndices(s).Length;
            if (at < len) return (s, at);
            at -= len;
        }
        throw new ArgumentOutOfRangeException(nameof(triangle));
    }

    /// <summary>Sets triangle t's indices to 0, 0, 0 through SetTriangles, as the game removes triangles.</summary>
    public static void RemoveTriangle(Mesh mesh, int triangle)
    {
        var (s, o) = Locate(mesh, triangle);
        var list = mesh.GetTriangles(s);
        list[o] = list[o + 1] = list[o + 2] = 0;
        mesh.SetTriangles(list, s);
    }

    /// <summary>Every live triangle in world space, front faces only, each tested on its own plane (none of the tree's shortcuts).</summary>
    public static bool BruteForce(Mesh mesh, Matrix4x4 toWorld, Vector3 origin, Vector3 dir, float max, out float bestT, out int bestTri)
    {
        bestT = float.PositiveInfinity;
        bestTri = -1;
        var all = mesh.GetAllTriangles();
        var v = mesh.Vertices;
        for (int i = 0; i + 2 < all.Length; i += 3)
        {
            int a = all[i], b = all[i + 1], c = all[i + 2];
            if (a == b || b == c || a == c) continue;
            Vector3 A = Vector3.Transform(v[a], toWorld), B = Vector3.Transform(v[b], toWorld), C = Vector3.Transform(v[c], toWorld);
            Vector3 n = Vector3.Cross(B - A, C - A);
            if (Vector3.Dot(dir, n) >= 0f) continue;
            float t = Vector3.Dot(A - origin, n) / Vector3.Dot(dir, n);
            if (t < 0f || t > max || t >= bestT) continue;
            Vector3 p = origin + dir * t;
            // inside if p is on the inner side of all three edges
            if (Vector3.Dot(Vector3.Cross(B - A, p - A), n) < 0f) continue;
            if (Vector3.Dot(Vector3.Cross(C - B, p - B), n) < 0f) continue;
            if (Vector3.Dot(Vector3.Cross(A - C, p - C), n) < 0f) continue;
            bestT = t;
            bestTri = i / 3;
        }
        return bestTri >= 0;
    }
}
