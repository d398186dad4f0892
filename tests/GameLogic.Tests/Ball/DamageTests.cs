/*
 * Checks how strikes wear down the layered ball, how the mesh and colliders follow, and how a
 * restart undoes it. A test builds a BallScene first, because that sets up the static CreatePlayer
 * state which the helpers and assertions read. Triangles are named by the list position of their
 * first index, and BallScene.TriangleNumber turns a layer and a position into the number a strike
 * takes. Expected results are worked out here from the template and index lists, then compared
 * with the counters, lists, mesh and colliders left by the game code.
 */
using System.Numerics;
using Events;

namespace GameLogic.Tests.Ball;

/// <summary>Struck triangles, their twins, bare corners and rim quads on the real ball.</summary>
public class DamageTests
{
    /// <summary>
    /// The position must be the first index of a triangle, so a multiple of 3. Corners come back as
    /// unique ids, which lets copies of one point on a seam or pole compare as equal.
    /// </summary>
    private static int[] Corners(int position) =>
    [
        BallScene.UniqueId(CreatePlayer._templateTriangles[position]),
        BallScene.UniqueId(CreatePlayer._templateTriangles[position + 1]),
        BallScene.UniqueId(CreatePlayer._templateTriangles[position + 2]),
    ];

    /// <summary>List positions of every triangle around a unique vertex.</summary>
    private static IEnumerable<int> TrianglesAround(int u)
    {
        // Each triangle fills three consecutive entries here, the first being its position in the
        // index list, so a step of 3 yields one position per triangle.
        var entries = CreatePlayer._verticesTriangles[u];
        for (int k = 0; k < entries.Count; k += 3) yield return entries[k];
    }

    /// <summary>
    /// A corner shared by 6 triangles still has 5 after one strike, which is above the limit of 4,
    /// so striking this triangle on an undamaged ball spreads to no neighbour.
    /// </summary>
    private static int FullCornersTriangle() => BallScene.FindTriangle((a, b, c) => a == 6 && b == 6 && c == 6);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void Strike_removes_the_triangle_and_its_twin_one_layer_out(int layer)
    {
        var ball = new BallScene();
        int p = FullCornersTriangle();
        int t = BallScene.TriangleNumber(layer, p);
        Assert.True(CreatePlayer.CheckTrianglesActive(t));
        Assert.Equal(layer, CreatePlayer.GetNumLayer(t));

        CreatePlayer.UpdateTriangles(t);

        Assert.False(CreatePlayer.CheckTrianglesActive(t));
        for (int f = 0; f < CreatePlayer.SubMeshesQuantity; f++)
        {
            // A strike on layer 4 touches layers 4 and 3. For layer 0 the second test compares
            // with -1, which matches no layer, so the outermost layer loses just its own triangle.
            bool touched = f == layer || f == layer - 1;
            Assert.Equal(touched ? new List<int> { p } : new List<int>(), ball.RemovedTriangles(f));
            foreach (int u in Corners(p)) Assert.Equal(touched ? 1 : 0, CreatePlayer.PlayerVerticesInt[f][u]);
        }
    }

    public static TheoryData<string, int> CornerCases => new()
    {
        { "corners keep 6, 6, 6", 0 },
        { "corners keep 6, 6, 6", 3 },
        { "north cap: pole, 5, 5", 0 },
        { "north cap: pole, 5, 5", 2 },
        { "south cap: 5, 5, pole", 6 },
        { "first band: 5, 5, 6", 0 },
        { "first band: 5, 6, 6", 0 },
        { "first band: 5, 6, 6", 4 },
    };

    /// <summary>
    /// The predicate gets the triangle counts of the three corners in index order, and that order
    /// matters because corners are checked one after another. A count above 6 picks out a pole.
    /// </summary>
    private static int CornerCaseTriangle(string name) => name switch
    {
        "corners keep 6, 6, 6" => FullCornersTriangle(),
        "north cap: pole, 5, 5" => BallScene.FindTriangle((a, b, c) => a > 6 && b == 5 && c == 5),
        "south cap: 5, 5, pole" => BallScene.FindTriangle((a, b, c) => a == 5 && b == 5 && c > 6),
        "first band: 5, 5, 6" => BallScene.FindTriangle((a, b, c) => a == 5 && b == 5 && c == 6),
        _ => BallScene.FindTriangle((a, b, c) => a == 5 && b == 6 && c == 6),
    };

