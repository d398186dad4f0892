/*
 * Checks that EnclosedTriangles.Visible drops the triangles of a mesh that lie strictly inside
 * another closed convex piece, and returns null when none go. One set of cases builds two cubes
 * with Cube and compares the faces lost with a known count. The other takes real models and tests
 * each lost face independently: Pieces labels the faces by connected piece, and Crossings counts
 * ray hits to decide whether a corner is inside one. AssertInOrder serves both, since the
 * surviving triangles must keep their sequence.
 */
using System.Numerics;
using GameLogic.SceneContent;

namespace GameLogic.Tests.Models;

/// <summary>The faces a model's solids shut inside each other, which the renderer leaves out.</summary>
public class EnclosedTrianglesTests
{
    // the big cube's faces as corner numbers around each, the top (y = 1) last
    private static readonly int[][] Faces =
        [[0, 1, 2, 3], [4, 5, 6, 7], [0, 1, 5, 4], [3, 0, 4, 7], [1, 2, 6, 5], [3, 2, 6, 7]];

    /// <summary>
    /// The order matters: Faces refers to these corners by number, the four at the low z first (0
    /// to 3), then the four at the high z (4 to 7).
    /// </summary>
    private static Vector3[] Corners(Vector3 centre, float half) =>
    [
        centre + half * new Vector3(-1, -1, -1), centre + half * new Vector3(1, -1, -1),
        centre + half * new Vector3(1, 1, -1), centre + half * new Vector3(-1, 1, -1),
        centre + half * new Vector3(-1, -1, 1), centre + half * new Vector3(1, -1, 1),
        centre + half * new Vector3(1, 1, 1), centre + half * new Vector3(-1, 1, 1),
    ];

