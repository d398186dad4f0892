/*
 * Tests Euler angle conversion and the transform hierarchy: rotation order, world and local
 * coordinates through a parent, turning about a point, and the version number that changes when a
 * transform or one above it does. Transforms are built in a scene and changed, then compared with
 * a value worked out by hand or, in the chain test, recomputed from the local values by
 * FromLocals. Vectors are compared through VectorComparer, which allows a tolerance and treats
 * angles on either side of 360 as near.
 */
using System.Numerics;

namespace GameLogic.Tests.EngineCore;

public class TransformTests
{
    public static TheoryData<float, float, float> Angles => new()
    {
        { 20f, 0f, 0f },
        { 350f, 0f, 0f },
        { 0f, 90f, 0f },
        { 0f, 270f, 0f },
        { 0f, 0f, 90f },
        { 30f, 45f, 60f },
        { 310f, 10f, 200f },
        { 89f, 0f, 0f },
        { 271f, 180f, 0f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z)
    {
        var back = EulerMath.ToEuler(EulerMath.FromEuler(new Vector3(x, y, z)));
        // the same rotation, whichever triple the read-back picks
        var a = EulerMath.FromEuler(new Vector3(x, y, z));
        var b = EulerMath.FromEuler(back);
        // A quaternion and its negative are the same rotation, so the dot product may be close to
        // 1 or to -1.
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f);
        Assert.InRange(back.X, 0f, 359.9999f);
        Assert.InRange(back.Y, 0f, 359.9999f);
        Assert.InRange(back.Z, 0f, 359.9999f);
        // For a pitch between 90 and 270 another triple gives the same rotation, for example (100,
        // 0, 0) and (80, 180, 180), so there only the rotation can be compared.
        if (x is < 90f or > 270f) Assert.Equal(new Vector3(x, y, z), back, new VectorComparer(1e-3f));
    }

