/*
 * Builds the obstacle, pickup and cloud models in fresh scenes and checks their mesh data, size,
 * direction, animation and sharing. Build resets the class-wide state, applies the game's scale
 * and returns the root with its renderers, which WorldVertices and WorldBounds then measure. The
 * geometry tests go through Solids, which uses Weld to join corners by position, splits a mesh
 * into pieces and works out whether each is closed and convex; CrossingsAhead casts rays within
 * one piece. The animation tests drive the components through Scene.Tick.
 */
using System.Numerics;
using GameLogic.SceneContent;

namespace GameLogic.Tests.Models;

/// <summary>The obstacle, pickup and cloud models: sound geometry, the right size at the game's scale, facing the road.</summary>
public class ModelTests
{
    private sealed record Model(Func<SceneObject, MeshRenderer[]> Add, Vector3 GameScale);

    /// <summary>
    /// A name has to be a key here and in the theory lists below to be tested. The scale is put on
    /// the root when Build is asked for game scale.
    /// </summary>
    private static readonly Dictionary<string, Model> Models = new()
    {
        ["Bee"] = new(ObstacleModels.AddBee, new Vector3(0.1f)),
        ["LadyBug"] = new(ObstacleModels.AddLadyBug, new Vector3(0.075f)),
        ["BeeTank"] = new(ObstacleModels.AddBeeTank, new Vector3(0.1f)),
        ["Hlo"] = new(ObstacleModels.AddHlo, new Vector3(0.2f, 0.075f, 0.075f)),
        ["GoldCoin"] = new(ObstacleModels.AddGoldCoin, new Vector3(0.1f)),
        ["ShieldPickup"] = new(ObstacleModels.AddShieldPickup, new Vector3(0.1f)),
        ["Cloud"] = new(ObstacleModels.AddCloud, new Vector3(25f, 25f, 5f)),
    };

    public static TheoryData<string> AllModels => new() { "Bee", "LadyBug", "BeeTank", "Hlo", "GoldCoin", "ShieldPickup", "Cloud" };
    public static TheoryData<string> RoadModels => new() { "Bee", "LadyBug", "BeeTank", "Hlo", "GoldCoin", "ShieldPickup" };
    public static TheoryData<string> Creatures => new() { "Bee", "LadyBug", "BeeTank", "Hlo" };

    private static (Scene scene, SceneObject root, MeshRenderer[] parts) Build(string name, bool gameScale = true)
    {
        // a run under way, as the class-wide state starts: nothing left over from another test's menu
        ClassWide.ResetAll();
        var scene = new Scene(7);
        var root = scene.CreateObject(name);
        // Set before the parts are added, because a test expects each part to carry the root's
        // layer.
        root.Layer = 10;
        if (gameScale) root.Transform.LocalScale = Models[name].GameScale;
        return (scene, root, Models[name].Add(root));
    }

    /// <summary>
    /// Yields the vertices in mesh order, which callers rely on to pair each one with its entry in
    /// the colour array.
    /// </summary>
    private static IEnumerable<Vector3> WorldVertices(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        foreach (var v in r.Mesh!.Vertices) yield return Vector3.Transform(v, m);
    }

