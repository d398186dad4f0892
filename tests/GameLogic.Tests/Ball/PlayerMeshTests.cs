/*
 * Checks the layer lists, connection lists, vertices and side tables that building the ball leaves
 * in CreatePlayer. A test creates a BallScene, which runs the build and fills static state, and
 * then compares the result with the template or with values worked out from it. The last two tests
 * pass in a flat strip mesh instead of the real sphere, made so that two sides share a key or so
 * that the index count is not a multiple of 3.
 */
using System.Numerics;
using GameLogic.SceneContent;

namespace GameLogic.Tests.Ball;

/// <summary>The ball's mesh and lookup tables right after the build, on the real template.</summary>
public class PlayerMeshTests
{
    private static Mesh Template => BallContent.CreateTemplateSphere();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Layer_list_is_the_template_shifted_by_its_layer(int layer)
    {
        _ = new BallScene();
        var template = Template.GetTriangles(0);
        var expected = new int[template.Length];
        for (int i = 0; i < template.Length; i++) expected[i] = template[i] + layer * BallScene.N;
        Assert.Equal(expected, BallScene.Lists[layer]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void Connection_list_holds_one_quad_per_unique_side(int m)
    {
        _ = new BallScene();
        var sides = CreatePlayer._uniqueSidesTriangles!;
        var list = BallScene.Lists[8 + m];
        int n = BallScene.N;
        Assert.Equal(6 * sides.Count, list.Length);
        for (int j = 0; j < sides.Count; j++)
        {
            // The quad is two triangles between layer m and the next one in: side end s0 on both
            // layers with s1 on the inner one, then s1 on both with s0 on the outer one. Removing
            // a quad later depends on these six entries staying together.
            int s0 = sides[j][0], s1 = sides[j][1];
            Assert.Equal(new[] { s0 + m * n, s0 + (m + 1) * n, s1 + (m + 1) * n, s0 + m * n, s1 + (m + 1) * n, s1 + m * n },
                list[(6 * j)..(6 * j + 6)]);
        }
    }

    [Fact]
    public void Build_hands_the_mesh_to_renderer_and_collider_and_fills_the_counts()
    {
        var ball = new BallScene();
        var mesh = CreatePlayer._playerMesh!;
        Assert.Equal("PlayerMesh", mesh.Name);
        Assert.Same(mesh, ball.Renderer.Mesh);
        Assert.Same(mesh, ball.MeshCollider.SharedMesh);
        // Eight layers and the seven gaps between them make 15 submeshes, and the renderer has one
        // material for each.
        Assert.Equal(15, mesh.SubMeshCount);
        Assert.Equal(15, ball.Renderer.Materials.Length);
        Assert.Equal(8 * BallScene.N, mesh.VertexCount);
        for (int k = 0; k < 15; k++) Assert.Equal(BallScene.Lists[k], mesh.GetIndices(k).ToArray());
        Assert.True(CreatePlayer.PlayerReady);
        // QuaTriangles counts index entries, not triangles, and takes in seven of the eight
        // layers.
        Assert.Equal(7 * BallScene.T, CreatePlayer.QuaTriangles);
        Assert.Equal(BallContent.SphereUniqueVertices, CreatePlayer._uniqueVerticesCount);
        Assert.Equal(CreatePlayer._uniqueVerticesCount, CreatePlayer.ActiveLayerVertices.Length);
        // every corner is counted once per triangle, at its unique id only
        Assert.Equal(BallScene.T, CreatePlayer.QuaConnectVerticesTriangles.Sum());
        for (int v = 0; v < BallScene.N; v++)
            if (BallScene.UniqueId(v) != v) Assert.Equal(0, CreatePlayer.QuaConnectVerticesTriangles[v]);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.1f)]
    [InlineData(4, 1.76949f)]
    [InlineData(7, 10.40552f)]
    public void Layer_vertices_are_the_template_divided_by_the_layer_divisor(int layer, float divisor)
    {
        _ = new BallScene();
        var template = Template.Vertices;
        for (int v = 0; v < template.Length; v++)
        {
            Vector3 t = template[v], p = CreatePlayer.PlayerVertices[layer * BallScene.N + v];
            Assert.Equal(new Vector3(t.X / divisor, t.Y / divisor, t.Z / divisor), p);
        }
    }

    public static TheoryData<string> SeamKinds => new() { "seam column", "north pole spoke", "south pole spoke" };

    [Theory]
    [MemberData(nameof(SeamKinds))]
    public void Seam_side_has_no_quad_and_points_to_its_twin(string kind)
    {
        _ = new BallScene();
        var sides = CreatePlayer._uniqueSidesTriangles!;
        int u = CreatePlayer._uniqueVerticesCount;
        int southPole = u - 1;
        var tri = CreatePlayer._templateTriangles;
        var found = 0;
        for (int p = 0; p < tri.Length; p++)
        {
            // p is one end of a side and y comes from the next corner in the same triangle,
            // wrapping at the end: p = 5 belongs to the triangle at 3, and (2 + 1) % 3 = 0 leads
            // back to position 3.
            int x = tri[p], y = tri[p - p % 3 + (p % 3 + 1) % 3];
            int s0 = Math.Min(x, y), s1 = Math.Max(x, y);
            // Sides with a quad are in the unique list, so what remains after this line are the
            // seam copies.
            if (sides.Exists(s => s[0] == s0 && s[1] == s1)) continue;
            int u0 = BallScene.UniqueId(s0), u1 = BallScene.UniqueId(s1);
            string sideKind = u0 == 0 || u1 == 0 ? "north pole spoke"
                : u0 == southPole || u1 == southPole ? "south pole spoke"
                : "seam column";
            if (sideKind != kind) continue;
            found++;

            uint twinKey = CreatePlayer._sideConnectSide[CreatePlayer.SideKey((uint)s0, (uint)s1)];
            var twin = sides.Single(s => CreatePlayer.SideKey((uint)s[0], (uint)s[1]) == twinKey);
            var twinIds = new[] { BallScene.UniqueId(twin[0]), BallScene.UniqueId(twin[1]) }.Order();
            Assert.Equal(new[] { u0, u1 }.Order(), twinIds);
            // the copy itself is never joined to the next layer
            var connection = BallScene.Lists[8];
            for (int j = 0; j < connection.Length; j += 6)
                Assert.False(connection[j] == s0 && connection[j + 5] == s1, $"seam side ({s0}, {s1}) has a quad");
        }
        Assert.True(found > 0, "no seam side of this kind on the template");
    }

    [Fact]
    public void Sides_with_the_same_digits_share_one_counter()
    {
        _ = new BallScene();
        Assert.Equal(1234u, CreatePlayer.SideKey(1, 234));
        Assert.Equal(CreatePlayer.SideKey(1, 234), CreatePlayer.SideKey(12, 34));
        var counts = CreatePlayer._quaSelectUniqueSidesTriangles[0];
        // The ends are given larger first and still count under 1234, so their order does not
        // matter here. The next call adds a different side to the same counter, since 12 and 34
        // run together to the same digits.
        CreatePlayer.CheckOnlySideLeft(234, 1, 0);
        Assert.Equal(1u, counts[1234]);
        CreatePlayer.CheckOnlySideLeft(12, 34, 0);
        Assert.Equal(2u, counts[1234]);
    }

    /// <summary>
    /// A flat strip whose first two triangles hold the sides (1, 234) and (12, 34): both are real sides with the
    /// key 1234, so the one discovered later owns the slot and its quad is the one a double count removes.
    /// </summary>
    private static Mesh CollidingSidesTemplate(int extraIndices = 0)
    {
        const int n = 400;
        var vertices = new Vector3[n];
        for (int v = 0; v < n; v++) vertices[v] = new Vector3(v % 20, v / 20, 0f);
        var triangles = new List<int> { 1, 234, 2, 12, 34, 13 };
        // These triples put the vertices in use, ending with 396, 397, 398. Vertex 399 is left
        // over, so the triangle added after the loop covers it and reuses two others.
        for (int v = 0; v + 2 < n; v += 3) triangles.AddRange([v, v + 1, v + 2]);
        triangles.AddRange([n - 3, n - 2, n - 1]);
        for (int i = 0; i < extraIndices; i++) triangles.Add(i);
        var mesh = new Mesh("Strip");
        mesh.SetVertices(vertices);
        mesh.SetNormals(Enumerable.Repeat(Vector3.UnitZ, n).ToArray());
        mesh.SetUv(new Vector2[n]);
        mesh.SetUv2(new Vector2[n]);
        mesh.SetTangents(new Vector4[n]);
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;
    }

    [Fact]
    public void Colliding_side_keys_let_the_later_side_own_the_slot()
    {
        _ = new BallScene(CollidingSidesTemplate());
        var sides = CreatePlayer._uniqueSidesTriangles!;
        int first = sides.FindIndex(s => s[0] == 1 && s[1] == 234);
        int later = sides.FindIndex(s => s[0] == 12 && s[1] == 34);
        Assert.True(first >= 0 && later > first);
        // The slot stores the positions of the six entries of one quad, which begin at 6 times the
        // side's index.
        var expected = Enumerable.Range(6 * later, 6).Select(i => (uint)i).ToArray();
        Assert.Equal(expected, CreatePlayer._trianglesOneSide[1234]);

        // Each side loses one triangle, but the shared counter reaches 2, and the quad zeroed is
        // that of the slot's owner. The first side's quad has vertices 1 and 234 or those plus
        // 400, so a 0 there could only mean removal.
        CreatePlayer.CheckOnlySideLeft(1, 234, 0);
        CreatePlayer.CheckOnlySideLeft(12, 34, 0);
        var connection = BallScene.Lists[8];
        Assert.All(connection[(6 * later)..(6 * later + 6)], e => Assert.Equal(0, e));
        Assert.DoesNotContain(0, connection[(6 * first)..(6 * first + 6)]);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Index_count_not_divisible_by_three_is_logged(int extraIndices, bool logged)
    {
        var ball = new BallScene(CollidingSidesTemplate(extraIndices));
        var log = (MemoryLog)ball.Scene.App.Log;
        Assert.Equal(logged, log.Lines.Contains("not divisible by 3"));
        // the incomplete group is left out of the tables
        Assert.Equal(3 * ((CreatePlayer._templateTriangles.Length) / 3), CreatePlayer._verticesTriangles.Sum(l => l.Count) / 3);
        Assert.True(CreatePlayer.PlayerReady);
    }
}
