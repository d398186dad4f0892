using System.Numerics;

namespace GameLogic.Tests.Engine;

/// <summary>A grid of rays cast at once, as an obstacle strikes, against the one-by-one cast and every triangle.</summary>
public class RaycastEachTests
{
    /// <summary>A worn layered ball, turned and scaled, on the given layer.</summary>
    private static (Scene scene, Mesh mesh) WornBall(int seed, bool mirrored = false)
    {
        var scene = new Scene(1);
        var mesh = TestGeometry.LayeredSphere(8, 16, 32, 0.25f, 0.025f);
        var ball = scene.CreateObject("Ball");
        ball.Layer = 2;
        ball.Transform.Position = new Vector3(1, 2, 3);
        ball.Transform.EulerAngles = new Vector3(10, 20, 30);
        ball.Transform.LocalScale = new Vector3(mirrored ? -1.5f : 1.5f, 0.8f, 1.2f);
        ball.AddComponent(new MeshCollider { SharedMesh = mesh });
        scene.Tick(1 / 60f);
        var random = new Random(seed);
        int total = mesh.GetAllTriangles().Length / 3;
        for (int k = 0; k < total * 3 / 10; k++) TestGeometry.RemoveTriangle(mesh, random.Next(total));
        return (scene, mesh);
    }

    private static Ray[] RandomRays(Random random, Vector3 centre, int count)
    {
        var rays = new Ray[count];
        for (int k = 0; k < count; k++)
        {
            var dir = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
            var origin = centre - dir * (0.3f + (float)random.NextDouble() * 0.5f)
                + new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.4f;
            rays[k] = new Ray(origin, dir);
        }
        return rays;
    }

    /// <summary>
    /// Grids of parallel rays, as an obstacle casts them: runs of one direction (cast as bundles), the direction
    /// turning every <paramref name="run"/> rays, origins side by side on a plane across it.
    /// </summary>
    private static Ray[] GridRays(Random random, Vector3 centre, int count, int run)
    {
        var rays = new Ray[count];
        Vector3 dir = default, across = default, up = default, start = default;
        for (int k = 0; k < count; k++)
        {
            if (k % run == 0)
            {
                dir = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
                across = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
                up = Vector3.Cross(across, dir);
                start = centre - dir * (0.3f + (float)random.NextDouble() * 0.4f) - (across + up) * 0.25f;
            }
            int i = k % run % 9, j = k % run / 9;
            rays[k] = new Ray(start + across * (0.06f * i) + up * (0.06f * j), dir);
        }
        return rays;
    }