    /// <summary>
    /// What a strike should take: the struck triangle, then, corner by corner in order, everything around a
    /// corner that has 4 or fewer left at the moment it is checked (so an earlier corner's loss counts).
    /// </summary>
    private static SortedSet<int> ExpectedAfterStrike(int p)
    {
        // With corners 5, 6, 6 the first is left with 4 and loses everything around it. That takes
        // a second triangle from the next corner, 6 - 2 = 4, so it goes too, and the last has lost
        // 3 by then and follows. Checked in isolation, the two sixes would each keep 5 and stay.
        var removed = new SortedSet<int> { p };
        foreach (int u in Corners(p))
        {
            int lost = removed.Count(q => Corners(q).Contains(u));
            if (CreatePlayer.QuaConnectVerticesTriangles[u] - lost <= 4) removed.UnionWith(TrianglesAround(u));
        }
        return removed;
    }

    [Theory]
    [MemberData(nameof(CornerCases))]
    public void Strike_strips_corners_left_with_four_or_fewer(string name, int layer)
    {
        var ball = new BallScene();
        int p = CornerCaseTriangle(name);
        var expected = ExpectedAfterStrike(p);

        CreatePlayer.UpdateTriangles(BallScene.TriangleNumber(layer, p));

        Assert.Equal(expected, ball.RemovedTriangles(layer));
        var counts = CreatePlayer.QuaConnectVerticesTriangles;
        foreach (int u in Corners(p))
        {
            bool stripped = TrianglesAround(u).All(expected.Contains);
            // a corner with 5 or fewer before the strike always goes
            if (counts[u] <= 5) Assert.True(stripped);
            Assert.Equal(stripped, CreatePlayer.PlayerVerticesInt[layer][u] == counts[u]);
        }
        // every twin goes too; out there the twins strip corners left with 2, so it may lose more
        if (layer > 0) Assert.Superset(expected, new SortedSet<int>(ball.RemovedTriangles(layer - 1)));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Outer_twin_strips_a_corner_left_with_two_or_fewer(int alreadyRemoved, bool stripped)
    {
        // An outer twin follows a lower limit than the struck layer: its corner goes when 2 or
        // fewer are left. With 2 already removed the twin leaves 6 - 2 - 1 = 3 and the corner
        // stays; with 3 removed it leaves 2 and the rest is taken.
        var ball = new BallScene();
        int p = FullCornersTriangle();
        int u = Corners(p)[0];
        var around = TrianglesAround(u).Where(q => q != p).ToList();
        // wear the outer layer down around u without any spreading
        for (int k = 0; k < alreadyRemoved; k++)
            CreatePlayer.OffTriangle(0, (ushort)around[k], (ushort)(around[k] + 1), (ushort)(around[k] + 2), 0);
        Assert.Equal(alreadyRemoved, CreatePlayer.PlayerVerticesInt[0][u]);

        CreatePlayer.UpdateTriangles(BallScene.TriangleNumber(1, p));

        Assert.Equal(new List<int> { p }, ball.RemovedTriangles(1));
        int left = CreatePlayer.QuaConnectVerticesTriangles[u] - CreatePlayer.PlayerVerticesInt[0][u];
        Assert.Equal(stripped ? 0 : 6 - alreadyRemoved - 1, left);
        Assert.Equal(stripped, TrianglesAround(u).All(q => ball.RemovedTriangles(0).Contains(q)));
    }

    public static TheoryData<string, int> QuadCases => new()
    {
        { "interior side", 0 },
        { "interior side", 3 },
        { "seam column side", 0 },
        { "seam column side", 2 },
        { "north pole spoke", 0 },
        { "south pole spoke", 6 },
    };

    /// <summary>Two triangles that meet along one side (by position), and the key that side counts under.</summary>
    private static (int first, int second, uint key) Neighbours(string kind)
    {
        // Sides are grouped by the unique ids of their ends, so the two copies of a seam side land
        // in one group although their vertex numbers differ. Raw vertex numbers are kept beside
        // them, since the side keys are built from those.
        var tri = CreatePlayer._templateTriangles;
        int southPole = CreatePlayer._uniqueVerticesCount - 1;
        var bySide = new Dictionary<(int, int), List<(int position, int x, int y)>>();
        for (int p = 0; p < tri.Length; p += 3)
        {
            for (int c = 0; c < 3; c++)
            {
                int x = tri[p + c], y = tri[p + (c + 1) % 3];
                int ux = BallScene.UniqueId(x), uy = BallScene.UniqueId(y);
                var id = (Math.Min(ux, uy), Math.Max(ux, uy));
                if (!bySide.TryGetValue(id, out var list)) bySide[id] = list = new();
                list.Add((p, Math.Min(x, y), Math.Max(x, y)));
            }
        }
        foreach (var (id, pair) in bySide)
        {
            Assert.Equal(2, pair.Count); // a closed surface
            bool sameVertices = pair[0].x == pair[1].x && pair[0].y == pair[1].y;
            // The order of the tests matters: a side whose triangles use the same two vertices is
            // interior even if it touches a pole. The north pole has unique id 0, which can only
            // be the smaller end, while the south pole has the last id.
            string sideKind = sameVertices ? "interior side"
                : id.Item1 == 0 ? "north pole spoke"
                : id.Item1 == southPole || id.Item2 == southPole ? "south pole spoke"
                : "seam column side";
            if (sideKind != kind) continue;
            uint Key((int position, int x, int y) s)
            {
                // A stored twin of 0 means the side has no twin and counts under its own key. For
                // a seam copy the twin's key is used.
                uint k = CreatePlayer.SideKey((uint)s.x, (uint)s.y);
                uint twin = CreatePlayer._sideConnectSide[k];
                return twin != 0 ? twin : k;
            }
            Assert.Equal(Key(pair[0]), Key(pair[1]));
            return (pair[0].position, pair[1].position, Key(pair[0]));
        }
        throw new InvalidOperationException("no side of kind " + kind);
    }

    private static List<uint> MissingQuads(int connectionList, int[][] intact)
    {
        // Quad j takes six entries of a connection list, in the same order as the unique sides, so
        // the offset 6 * j leads from a quad back to its side.
        var list = BallScene.Lists[connectionList];
        var missing = new List<uint>();
        var sides = CreatePlayer._uniqueSidesTriangles!;
        for (int j = 0; j < sides.Count; j++)
        {
            if (list.AsSpan(6 * j, 6).SequenceEqual(intact[connectionList].AsSpan(6 * j, 6))) continue;
            // A quad is removed whole: six zeros make two triangles without area, and the list
            // keeps its length, so the offsets of the other quads stay valid.
            Assert.All(list[(6 * j)..(6 * j + 6)], e => Assert.Equal(0, e));
            missing.Add(CreatePlayer.SideKey((uint)sides[j][0], (uint)sides[j][1]));
        }
        return missing;
    }

    [Theory]
    [MemberData(nameof(QuadCases))]
    public void Quad_vanishes_when_both_triangles_on_its_side_are_gone(string kind, int layer)
    {
        var ball = new BallScene();
        var (first, second, key) = Neighbours(kind);

        // OffTriangle is called directly because UpdateTriangles would also strip weak corners and
        // take more quads with them. After the first call the shared side has a count of 1, which
        // leaves its quad in place.
        CreatePlayer.OffTriangle((byte)layer, (ushort)first, (ushort)(first + 1), (ushort)(first + 2), 0);
        Assert.Empty(MissingQuads(8 + layer, ball.Intact));

        CreatePlayer.OffTriangle((byte)layer, (ushort)second, (ushort)(second + 1), (ushort)(second + 2), 0);
        Assert.Equal(new List<uint> { key }, MissingQuads(8 + layer, ball.Intact));
        // the twins one layer out meet on the same side there
        if (layer > 0) Assert.Equal(new List<uint> { key }, MissingQuads(8 + layer - 1, ball.Intact));
        for (int m = layer + 1; m < 7; m++) Assert.Empty(MissingQuads(8 + m, ball.Intact));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Striking_a_removed_triangle_raises_repair_and_removes_nothing(int layer)
    {
        var ball = new BallScene();
        int repairs = 0;
        Event.EvRepair += () => repairs++;
        int t = BallScene.TriangleNumber(layer, FullCornersTriangle());

        CreatePlayer.UpdateTriangles(t);
        Assert.Equal(1, repairs);
        var lists = BallScene.Snapshot();
        // The inner arrays are cloned because the counters are static and change in place; keeping
        // references would compare them with themselves.
        var removed = CreatePlayer.PlayerVerticesInt.Select(a => (int[])a.Clone()).ToArray();
        var sideCounts = CreatePlayer._quaSelectUniqueSidesTriangles.Select(a => a.Sum(c => (long)c)).ToArray();

        CreatePlayer.UpdateTriangles(t);

        Assert.Equal(2, repairs);
        Assert.Equal(lists, BallScene.Snapshot());
        Assert.Equal(removed, CreatePlayer.PlayerVerticesInt);
        Assert.Equal(sideCounts, CreatePlayer._quaSelectUniqueSidesTriangles.Select(a => a.Sum(c => (long)c)).ToArray());
        _ = ball;
    }

    /// <summary>Removed triangles of each layer 0-6 per side key (seam copies counted on their twin), from the lists alone.</summary>
    private static Dictionary<(int layer, uint key), uint> SideCountsFromLists()
    {
        var counts = new Dictionary<(int, uint), uint>();
        var tri = CreatePlayer._templateTriangles;
        for (int m = 0; m < 7; m++)
        {
            var list = BallScene.Lists[m];
            for (int p = 0; p + 2 < tri.Length; p += 3)
            {
                // A removed triangle has its three entries set to 0. One zero alone may be the
                // genuine vertex 0 on the outermost layer, so all three are tested.
                if (list[p] != 0 || list[p + 1] != 0 || list[p + 2] != 0) continue;
                for (int c = 0; c < 3; c++)
                {
                    uint x = (uint)tri[p + c], y = (uint)tri[p + (c + 1) % 3];
                    uint key = CreatePlayer.SideKey(Math.Min(x, y), Math.Max(x, y));
                    uint twin = CreatePlayer._sideConnectSide[key];
                    if (twin != 0) key = twin;
                    counts[(m, key)] = counts.GetValueOrDefault((m, key)) + 1;
                }
            }
        }
        return counts;
    }

    [Theory]
    [InlineData(3, 1)]  // handed over after every strike
    [InlineData(7, 25)] // many strikes between hand-overs
    public void Keyed_side_counts_and_the_mesh_follow_strikes_and_a_restart(int seed, int strikesPerHandOver)
    {
        var ball = new BallScene();
        var mesh = CreatePlayer._playerMesh!;
        var random = new Random(seed);
        int triangles = 7 * BallScene.T / 3;
        void Check()
        {
            var want = SideCountsFromLists();
            var keyed = CreatePlayer._quaSelectUniqueSidesTriangles;
            for (int m = 0; m < 7; m++)
            {
                // Comparing the totals catches counts kept under keys that the recount never
                // produced; the loop below looks only at the keys it did produce.
                long total = 0;
                foreach (uint c in keyed[m]) total += c;
                Assert.Equal(want.Where(kv => kv.Key.layer == m).Sum(kv => (long)kv.Value), total);
            }
            foreach (var ((m, key), count) in want) Assert.Equal(count, keyed[m][key]);
            for (int k = 0; k < 15; k++) Assert.Equal(BallScene.Lists[k], mesh.GetIndices(k).ToArray());
        }

        for (int round = 0; round < 2; round++)
        {
            for (int n = 1; n <= 150; n++)
            {
                int t = random.Next(triangles);
                if (CreatePlayer.CheckTrianglesActive(t)) CreatePlayer.UpdateTriangles(t);
                if (n % strikesPerHandOver == 0) Event.StartEvUpdateSphereMesh();
            }
            // Check reads the mesh, so pending changes must be handed over first. Both intervals
            // divide 150, so here this call comes right after a hand-over and must cope with
            // nothing new.
            Event.StartEvUpdateSphereMesh();
            Check();
            // No hand-over follows, so the restart itself has to bring the mesh up to date.
            CreatePlayer.GamePlayerRestart();
            Check();
            Assert.Equal(ball.Intact, BallScene.Snapshot());
        }
    }

    [Fact]
    public void Strikes_and_mesh_updates_allocate_nothing()
    {
        _ = new BallScene();
        int repairs = 0;
        Event.EvRepair += () => repairs++;
        var tri = CreatePlayer._templateTriangles;
        int layerTriangles = tri.Length / 3;
        // the first pass runs every path once
        CreatePlayer.UpdateTriangles(0);
        Event.StartEvUpdateSphereMesh();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // A step of 37 spreads the strikes over the seven outer layers without trying each
        // triangle, and the start at 1 passes over the warm-up triangle.
        for (int t = 1; t < 7 * layerTriangles; t += 37)
        {
            if (CreatePlayer.CheckTrianglesActive(t) && CreatePlayer.GetNumLayer(t) < 7) CreatePlayer.UpdateTriangles(t);
            Event.StartEvUpdateSphereMesh();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The warm-up strike raised one repair, so a higher number proves that the measured loop
        // struck something.
        Assert.True(repairs > 1);
    }

    [Fact]
    public void Restart_brings_back_the_intact_ball()
    {
        var ball = new BallScene();
        var vertices = (Vector3[])CreatePlayer.PlayerVertices.Clone();
        var tri = CreatePlayer._templateTriangles;
        // Every 17th triangle is struck, and p % 7 moves the strikes through the layers: positions
        // 0, 51, 102, 153 and 204 hit layers 0, 2, 4, 6 and 1.
        for (int p = 0; p < tri.Length; p += 3 * 17)
            CreatePlayer.UpdateTriangles(BallScene.TriangleNumber(p % 7, p));
        Event.StartEvUpdateSphereMesh();
        Event.StartEvGameOver();
        CreatePlayer.ActiveLayerVertices[3] = 2;
        RayFromPlayer.PlayerDestroyed = true;
        CreateMapMovePlayer.ReleasePlayerBody();
        // This and the two checks after it prove that the ball really differs from a new one,
        // otherwise the restart checks could pass without any work done.
        Assert.False(ball.Body.IsKinematic || ball.MeshCollider.Enabled);
        Assert.NotEqual(ball.Intact, BallScene.Snapshot());
        Assert.True(ActiveColliders(ball).Count > 0);

        CreatePlayer.GamePlayerRestart();

        Assert.Equal(ball.Intact, BallScene.Snapshot());
        var mesh = CreatePlayer._playerMesh!;
        for (int k = 0; k < 15; k++) Assert.Equal(ball.Intact[k], mesh.GetIndices(k).ToArray());
        Assert.All(CreatePlayer.PlayerVerticesInt, layer => Assert.All(layer, c => Assert.Equal(0, c)));
        Assert.All(CreatePlayer.ActiveLayerVertices, l => Assert.Equal(0, l));
        Assert.All(CreatePlayer._quaSelectUniqueSidesTriangles, m => Assert.All(m, c => Assert.Equal(0u, c)));
        Assert.Equal(vertices, CreatePlayer.PlayerVertices);
        Assert.True(ball.Body.IsKinematic);
        Assert.True(ball.MeshCollider.Enabled);
        Assert.Empty(ActiveColliders(ball));
        Assert.False(RayFromPlayer.PlayerDestroyed);

        // and the restarted ball takes damage as a new one does
        int p0 = FullCornersTriangle();
        CreatePlayer.UpdateTriangles(BallScene.TriangleNumber(2, p0));
        // One removed triangle and no more: corner counts left over from before the restart would
        // make the strike spread.
        Assert.Equal(new List<int> { p0 }, ball.RemovedTriangles(2));
    }

    private static List<SceneObject> ActiveColliders(BallScene ball)
    {
        // The list keeps the order of the container's children, and the game-over test relies on
        // that when it compares positions one by one.
        var container = ball.Ball.Find("PoolSphereCollider")!;
        var active = new List<SceneObject>();
        for (int i = 0; i < container.Transform.ChildCount; i++)
        {
            var child = container.Transform.GetChild(i).Object;
            if (child.ActiveSelf) active.Add(child);
        }
        return active;
    }

    public static TheoryData<string> ColliderCases => new() { "intact", "bare corners are skipped", "probe moved a vertex inward" };

    [Theory]
    [MemberData(nameof(ColliderCases))]
    public void Game_over_places_one_collider_per_remaining_outer_vertex(string name)
    {
        var ball = new BallScene();
        int u = CreatePlayer._uniqueVerticesCount, n = BallScene.N;
        var layerOf = new int[u];
        var skipped = new HashSet<int>();
        if (name == "bare corners are skipped")
        {
            // Striking a cap triangle strips its two corners of 5, so they get no collider. The
            // pole has more than 6, stays, and still gets one.
            int p = BallScene.FindTriangle((a, b, c) => a > 6 && b == 5 && c == 5);
            CreatePlayer.UpdateTriangles(BallScene.TriangleNumber(0, p));
            skipped.UnionWith(Corners(p).Where(c => CreatePlayer.QuaConnectVerticesTriangles[c] == 5));
        }
        else if (name == "probe moved a vertex inward")
        {
            // Vertex 100 should now be placed from layer 2, that is from PlayerVertices[100 + 2 *
            // N].
            CreatePlayer.ActiveLayerVertices[100] = 2;
            layerOf[100] = 2;
        }
        int animations = 0;
        Event.EvGameOverAnimation += () => animations++;

        Event.StartEvGameOver();

        var expected = new List<Vector3>();
        for (int v = 0; v < u; v++)
            if (!skipped.Contains(v)) expected.Add(ball.Ball.Transform.TransformPoint(CreatePlayer.PlayerVertices[v + layerOf[v] * n]));
        var placed = ActiveColliders(ball).Select(c => c.Transform.Position).ToList();
        Assert.Equal(expected.Count, placed.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], placed[i]) < 1e-5f, $"collider {i} at {placed[i]}, expected {expected[i]}");
        Assert.Equal(1, animations);
    }
}
