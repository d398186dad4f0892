/*
 * Checks the burst life cycle of ParticleEffect: emission, flight, dying out, switching off and
 * reuse, plus cone spread, repeatability by seed and allocation. Build supplies a scene with a
 * switched-off effect and a Striker; a test sets Due, and the striker's PhysicsStep activates and
 * restyles the effect during a later tick. The gravity and cone tests set up their own scene, with
 * an effect that is on from the start. Time advances through scene.Tick or, in the allocation
 * test, direct Simulate calls, so results don't hang on the wall clock.
 */
using System.Numerics;

namespace GameLogic.Tests.Engine;

public class ParticleEffectTests
{
    private const float Frame = 1 / 60f;

    /// <summary>Switches a pooled effect on in per-step work, then moves and restyles it, as a strike does.</summary>
    private sealed class Striker : Component
    {
        public required SceneObject Effect;
        public Vector3 At;
        /// <summary>
        /// Set by a test and cleared by the physics step that serves it, so one request gives one
        /// strike.
        /// </summary>
        public bool Due;

        protected internal override void PhysicsStep()
        {
            if (!Due) return;
            Due = false;
            // Activation comes before the position and settings, so the burst must not be emitted
            // inside SetActive: it would start at the old place with the old look, and the first
            // test would fail.
            Effect.SetActive(true);
            Effect.Transform.Position = At;
            var main = Effect.GetComponent<ParticleEffect>()!.Main;
            main.StartLifetime = new MinMax(0.3f, 0.5f);
            main.StartSpeed = new MinMax(1f, 2f);
            main.StartSize = new MinMax(0.25f, 0.3f);
            main.StartColor = new MinMaxColor(new Color(1, 0, 0), new Color(0, 0, 1));
        }
    }

    private static (Scene scene, SceneObject effect, ParticleEffect particles, Striker striker) Build(int seed = 1)
    {
        var scene = new Scene(seed);
        var effect = scene.CreateObject("Splash");
        var particles = effect.AddComponent(new ParticleEffect());
        particles.Main.BurstCount = 30;
        particles.Main.Duration = 0.4f;
        particles.Main.Shape.Radius = 0.05f;
        // Switched off before the first tick, so no burst goes out yet and the pool starts at 0
        // particles.
        effect.SetActive(false);
        var striker = scene.CreateObject("Obstacle").AddComponent(new Striker { Effect = effect, At = new Vector3(1, 2, 3) });
        scene.Tick(Frame);
        return (scene, effect, particles, striker);
    }

    [Fact]
    public void A_burst_uses_the_settings_given_on_activation_and_the_object_switches_itself_off_when_done()
    {
        var (scene, effect, particles, striker) = Build();
        Assert.Equal(0, particles.ParticleCount);
        // Ticks until a physics step has taken the request, however many frames that needs. The
        // burst must be out by the end of that same tick.
        striker.Due = true;
        while (striker.Due) scene.Tick(Frame);

        Assert.True(effect.ActiveSelf);
        Assert.Equal(30, particles.ParticleCount);
        foreach (var p in particles.Particles)
        {
            // one frame of flight at most 2 units/s from inside the emission radius
            Assert.InRange(Vector3.Distance(p.Position, new Vector3(1, 2, 3)), 0f, 0.05f + 2f * Frame + 1e-4f);
            Assert.InRange(p.Size, 0.25f, 0.3f);
            // One blend factor between red and blue keeps green at 0 and R + B at 1, as in 0.3 +
            // 0.7; picking each channel separately would break the sum.
            Assert.Equal(0f, p.Color.G);
            Assert.Equal(1f, p.Color.R + p.Color.B, 4);
        }

        // The cap of 120 frames, 2 s, ends the loop even if the effect stays on, so the test fails
        // instead of hanging.
        int frames = 0;
        int last = particles.ParticleCount;
        while (effect.ActiveSelf && frames < 120)
        {
            scene.Tick(Frame);
            frames++;
            Assert.True(particles.ParticleCount <= last);
            last = particles.ParticleCount;
        }
        Assert.False(effect.ActiveSelf);
        // the longest particle lives 0.5 s, longer than the 0.4 s duration
        Assert.InRange(frames * Frame, 0.45f, 0.55f);
        Assert.Equal(0, particles.ParticleCount);

        // switched on again from the pool: a fresh burst
        striker.Due = true;
        while (striker.Due) scene.Tick(Frame);
        Assert.Equal(30, particles.ParticleCount);
    }

