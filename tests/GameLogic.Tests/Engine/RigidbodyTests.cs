using System.Numerics;
using Xunit.Abstractions;

namespace GameLogic.Tests.Engine;

public class RigidbodyTests(ITestOutputHelper output)
{
    private const float Frame = 1 / 60f;

    /// <summary>The road bed and two railings as the game lays them out: one box template, the railings turned 90° about z.</summary>
    private static void AddRoad(Scene scene, float z = 20f)
    {
        SceneObject Box(string name, Vector3 position, float turnZ)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = position;
            o.Transform.EulerAngles = new Vector3(0, 0, turnZ);
            o.AddComponent(new BoxCollider { Size = new Vector3(2.2f, 0.5f, 60f) });
            return o;
        }
        Box("RoadBed", new Vector3(0, -0.263f, z), 0f);
        Box("RailingLeft", new Vector3(1.31f, 0, z), 90f);
        Box("RailingRight", new Vector3(-1.31f, 0, z), 90f);
    }

    /// <summary>A kinematic ball with a container of inactive small sphere colliders, like the game-over pool.</summary>
    private static (SceneObject ball, Rigidbody body, SceneObject[] spheres) AddBall(Scene scene, int count, float radius, Vector3 position)
    {
        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = position;
        var body = ball.AddComponent(new Rigidbody { IsKinematic = true });
        var container = scene.CreateObject("Colliders", ball);
        var points = TestGeometry.SpherePoints(count, 0.25f);
        var spheres = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            var s = scene.CreateObject("C" + i, container);
            s.AddComponent(new SphereCollider { Radius = radius });
            s.SetActive(false);
            spheres[i] = s;
            s.Transform.LocalPosition = points[i];
        }
        return (ball, body, spheres);
    }

    /// <summary>Lets the ball loose the way the game does at game over: in per-frame work, then one push.</summary>
    private sealed class Release : Component
    {
        public required Rigidbody Body;
        public required SceneObject[] Colliders;
        public Vector3 Push;
        public bool Due;

        protected internal override void Update()
        {
            if (!Due) return;
            Due = false;
            foreach (var c in Colliders)
            {
                var world = c.Transform.Position;
                c.SetActive(true);
                c.Transform.Position = world;
            }
            Body.IsKinematic = false;
            Body.AddForce(Push);
        }
    }

    /// <summary>Reads the sleep test in per-step work, before the rigid-body step, as the rolling camera does.</summary>
    private sealed class SleepProbe : Component
    {
        public required Rigidbody Body;
        public readonly List<bool> Asleep = new();
        protected internal override void PhysicsStep()
        {
            if (!Body.IsKinematic) Asleep.Add(Body.IsSleeping);
        }
    }

    private sealed record RollResult(Vector3 Final, Quaternion FinalRotation, float MaxAbsX, float MinY, int SleepStep, int Steps, int Rebuilds, List<bool> AsleepBeforeStep);

    private static RollResult Roll(int seed, int count = 40, float radius = 0.02f, float pushSpeed = 3f)
    {
        var scene = new Scene(seed);
        AddRoad(scene);
        var (ball, body, spheres) = AddBall(scene, count, radius, new Vector3(0, 0.45f, 0));
        var release = ball.AddComponent(new Release { Body = body, Colliders = spheres, Push = new Vector3(0, 0, pushSpeed * body.Mass / Scene.PhysicsStepSeconds) });
        var probe = ball.AddComponent(new SleepProbe { Body = body });
        scene.Tick(Frame);
        Assert.Equal(0, body.ShapeCount); // inactive colliders give the kinematic ball no shape
        release.Due = true;

        float maxX = 0f, minY = float.PositiveInfinity;
        int sleepStep = -1;
        long startStep = scene.PhysicsStepCount;
        for (int frame = 0; frame < 60 * 20 && sleepStep < 0; frame++)
        {
            scene.Tick(Frame);
            var p = ball.Transform.Position;
            maxX = MathF.Max(maxX, MathF.Abs(p.X));
            minY = MathF.Min(minY, p.Y);
            if (frame > 5 && body.IsSleeping) sleepStep = (int)(scene.PhysicsStepCount - startStep);
        }
        return new RollResult(ball.Transform.Position, ball.Transform.Rotation, maxX, minY, sleepStep,
            (int)(scene.PhysicsStepCount - startStep), body.ShapeRebuilds, probe.Asleep);
    }

    [Fact]
    public void A_compound_ball_let_loose_on_the_road_rolls_forward_between_the_railings_and_falls_asleep()
    {
        var r = Roll(seed: 1);
        output.WriteLine($"rest at {r.Final}, max |x| {r.MaxAbsX:F3}, min y {r.MinY:F3}, asleep after {r.SleepStep} steps");

        Assert.True(r.SleepStep > 0, "the ball never fell asleep");
        Assert.True(r.Final.Z > 1f, $"rolled only to z = {r.Final.Z}");
        // railings' inner faces are at |x| = 1.06 and the ball's colliders reach 0.27 from its centre: it may
        // touch a railing (sinking about a centimetre into it) but not pass it
        Assert.True(r.MaxAbsX < 1.06f - 0.27f + 0.03f, $"left the lane: |x| reached {r.MaxAbsX}");
        // resting on the road bed (top at −0.013): centre about 0.25 above it, never sunk through
        Assert.True(r.MinY > 0.1f, $"sank to y = {r.MinY}");
        Assert.InRange(r.Final.Y, 0.18f, 0.3f);
        Assert.NotEqual(Quaternion.Identity, r.FinalRotation); // it rolled, it did not just slide
        // the first step after the release sees a body that is awake, not one that has not been built yet
        Assert.False(r.AsleepBeforeStep[0]);
        Assert.Equal(1, r.Rebuilds); // the compound is built once, not on every pose write-back
    }

    [Fact]
    public void The_same_seed_and_input_give_the_same_roll_to_the_bit()
    {
        var a = Roll(seed: 5);
        var b = Roll(seed: 5);
        Assert.Equal(a.Final, b.Final);
        Assert.Equal(a.FinalRotation, b.FinalRotation);
        Assert.Equal(a.SleepStep, b.SleepStep);
    }

    [Fact]
    public async Task The_physics_warm_up_on_another_thread_changes_no_roll()
    {
        var before = Roll(seed: 5);
        // as the desktop host runs it: on a worker, finished before the scene's first physics step
        await Task.Run(PhysicsWorld.WarmUp);
        var after = Roll(seed: 5);
        Assert.Equal(before.Final, after.Final);
        Assert.Equal(before.FinalRotation, after.FinalRotation);
        Assert.Equal(before.SleepStep, after.SleepStep);
        Assert.Equal(before.AsleepBeforeStep, after.AsleepBeforeStep);
    }

    /// <summary>
    /// A kinematic body, or a static collider, moved while nothing in the world could be pushed by it is not
    /// re-placed in the physics step by step (and no step is simulated); the moment a dynamic body is there, it
    /// stands where its object is: a ball dropped onto the moved platform lands on it rather than falling through
    /// where the platform was.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_platform_moved_alone_is_where_its_object_is_once_something_can_meet_it(bool kinematic)
    {
        var scene = new Scene(3);
        var platform = scene.CreateObject("Platform");
        platform.AddComponent(new BoxCollider { Size = new Vector3(2f, 0.2f, 2f) });
        var platformBody = kinematic ? platform.AddComponent(new Rigidbody { IsKinematic = true }) : null;
        scene.Tick(Frame);
        for (int i = 1; i <= 30; i++)
        {
            platform.Transform.Position = new Vector3(0.2f * i, 0f, 0f);
            scene.Tick(Frame);
        }
        if (platformBody != null) Assert.False(platformBody.IsSleeping); // it moved in the last step
        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(6f, 1f, 0f);
        ball.AddComponent(new SphereCollider { Radius = 0.25f });
        ball.AddComponent(new Rigidbody { IsKinematic = false });
        for (int i = 0; i < 180; i++) scene.Tick(Frame);
        // resting on the platform's top (0.1) with its radius, not fallen past where the platform started
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.45f);
        if (platformBody != null) Assert.True(platformBody.IsSleeping); // it has not moved since
    }

    [Fact]
    public void An_asleep_ball_stays_exactly_where_it_rests()
    {
        var scene = new Scene(1);
        AddRoad(scene);
        var (ball, body, spheres) = AddBall(scene, 40, 0.02f, new Vector3(0, 0.27f, 0));
        ball.AddComponent(new Release { Body = body, Colliders = spheres, Due = true });
        for (int i = 0; i < 600 && !(i > 5 && body.IsSleeping); i++) scene.Tick(Frame);
        Assert.True(body.IsSleeping);
        var pose = (ball.Transform.Position, ball.Transform.Rotation, ball.Transform.Version);
        for (int i = 0; i < 60; i++) scene.Tick(Frame);
        Assert.True(body.IsSleeping);
        Assert.Equal(pose, (ball.Transform.Position, ball.Transform.Rotation, ball.Transform.Version));
    }

    [Fact]
    public void Switching_kinematic_either_way_zeroes_both_velocities()
    {
        const float Step = Scene.PhysicsStepSeconds; // every tick below is exactly one physics step
        var scene = new Scene(1);
        var o = scene.CreateObject("Body");
        o.AddComponent(new SphereCollider { Radius = 0.2f });
        var body = o.AddComponent(new Rigidbody { IsKinematic = false });
        body.AngularVelocity = new Vector3(0, 5, 0);
        for (int i = 0; i < 30; i++) scene.Tick(Step);
        Assert.True(body.Velocity.Y < -2f, $"not falling: {body.Velocity}");
        Assert.True(body.AngularVelocity.Length() > 1f);

        body.IsKinematic = true;
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        var held = o.Transform.Position;
        for (int i = 0; i < 30; i++) scene.Tick(Step);
        Assert.Equal(held, o.Transform.Position); // gravity does not move a kinematic body

        o.Transform.Position = new Vector3(3, 4, 5); // the transform drives it
        scene.Tick(Step);
        body.IsKinematic = false;
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);

        // released from rest at the new place: no old speed carried over, then a plain fall
        scene.Tick(Step);
        Assert.InRange(body.Velocity.Y, -9.81f * Step - 1e-4f, 0f);
        Assert.Equal(0f, body.AngularVelocity.Length(), 4);
        Assert.Equal(3f, o.Transform.Position.X, 4);
        for (int i = 0; i < 10; i++) scene.Tick(Step);
        Assert.InRange(body.Velocity.Y, -9.81f * 11.5f * Step, -9.81f * 9.5f * Step);
        Assert.True(o.Transform.Position.Y < 4f);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 150f)]
    [InlineData(2.5f, 10f, 0f, 0f)]
    [InlineData(0.2f, -3f, 4f, 1f)]
    public void AddForce_changes_the_velocity_once_by_force_times_step_over_mass(float mass, float fx, float fy, float fz)
    {
        var scene = new Scene(1);
        scene.Physics.Gravity = Vector3.Zero;
        var o = scene.CreateObject("Body");
        o.AddComponent(new SphereCollider { Radius = 0.3f });
        var body = o.AddComponent(new Rigidbody { IsKinematic = false, Mass = mass, AngularDamping = 0f });
        scene.Tick(0.02f);
        var force = new Vector3(fx, fy, fz);
        body.AddForce(force);
        Assert.False(body.IsSleeping);
        scene.Tick(0.02f); // exactly one physics step
        Vector3 expected = force * Scene.PhysicsStepSeconds / mass;
        Assert.Equal(expected, body.Velocity, new VectorComparer(1e-4f * (1f + expected.Length())));
        scene.Tick(0.02f);
        Assert.Equal(expected, body.Velocity, new VectorComparer(1e-4f * (1f + expected.Length())));

        body.IsKinematic = true;
        body.AddForce(force);
        scene.Tick(0.02f);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Linear_damping_is_a_rate_per_second()
    {
        var scene = new Scene(1);
        scene.Physics.Gravity = Vector3.Zero;
        var o = scene.CreateObject("Body");
        o.AddComponent(new SphereCollider { Radius = 0.3f });
        var body = o.AddComponent(new Rigidbody { IsKinematic = false, LinearDamping = 0.5f });
        body.Velocity = new Vector3(4, 0, 0);
        for (int i = 0; i < 50; i++) scene.Tick(0.02f); // one second
        Assert.Equal(4f * MathF.Exp(-0.5f), body.Velocity.X, 2);
    }

    [Fact]
    public void The_compound_follows_its_colliders_being_switched_moved_and_disabled()
    {
        var scene = new Scene(1);
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(10, 1, 10) }); // top at y = 0

        var o = scene.CreateObject("Body");
        o.Transform.Position = new Vector3(0, 1, 0);
        var body = o.AddComponent(new Rigidbody { IsKinematic = false });
        var foot = scene.CreateObject("Foot", o);
        foot.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var footCollider = foot.AddComponent(new SphereCollider { Radius = 0.1f });
        var spare = scene.CreateObject("Spare", o);
        spare.AddComponent(new SphereCollider { Radius = 0.1f });
        spare.SetActive(false);
        var nested = scene.CreateObject("Nested", o);
        nested.AddComponent(new SphereCollider { Radius = 0.1f });
        nested.AddComponent(new Rigidbody { IsKinematic = true }); // keeps its own collider

        scene.Tick(Scene.PhysicsStepSeconds);
        Assert.Equal(1, body.ShapeCount);
        SettleFor(scene, 3f);
        Assert.Equal(0.6f, o.Transform.Position.Y, 1); // resting on the foot

        spare.SetActive(true);
        scene.Tick(Scene.PhysicsStepSeconds);
        Assert.Equal(2, body.ShapeCount);
        spare.GetComponent<SphereCollider>()!.Enabled = false;
        scene.Tick(Scene.PhysicsStepSeconds);
        Assert.Equal(1, body.ShapeCount);

        // a longer leg: the body is pushed up to stand on it
        foot.Transform.LocalPosition = new Vector3(0, -1f, 0);
        body.WakeUp();
        SettleFor(scene, 3f);
        Assert.Equal(1.1f, o.Transform.Position.Y, 1);

        // a bigger foot, through its radius
        footCollider.Radius = 0.3f;
        body.WakeUp();
        SettleFor(scene, 3f);
        Assert.Equal(1.3f, o.Transform.Position.Y, 1);

        // no usable shape left: the body stops simulating and counts as asleep
        footCollider.Enabled = false;
        var before = o.Transform.Position;
        for (int i = 0; i < 30; i++) scene.Tick(Frame);
        Assert.Equal(0, body.ShapeCount);
        Assert.True(body.IsSleeping);
        Assert.Equal(before, o.Transform.Position);
    }

    [Fact]
    public void Static_colliders_follow_their_transforms_and_drop_out_when_switched_off()
    {
        var scene = new Scene(1);
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(50, -0.5f, 0); // not under the ball yet
        var floorBox = floor.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 4) });

        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent(new SphereCollider { Radius = 0.25f });
        var body = ball.AddComponent(new Rigidbody { IsKinematic = false });

        scene.Tick(Frame);
        floor.Transform.Position = new Vector3(0, -0.5f, 0); // moved ahead of the ball, as the game moves the road bed
        SettleFor(scene, 3f);
        Assert.InRange(ball.Transform.Position.Y, 0.23f, 0.26f); // Jitter lets contacts sink about a centimetre
        Assert.True(body.IsSleeping);

        floor.Transform.Position = new Vector3(0, -0.3f, 0); // raised by 0.2: the ball is woken and lifted
        SettleFor(scene, 3f);
        Assert.InRange(ball.Transform.Position.Y, 0.43f, 0.46f);

        floorBox.Enabled = false;
        body.WakeUp();
        for (int i = 0; i < 30; i++) scene.Tick(Frame);
        Assert.True(ball.Transform.Position.Y < 0.5f, "fell through a disabled collider");
    }

    [Fact]
    public void Steps_allocate_nothing_in_steady_state()
    {
        var scene = new Scene(1);
        AddRoad(scene);
        // the game's ball during a run: kinematic, moved every frame, its game-over colliders switched off
        var (ball, _, _) = AddBall(scene, 40, 0.02f, new Vector3(0, 0.25f, 0));
        // a kinematic box that the game moves, a body asleep on the road, one falling freely high above it
        var lift = scene.CreateObject("Lift");
        lift.Transform.Position = new Vector3(0, 5, 0);
        lift.AddComponent(new BoxCollider());
        lift.AddComponent(new Rigidbody { IsKinematic = true });
        var sleeper = scene.CreateObject("Sleeper");
        sleeper.Transform.Position = new Vector3(0.5f, 0.3f, 10f);
        sleeper.AddComponent(new SphereCollider { Radius = 0.25f });
        var sleeperBody = sleeper.AddComponent(new Rigidbody { IsKinematic = false });
        var faller = scene.CreateObject("Faller");
        faller.Transform.Position = new Vector3(0, 1000, 0);
        faller.AddComponent(new SphereCollider { Radius = 0.25f });
        faller.AddComponent(new Rigidbody { IsKinematic = false });

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                ball.Transform.Position += new Vector3(0, 0, 0.01f);
                lift.Transform.Position += new Vector3(0.01f, 0, 0);
                scene.Tick(Frame);
            }
        }
        Frames(180);
        Assert.True(sleeperBody.IsSleeping);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long steps = scene.PhysicsStepCount;
        Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(scene.PhysicsStepCount - steps >= 90);
        Assert.True(faller.Transform.Position.Y < 990f);
    }

    private static void SettleFor(Scene scene, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++) scene.Tick(Frame);
    }
}
