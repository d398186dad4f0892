/*
 * Checks that a captured world carries on in a second scene just as in its own. Scene a is
 * captured after frame 900 and plays on to 1500, noting poses every 30 frames. Scene b, built from
 * another seed, takes that state and repeats those frames under the same input, so its 20 pose
 * sets must match.
 */
using System.Numerics;
using GameLogic.Replays;
using GameLogic.SceneContent;
using Xunit.Abstractions;

namespace GameLogic.Tests.Replays;

public class WorldStateTests(ITestOutputHelper output)
{
    private static void Script(InputSystem input, long frame)
    {
        // steering on keys, in and out
        long k = frame % 170;
        if (k == 10) input.KeyDown(Key.Left);
        if (k == 40) input.KeyUp(Key.Left);
        if (k == 90) input.KeyDown(Key.Right);
        if (k == 130) input.KeyUp(Key.Right);
    }

    [Fact]
    public void Experiment()
    {
        var a = new Scene(11, new AppServices());
        a.ScreenWidth = 540; a.ScreenHeight = 960;
        var ma = MainScene.Build(a);
        a.Input.Reset();
        a.Start();
        var mark = WorldState.Mark(a);
        ma.Play();
        // Tripled frame numbers step through the script faster: 2640 % 170 is 90, so Right goes
        // down at frame 880 and is still held at the capture, while b's own script sends no press
        // before 940.
        for (long f = 1; f <= 900; f++) { Script(a.Input, f * 3); a.Tick(1f / 60f); }
        var sw = System.Diagnostics.Stopwatch.StartNew(); var state = WorldState.Capture(a, mark); output.WriteLine($"{sw.ElapsedMilliseconds} ms");
        output.WriteLine($"state {state.Length} bytes");
        var poses = new List<uint[]>();
        for (long f = 901; f <= 1500; f++) { Script(a.Input, f); a.Tick(1f / 60f); if (f % 30 == 0) poses.Add(RecordedSession.Poses(ma)); }

        var b = new Scene(99, new AppServices());
        b.ScreenWidth = 540; b.ScreenHeight = 960;
        var mb = MainScene.Build(b);
        b.Input.Reset();
        b.Start();
        // The log is printed even when Apply throws.
        try { WorldState.Apply(b, state); } finally { foreach (var l in ((MemoryLog)b.App.Log).Lines) output.WriteLine(l); }
        int n = 0;
        for (long f = 901; f <= 1500; f++)
        {
            Script(b.Input, f); b.Tick(1f / 60f);
            if (f % 30 == 0) { Assert.True(poses[n].SequenceEqual(RecordedSession.Poses(mb)), $"frame {f}"); n++; }
        }
    }
}