    /// <summary>Adds a cube wound outward; its top pushed down to a point at <paramref name="dent"/> below it when above 0, or left off.</summary>
    private static void Cube(List<Vector3> positions, List<int> indices, Vector3 centre, float half, float dent = 0f, bool open = false)
    {
        // Corner numbers are offset by what the list already holds, so a second cube added to the
        // same lists refers to its own vertices.
        int first = positions.Count;
        positions.AddRange(Corners(centre, half));
        // Swaps two corners when the cross product points toward the cube's centre, so Faces needs
        // no particular winding. This holds for the dented top too while the dent is smaller than
        // half, as the centre then still lies below the sloping faces.
        void Triangle(int i, int j, int k)
        {
            Vector3 pa = positions[i], pb = positions[j], pc = positions[k];
            if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), (pa + pb + pc) / 3f - centre) < 0f) (j, k) = (k, j);
            indices.Add(i); indices.Add(j); indices.Add(k);
        }
        for (int f = 0; f < Faces.Length; f++)
        {
            int[] q = [first + Faces[f][0], first + Faces[f][1], first + Faces[f][2], first + Faces[f][3]];
            if (f == Faces.Length - 1 && open) continue;
            if (f == Faces.Length - 1 && dent > 0f)
            {
                positions.Add(centre + new Vector3(0f, half - dent, 0f));
                int middle = positions.Count - 1;
                // Four triangles fan out from the lowered point in place of the top's two, so a
                // dented cube has 14 faces, a whole one 12 and an open one 10.
                for (int e = 0; e < 4; e++) Triangle(q[e], q[(e + 1) % 4], middle);
            }
            else { Triangle(q[0], q[1], q[2]); Triangle(q[0], q[2], q[3]); }
        }
    }

    /// <summary>
    /// At 0.9 the small cube spans x from 0.6 to 1.2, and only the two triangles at x = 0.6 have
    /// all corners inside. At 0.7 it spans 0.4 to 1.0; its side faces stay because their far
    /// corners lie on the big cube's surface. The dent reaches down only to y = 0.5, so the small
    /// cube is still enclosed there and the zero is due to the shape not being convex.
    /// </summary>
    public static TheoryData<string, float, bool, Vector3, float, int> Cases => new()
    {
        // the big cube (half size 1 about the origin), then a small one: how many of the small one's 12 faces go
        { "a small cube wholly inside", 0f, false, Vector3.Zero, 0.3f, 12 },
        { "a small cube poking out: only its inner face goes", 0f, false, new(0.9f, 0, 0), 0.3f, 2 },
        { "a small cube touching the big one's face from inside: the touching face stays", 0f, false, new(0.7f, 0, 0), 0.3f, 2 },
        { "inside a big cube with its top pushed in (not convex)", 0.5f, false, Vector3.Zero, 0.3f, 0 },
        { "inside a big cube without its top (not closed)", 0f, true, Vector3.Zero, 0.3f, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_faces_strictly_inside_another_closed_convex_solid_go(string what, float dent, bool open, Vector3 centre, float half, int gone)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        Cube(positions, indices, Vector3.Zero, 1f, dent, open);
        int big = indices.Count;
        Cube(positions, indices, centre, half);
        var mesh = new Mesh("cubes");
        mesh.SetVertices(positions.ToArray());
        mesh.SetTriangles(indices.ToArray(), 0);

        var kept = EnclosedTriangles.Visible(mesh, 0);
        if (gone == 0)
        {
            Assert.True(kept == null, what);
            return;
        }
        Assert.NotNull(kept);
        Assert.True(indices.Count - kept!.Length == 3 * gone, $"{what}: {(indices.Count - kept.Length) / 3} went");
        // the big cube whole, then what is left of the small one, in their order
        Assert.Equal(indices.Take(big), kept.Take(big));
        AssertInOrder(indices.ToArray(), kept);
    }

    [Fact]
    public void A_cube_inside_an_equal_cube_at_the_same_place_is_one_piece_and_nothing_goes()
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        Cube(positions, indices, Vector3.Zero, 1f);
        // The copies have separate vertex numbers but equal positions, so they count as one piece
        // only if pieces are joined by position.
        Cube(positions, indices, Vector3.Zero, 1f);
        var mesh = new Mesh("twice");
        mesh.SetVertices(positions.ToArray());
        mesh.SetTriangles(indices.ToArray(), 0);
        Assert.Null(EnclosedTriangles.Visible(mesh, 0));
    }

    public static TheoryData<string> Models => new() { "Cloud", "Bee", "BeeTank", "LadyBug", "Hlo" };

    /// <summary>
    /// The real models: some faces go from the cloud and the bee, and every face that goes has each corner inside
    /// another piece of the model, by counting that piece's faces a ray from it crosses (odd: inside).
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void A_models_faces_that_go_lie_inside_its_other_pieces(string name)
    {
        ClassWide.ResetAll();
        var root = new Scene(7).CreateObject(name);
        MeshRenderer[] parts = name switch
        {
            "Cloud" => ObstacleModels.AddCloud(root),
            "Bee" => ObstacleModels.AddBee(root),
            "BeeTank" => ObstacleModels.AddBeeTank(root),
            "LadyBug" => ObstacleModels.AddLadyBug(root),
            _ => ObstacleModels.AddHlo(root),
        };
        var mesh = parts[0].Mesh!;
        var all = mesh.GetIndices(0).ToArray();
        var kept = EnclosedTriangles.Visible(mesh, 0);
        // Only these two must lose faces; for the others null is accepted and the test ends there.
        if (name is "Cloud" or "Bee") Assert.NotNull(kept);
        if (kept == null) return;
        AssertInOrder(all, kept);

        var pieceOf = Pieces(mesh.Vertices, all);
        var keptSet = new HashSet<(int, int, int)>();
        for (int i = 0; i < kept.Length; i += 3) keptSet.Add((kept[i], kept[i + 1], kept[i + 2]));
        var pos = mesh.Vertices;
        int gone = 0;
        for (int i = 0; i < all.Length; i += 3)
        {
            if (keptSet.Contains((all[i], all[i + 1], all[i + 2]))) continue;
            gone++;
            int own = pieceOf[i / 3];
            bool inside = false;
            foreach (int piece in pieceOf.Distinct())
            {
                if (piece == own) continue;
                // All three corners must be inside the same piece; corners inside different pieces
                // would not show that the face is hidden.
                if (Enumerable.Range(0, 3).All(k => Crossings(pos, all, pieceOf, piece, pos[all[i + k]]) % 2 == 1)) { inside = true; break; }
            }
            Assert.True(inside, $"{name}: face {i / 3} went but is not inside another piece");
        }
        Assert.True(gone > 0);
    }

    /// <summary>
    /// Makes one forward pass without moving back, so a kept face that is altered, rotated (1, 2, 0
    /// for 0, 1, 2) or out of sequence runs off the end and fails.
    /// </summary>
    private static void AssertInOrder(int[] all, int[] kept)
    {
        int at = 0;
        for (int i = 0; i < kept.Length; i += 3)
        {
            while (at < all.Length && (all[at] != kept[i] || all[at + 1] != kept[i + 1] || all[at + 2] != kept[i + 2])) at += 3;
            Assert.True(at < all.Length, "a kept face is not one of the list's, in its order");
            at += 3;
        }
    }

    /// <summary>Each face's piece: faces joined through corners at equal positions.</summary>
    private static int[] Pieces(Vector3[] pos, int[] all)
    {
        var weld = new Dictionary<Vector3, int>();
        var parent = new int[pos.Length];
        // The first vertex at a position becomes its own parent and later ones point to it:
        // positions P, Q, P give parents 0, 1, 0. Positions must be exactly equal.
        for (int i = 0; i < pos.Length; i++) parent[i] = weld.TryGetValue(pos[i], out int w) ? w : weld[pos[i]] = i;
        int Find(int x) { while (parent[x] != x) x = parent[x]; return x; }
        for (int i = 0; i < all.Length; i += 3)
        {
            int a = Find(all[i]);
            int b = Find(all[i + 1]); if (b != a) parent[b] = a;
            int c = Find(all[i + 2]); if (c != a) parent[c] = a;
        }
        var piece = new int[all.Length / 3];
        // Labels are read only after all joins, as a root found earlier may since have been
        // attached to another. They are vertex numbers, not a count from 0.
        for (int i = 0; i < all.Length; i += 3) piece[i / 3] = Find(all[i]);
        return piece;
    }

    /// <summary>How many of a piece's faces a ray from the point crosses, along a direction no edge lines up with.</summary>
    private static int Crossings(Vector3[] pos, int[] all, int[] pieceOf, int piece, Vector3 from)
    {
        var dir = Vector3.Normalize(new Vector3(0.3771f, 0.6133f, 0.6942f));
        int count = 0;
        for (int i = 0; i < all.Length; i += 3)
        {
            if (pieceOf[i / 3] != piece) continue;
            Vector3 a = pos[all[i]], e1 = pos[all[i + 1]] - a, e2 = pos[all[i + 2]] - a;
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = from - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, q) / det;
            if (v < 0f || u + v > 1f) continue;
            // u and v have placed the hit within the triangle; this last quotient is the distance
            // along the ray, and hits behind the point do not count.
            if (Vector3.Dot(e2, q) / det > 0f) count++;
        }
        return count;
    }
}