    private static (Vector3 min, Vector3 max) WorldBounds(MeshRenderer[] parts)
    {
        // The extremes start reversed so that the first vertex replaces both; with no vertices at
        // all, min stays above max.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in parts)
        foreach (var v in WorldVertices(r)) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var p = obj.Parent; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Every_part_is_a_vertex_coloured_mesh_wound_to_its_normals(string name)
    {
        var (_, root, parts) = Build(name);
        Assert.NotEmpty(parts);
        foreach (var r in parts)
        {
            Assert.True(IsUnder(r.Object, root), $"{r.Object.Name} is not under the root");
            Assert.Equal(root.Layer, r.Object.Layer);
            var mesh = r.Mesh;
            Assert.NotNull(mesh);
            Assert.True(mesh!.VertexCount > 0);
            Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
            Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
            Assert.True(r.Materials.Length >= mesh.SubMeshCount);
            foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
            var indices = mesh.GetAllTriangles();
            Assert.True(indices.Length >= 3 && indices.Length % 3 == 0);
            for (int i = 0; i < indices.Length; i += 3)
            {
                Vector3 a = mesh.Vertices[indices[i]], b = mesh.Vertices[indices[i + 1]], c = mesh.Vertices[indices[i + 2]];
                Vector3 face = Vector3.Cross(b - a, c - a);
                Assert.True(face.LengthSquared() > 0f, $"{mesh.Name}: triangle {i / 3} has no area");
                // Each corner's normal is tested by itself: on a smooth part they differ, but each
                // must stay within 90 degrees of the face's own direction.
                for (int k = 0; k < 3; k++)
                    Assert.True(Vector3.Dot(face, mesh.Normals[indices[i + k]]) > 0f, $"{mesh.Name}: triangle {i / 3} is wound against its normal");
            }
            foreach (var material in r.Materials)
            {
                // colours live in the vertices; only see-through parts tint their material, and those show both sides
                if (material.Transparent) Assert.True(material.DoubleSided, $"{material.Name} is see-through but one-sided");
                else Assert.Equal(Color.White, material.Color);
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Solid_parts_are_closed_and_face_outward(string name)
    {
        var (_, _, parts) = Build(name);
        int solids = 0;
        foreach (var r in parts)
        {
            // Only the first material decides: a part that is see-through there is left out, and
            // need not be closed.
            if (r.Materials[0].Transparent) continue;
            foreach (var part in Solids(r.Mesh!))
            {
                solids++;
                Assert.True(part.Closed, $"{name}: a part of {r.Mesh!.Name} has an open or inconsistently wound edge");
                // The volume is positive when the faces are wound outward and negative when a
                // closed piece is turned over whole, which the edge check alone would accept.
                Assert.True(part.SignedVolume > 0f, $"{name}: a part of {r.Mesh!.Name} is turned inside out");
                // a face looks out of its solid when a ray leaving it crosses the solid's surface an even number of times
                for (int i = 0; i < part.Triangles.Count; i++)
                {
                    // From a convex piece an outward ray meets nothing (0); in a dented one it may
                    // enter and leave again (2). An inward ray has one exit more than it has
                    // entries, so its count is odd.
                    int crossings = CrossingsAhead(part, i);
                    if (crossings % 2 != 0)
                        Assert.Fail($"{name}: a face at {part.Triangles[i].a} of a part of {r.Mesh!.Name} looks inward ({crossings} crossings)");
                }
                // In a piece with hollows a correct face may look toward the centre, so this
                // simpler test is kept for convex ones.
                if (!part.Convex) continue;
                foreach (var (a, b, c) in part.Triangles)
                    Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - part.Centre) > 0f,
                        $"{name}: a face of a round part of {r.Mesh!.Name} faces away from its centre");
            }
        }
        Assert.True(solids > 0);
    }

    [Fact]
    public void Creatures_have_round_parts_whose_faces_all_point_away_from_their_centres()
    {
        // the check above only applies to convex parts: make sure the creatures have some
        foreach (var name in new[] { "Bee", "LadyBug", "BeeTank", "Hlo", "Cloud" })
        {
            int convex = 0;
            foreach (var r in Build(name).parts)
                if (!r.Materials[0].Transparent)
                    foreach (var part in Solids(r.Mesh!)) if (part.Convex) convex++;
            Assert.True(convex >= 3, $"{name}: only {convex} round parts");
        }
    }

    [Theory]
    [InlineData("Bee", 0.15f, 0.25f)]
    [InlineData("LadyBug", 0.15f, 0.25f)]
    [InlineData("BeeTank", 0.15f, 0.25f)]
    [InlineData("Hlo", 0.15f, 0.26f)]
    [InlineData("GoldCoin", 0.15f, 0.25f)]
    [InlineData("ShieldPickup", 0.15f, 0.25f)]
    public void Road_models_are_ball_sized_and_centred_at_game_scale(string name, float least, float most)
    {
        var (_, _, parts) = Build(name);
        var (min, max) = WorldBounds(parts);
        Vector3 size = max - min, centre = (max + min) * 0.5f;
        float across = MathF.Max(size.X, size.Y);
        Assert.InRange(across, least, most);
        Assert.InRange(MathF.Min(size.X, size.Y), 0.06f, most);
        Assert.InRange(size.Z, 0.02f, 0.3f);
        // The box may sit off the origin by 15 % of its larger side: 0.03 either way for a model
        // 0.2 across.
        Assert.InRange(centre.X, -0.15f * across, 0.15f * across);
        Assert.InRange(centre.Y, -0.15f * across, 0.15f * across);
        Assert.InRange(centre.Z, -0.15f * across, 0.15f * across);
    }

    [Fact]
    public void Hlo_reads_about_twice_as_wide_as_tall_at_its_scale()
    {
        var (_, _, parts) = Build("Hlo");
        var (min, max) = WorldBounds(parts);
        Vector3 size = max - min;
        // The root's scale stretches x against y by 0.2 / 0.075, about 2.67, so the unscaled model
        // must be narrower than it is tall: a ratio between 0.675 and 0.8625.
        Assert.InRange(size.X / size.Y, 1.8f, 2.3f);
    }

    [Fact]
    public void Cloud_is_a_flat_spread_of_sky_when_pitched_and_scaled_as_the_game_places_it()
    {
        var (_, _, localParts) = Build("Cloud", gameScale: false);
        var (lmin, lmax) = WorldBounds(localParts);
        Assert.InRange(lmax.X - lmin.X, 0.08f, 0.13f);
        Assert.InRange(lmax.Y - lmin.Y, 0.05f, 0.13f);

        var (_, root, parts) = Build("Cloud");
        // A pitch of 95 degrees about x lays the model's y extent almost along world z, while its
        // depth, scaled by only 5, turns upright. The x extent is not affected.
        root.Transform.EulerAngles = new Vector3(95f, 0f, 0f);
        var (min, max) = WorldBounds(parts);
        Vector3 size = max - min;
        Assert.InRange(size.X, 2f, 3.3f);
        Assert.InRange(size.Z, 1.2f, 3.3f);
        // lying flat: much wider than it is tall, but still puffy
        Assert.InRange(size.Y, 0.15f * size.X, 0.5f * size.X);
    }

    [Theory]
    [MemberData(nameof(Creatures))]
    public void Creatures_look_down_the_road_with_a_pair_of_eyes(string name)
    {
        // Left unscaled, because the 0.05 margin used to split the eyes is in model units.
        var (_, _, parts) = Build(name, gameScale: false);
        var (min, max) = WorldBounds(parts);
        float depth = max.Z - min.Z, centreZ = (max.Z + min.Z) * 0.5f;
        var eyes = new List<Vector3>();
        foreach (var r in parts)
        {
            var colours = r.Mesh!.Colors;
            int i = 0;
            foreach (var v in WorldVertices(r))
                if (colours[i++] == ObstacleModels.EyeBlack) eyes.Add(v);
        }
        Assert.NotEmpty(eyes);
        float eyeMinZ = float.MaxValue, eyeMeanZ = 0f, eyeMeanX = 0f;
        foreach (var e in eyes) { eyeMinZ = MathF.Min(eyeMinZ, e.Z); eyeMeanZ += e.Z; eyeMeanX += e.X; }
        eyeMeanZ /= eyes.Count;
        eyeMeanX /= eyes.Count;
        // at the very front (−z), toward the ball
        Assert.True(eyeMinZ - min.Z <= 0.08f * depth, $"{name}: the eyes are {eyeMinZ - min.Z} behind the front");
        // For a body from z = -0.5 to 0.5, depth 1, the foremost eye vertex must lie at -0.42 or
        // nearer the front, and the eyes' mean depth in front of -0.25.
        Assert.True(eyeMeanZ < centreZ - 0.25f * depth, $"{name}: the eyes are not on the front half");
        // two eyes, one either side of the face
        int left = 0, right = 0;
        // The split is about the eyes' own middle, not x = 0. Vertices within 0.05 of it count for
        // neither side, and equal counts demand that both eyes have the same number beyond it.
        foreach (var e in eyes) { if (e.X < eyeMeanX - 0.05f) left++; else if (e.X > eyeMeanX + 0.05f) right++; }
        Assert.True(left > 0 && left == right, $"{name}: eyes {left} left, {right} right");
    }

    [Theory]
    [InlineData("GoldCoin")]
    [InlineData("ShieldPickup")]
    public void Pickups_show_their_mark_foremost_on_both_faces(string name)
    {
        var (_, _, parts) = Build(name, gameScale: false);
        var (min, max) = WorldBounds(parts);
        var mark = name == "GoldCoin" ? ObstacleModels.CoinMark : ObstacleModels.ShieldMark;
        float markMin = float.MaxValue, markMax = float.MinValue;
        foreach (var r in parts)
        {
            var colours = r.Mesh!.Colors;
            int i = 0;
            foreach (var v in WorldVertices(r))
                if (colours[i++] == mark) { markMin = MathF.Min(markMin, v.Z); markMax = MathF.Max(markMax, v.Z); }
        }
        Assert.True(markMin < 0f && markMax > 0f, $"{name}: the mark is missing from a face");
        // The mark's extremes equal the whole model's to three decimals, so nothing stands further
        // out than the mark on either face.
        Assert.Equal(min.Z, markMin, 3);
        Assert.Equal(max.Z, markMax, 3);
    }

    [Theory]
    [InlineData("Bee")]
    [InlineData("BeeTank")]
    public void Wings_beat_together_about_the_long_axis_at_a_bees_rate(string name)
    {
        var (scene, root, parts) = Build(name);
        var beat = root.GetComponent<WingBeat>();
        Assert.NotNull(beat);
        var left = beat!.leftWing!.Transform;
        var right = beat.rightWing!.Transform;
        Assert.Contains(parts, r => r.Object == left.Object);
        Assert.Contains(parts, r => r.Object == right.Object);
        // Finds the vertex farthest out on one side: multiplying by -1 turns the search for the
        // largest x into one for the smallest.
        Vector3 LocalTip(Transform wing, float sign)
        {
            var vertices = wing.Object.GetComponent<MeshRenderer>()!.Mesh!.Vertices;
            Vector3 tip = vertices[0];
            foreach (var v in vertices) if (v.X * sign > tip.X * sign) tip = v;
            return tip;
        }
        Vector3 leftTip = LocalTip(left, -1f), rightTip = LocalTip(right, 1f);
        Assert.True(leftTip.X < -0.5f && rightTip.X > 0.5f, "the wings do not reach out sideways");
        Vector3 leftHinge = left.LocalPosition, rightHinge = right.LocalPosition;

        // 500 frames of 1/500 s make one second, so the crossings counted below are beats per
        // second; even at 25 beats, each one has 20 samples.
        const float Step = 1f / 500f;
        var heights = new List<float>();
        float tipZ = float.NaN;
        for (int frame = 0; frame < 500; frame++)
        {
            scene.Tick(Step);
            // in the root's frame, so the numbers are in model units
            Vector3 l = Vector3.Transform(leftTip, left.LocalToWorld * root.Transform.WorldToLocal);
            // Row vectors apply the left matrix first: wing to world, then world to the root's
            // frame, which takes the game scale out again.
            Vector3 r = Vector3.Transform(rightTip, right.LocalToWorld * root.Transform.WorldToLocal);
            // mirror images: both rise and fall together
            Assert.Equal(l.Y, r.Y, 3);
            Assert.Equal(-l.X, r.X, 3);
            // turning about an axis along z keeps every point at its depth
            if (float.IsNaN(tipZ)) tipZ = r.Z;
            Assert.Equal(tipZ, r.Z, 3);
            heights.Add(r.Y);
        }
        float lowest = heights.Min(), highest = heights.Max(), middle = 0.5f * (lowest + highest);
        // One upward pass through the middle height is one beat. Asking for below, then at or
        // above, counts a sample that lies exactly on the middle once.
        int upCrossings = 0;
        for (int i = 1; i < heights.Count; i++)
            if (heights[i - 1] < middle && heights[i] >= middle) upCrossings++;
        Assert.Equal(leftHinge, left.LocalPosition);
        Assert.Equal(rightHinge, right.LocalPosition);
        Assert.True(highest - lowest > 0.4f, $"the wing tips only move {highest - lowest}");
        Assert.True(highest > rightHinge.Y, "the wings never rise above their hinges");
        // one second of beating
        Assert.InRange(upCrossings, 15, 25);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("destroyed")]
    [InlineData("repair")]
    public void Wings_rest_while_the_world_stands_still(string state)
    {
        var (scene, root, _) = Build("Bee");
        var wing = root.GetComponent<WingBeat>()!.rightWing!.Transform;
        // Two ticks first show that the wing does move; otherwise the later standstill would prove
        // nothing.
        scene.Tick(1f / 60f);
        var moving = wing.LocalRotation;
        scene.Tick(1f / 60f);
        Assert.NotEqual(moving, wing.LocalRotation);

        switch (state)
        {
            case "menu": MenuButton.MenuActive = true; break;
            case "destroyed": RayFromPlayer.PlayerDestroyed = true; break;
            default: PlayerRepairMove.PlayerRepairActive = true; break;
        }
        var still = wing.LocalRotation;
        for (int i = 0; i < 30; i++) scene.Tick(1f / 60f);
        Assert.Equal(still, wing.LocalRotation);

        // Clearing the flags must set the wing going again, and it also keeps them from reaching
        // tests that make a scene without Build.
        ClassWide.ResetAll();
        scene.Tick(1f / 60f);
        Assert.NotEqual(still, wing.LocalRotation);
    }

    [Fact]
    public void Copies_start_their_beats_apart()
    {
        var scene = new Scene(3);
        var a = scene.CreateObject("A");
        ObstacleModels.AddBee(a);
        var b = scene.CreateObject("B");
        ObstacleModels.AddBee(b);
        Assert.True(MathF.Abs(a.GetComponent<WingBeat>()!.phase - b.GetComponent<WingBeat>()!.phase) > 0.3f);
    }

    [Theory]
    [InlineData("GoldCoin")]
    [InlineData("ShieldPickup")]
    public void Pickups_spin_upright_while_the_root_stands_still(string name)
    {
        var (scene, root, parts) = Build(name);
        var spin = root.GetComponent<Spin>();
        Assert.NotNull(spin);
        Assert.InRange(spin!.degreesPerSecond, 60f, 360f);
        var part = parts[0].Transform;
        // A tick of zero length runs the scene once without advancing time, so the 30 timed ticks
        // span half a second from the first reading.
        scene.Tick(0f);
        float Heading() { Vector3 f = part.Forward; return MathF.Atan2(f.X, f.Z) * EulerMath.Rad2Deg; }
        float before = Heading();
        for (int i = 0; i < 30; i++)
        {
            scene.Tick(1f / 60f);
            Assert.Equal(1f, Vector3.Dot(part.Up, Vector3.UnitY), 4);
        }
        // The heading jumps by 360 degrees where Atan2 wraps, so the measured and the expected
        // turn both go through Wrap before they are compared: from 170 to -160 the difference is
        // -330, the same turn as 30.
        float turned = EulerMath.Wrap(Heading() - before);
        float expected = EulerMath.Wrap(spin.degreesPerSecond * 0.5f);
        Assert.Equal(expected, turned, 1);
        Assert.Equal(Quaternion.Identity, root.Transform.LocalRotation);
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Copies_share_their_meshes_and_materials(string name)
    {
        var (_, first, a) = Build(name);
        // The second copy is in the same scene, the third in a new one after a reset of the
        // class-wide state, so the sharing has to outlast both. A change to a shared mesh would
        // show in each copy.
        var b = Models[name].Add(first.Scene.CreateObject("second"));
        var (_, _, c) = Build(name);
        Assert.Equal(a.Length, b.Length);
        Assert.Equal(a.Length, c.Length);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Same(a[i].Mesh, b[i].Mesh);
            Assert.Same(a[i].Mesh, c[i].Mesh);
            Assert.Same(a[i].Materials[0], c[i].Materials[0]);
        }
    }

    [Fact]
    public void Beating_and_spinning_allocate_nothing_per_frame()
    {
        var scene = new Scene(5);
        foreach (var name in new[] { "Bee", "BeeTank", "GoldCoin", "ShieldPickup" })
            Models[name].Add(scene.CreateObject(name));
        // The first ticks take in one-time costs; the measured ones after them must add nothing.
        for (int i = 0; i < 20; i++) scene.Tick(1f / 60f);
        // Only this thread's bytes are counted, so tests running in parallel do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) scene.Tick(1f / 60f);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---- geometry of the solid parts ----

    private sealed class Solid
    {
        public readonly List<(Vector3 a, Vector3 b, Vector3 c)> Triangles = new();
        public bool Closed;
        public bool Convex;
        public float SignedVolume;
        /// <summary>
        /// The mean of the triangles' corners, so a vertex counts once for each triangle that uses
        /// it.
        /// </summary>
        public Vector3 Centre;
    }

    /// <summary>Splits a mesh into its separate pieces (triangles joined through shared corners).</summary>
    private static List<Solid> Solids(Mesh mesh)
    {
        var indices = mesh.GetAllTriangles();
        // Vertices split for their normals or colours have different numbers at one place; without
        // welding, their edges would find no partner and a closed piece would look open.
        var corner = Weld(mesh.Vertices, out int points);
        var parent = new int[points];
        for (int i = 0; i < points; i++) parent[i] = i;
        // Halves the path as it climbs by pointing each visited entry at its grandparent, which
        // keeps later look-ups short.
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = Find(corner[indices[i]]);
            parent[Find(corner[indices[i + 1]])] = a;
            parent[Find(corner[indices[i + 2]])] = a;
        }
        var byRoot = new Dictionary<int, (Solid solid, Dictionary<(int, int), int> edges, HashSet<int> corners)>();
        for (int i = 0; i < indices.Length; i += 3)
        {
            int ca = corner[indices[i]], cb = corner[indices[i + 1]], cc = corner[indices[i + 2]];
            int key = Find(ca);
            if (!byRoot.TryGetValue(key, out var entry)) byRoot[key] = entry = (new Solid(), new(), new());
            Vector3 a = mesh.Vertices[indices[i]], b = mesh.Vertices[indices[i + 1]], c = mesh.Vertices[indices[i + 2]];
            entry.solid.Triangles.Add((a, b, c));
            // Edges are counted by direction: triangles (0, 1, 2) and (2, 1, 3) use 1 to 2 and 2
            // to 1 once each. Were the second wound (1, 2, 3), 1 to 2 would count 2 and the piece
            // would not be closed.
            foreach (var e in new[] { (ca, cb), (cb, cc), (cc, ca) }) entry.edges[e] = entry.edges.GetValueOrDefault(e) + 1;
            entry.corners.Add(ca); entry.corners.Add(cb); entry.corners.Add(cc);
        }
        var result = new List<Solid>();
        foreach (var (solid, edges, _) in byRoot.Values)
        {
            // closed and consistently wound: every edge is used once each way
            solid.Closed = true;
            foreach (var (e, count) in edges)
                if (count != 1 || edges.GetValueOrDefault((e.Item2, e.Item1)) != 1) { solid.Closed = false; break; }
            var vertices = new List<Vector3>();
            Vector3 sum = Vector3.Zero;
            foreach (var (a, b, c) in solid.Triangles)
            {
                // Each triangle adds the signed volume of the tetrahedron it forms with the
                // origin, so corners (1, 0, 0), (0, 1, 0), (0, 0, 1) give 1/6. For a closed piece
                // the sum does not depend on where the origin lies.
                solid.SignedVolume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
                vertices.Add(a); vertices.Add(b); vertices.Add(c);
                sum += a + b + c;
            }
            solid.Centre = sum / vertices.Count;
            // convex when every corner lies on one side of every face's plane, whichever way the faces are wound
            float scale = 0f;
            foreach (var v in vertices) scale = MathF.Max(scale, (v - solid.Centre).Length());
            // The tolerance grows with the piece: when the farthest corner is 0.5 from the centre,
            // 0.00005 of rounding is allowed.
            float eps = 1e-4f * scale;
            solid.Convex = true;
            foreach (var (a, b, c) in solid.Triangles)
            {
                // Needs a triangle with area: normalising a zero vector gives NaN, and the
                // comparison that rules out convexity would then be false.
                Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                float lo = 0f, hi = 0f;
                foreach (var v in vertices)
                {
                    float d = Vector3.Dot(v - a, n);
                    lo = MathF.Min(lo, d);
                    hi = MathF.Max(hi, d);
                }
                if (lo < -eps && hi > eps) { solid.Convex = false; break; }
            }
            result.Add(solid);
        }
        return result;
    }

    /// <summary>How often a ray from just off face <paramref name="face"/>, along its normal, crosses the rest of the solid.</summary>
    private static int CrossingsAhead(Solid solid, int face)
    {
        var (a, b, c) = solid.Triangles[face];
        Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // a slight tilt keeps the ray off the edges a symmetric shape lines up along it
        Vector3 dir = Vector3.Normalize(n + new Vector3(0.0123f, 0.0371f, -0.0217f));
        // The start is lifted off the face, and the face itself is skipped below, so rounding
        // cannot make it count as its own crossing.
        Vector3 origin = (a + b + c) / 3f + n * 1e-5f;
        int crossings = 0;
        for (int i = 0; i < solid.Triangles.Count; i++)
        {
            if (i == face) continue;
            var (p, q, r) = solid.Triangles[i];
            // Möller–Trumbore intersection: u and v are the hit's coordinates within the triangle,
            // and a determinant near zero means that the ray runs parallel to it.
            Vector3 e1 = q - p, e2 = r - p, h = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, h);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            Vector3 s = origin - p;
            float u = Vector3.Dot(s, h) * inv;
            if (u < 0f || u > 1f) continue;
            Vector3 qv = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, qv) * inv;
            if (v < 0f || u + v > 1f) continue;
            // The last quotient is the distance along the ray; hits behind the start are left out.
            if (Vector3.Dot(e2, qv) * inv > 0f) crossings++;
        }
        return crossings;
    }

