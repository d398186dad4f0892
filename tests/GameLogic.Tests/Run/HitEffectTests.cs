using System.Numerics;
using GameLogic.SceneContent;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

/// <summary>The juice of a strike: a small burst that stays by the ball, however fast the ball goes.</summary>
public class HitEffectTests
{
    [Fact]
    public void A_strike_throws_small_drops_that_stay_around_the_ball_for_their_whole_life()
    {
        var game = new GameHarness(seed: 1, width: 540, height: 960);
        // the top speed: the ball runs fastest from what it left behind
        for (int i = 0; i < 4; i++) game.PressKey(Key.Up);
        float radius = RayFromPlayer.RestingHeight;
        int bursts = 0, frames = 0;
        float farthest = 0f, largest = 0f;
        bool live = false;
        for (int f = 0; f < 900 && bursts < 3; f++)
        {
            game.Tick();
            int count = 0;
            foreach (var effect in game.Scene.Particles)
            {
                if (effect.Object.Name != "ContactEffect") continue;
                foreach (var p in effect.Particles)
                {
                    count++;
                    farthest = MathF.Max(farthest, Vector3.Distance(p.Position, game.Ball.Position));
                    largest = MathF.Max(largest, p.Size);
                }
            }
            if (count > 0) frames++;
            if (count > 0 && !live) bursts++;
            live = count > 0;
        }
        Assert.True(bursts >= 2, $"only {bursts} strikes in the run");
        Assert.True(frames > 10);
        // drops a fraction of the ball's radius, landing within a few radii of its centre
        Assert.True(largest <= radius * 0.2f, $"a drop {largest:F3} m wide beside a ball of radius {radius} m");
        Assert.True(farthest <= radius * 5f, $"a drop flew {farthest:F2} m from the ball");
    }

    [Fact]
    public void A_scaled_effect_scales_its_drops_and_speeds_and_one_that_moves_carries_them_along()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("Burst");
        obj.Transform.LocalScale = new Vector3(0.1f);
        var effect = obj.AddComponent(new ParticleEffect());
        effect.Main.StartSize = new MinMax(1f, 1f);
        effect.Main.StartSpeed = new MinMax(10f, 10f);
        effect.Main.StartLifetime = new MinMax(1f, 1f);
        effect.Main.Shape.Radius = 0f;
        effect.Main.BurstCount = 4;
        effect.Main.ScaleWithTransform = true;
        effect.Main.MoveWithEmitter = true;
        scene.Tick(0.02f);
        Assert.True(effect.ParticleCount == 4);
        foreach (var p in effect.Particles) Assert.Equal(0.1f, p.Size, 4);
        var before = effect.Particles[0].Position;
        // the emitter moves 2 m: its drops go along, besides their own 1 m/s for the step
        obj.Transform.Position += new Vector3(0f, 0f, 2f);
        scene.Tick(0.02f);
        var moved = effect.Particles[0].Position - before;
        Assert.InRange(moved.Z, 2f - 0.03f, 2f + 0.03f);
    }
}
