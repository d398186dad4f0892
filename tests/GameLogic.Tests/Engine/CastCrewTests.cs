using System.Numerics;

namespace GameLogic.Tests.Engine;

public class CastCrewTests
{
    // one crew for the whole class: its threads live as long as the process
    private static readonly WorkCrew Crew = WorkCrew.Create(3)!;

    private sealed class CountingBatch(int size, Action<int, int>? onItem = null) : IWorkBatch
    {
        public readonly int[] Done = new int[size];
        public readonly int[] By = new int[size];

        public void Do(int from, int to, int worker)
        {
            for (int i = from; i < to; i++)
            {
                onItem?.Invoke(i, worker);
                Interlocked.Increment(ref Done[i]);
                By[i] = worker;
            }
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 4)]
    [InlineData(75, 4)]
    [InlineData(1000, 3)]
    public void Every_item_of_every_batch_is_done_exactly_once(int size, int chunk)
    {
        for (int round = 0; round < 300; round++)
        {
            var batch = new CountingBatch(size);
            Assert.True(Crew.TryRun(batch, size, chunk));
            Assert.All(batch.Done, d => Assert.Equal(1, d));
            Assert.All(batch.By, w => Assert.InRange(w, 0, Crew.Helpers));
        }
    }

    [Fact]
    public void Helpers_work_beside_the_caller()
    {
        // each item waits (up to 5 s) for the other to have started: only two threads at once finish quickly
        var started = new int[2];
        var batch = new CountingBatch(2, (i, _) =>
        {
            Volatile.Write(ref started[i], 1);
            var until = DateTime.UtcNow.AddSeconds(5);
            while (Volatile.Read(ref started[1 - i]) == 0 && DateTime.UtcNow < until) Thread.SpinWait(50);
        });
        Assert.True(Crew.TryRun(batch, 2, 1));
        Assert.NotEqual(batch.By[0], batch.By[1]);
    }

    [Fact]
    public void A_failing_item_is_thrown_to_the_caller_after_the_rest_and_the_crew_goes_on()
    {
        var batch = new CountingBatch(40, (i, _) => { if (i == 17) throw new InvalidOperationException("item 17"); });
        var e = Assert.Throws<InvalidOperationException>(() => Crew.TryRun(batch, 40, 2));
        Assert.Equal("item 17", e.Message);
        Assert.Equal(39, batch.Done.Sum());
        Assert.Equal(0, batch.Done[17]);

        var next = new CountingBatch(40);
        Assert.True(Crew.TryRun(next, 40, 2));
        Assert.All(next.Done, d => Assert.Equal(1, d));
    }

    [Fact]
    public void A_crew_in_use_refuses_a_second_batch_which_the_caller_then_does_alone()
    {
        bool? nested = null;
        var inner = new CountingBatch(8);
        var outer = new CountingBatch(1, (_, _) => nested = Crew.TryRun(inner, 8, 1));
        Assert.True(Crew.TryRun(outer, 1, 1));
        Assert.False(nested);
        Assert.All(inner.Done, d => Assert.Equal(0, d));
    }

    [Fact]
    public void A_batch_opened_for_later_is_ended_by_its_join_and_holds_the_crew_until_then()
    {
        // opened, then joined: every item done once, the caller doing whatever no helper took
        var opened = new CountingBatch(10);
        Assert.True(Crew.TryStart(opened, 10, 1));
        Crew.Join();
        Assert.All(opened.Done, d => Assert.Equal(1, d));

        // the crew stays in use, for its opener too, until joined
        var plain = new CountingBatch(3);
        Assert.True(Crew.TryStart(plain, 3, 1));
        Assert.False(Crew.TryRun(new CountingBatch(2), 2, 1));
        Crew.Join();
        Assert.All(plain.Done, d => Assert.Equal(1, d));
        Assert.True(Crew.TryRun(new CountingBatch(2), 2, 1));
    }