    /// <summary>Gives corners at the same place (within a hair) one number.</summary>
    private static int[] Weld(Vector3[] vertices, out int count)
    {
        // Hair is smaller than Cell, so two matching corners are at most one cell apart on each
        // axis and the 27 cells around a vertex are enough to search.
        const float Cell = 1e-4f, Hair = 2e-5f;
        var cells = new Dictionary<(int, int, int), List<int>>();
        var ids = new int[vertices.Length];
        var firsts = new List<Vector3>();
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 v = vertices[i];
            var (x, y, z) = ((int)MathF.Floor(v.X / Cell), (int)MathF.Floor(v.Y / Cell), (int)MathF.Floor(v.Z / Cell));
            int found = -1;
            // x = 0.000099 falls in cell 0 and x = 0.000101 in cell 1, though they are only
            // 0.000002 apart; looking at the neighbours joins them. The loops end at the first
            // match.
            for (int dx = -1; dx <= 1 && found < 0; dx++)
            for (int dy = -1; dy <= 1 && found < 0; dy++)
            for (int dz = -1; dz <= 1 && found < 0; dz++)
                if (cells.TryGetValue((x + dx, y + dy, z + dz), out var list))
                    foreach (int id in list)
                        if (Vector3.Distance(firsts[id], v) < Hair) { found = id; break; }
            if (found < 0)
            {
                // Only the first corner of a group is stored and compared against, so a chain of
                // near neighbours cannot stretch a group further than Hair from it.
                found = firsts.Count;
                firsts.Add(v);
                if (!cells.TryGetValue((x, y, z), out var list)) cells[(x, y, z)] = list = new List<int>();
                list.Add(found);
            }
            ids[i] = found;
        }
        // Numbers run from 0 to count - 1, which lets Solids use them as array indices.
        count = firsts.Count;
        return ids;
    }
}