    [Theory]
    // rays, with a box on the ball's layer, parallel in runs of this many (0: every ray its own way), the ball mirrored
    [InlineData(400, false, 0, false)]
    [InlineData(75, false, 0, false)]
    [InlineData(15, false, 0, false)]
    [InlineData(400, true, 0, false)]
    [InlineData(75, false, 75, false)]
    [InlineData(400, true, 200, false)]
    [InlineData(150, false, 150, true)]
    [InlineData(90, false, 30, true)]
    public void Casting_rays_at_once_answers_each_exactly_as_casting_it_alone(int count, bool withBox, int run, bool mirrored)
    {
        var (scene, _) = WornBall(11, mirrored);
        if (withBox)
        {
            var box = scene.CreateObject("Box");
            box.Layer = 2;
            box.Transform.Position = new Vector3(1, 2, 3.3f);
            box.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f) });
            scene.Tick(1 / 60f);
        }
        var random = new Random(count);
        var rays = run == 0 ? RandomRays(random, new Vector3(1, 2, 3), count) : GridRays(random, new Vector3(1, 2, 3), count, run);
        rays[count / 2].Direction = Vector3.Zero; // no direction: no hit, as alone
        // a ray with no place amid a run of parallel ones: no hit, and its neighbours keep theirs
        rays[count / 3].Origin = new Vector3(float.NaN, 0f, 0f);
        var hits = new RaycastHit[count + 3];
        const int mask = 1 << 2;
        int found = 0, boxHits = 0;
        for (int round = 0; round < 3; round++)
        {
            float max = round == 0 ? float.PositiveInfinity : 0.2f + 0.3f * round;
            scene.Physics.RaycastEach(rays, max, mask, hits);
            for (int i = 0; i < count; i++)
            {
                bool alone = scene.Physics.Raycast(rays[i].Origin, rays[i].Direction, out var h, max, mask);
                Assert.Equal(alone, hits[i].Found);
                if (!alone) continue;
                found++;
                if (h.Collider is BoxCollider) boxHits++;
                Assert.Same(h.Collider, hits[i].Collider);
                Assert.Equal(h.TriangleIndex, hits[i].TriangleIndex);
                Assert.Equal(h.Distance, hits[i].Distance);
                Assert.Equal(h.Point, hits[i].Point);
                Assert.Equal(h.Normal, hits[i].Normal);
            }
        }
        Assert.True(found > count, $"only {found} hits");
        Assert.False(hits[count / 2].Found);
        Assert.False(hits[count / 3].Found);
        if (withBox) Assert.True(boxHits > 0);
    }

    [Fact]
    public void Casting_at_once_follows_the_ball_as_it_wears_and_allocates_nothing()
    {
        var (scene, mesh) = WornBall(5);
        var rays = RandomRays(new Random(3), new Vector3(1, 2, 3), 75);
        var hits = new RaycastHit[75];
        const int mask = 1 << 2;
        scene.Physics.RaycastEach(rays, 1f, mask, hits);
        var struck = new HashSet<int>();
        long allocated = 0;
        for (int step = 0; step < 20; step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Physics.RaycastEach(rays, 1f, mask, hits);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // what was struck goes, as an obstacle's strike takes it, and the next cast sees through the hole
            for (int i = 0; i < hits.Length; i++)
            {
                if (!hits[i].Found) continue;
                Assert.DoesNotContain(hits[i].TriangleIndex, struck);
                Assert.True(scene.Physics.Raycast(rays[i].Origin, rays[i].Direction, out var alone, 1f, mask));
                Assert.Equal(alone.TriangleIndex, hits[i].TriangleIndex);
            }
            for (int i = 0; i < hits.Length; i++)
                if (hits[i].Found && struck.Add(hits[i].TriangleIndex)) TestGeometry.RemoveTriangle(mesh, hits[i].TriangleIndex);
        }
        Assert.Equal(0, allocated);
        Assert.True(struck.Count > 75, $"only {struck.Count} triangles struck off");
    }

    [Fact]
    public void Between_grid_casts_removals_are_caught_up_and_moved_vertices_rebuild_the_tree()
    {
        var (scene, mesh) = WornBall(7);
        var collider = scene.FindObject("Ball")!.GetComponent<MeshCollider>()!;
        var rays = RandomRays(new Random(9), new Vector3(1, 2, 3), 200);
        var hits = new RaycastHit[200];
        const int mask = 1 << 2;
        scene.Physics.RaycastEach(rays, 1f, mask, hits);
        var earlier = Enumerable.Range(0, mesh.SubMeshCount).Select(mesh.GetTriangles).ToArray();
        var vertices = (Vector3[])mesh.Vertices.Clone();
        for (int round = 0; round < 16; round++)
        {
            string what;
            int builds = collider.TreeBuildCount;
            if (round % 4 < 2)
            {
                // a strike: what was hit goes
                what = "triangles struck off";
                for (int i = 0; i < hits.Length; i++)
                    if (hits[i].Found && i % 3 != 0) TestGeometry.RemoveTriangle(mesh, hits[i].TriangleIndex);
            }
            else if (round % 4 == 2)
            {
                // a list as it was earlier: struck triangles come back
                what = "triangles back";
                int s = round / 4 % mesh.SubMeshCount;
                mesh.SetTriangles(earlier[s], s);
            }
            else
            {
                // the ball's shape changes under the tree: a rebuild
                what = "vertices moved";
                for (int v = 0; v < vertices.Length; v += 7) vertices[v] *= 1.01f;
                mesh.SetVertices(vertices);
            }
            scene.Physics.RaycastEach(rays, 1f, mask, hits);
            for (int i = 0; i < rays.Length; i++)
            {
                bool alone = scene.Physics.Raycast(rays[i].Origin, rays[i].Direction, out var h, 1f, mask);
                Assert.True(alone == hits[i].Found, $"{what}, round {round}, ray {i}");
                if (!alone) continue;
                Assert.Equal(h.TriangleIndex, hits[i].TriangleIndex);
                Assert.Equal(h.Distance, hits[i].Distance);
            }
            // removals never cost a rebuild; moved vertices always do (a list back as it was may, when the
            // triangles it brings back went before the last rebuild)
            if (what == "triangles struck off") Assert.Equal(builds, collider.TreeBuildCount);
            if (what == "vertices moved") Assert.Equal(builds + 1, collider.TreeBuildCount);
        }
    }

    [Fact]
    public void A_grid_through_shared_edges_and_corners_takes_the_face_a_lone_cast_takes()
    {
        // a flat tiled floor, every ray of the grid on an edge, a diagonal or a corner: two or more faces at one
        // distance, and the bundle must pick the one the lone cast picks (the first in the tree's leaf order)
        var scene = new Scene(1);
        const int cells = 8;
        const float step = 0.25f;
        var vertices = new List<Vector3>();
        for (int j = 0; j <= cells; j++)
        for (int i = 0; i <= cells; i++)
            vertices.Add(new Vector3(i * step - 1f, j * step - 1f, 0f));
        var indices = new List<int>();
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
            // facing -z, towards rays travelling +z
            indices.AddRange([a, d, b, a, c, d]);
        }
        var mesh = new Mesh("floor");
        mesh.SetVertices(vertices.ToArray());
        mesh.SubMeshCount = 1;
        mesh.SetTriangles(indices.ToArray(), 0);
        var floor = scene.CreateObject("Floor");
        floor.AddComponent(new MeshCollider { SharedMesh = mesh });
        scene.Tick(1 / 60f);
        // inside the floor's rim (a ray along the far side of a flat box misses it, alone as at once)
        var rays = new List<Ray>();
        var onEdge = new List<bool>();
        for (int j = 1; j < 2 * cells; j++)
        for (int i = 1; i < 2 * cells; i++)
        {
            rays.Add(new Ray(new Vector3(i * step / 2 - 1f, j * step / 2 - 1f, -1f), Vector3.UnitZ));
            // on a cell's edge or corner; the rest are on a diagonal: more than one face is met either way
            onEdge.Add(i % 2 == 0 || j % 2 == 0);
        }
        var hits = new RaycastHit[rays.Count];
        scene.Physics.RaycastEach(rays.ToArray(), 2f, ~0, hits);
        int edges = 0;
        for (int k = 0; k < rays.Count; k++)
        {
            Assert.True(scene.Physics.Raycast(rays[k].Origin, rays[k].Direction, out var alone, 2f), $"ray {k} alone");
            Assert.True(hits[k].Found, $"ray {k}");
            Assert.Equal(alone.TriangleIndex, hits[k].TriangleIndex);
            Assert.Equal(1f, hits[k].Distance);
            if (onEdge[k]) edges++;
        }
        Assert.True(edges > 100);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Casts_through_rounds_of_strikes_match_every_triangle_and_the_tree_s_counts_stay_true(bool parallel)
    {
        // each round strikes off what the last casts at once hit, which the next casts catch up on; now and then a
        // list also comes back as it was
        var (scene, mesh) = WornBall(11);
        var ball = scene.FindObject("Ball")!.Transform;
        var collider = scene.FindObject("Ball")!.GetComponent<MeshCollider>()!;
        var random = new Random(4);
        var rays = parallel ? GridRays(new Random(5), new Vector3(1, 2, 3), 150, 50) : RandomRays(new Random(5), new Vector3(1, 2, 3), 150);
        var hits = new RaycastHit[150];
        const int mask = 1 << 2;
        var earlier = Enumerable.Range(0, mesh.SubMeshCount).Select(mesh.GetTriangles).ToArray();
        int hitsSeen = 0;
        for (int round = 0; round < 40; round++)
        {
            scene.Physics.RaycastEach(rays, 1f, mask, hits);
            for (int i = 0; i < rays.Length; i++)
            {
                bool want = TestGeometry.BruteForce(mesh, ball.LocalToWorld, rays[i].Origin, rays[i].Direction, 1f, out float wantT, out int wantTri);
                Assert.True(want == hits[i].Found, $"round {round}, ray {i}");
                if (!want) continue;
                hitsSeen++;
                Assert.Equal(wantTri, hits[i].TriangleIndex);
                Assert.InRange(hits[i].Distance, wantT - 1e-3f, wantT + 1e-3f);
            }
            // what the catch-ups counted is all there is to count, and no more
            if (round % 3 == 2) Assert.True(collider.TreeCountsAreTrue, $"round {round}: the tree's counts");
            for (int i = 0; i < hits.Length; i++)
                if (hits[i].Found && random.Next(4) != 0) TestGeometry.RemoveTriangle(mesh, hits[i].TriangleIndex);
            if (round % 10 == 9)
            {
                int s = round / 10 % mesh.SubMeshCount;
                mesh.SetTriangles(earlier[s], s);
            }
        }
        // the rays went on meeting the ball as it wore, not only missing it
        // (a grid's narrower spread wears its way through sooner)
        Assert.True(hitsSeen > 40 * (parallel ? 15 : 20), $"{hitsSeen} hits");
    }

    [Fact]
    public void A_ball_made_whole_again_right_after_a_strike_is_counted_whole()
    {
        // a strike is caught up on by the next casts, and the casts after that find every list as built again: the
        // counts copied back must hold every triangle, the struck ones too
        var scene = new Scene(1);
        var mesh = TestGeometry.LayeredSphere(4, 12, 24, 0.25f, 0.025f);
        var ball = scene.CreateObject("Ball");
        ball.Layer = 2;
        ball.Transform.Position = new Vector3(1, 2, 3);
        var collider = ball.AddComponent(new MeshCollider { SharedMesh = mesh });
        scene.Tick(1 / 60f);
        var whole = Enumerable.Range(0, mesh.SubMeshCount).Select(mesh.GetTriangles).ToArray();
        var rays = RandomRays(new Random(8), new Vector3(1, 2, 3), 120);
        var hits = new RaycastHit[rays.Length];
        const int mask = 1 << 2;
        int struck = 0;
        for (int round = 0; round < 8; round++)
        {
            scene.Physics.RaycastEach(rays, 1f, mask, hits);
            for (int i = 0; i < rays.Length; i++)
            {
                bool want = TestGeometry.BruteForce(mesh, ball.Transform.LocalToWorld, rays[i].Origin, rays[i].Direction, 1f, out _, out int wantTri);
                Assert.True(want == hits[i].Found, $"round {round}, ray {i}");
                if (want) Assert.Equal(wantTri, hits[i].TriangleIndex);
            }
            Assert.True(collider.TreeCountsAreTrue, $"round {round}: the tree's counts");
            if (round % 2 == 1)
            {
                for (int s = 0; s < whole.Length; s++) mesh.SetTriangles(whole[s], s);
                continue;
            }
            for (int i = 0; i < hits.Length; i++)
                if (hits[i].Found) { TestGeometry.RemoveTriangle(mesh, hits[i].TriangleIndex); struck++; }
            // the casts that catch up on these strikes
            scene.Physics.RaycastEach(rays, 1f, mask, hits);
            for (int s = 0; s < whole.Length; s++) mesh.SetTriangles(whole[s], s);
        }
        Assert.True(struck > 100, $"{struck} struck");
    }

    [Fact]
    public void Too_few_hits_for_the_rays_is_refused()
    {
        var (scene, _) = WornBall(1);
        var rays = RandomRays(new Random(1), new Vector3(1, 2, 3), 20);
        Assert.Throws<ArgumentException>(() => scene.Physics.RaycastEach(rays, 1f, ~0, new RaycastHit[19]));
    }
}