    [Fact]
    public void A_job_on_the_side_goes_on_beside_the_crew_s_batches_and_is_done_once()
    {
        using var gate = new ManualResetEventSlim();
        int runs = 0, caller = Environment.CurrentManagedThreadId, ranOn = 0;
        var job = new WorkCrew.SideJob(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            Interlocked.Increment(ref runs);
            gate.Wait(5000);
        });
        Assert.True(Crew.StartOnSide(job));
        // one job on the side at a time
        Assert.False(Crew.StartOnSide(new WorkCrew.SideJob(() => { })));
        // a helper takes it (the crew is spinning after the batches above) and holds it; batches still run
        var until = DateTime.UtcNow.AddSeconds(5);
        Assert.True(Crew.TryRun(new CountingBatch(1), 1, 1));
        while (Volatile.Read(ref runs) == 0 && DateTime.UtcNow < until)
            Assert.True(Crew.TryRun(new CountingBatch(1), 1, 1));
        Assert.Equal(1, Volatile.Read(ref runs));
        Assert.NotEqual(caller, ranOn);
        var batch = new CountingBatch(40);
        Assert.True(Crew.TryRun(batch, 40, 2));
        Assert.All(batch.Done, d => Assert.Equal(1, d));
        gate.Set();
        Crew.JoinOnSide(job);
        Assert.Equal(1, runs);

        // once joined, the side is free for the next
        Assert.True(Crew.StartOnSide(job));
        Crew.JoinOnSide(job);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_job_no_helper_took_is_done_by_its_join_and_its_failure_thrown_there()
    {
        // a crew of its own, left idle until its helper sleeps: sleeping helpers are not woken for the side
        var crew = WorkCrew.Create(1)!;
        var until = DateTime.UtcNow.AddSeconds(5);
        while (crew.SleepingHelpers < 1 && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.Equal(1, crew.SleepingHelpers);
        int ranOn = 0, runs = 0;
        var job = new WorkCrew.SideJob(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            if (++runs == 1) throw new InvalidOperationException("counting failed");
        });
        Assert.True(crew.StartOnSide(job));
        var e = Assert.Throws<InvalidOperationException>(() => crew.JoinOnSide(job));
        Assert.Equal("counting failed", e.Message);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        // the failure is thrown once, and the job can go on the side again
        Assert.True(crew.StartOnSide(job));
        crew.JoinOnSide(job);
        Assert.Equal(2, runs);
    }

    [Theory]
    [InlineData(15, null, 7)]
    [InlineData(9, null, 7)]
    [InlineData(8, null, 6)]
    [InlineData(4, null, 2)]
    [InlineData(2, null, 0)]
    [InlineData(1, null, 0)]
    [InlineData(15, "0", 0)]
    [InlineData(2, "5", 5)]
    [InlineData(15, "99", 8)]
    [InlineData(15, "-1", 7)]
    [InlineData(15, "two", 7)]
    [InlineData(15, "", 7)]
    public void The_crew_size_follows_the_cores_unless_set(int processors, string? setting, int helpers) =>
        Assert.Equal(helpers, WorkCrew.HelpersFor(processors, setting));

