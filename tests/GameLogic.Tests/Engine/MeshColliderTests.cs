using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;

namespace GameLogic.Tests.Engine;

public class MeshColliderTests(ITestOutputHelper output)
{
    /// <summary>Three sub-meshes, one square each at z = 1, 2, 3, all facing −z: triangles 0–1, 2–3, 4–5.</summary>
    private static Mesh StackedQuads()
    {
        var mesh = new Mesh("stack") { SubMeshCount = 3 };
        var v = new List<Vector3>();
        var lists = new List<int[]>();
        for (int s = 0; s < 3; s++)
        {
            var i = new List<int>();
            TestGeometry.AddQuad(v, i, s + 1, 1f);
            lists.Add(i.ToArray());
        }
        mesh.SetVertices(v.ToArray());
        for (int s = 0; s < 3; s++) mesh.SetTriangles(lists[s], s);
        return mesh;
    }

    private static (Scene scene, MeshCollider collider) MeshScene(Mesh mesh, int layer = 0)
    {
        var scene = new Scene(1);
        var obj = scene.CreateObject("Mesh");
        obj.Layer = layer;
        var collider = obj.AddComponent(new MeshCollider { SharedMesh = mesh });
        scene.Tick(1 / 60f);
        return (scene, collider);
    }

    [Theory]
    // (0.3, −0.2) lies in the first triangle of each square, (−0.3, 0.2) in the second
    [InlineData(0.3f, -0.2f, new[] { 0, 2, 4 })]
    [InlineData(-0.3f, 0.2f, new[] { 1, 3, 5 })]
    public void A_ray_goes_through_removed_triangles_to_the_next_one_behind(float x, float y, int[] expected)
    {
        var mesh = StackedQuads();
        var (scene, collider) = MeshScene(mesh);
        var origin = new Vector3(x, y, 0f);
        for (int k = 0; k < expected.Length; k++)
        {
            Assert.True(scene.Physics.Raycast(origin, Vector3.UnitZ, out var hit, 10f, PhysicsWorld.AllLayers));
            Assert.Same(collider, hit.Collider);
            Assert.Equal(expected[k], hit.TriangleIndex);
            Assert.Equal(k + 1f, hit.Distance, 5);
            TestGeometry.RemoveTriangle(mesh, hit.TriangleIndex);
        }
        Assert.False(scene.Physics.Raycast(origin, Vector3.UnitZ, out _, 10f, PhysicsWorld.AllLayers));

        // putting the triangles back makes the front one hit again; none of this rebuilt the tree
        var fresh = StackedQuads();
        for (int s = 0; s < 3; s++) mesh.SetTriangles(fresh.GetTriangles(s), s);
        Assert.True(scene.Physics.Raycast(origin, Vector3.UnitZ, out var again, 10f, PhysicsWorld.AllLayers));
        Assert.Equal(expected[0], again.TriangleIndex);
        Assert.Equal(1, collider.TreeBuildCount);
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, float, Vector3> TransformCases => new()
    {
        // euler, scale, ray origin, ray direction, distance (NaN: miss), normal. The object sits at z = 5 and
        // its squares at local z = 1, 2, 3 face local −z.
        { Vector3.Zero, Vector3.One, new Vector3(0.2f, 0.1f, 0), Vector3.UnitZ, 6f, -Vector3.UnitZ },
        { Vector3.Zero, Vector3.One, new Vector3(0.2f, 0.1f, 20), -Vector3.UnitZ, float.NaN, Vector3.Zero },
        { new Vector3(0, 180, 0), new Vector3(2, 2, 2), new Vector3(0.5f, 0.5f, 10), -Vector3.UnitZ, 7f, Vector3.UnitZ },
        { new Vector3(0, 180, 0), new Vector3(2, 2, 2), new Vector3(0.5f, 0.5f, -10), Vector3.UnitZ, float.NaN, Vector3.Zero },
        { Vector3.Zero, new Vector3(3, 1, 1), new Vector3(2.5f, 0.1f, 0), Vector3.UnitZ * 4f, 6f, -Vector3.UnitZ },
        { Vector3.Zero, new Vector3(1, 1, 0.5f), new Vector3(0.2f, 0.1f, 0), Vector3.UnitZ, 5.5f, -Vector3.UnitZ },
        // mirrored along z: the squares land at z = 4, 3, 2 and, by their world winding, still face −z
        { Vector3.Zero, new Vector3(1, 1, -1), new Vector3(0.2f, 0.1f, 0), Vector3.UnitZ, 2f, -Vector3.UnitZ },
        { Vector3.Zero, new Vector3(1, 1, -1), new Vector3(0.2f, 0.1f, 20), -Vector3.UnitZ, float.NaN, Vector3.Zero },
        // turned 90° about x: local +z points down, the squares lie at y = −1, −2, −3 and face up
        { new Vector3(90, 0, 0), Vector3.One, new Vector3(0.2f, 10, 4.9f), -Vector3.UnitY, 11f, Vector3.UnitY },
        { new Vector3(90, 0, 0), Vector3.One, new Vector3(0.2f, -10, 4.9f), Vector3.UnitY, float.NaN, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(TransformCases))]
    public void Mesh_rays_follow_the_object_frame_and_hit_front_faces_only(Vector3 euler, Vector3 scale, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        var (scene, collider) = MeshScene(StackedQuads());
        collider.Transform.Position = new Vector3(0, 0, 5);
        collider.Transform.EulerAngles = euler;
        collider.Transform.LocalScale = scale;

        bool hit = scene.Physics.Raycast(origin, direction, out var h, 50f, PhysicsWorld.AllLayers);
        Assert.Equal(!float.IsNaN(distance), hit);
        if (!hit) return;
        Assert.Equal(distance, h.Distance, 4);
        Assert.Equal(normal, h.Normal, new VectorComparer(1e-4f));
        Assert.Equal(origin + Vector3.Normalize(direction) * distance, h.Point, new VectorComparer(1e-4f));
    }

    [Fact]
    public void Rays_from_inside_the_layered_ball_see_only_back_faces_and_hit_nothing()
    {
        var mesh = TestGeometry.LayeredSphere(8, 12, 24, 0.25f, 0.02f);
        var (scene, _) = MeshScene(mesh);
        foreach (var dir in TestGeometry.SpherePoints(50, 1f))
        {
            Assert.False(scene.Physics.Raycast(Vector3.Zero, dir, out _, 1f, PhysicsWorld.AllLayers));
            // the same line walked inwards from outside meets the outer layer first
            Assert.True(scene.Physics.Raycast(dir, -dir, out var h, 1f, PhysicsWorld.AllLayers));
            Assert.InRange(h.Distance, 0.75f - 1e-3f, 0.75f + 0.01f);
            Assert.InRange(h.TriangleIndex, 0, mesh.GetIndices(0).Length / 3 - 1);
        }
    }

    [Fact]
    public void The_tree_is_rebuilt_only_when_the_geometry_under_it_changes()
    {
        var mesh = StackedQuads();
        var (scene, collider) = MeshScene(mesh);
        var origin = new Vector3(0.3f, -0.2f, 0f);
        Assert.Equal(1, collider.TreeBuildCount); // built at creation

        TestGeometry.RemoveTriangle(mesh, 0);
        mesh.RecalculateNormals(); // bumps the vertex counter, positions unchanged
        Assert.True(scene.Physics.Raycast(origin, Vector3.UnitZ, out var h, 10f, PhysicsWorld.AllLayers));
        Assert.Equal(2, h.TriangleIndex);
        Assert.Equal(1, collider.TreeBuildCount);

        // moved vertices: the tree follows
        var moved = mesh.Vertices.Select(v => v + new Vector3(0, 0, 0.5f)).ToArray();
        mesh.SetVertices(moved);
        Assert.True(scene.Physics.Raycast(origin, Vector3.UnitZ, out h, 10f, PhysicsWorld.AllLayers));
        Assert.Equal(2.5f, h.Distance, 5);
        Assert.Equal(2, collider.TreeBuildCount);

        // a shorter index list: sub-mesh 1 loses its second triangle, so sub-mesh 2 starts at triangle 3
        mesh.SetTriangles(mesh.GetTriangles(1).Take(3).ToArray(), 1);
        TestGeometry.RemoveTriangle(mesh, 2);
        Assert.True(scene.Physics.Raycast(origin, Vector3.UnitZ, out h, 10f, PhysicsWorld.AllLayers));
        Assert.Equal(3, h.TriangleIndex);
        Assert.Equal(3.5f, h.Distance, 5);
        Assert.Equal(3, collider.TreeBuildCount);
    }

    [Fact]
    public void Colliders_sharing_a_mesh_share_one_tree_and_each_keeps_its_own_place()
    {
        var mesh = StackedQuads();
        var (scene, first) = MeshScene(mesh);
        var other = scene.CreateObject("Other");
        other.Transform.Position = new Vector3(10, 0, 0);
        other.Layer = 2;
        var second = other.AddComponent(new MeshCollider { SharedMesh = mesh });
        scene.Tick(1 / 60f);

        Assert.True(scene.Physics.Raycast(new Vector3(10.3f, -0.2f, 0), Vector3.UnitZ, out var h, 10f, 1 << 2));
        Assert.Same(second, h.Collider);
        Assert.Equal(1f, h.Distance, 5);
        Assert.True(scene.Physics.Raycast(new Vector3(0.3f, -0.2f, 0), Vector3.UnitZ, out h, 10f, 1 << 0));
        Assert.Same(first, h.Collider);
        Assert.False(scene.Physics.Raycast(new Vector3(10.3f, -0.2f, 0), Vector3.UnitZ, out _, 10f, 1 << 0));
        Assert.Equal(1, first.TreeBuildCount);
        Assert.Equal(1, second.TreeBuildCount);
    }

    [Fact]
    public void A_triangle_already_removed_when_the_tree_was_built_is_hit_once_it_is_restored()
    {
        var mesh = StackedQuads();
        var original = mesh.GetTriangles(0);
        TestGeometry.RemoveTriangle(mesh, 0);
        var (scene, collider) = MeshScene(mesh);
        var origin = new Vector3(0.3f, -0.2f, 0f);
        Assert.True(scene.Physics.Raycast(origin, Vector3.UnitZ, out var h, 10f, PhysicsWorld.AllLayers));
        Assert.Equal(2, h.TriangleIndex);

        mesh.SetTriangles(original, 0);
        Assert.True(scene.Physics.Raycast(origin, Vector3.UnitZ, out h, 10f, PhysicsWorld.AllLayers));
        Assert.Equal(0, h.TriangleIndex);
        Assert.Equal(1f, h.Distance, 5);
        Assert.Equal(2, collider.TreeBuildCount);
    }

    [Fact]
    public void Tree_answers_match_a_test_of_every_triangle_on_a_worn_transformed_ball()
    {
        var mesh = TestGeometry.LayeredSphere(8, 16, 32, 0.25f, 0.025f);
        var (scene, collider) = MeshScene(mesh);
        var t = collider.Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(10, 20, 30);
        t.LocalScale = new Vector3(1.5f, 0.8f, 1.2f);

        var random = new Random(7);
        int total = mesh.GetAllTriangles().Length / 3;
        for (int k = 0; k < total * 4 / 10; k++) TestGeometry.RemoveTriangle(mesh, random.Next(total));

        int hits = 0, throughHoles = 0;
        for (int k = 0; k < 3000; k++)
        {
            Vector3 dir = RandomUnit(random);
            Vector3 origin = t.Position - dir * (0.3f + (float)random.NextDouble()) + RandomUnit(random) * 0.25f;
            float max = (float)random.NextDouble() * 1.5f;
            bool got = scene.Physics.Raycast(origin, dir * 3f, out var h, max, PhysicsWorld.AllLayers);
            bool want = TestGeometry.BruteForce(mesh, t.LocalToWorld, origin, dir, max, out float wantT, out int wantTri);
            Assert.Equal(want, got);
            if (!want) continue;
            hits++;
            if (wantTri >= mesh.GetIndices(0).Length / 3) throughHoles++;
            Assert.Equal(wantTri, h.TriangleIndex);
            Assert.Equal(wantT, h.Distance, 3);
        }
        Assert.True(hits > 1000, $"only {hits} hits");
        Assert.True(throughHoles > 100, $"only {throughHoles} hits behind the outer layer");
        Assert.Equal(1, collider.TreeBuildCount);
    }

    /// <summary>
    /// The tree passes over subtrees with nothing left in them and subtrees seen only from behind; through wear,
    /// a full repair and wear again, on a plain and on a mirrored frame, it must still answer as a test of every
    /// triangle does, without a rebuild.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tree_answers_match_every_triangle_through_wear_and_repair(bool mirrored)
    {
        var mesh = TestGeometry.LayeredSphere(8, 16, 32, 0.25f, 0.025f);
        var intact = new int[mesh.SubMeshCount][];
        for (int s = 0; s < intact.Length; s++) intact[s] = mesh.GetTriangles(s);
        var (scene, collider) = MeshScene(mesh);
        var t = collider.Transform;
        t.Position = new Vector3(-1, 0.5f, 2);
        t.EulerAngles = new Vector3(35, -60, 15);
        t.LocalScale = mirrored ? new Vector3(-1.2f, 0.9f, 1.1f) : new Vector3(0.7f, 1.3f, 1f);

        var random = new Random(11);
        int total = mesh.GetAllTriangles().Length / 3;
        int hits = 0, misses = 0;
        void Compare()
        {
            int got = CompareWithEveryTriangle(scene, mesh, t, random, 1500);
            hits += got;
            misses += 1500 - got;
        }

        Compare();
        // wear in patches, as strikes do, then in scattered single triangles
        for (int k = 0; k < total / 4; k++)
        {
            int centre = random.Next(total);
            for (int j = 0; j < 6 && centre + j < total; j++) TestGeometry.RemoveTriangle(mesh, centre + j);
        }
        Compare();
        for (int s = 0; s < intact.Length; s++) mesh.SetTriangles(intact[s], s);
        Compare();
        for (int k = 0; k < total / 3; k++) TestGeometry.RemoveTriangle(mesh, random.Next(total));
        Compare();

        Assert.True(hits > 1500 && misses > 500, $"{hits} hits, {misses} misses");
        Assert.Equal(1, collider.TreeBuildCount);
    }

    /// <summary>
    /// The tree follows the mesh's change ranges: caught up after every strike, after a part of the lists is
    /// repaired while the rest stays worn, after a whole repair, and after more strikes than the mesh remembers.
    /// Each time it must answer as a test of every triangle does, without a rebuild.
    /// </summary>
    [Theory]
    [InlineData(1)]  // rays between single strikes
    [InlineData(5)]  // a few strikes between looks
    [InlineData(80)] // more changes per list than the mesh remembers
    public void Tree_answers_match_every_triangle_through_strikes_and_partial_repairs(int strikesBetweenLooks)
    {
        var mesh = TestGeometry.LayeredSphere(6, 12, 24, 0.25f, 0.03f);
        var intact = new int[mesh.SubMeshCount][];
        for (int s = 0; s < intact.Length; s++) intact[s] = mesh.GetTriangles(s);
        var (scene, collider) = MeshScene(mesh);
        var t = collider.Transform;
        t.Position = new Vector3(0.5f, 1f, -2f);
        t.EulerAngles = new Vector3(-20, 45, 5);

        var random = new Random(strikesBetweenLooks);
        int total = mesh.GetAllTriangles().Length / 3;
        int hits = 0;
        void Compare(int rays) => hits += CompareWithEveryTriangle(scene, mesh, t, random, rays);
        void Strike(int count)
        {
            for (int k = 0; k < count; k++)
            {
                // a patch, as a strike and the corners it strips take out
                int centre = random.Next(total);
                for (int j = 0; j < 4 && centre + j < total; j++) TestGeometry.RemoveTriangle(mesh, centre + j);
                if ((k + 1) % strikesBetweenLooks == 0) Compare(8);
            }
        }

        for (int cycle = 0; cycle < 4; cycle++)
        {
            Strike(160);
            Compare(300);
            // every other list as built again, the rest still worn
            for (int s = cycle % 2; s < intact.Length; s += 2) mesh.SetTriangles(intact[s], s);
            Compare(300);
            // a stretch of each worn list as built again, wear left on both sides of it
            for (int s = 1 - cycle % 2; s < intact.Length; s += 2)
            {
                int from = intact[s].Length / 9 * 3, count = intact[s].Length / 9 * 3;
                mesh.SetIndices(s, from, intact[s].AsSpan(from, count));
            }
            Compare(300);
        }
        for (int s = 0; s < intact.Length; s++) mesh.SetTriangles(intact[s], s);
        Compare(300);
        Strike(60);
        Compare(300);

        Assert.True(hits > 700, $"only {hits} hits");
        Assert.Equal(1, collider.TreeBuildCount);
    }

    [Fact]
    public void Median_cost_of_one_ray_cast_against_a_ball_sized_mesh()
    {
        // about the ball: 8 layers of ~546 vertices, ~7600 triangles in 8 sub-meshes
        var mesh = TestGeometry.LayeredSphere(8, 20, 25, 0.25f, 0.02f);
        var (scene, _) = MeshScene(mesh);
        int triangles = mesh.GetAllTriangles().Length / 3;
        var random = new Random(3);

        // rays like an obstacle's: from just in front of the ball, backwards, 0.27 long
        var origins = new Vector3[256];
        for (int i = 0; i < origins.Length; i++)
            origins[i] = new Vector3((float)random.NextDouble() * 0.5f - 0.25f, (float)random.NextDouble() * 0.5f - 0.25f, 0.3f);

        double intact = Median(scene, origins, out int hitsIntact);
        for (int k = 0; k < triangles / 2; k++) TestGeometry.RemoveTriangle(mesh, random.Next(triangles));
        double worn = Median(scene, origins, out int hitsWorn);

        output.WriteLine($"{triangles} triangles, {mesh.VertexCount} vertices: median {intact:F2} µs per ray intact ({hitsIntact} hits of {origins.Length}), {worn:F2} µs with about 40% removed ({hitsWorn} hits)");
        Assert.True(hitsIntact > origins.Length / 2);
    }

    private static double Median(Scene scene, Vector3[] origins, out int hits)
    {
        const int Batch = 64;
        var samples = new List<double>();
        hits = 0;
        for (int round = 0; round < 200; round++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Batch; i++)
            {
                var o = origins[(round * Batch + i) % origins.Length];
                scene.Physics.Raycast(o, -Vector3.UnitZ, out _, 0.27f, PhysicsWorld.AllLayers);
            }
            samples.Add((Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency / Batch);
        }
        foreach (var o in origins)
            if (scene.Physics.Raycast(o, -Vector3.UnitZ, out _, 0.27f, PhysicsWorld.AllLayers)) hits++;
        samples.Sort();
        return samples[samples.Count / 2];
    }

    /// <summary>
    /// Random rays from outside the mesh, from between its layers and from its middle, in every direction: each
    /// must hit what a test of every triangle hits. Returns how many hit.
    /// </summary>
    private static int CompareWithEveryTriangle(Scene scene, Mesh mesh, Transform t, Random random, int rays)
    {
        int hits = 0;
        for (int k = 0; k < rays; k++)
        {
            Vector3 dir = RandomUnit(random);
            Vector3 origin = t.Position - dir * (float)random.NextDouble() * 0.6f + RandomUnit(random) * 0.2f;
            float max = (float)random.NextDouble() * 1.2f;
            bool got = scene.Physics.Raycast(origin, dir, out var h, max, PhysicsWorld.AllLayers);
            bool want = TestGeometry.BruteForce(mesh, t.LocalToWorld, origin, dir, max, out float wantT, out int wantTri);
            Assert.Equal(want, got);
            if (!want) continue;
            hits++;
            Assert.Equal(wantTri, h.TriangleIndex);
            Assert.InRange(h.Distance, wantT - 1e-3f, wantT + 1e-3f);
        }
        return hits;
    }

    private static Vector3 RandomUnit(Random r)
    {
        while (true)
        {
            var v = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
            float l = v.Length();
            if (l > 0.1f && l <= 1f) return v / l;
        }
    }
}
