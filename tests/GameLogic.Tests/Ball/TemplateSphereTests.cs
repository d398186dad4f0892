/*
 * Checks the geometry of the template sphere that BallContent creates, so that index arithmetic
 * and seam handling elsewhere can rely on it. Each named requirement is a function from a mesh to
 * null or a description of the problem, and one theory runs them all against a shared sphere. A
 * second theory damages a newly requested sphere in one way per case and expects the matching
 * requirement to object. DistinctPrefix underlies the vertex checks: distinct positions must come
 * first, and seam copies of them follow.
 */
using System.Globalization;
using System.Numerics;
using GameLogic.SceneContent;

namespace GameLogic.Tests.Ball;

/// <summary>The properties of the template sphere that the ball's tables rely on.</summary>
public class TemplateSphereTests
{
    /// <summary>
    /// Compared with a squared distance, so two points count as the same when they are less than
    /// about 0.00001 apart.
    /// </summary>
    private const float SamePositionSqr = 9.99999944e-11f;
    private static readonly Mesh Sphere = BallContent.CreateTemplateSphere();

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SamePositionSqr;

    /// <summary>Number of leading vertices at pairwise different positions.</summary>
    private static int DistinctPrefix(Vector3[] v)
    {
        // The first index that repeats an earlier position is also the count of distinct ones
        // before it: positions A, B, C, A give 3. An empty array gives 0. The search is quadratic
        // in the vertex count.
        for (int i = 1; i < v.Length; i++)
            for (int j = 0; j < i; j++)
                if (Same(v[i], v[j])) return i;
        return v.Length;
    }

    // each requirement returns what is wrong, or null
    private static readonly Dictionary<string, Func<Mesh, string?>> Requirements = new()
    {
        ["index count is a multiple of 3"] = m => m.GetTriangles(0).Length % 3 == 0 ? null : $"{m.GetTriangles(0).Length} indices",
        ["one normal, uv, uv2 and tangent per vertex"] = m =>
            m.Normals.Length == m.VertexCount && m.Uv.Length == m.VertexCount && m.Uv2.Length == m.VertexCount
            && m.Tangents.Length == m.VertexCount ? null : "attribute counts differ from the vertex count",
        ["vertices 0 to 385 are at pairwise different positions"] = m =>
            DistinctPrefix(m.Vertices) >= 386 ? null : $"vertex {DistinctPrefix(m.Vertices)} repeats an earlier one",
        ["every vertex after the distinct ones repeats one of them"] = m =>
        {
            // Vertices below u are pairwise different, so a later vertex needs comparing with
            // those alone. With no copies, u equals the vertex count and the requirement holds
            // trivially.
            int u = DistinctPrefix(m.Vertices);
            for (int v = u; v < m.VertexCount; v++)
            {
                bool found = false;
                for (int w = 0; w < u && !found; w++) found = Same(m.Vertices[v], m.Vertices[w]);
                if (!found) return $"vertex {v} is at a new position after the seam copies began";
            }
            return null;
        },
        ["the triangles use every distinct vertex"] = m =>
        {
            int u = DistinctPrefix(m.Vertices);
            var used = new bool[u];
            // Indices from u upwards refer to seam copies and are skipped, so a position reached
            // only through its copy is reported as unused.
            foreach (int i in m.GetTriangles(0)) if (i < u) used[i] = true;
            int unused = Array.IndexOf(used, false);
            return unused < 0 ? null : $"vertex {unused} is not used";
        },
        ["the highest mesh index 8N-1 fits in 16 bits"] = m => 8 * m.VertexCount - 1 <= ushort.MaxValue ? null : $"N = {m.VertexCount}",
        ["7T fits in 16 bits"] = m => 7 * m.GetTriangles(0).Length <= ushort.MaxValue ? null : $"T = {m.GetTriangles(0).Length}",
        ["the side key of (N, N) fits in 32 bits"] = m =>
        {
            // The key is N written twice in decimal: N = 515 gives 515515. Parsing as ulong lets a
            // key just above the 32-bit limit be compared rather than overflow, as with 42950,
            // which gives 4295042950.
            string digits = m.VertexCount.ToString(CultureInfo.InvariantCulture);
            return ulong.Parse(digits + digits, CultureInfo.InvariantCulture) <= uint.MaxValue ? null : "key too large";
        },
        ["N has three digits"] = m => m.VertexCount is >= 100 and <= 999 ? null : $"N = {m.VertexCount}",
        ["every triangle faces outward"] = m =>
        {
            var tri = m.GetTriangles(0);
            for (int i = 0; i < tri.Length; i += 3)
            {
                Vector3 a = m.Vertices[tri[i]], b = m.Vertices[tri[i + 1]], c = m.Vertices[tri[i + 2]];
                // The cross product follows the winding, and a + b + c points from the origin
                // towards the triangle. Corners (1,0,0), (0,1,0), (0,0,1) give 3; swapping the
                // last two gives -3. A triangle without area gives 0 and fails as well.
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) <= 0f) return $"triangle {i / 3} faces inward";
            }
            return null;
        },
        ["normals point outward and have unit length"] = m =>
        {
            for (int v = 0; v < m.VertexCount; v++)
            {
                Vector3 n = m.Normals[v];
                // The vertex position serves as the outward direction, which presumes a sphere
                // centred on the origin.
                if (MathF.Abs(n.Length() - 1f) > 1e-4f || Vector3.Dot(n, m.Vertices[v]) <= 0f) return $"normal {v}";
            }
            return null;
        },
    };

    public static TheoryData<string> RequirementNames => new(Requirements.Keys);

    [Theory]
    [MemberData(nameof(RequirementNames))]
    public void Template_sphere_meets_requirement(string requirement)
    {
        Assert.Null(Requirements[requirement](Sphere));
    }

    // A template that breaks the rules must be caught by the checks above, or they prove nothing.
    [Theory]
    [InlineData("vertices 0 to 385 are at pairwise different positions")]
    [InlineData("every vertex after the distinct ones repeats one of them")]
    [InlineData("every triangle faces outward")]
    public void Requirement_check_rejects_a_broken_template(string requirement)
    {
        var broken = BallContent.CreateTemplateSphere();
        var vertices = (Vector3[])broken.Vertices.Clone();
        var triangles = broken.GetTriangles(0);
        switch (requirement)
        {
            case "vertices 0 to 385 are at pairwise different positions":
                // The repeat ends the distinct prefix at index 200 at the latest, short of the
                // required 386.
                vertices[200] = vertices[10];
                break;
            case "every vertex after the distinct ones repeats one of them":
                vertices[^1] = new Vector3(3f, 3f, 3f);
                break;
            // Swapping two corners of the first triangle reverses its winding and so the sign of
            // its facing test.
            default:
                (triangles[1], triangles[2]) = (triangles[2], triangles[1]);
                break;
        }
        broken.SetVertices(vertices);
        broken.SetTriangles(triangles, 0);
        Assert.NotNull(Requirements[requirement](broken));
    }

    /// <summary>
    /// The requirement above accepts 386 or more distinct vertices; this pins the exact number to
    /// the declared constant.
    /// </summary>
    [Fact]
    public void Distinct_vertices_come_first_and_match_the_declared_count()
    {
        Assert.Equal(BallContent.SphereUniqueVertices, DistinctPrefix(Sphere.Vertices));
    }
}