    /// <summary>A worn layered ball, turned and scaled, on the given layer.</summary>
    private static (Scene scene, Mesh mesh) WornBall(int seed)
    {
        var scene = new Scene(1);
        var mesh = TestGeometry.LayeredSphere(8, 16, 32, 0.25f, 0.025f);
        var ball = scene.CreateObject("Ball");
        ball.Layer = 2;
        ball.Transform.Position = new Vector3(1, 2, 3);
        ball.Transform.EulerAngles = new Vector3(10, 20, 30);
        ball.Transform.LocalScale = new Vector3(1.5f, 0.8f, 1.2f);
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

    public static TheoryData<int, bool, bool> BatchCases => new()
    {
        // rays, with a crew, with a box on the ball's layer (only a mesh-only batch is shared out)
        { 400, true, false },
        { 75, true, false },
        { 15, true, false },
        { 400, false, false },
        { 400, true, true },
    };

    [Theory]
    [MemberData(nameof(BatchCases))]
    public void Casting_rays_at_once_answers_each_exactly_as_casting_it_alone(int count, bool withCrew, bool withBox)
    {
        var (scene, _) = WornBall(11);
        scene.Physics.Crew = withCrew ? Crew : null;
        if (withBox)
        {
            var box = scene.CreateObject("Box");
            box.Layer = 2;
            box.Transform.Position = new Vector3(1, 2, 3.3f);
            box.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f) });
            scene.Tick(1 / 60f);
        }
        var random = new Random(count);
        var rays = RandomRays(random, new Vector3(1, 2, 3), count);
        rays[count / 2].Direction = Vector3.Zero; // no direction: no hit, as alone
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
        if (withBox) Assert.True(boxHits > 0);
    }

    [Fact]
    public void Casting_at_once_follows_the_ball_as_it_wears_and_allocates_nothing()
    {
        var (scene, mesh) = WornBall(5);
        scene.Physics.Crew = Crew;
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
    public void Between_grid_casts_removals_are_caught_up_beside_the_casts_and_anything_else_is_cast_again()
    {
        var (scene, mesh) = WornBall(7);
        scene.Physics.Crew = Crew;
        var collider = scene.FindObject("Ball")!.GetComponent<MeshCollider>()!;
        var rays = RandomRays(new Random(9), new Vector3(1, 2, 3), 200);
        var hits = new RaycastHit[200];
        const int mask = 1 << 2;
        scene.Physics.RaycastEach(rays, 1f, mask, hits);
        var earlier = Enumerable.Range(0, mesh.SubMeshCount).Select(mesh.GetTriangles).ToArray();
        var vertices = (Vector3[])mesh.Vertices.Clone();
        int beside = collider.TreeCatchUpsBesideCasts;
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
                // a list as it was earlier: struck triangles come back, which a cast beside the catch-up can miss
                what = "triangles back";
                int s = round / 4 % mesh.SubMeshCount;
                mesh.SetTriangles(earlier[s], s);
            }
            else
            {
                // the ball's shape changes under the tree: a rebuild, which cannot be made beside casts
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
        // every round's change was met by a catch-up beside the casts
        Assert.Equal(16, collider.TreeCatchUpsBesideCasts - beside);
    }

    [Fact]
    public void What_a_catch_up_leaves_to_count_after_the_casts_is_counted_in_time_for_the_next_casts()
    {
        // each round strikes off what the last casts at once hit, which the next casts catch up on beside them,
        // leaving the counting to a helper; now and then a list also comes back as it was
        var (scene, mesh) = WornBall(11);
        scene.Physics.Crew = Crew;
        var ball = scene.FindObject("Ball")!.Transform;
        var collider = scene.FindObject("Ball")!.GetComponent<MeshCollider>()!;
        var random = new Random(4);
        var rays = RandomRays(new Random(5), new Vector3(1, 2, 3), 150);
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
            // what the helper counted (or is counting) is all there is to count, and no more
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
        Assert.True(hitsSeen > 40 * 20, $"{hitsSeen} hits");
    }

    [Fact]
    public void A_ball_made_whole_again_while_a_count_is_left_on_the_side_is_counted_whole()
    {
        // the count a catch-up leaves stays on the side (held there, as a helper slow to it would leave it) while the
        // next casts find every list as built again: the counts copied back must not then lose that count's triangles
        var crew = WorkCrew.Create(2)!;
        crew.HoldSideJobs = true;
        var scene = new Scene(1);
        var mesh = TestGeometry.LayeredSphere(4, 12, 24, 0.25f, 0.025f);
        var ball = scene.CreateObject("Ball");
        ball.Layer = 2;
        ball.Transform.Position = new Vector3(1, 2, 3);
        var collider = ball.AddComponent(new MeshCollider { SharedMesh = mesh });
        scene.Tick(1 / 60f);
        scene.Physics.Crew = crew;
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
            // the casts that catch up on these strikes leave their count on the side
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

    [Fact]
    public void More_rays_than_the_crew_can_count_are_cast_one_by_one()
    {
        var (scene, _) = WornBall(3);
        scene.Physics.Crew = Crew;
        int count = WorkCrew.MaxItems + 1;
        // far away from everything, but for a few aimed at the ball
        var rays = new Ray[count];
        for (int i = 0; i < count; i++) rays[i] = new Ray(new Vector3(50f, 50f, 50f), Vector3.UnitY);
        var aimed = RandomRays(new Random(3), new Vector3(1, 2, 3), 64);
        for (int k = 0; k < aimed.Length; k++) rays[k * (count / aimed.Length)] = aimed[k];
        var hits = new RaycastHit[count];
        const int mask = 1 << 2;
        scene.Physics.RaycastEach(rays, 2f, mask, hits);
        int found = 0;
        for (int k = 0; k < aimed.Length; k++)
        {
            int i = k * (count / aimed.Length);
            bool alone = scene.Physics.Raycast(rays[i], out var want, 2f, mask);
            Assert.Equal(alone, hits[i].Found);
            if (!alone) continue;
            found++;
            Assert.Equal(want.TriangleIndex, hits[i].TriangleIndex);
            Assert.Equal(want.Distance, hits[i].Distance);
        }
        Assert.True(found > 10, $"{found} of the aimed rays hit");
        Assert.False(hits[1].Found);
    }
}