    [Fact]
    public void With_no_stop_action_the_object_stays_on_and_the_effect_stops_playing()
    {
        var (scene, effect, particles, striker) = Build();
        particles.Main.StopAction = ParticleStopAction.None;
        striker.Due = true;
        // 60 frames make 1 s, well past the longest lifetime of 0.5 s.
        for (int i = 0; i < 60; i++) scene.Tick(Frame);
        Assert.True(effect.ActiveSelf);
        Assert.False(particles.IsPlaying);
        Assert.Equal(0, particles.ParticleCount);
    }

    [Fact]
    public void Particles_fly_in_world_space_under_the_gravity_share()
    {
        var scene = new Scene(1);
        var effect = scene.CreateObject("Fountain");
        effect.Transform.Position = new Vector3(0, 10, 0);
        var particles = effect.AddComponent(new ParticleEffect());
        particles.Main.BurstCount = 5;
        particles.Main.StartSpeed = 0f;
        particles.Main.StartLifetime = 10f;
        particles.Main.Shape.Radius = 0f;
        particles.Main.GravityModifier = 0.5f;
        scene.Tick(Frame);
        effect.Transform.Position = new Vector3(100, 0, 0); // moving the effect leaves its particles behind
        // Starts at one frame because the tick above already moved the particles; 59 more bring t
        // to 1 s. There exact is 10 − 2.4525 = 7.5475, and the band below it is about 0.082 wide.
        float t = Frame;
        for (int i = 0; i < 59; i++) { scene.Tick(Frame); t += Frame; }
        foreach (var p in particles.Particles)
        {
            Assert.Equal(0f, p.Position.X, 4);
            // semi-implicit Euler: a little ahead of ½·g·t², within one step's worth
            float exact = 10f - 0.5f * 0.5f * 9.81f * t * t;
            Assert.InRange(p.Position.Y, exact - 0.5f * 9.81f * t * Frame, exact + 1e-3f);
        }
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(40f)]
    public void A_cone_sends_particles_along_the_object_forward_axis_within_its_angle(float angle)
    {
        var scene = new Scene(4);
        var effect = scene.CreateObject("Jet");
        effect.Transform.EulerAngles = new Vector3(0, 90, 0); // forward is +x
        var particles = effect.AddComponent(new ParticleEffect());
        particles.Main.BurstCount = 200;
        particles.Main.StartSpeed = 1f;
        particles.Main.StartLifetime = 5f;
        particles.Main.Shape.Kind = ParticleShapeKind.Cone;
        // With no radius and the object at the origin, a particle's position points the way it was
        // sent, so its angle to +x can be read from the position alone.
        particles.Main.Shape.Radius = 0f;
        particles.Main.Shape.ConeAngle = angle;
        scene.Tick(Frame);
        float widest = 0f;
        foreach (var p in particles.Particles)
        {
            var dir = Vector3.Normalize(p.Position);
            float off = MathF.Acos(Math.Clamp(dir.X, -1f, 1f)) * EulerMath.Rad2Deg;
            widest = MathF.Max(widest, off);
        }
        // The lower bound catches a cone that is too narrow: for 10° the widest of 200 particles
        // must lie between 8° and 10.01°.
        Assert.InRange(widest, angle * 0.8f, angle + 0.01f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst()
    {
        Particle[] Run(int seed)
        {
            var (scene, _, particles, striker) = Build(seed);
            striker.Due = true;
            while (striker.Due) scene.Tick(Frame);
            scene.Tick(Frame);
            // Copied out so that the two runs can be compared particle by particle.
            return particles.Particles.ToArray();
        }
        var a = Run(9);
        Assert.Equal(a, Run(9));
        Assert.NotEqual(a, Run(10));
    }

    [Fact]
    public void Bursts_and_simulation_allocate_nothing_after_warm_up()
    {
        var (scene, effect, particles, striker) = Build();
        striker.Due = true;
        // Warm-up: one whole burst runs and ends before measuring, and leaves the striker's
        // settings on the effect.
        for (int i = 0; i < 60; i++) scene.Tick(Frame);
        Assert.False(effect.ActiveSelf);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 5; round++)
        {
            effect.SetActive(true);
            // 40 frames are about 0.67 s, longer than the 0.5 s maximum lifetime, so the effect
            // switches itself off in each round and the next SetActive starts a new burst.
            for (int i = 0; i < 40; i++) particles.Simulate(Frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(effect.ActiveSelf);
    }
}
