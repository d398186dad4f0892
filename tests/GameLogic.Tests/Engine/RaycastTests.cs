/*
 * Checks the ray queries of PhysicsWorld, Raycast and RaycastAll, against small scenes whose hit
 * distances can be worked out by hand. The table-driven tests take their rows from the TheoryData
 * properties and build a fresh scene per row, so no state passes from one case to the next.
 * BuildScene supplies the shared layout of box, sphere and mesh wall, while the other tests place
 * their own colliders. Hit points and normals are compared through VectorComparer, which allows a
 * small distance between expected and actual.
 */
using System.Numerics;

namespace GameLogic.Tests.Engine;

public class RaycastTests
{
    private const int All = PhysicsWorld.AllLayers;
    private const float Inf = float.PositiveInfinity;

    /// <summary>
    /// A box (layer 3) at x = 0, a sphere (layer 4) at x = 5 and a one-quad mesh wall (layer 5) at x = −5,
    /// each with its near surface at z = 4 (box, sphere) or z = 5 (wall); rays start at z = 0 and run along +z.
    /// </summary>
    private static Scene BuildScene()
    {
        var scene = new Scene(1);
        var box = scene.CreateObject("Box");
        box.Layer = 3;
        box.Transform.Position = new Vector3(0, 0, 5);
        // Half of 2 on each side of the centre (0, 0, 5) puts the near face at z = 4 and the sides
        // at x = ±1, which is why the cases probe x = 0.99 and x = 1.01.
        box.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });

        var sphere = scene.CreateObject("Sphere");
        sphere.Layer = 4;
        sphere.Transform.Position = new Vector3(5, 0, 5);
        sphere.Transform.LocalScale = new Vector3(2, 1, -1); // radius 0.5 × the largest scale = 1
        sphere.AddComponent(new SphereCollider { Radius = 0.5f });

        var wall = scene.CreateObject("Wall");
        wall.Layer = 5;
        wall.Transform.Position = new Vector3(-5, 0, 5);
        var v = new List<Vector3>();
        var i = new List<int>();
        TestGeometry.AddQuad(v, i, 0f, 1f);
        var mesh = new Mesh("wall");
        mesh.SetVertices(v.ToArray());
        mesh.SetTriangles(i.ToArray(), 0);
        wall.AddComponent(new MeshCollider { SharedMesh = mesh });
        scene.Tick(1 / 60f);
        return scene;
    }

    /// <summary>
    /// A null name means a miss, and the last number is then unused. The mask holds one bit per
    /// layer, so 1 &lt;&lt; 3 admits only the box. The limit is inclusive: 4 still reaches the face
    /// at z = 4, 3.9 does not. Directions of length 25 and 0.001 must give the same distance as a
    /// unit one, since distance and limit are in world units, not multiples of the direction.
    /// </summary>
    public static TheoryData<float, float, float, int, string?, float> Cases => new()
    {
        // origin x, direction length along +z (negative: backwards), max distance, mask, expected, distance
        { 0f, 1f, Inf, All, "Box", 4f },
        { 0f, 1f, 3.9f, All, null, 0f },
        { 0f, 1f, 4f, All, "Box", 4f },
        { 0f, 1f, Inf, 1 << 4, null, 0f },
        { 0f, 1f, Inf, 1 << 3, "Box", 4f },
        { 0f, 25f, Inf, All, "Box", 4f },
        { 0f, -1f, Inf, All, null, 0f },
        { 0.99f, 1f, Inf, All, "Box", 4f },
        { 1.01f, 1f, Inf, All, null, 0f },
        { 5f, 1f, Inf, All, "Sphere", 4f },
        { 5f, 0.001f, 4.5f, All, "Sphere", 4f },
        { 5f, 1f, Inf, ~(1 << 4), null, 0f },
        { -5f, 1f, Inf, 1 << 5, "Wall", 5f },
        { -5f, 7f, 5.5f, All, "Wall", 5f },
        { -5f, 1f, 4.9f, All, null, 0f },
        { -5f, 1f, Inf, (1 << 3) | (1 << 4), null, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_hits_the_nearest_collider_allowed_by_mask_and_distance(float x, float dirZ, float maxDistance, int mask, string? expected, float distance)
    {
        var scene = BuildScene();
        bool hit = scene.Physics.Raycast(new Vector3(x, 0, 0), new Vector3(0, 0, dirZ), out var h, maxDistance, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Object.Name);
        Assert.Equal(distance, h.Distance, 4);
        Assert.Equal(new Vector3(x, 0, distance), h.Point, new VectorComparer(1e-4f));
        Assert.Equal(new Vector3(0, 0, -1), h.Normal, new VectorComparer(1e-4f));
        // The wall's single quad is two triangles, so either index is valid. Colliders without a
        // mesh report -1.
        if (expected == "Wall") Assert.InRange(h.TriangleIndex, 0, 1);
        else Assert.Equal(-1, h.TriangleIndex);
    }

    /// <summary>
    /// The box is the only collider on the line x = 0, so a miss means it was skipped. No tick runs
    /// between a change and the next ray, so the query has to see the new state at once.
    /// </summary>
    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_hit()
    {
        var scene = BuildScene();
        var box = scene.FindObject("Box")!;
        var origin = Vector3.Zero;
        Assert.True(scene.Physics.Raycast(origin, Vector3.UnitZ, out _));

        box.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(scene.Physics.Raycast(origin, Vector3.UnitZ, out _));
        box.GetComponent<BoxCollider>()!.Enabled = true;

        var parent = scene.CreateObject("Holder");
        // Keeping the world pose leaves the box at z = 5, so the last ray can expect distance 4
        // again. Only the parent is then deactivated, which tests that the state is inherited.
        box.SetParent(parent, keepWorld: true);
        parent.SetActive(false);
        Assert.False(scene.Physics.Raycast(origin, Vector3.UnitZ, out _));
        parent.SetActive(true);
        Assert.True(scene.Physics.Raycast(origin, Vector3.UnitZ, out var h));
        Assert.Equal(4f, h.Distance, 4);
    }

    /// <summary>
    /// In the first row the 45° turn points an edge at the ray, at z = 5 - √2. A ray 0.1 to the
    /// side meets the slanted face 0.1 further on, at about 3.686. In the last two rows the turn
    /// about z swaps the extents to 0.2 in x and 3 in y, so y = 2.9 hits and x = 0.3 misses. NaN
    /// marks an expected miss.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float, Vector3> TransformedBoxCases => new()
    {
        // box rotation (euler), box scale, ray origin, expected distance, expected normal
        { new Vector3(0, 45, 0), Vector3.One, new Vector3(-0.1f, 0, 0), 5.1f - MathF.Sqrt(2f), new Vector3(-0.7071f, 0, -0.7071f) },
        { Vector3.Zero, new Vector3(1, 1, 3), Vector3.Zero, 2f, new Vector3(0, 0, -1) },
        { new Vector3(0, 0, 90), new Vector3(3, 0.2f, 1), new Vector3(0, 2.9f, 0), 4f, new Vector3(0, 0, -1) },
        { new Vector3(0, 0, 90), new Vector3(3, 0.2f, 1), new Vector3(0.3f, 0, 0), float.NaN, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(TransformedBoxCases))]
    public void Box_turns_and_scales_with_its_object(Vector3 euler, Vector3 scale, Vector3 origin, float distance, Vector3 normal)
    {
        var scene = new Scene(1);
        var box = scene.CreateObject("Box");
        box.Transform.Position = new Vector3(0, 0, 5);
        box.Transform.EulerAngles = euler;
        box.Transform.LocalScale = scale;
        box.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });

        // No tick has run on this scene, so the query must take the pose directly from the
        // transform.
        bool hit = scene.Physics.Raycast(origin, Vector3.UnitZ, out var h, 100f, PhysicsWorld.AllLayers);
        Assert.Equal(!float.IsNaN(distance), hit);
        if (!hit) return;
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(normal, h.Normal, new VectorComparer(1e-3f));
        Assert.Equal(origin + Vector3.UnitZ * distance, h.Point, new VectorComparer(1e-3f));
    }

    /// <summary>
    /// The origin lies within both Inner (half size 2) and Ball (radius 1.5), and neither may be
    /// reported. The default box of Far has its near face half a unit before z = 10, hence 9.5.
    /// </summary>
    [Fact]
    public void A_ray_from_inside_a_box_or_sphere_passes_out_of_it_to_what_lies_beyond()
    {
        var scene = new Scene(1);
        var inner = scene.CreateObject("Inner");
        inner.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 4) });
        var ball = scene.CreateObject("Ball");
        ball.AddComponent(new SphereCollider { Radius = 1.5f });
        var far = scene.CreateObject("Far");
        far.Transform.Position = new Vector3(0, 0, 10);
        far.AddComponent(new BoxCollider());

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 50f, PhysicsWorld.AllLayers));
        Assert.Equal("Far", h.Collider.Object.Name);
        Assert.Equal(9.5f, h.Distance, 4);
    }

    [Fact]
    public void RaycastAll_lists_one_hit_per_collider_nearest_first_and_keeps_the_nearest_when_the_buffer_is_small()
    {
        var scene = new Scene(1);
        // spheres at z = 8, 2, 6, 4 (added out of order), the one at 6 on layer 7
        foreach (float z in new[] { 8f, 2f, 6f, 4f })
        {
            var o = scene.CreateObject("S" + z);
            o.Transform.Position = new Vector3(0, 0, z);
            if (z == 6f) o.Layer = 7;
            o.AddComponent(new SphereCollider { Radius = 0.5f });
        }

        var buffer = new RaycastHit[8];
        // The direction has length 3, yet the distances expected below are unscaled: each centre's
        // z minus the radius 0.5.
        int n = scene.Physics.RaycastAll(Vector3.Zero, new Vector3(0, 0, 3), 100f, PhysicsWorld.AllLayers, buffer);
        Assert.Equal(new[] { "S2", "S4", "S6", "S8" }, Names(buffer, n));
        Assert.Equal(new[] { 1.5f, 3.5f, 5.5f, 7.5f }, buffer.Take(n).Select(h => MathF.Round(h.Distance, 4)));

        n = scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, ~(1 << 7), buffer);
        Assert.Equal(new[] { "S2", "S4", "S8" }, Names(buffer, n));

        // The sphere at 6 begins at 5.5, beyond the limit of 5.
        n = scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 5f, PhysicsWorld.AllLayers, buffer);
        Assert.Equal(new[] { "S2", "S4" }, Names(buffer, n));

        // S8 was added first, so simply filling the two slots in order of creation would fail
        // here.
        var small = new RaycastHit[2];
        n = scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, PhysicsWorld.AllLayers, small);
        Assert.Equal(new[] { "S2", "S4" }, Names(small, n));

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var nearest, 100f, PhysicsWorld.AllLayers));
        Assert.Equal("S2", nearest.Collider.Object.Name);
    }

    [Fact]
    public void Ray_casts_allocate_nothing()
    {
        var scene = BuildScene();
        var buffer = new RaycastHit[4];
        // One call of each query runs before the counter is read, so that first-use allocations
        // are not charged to the loop.
        scene.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitZ, out _, 100f, PhysicsWorld.AllLayers);
        scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, PhysicsWorld.AllLayers, buffer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int hits = 0;
        for (int k = 0; k < 1000; k++)
        {
            if (scene.Physics.Raycast(new Vector3(-5 + k % 11, 0, 0), Vector3.UnitZ, out _, 100f, PhysicsWorld.AllLayers)) hits++;
            hits += scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, PhysicsWorld.AllLayers, buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // RaycastAll accounts for 1000 hits by finding the box on each pass. A higher total shows
        // that Raycast hit something too, so the zero was not measured on misses alone.
        Assert.True(hits > 1000);
    }

    /// <summary>
    /// Entries from n onwards may be unset or left over from an earlier call with the same buffer,
    /// so they must not be read.
    /// </summary>
    private static string[] Names(RaycastHit[] hits, int n) => hits.Take(n).Select(h => h.Collider.Object.Name).ToArray();
}

/// <summary>
/// Equality within a tolerance is not transitive, so this suits assertions rather than keys or
/// sets. RigidbodyTests uses it as well.
/// </summary>
internal sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// A NaN component makes the distance NaN and the comparison false, so a broken vector fails
    /// the assertion.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that compare equal must share a hash code, and nearby ones can differ in every bit,
    /// so all get the same value.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