    [Fact]
    public void Rotations_apply_about_z_then_x_then_y()
    {
        // +x turns +y towards +z; the order is z first
        var q = EulerMath.FromEuler(new Vector3(90f, 0f, 0f));
        Assert.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, q), new VectorComparer(1e-5f));
        // With x applied first, +x would stay put and z would then take it to +y, so this case
        // tells the two orders apart.
        var zx = EulerMath.FromEuler(new Vector3(90f, 0f, 90f));
        // z turns +x to +y, then x turns +y to +z
        Assert.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, zx), new VectorComparer(1e-5f));
        var yaw = EulerMath.FromEuler(new Vector3(0f, 90f, 0f));
        Assert.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, yaw), new VectorComparer(1e-5f));
    }

    [Fact]
    public void A_camera_pitched_20_and_turned_back_by_30_reads_350()
    {
        var scene = new Scene();
        var cam = scene.CreateObject("cam");
        cam.Transform.Rotate(new Vector3(20f, 0f, 0f));
        Assert.Equal(20f, cam.Transform.LocalEulerAngles.X, 3);
        cam.Transform.LocalEulerAngles += new Vector3(-30f, 0f, 0f);
        Assert.Equal(350f, cam.Transform.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void World_and_local_round_trip_through_a_moved_rotated_scaled_parent()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent);
        parent.Transform.Position = new Vector3(3f, -1f, 7f);
        parent.Transform.EulerAngles = new Vector3(10f, 40f, -25f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        child.Transform.LocalPosition = new Vector3(0.5f, 0.25f, -1f);
        var world = child.Transform.Position;
        Assert.Equal(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(world), new VectorComparer(1e-4f));

        // a change to the parent is seen at once by the child (no stale cache)
        parent.Transform.Position += new Vector3(0f, 0f, 10f);
        Assert.Equal(world + new Vector3(0f, 0f, 10f), child.Transform.Position, new VectorComparer(1e-4f));

        // Writing a world position has to solve for the local one through the parent's scale,
        // rotation and offset; reading it back goes the other way.
        child.Transform.Position = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(1f, 2f, 3f), child.Transform.Position, new VectorComparer(1e-4f));
        child.Transform.Rotation = Quaternion.Identity;
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, child.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Turning_about_a_point_moves_the_position_and_turning_about_the_centre_does_not()
    {
        var scene = new Scene();
        var ball = scene.CreateObject("ball");
        ball.Transform.Position = new Vector3(0f, 0.25f, 1.55f);
        ball.Transform.RotateAround(ball.Transform.Position, Vector3.UnitX, 33f);
        Assert.Equal(new Vector3(0f, 0.25f, 1.55f), ball.Transform.Position, new VectorComparer(1e-6f));
        // A quarter turn about +y takes +z to +x, so the 1.55 moves from z to x and the height
        // stays 0.25.
        ball.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        Assert.Equal(new Vector3(1.55f, 0.25f, 0f), ball.Transform.Position, new VectorComparer(1e-5f));
    }

    /// <summary>
    /// A chain root → middle → leaf, and another parent the leaf moves to and back. Each step changes one of them,
    /// with or without the leaf's world position read in between: a change above the leaf (or of it) must give it a
    /// version it never had, a change elsewhere none, and its world position must be where the locals put it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_change_anywhere_above_gives_a_new_version_and_a_fresh_world_position(bool readEveryStep)
    {
        var scene = new Scene(1);
        var root = scene.CreateObject("Root").Transform;
        var middle = scene.CreateObject("Middle").Transform;
        var leaf = scene.CreateObject("Leaf").Transform;
        var other = scene.CreateObject("Other").Transform;
        middle.SetParent(root);
        leaf.SetParent(middle);
        leaf.LocalPosition = new Vector3(0f, 0f, 1f);
        var seen = new HashSet<int> { leaf.Version };
        var random = new Random(4);
        for (int step = 0; step < 400; step++)
        {
            // Read before the change is made, since change 4 swaps the parent.
            bool underMiddle = leaf.Parent == middle;
            int change = random.Next(6);
            switch (change)
            {
                case 0: root.LocalPosition += new Vector3(1f, 0f, 0f); break;
                case 1: root.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f); break;
                case 2: middle.LocalScale *= 1.01f; break;
                case 3: other.LocalPosition += new Vector3(0f, 5f, 0f); break;
                case 4: leaf.SetParent(underMiddle ? other : middle); break;
                default: leaf.LocalPosition += new Vector3(0f, 0.1f, 0f); break;
            }
            // True when the change touches the leaf or something above it. Scaling middle while
            // the leaf hangs under other must leave a version already in seen, so Add returns
            // false; the same change with the leaf under middle must give a new version, so Add
            // returns true.
            bool above = change is 3 ? !underMiddle : change is 0 or 1 or 2 ? underMiddle : true;
            Assert.True(seen.Add(leaf.Version) == above, $"step {step}, change {change}");
            // Without reading each step, the position is checked on every seventh only, so several
            // changes pile up unread in between.
            if (readEveryStep || step % 7 == 0) Assert.Equal(FromLocals(leaf), leaf.Position, new VectorComparer(1e-3f));
        }
    }

    /// <summary>
    /// Works out the world position without using Position: at each ancestor, from the nearest up
    /// to the root, the point is scaled, then rotated, then shifted. Shifting first would scale and
    /// turn the ancestor's own offset as well.
    /// </summary>
    private static Vector3 FromLocals(Transform t)
    {
        Vector3 p = t.LocalPosition;
        for (var a = t.Parent; a != null; a = a.Parent)
            p = Vector3.Transform(p * a.LocalScale, a.LocalRotation) + a.LocalPosition;
        return p;
    }
}

public sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b)
    {
        // Brings a difference into the range -180 to 180: 359.9995 against 0 gives -0.0005, which
        // is within a tolerance of 0.001.
        static float Angle(float d) { d %= 360f; if (d > 180f) d -= 360f; if (d < -180f) d += 360f; return d; }
        // also right for angles that sit on either side of 0/360
        return (MathF.Abs(a.X - b.X) <= tolerance || MathF.Abs(Angle(a.X - b.X)) <= tolerance)
            && (MathF.Abs(a.Y - b.Y) <= tolerance || MathF.Abs(Angle(a.Y - b.Y)) <= tolerance)
            && (MathF.Abs(a.Z - b.Z) <= tolerance || MathF.Abs(Angle(a.Z - b.Z)) <= tolerance);
    }

    /// <summary>
    /// Vectors that compare equal must share a hash code, and with a tolerance no rounding of the
    /// components could ensure that, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
