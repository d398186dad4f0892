using System.Numerics;
using GameLogic.Replays;
using GameLogic.SceneContent;

namespace GameLogic.Tests.Replays;

/// <summary>
/// A session of the real scene recorded as the host records one: built, started and played through the input
/// queue alone (no hand on the scene's state), each frame's size and length told to the recorder first.
/// </summary>
internal sealed class RecordedSession
{
    public const float Frame = 1f / 60f;

    /// <param name="save">The save's values as loaded (coins to spend, a best), in place of a data folder.</param>
    /// <param name="daily">The day's road: the scene is seeded with the day's seed and plays its run at once.</param>
    public RecordedSession(int seed, int width, int height, AppServices? app = null, bool playAtStart = true,
        ReplayStartState? save = null, DateOnly? daily = null)
    {
        Scene = new Scene(daily is { } day ? DailyRoad.Seed(day) : seed, app ?? new AppServices());
        Scene.ScreenWidth = width;
        Scene.ScreenHeight = height;
        Main = MainScene.Build(Scene);
        if (save != null) SaveData.Preset = save;
        SaveData.DailyRun = daily != null;
        Recorder = new ReplayRecorder(Scene, daily is { } d ? DailyRoad.Key(d) : null);
        Scene.Input.Reset();
        Scene.Start();
        if (playAtStart || daily != null) Main.Play();
    }

    /// <summary>The poses after the frame before the last one ticked: where a run ended by that frame's restart stops.</summary>
    public uint[] PosesBefore => Words(_before);

    // kept as values each frame, so a measured frame allocates nothing for them
    private (Vector3, Quaternion, Vector3, Quaternion) _before;

    public Scene Scene { get; }
    public MainScene Main { get; }
    public ReplayRecorder Recorder { get; }
    public InputSystem Input => Scene.Input;

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _before = (Main.Ball.Transform.Position, Main.Ball.Transform.Rotation, Main.Camera.Transform.Position, Main.Camera.Transform.Rotation);
            Recorder.BeforeTick(Frame);
            Scene.Tick(Frame);
            Recorder.AfterTick();
        }
    }

    public int TickUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Tick();
        }
        throw new Xunit.Sdk.XunitException($"condition not reached in {maxFrames} frames");
    }

    public void Resize(int width, int height)
    {
        Scene.ScreenWidth = width;
        Scene.ScreenHeight = height;
    }

    public Vector2 Centre(string name) =>
        (Scene.FindObject(name) ?? throw new ArgumentException("no object " + name)).GetComponent<RectTransform>()!.ScreenCenter;

    public void Tap(string name)
    {
        var at = Centre(name);
        Input.PointerMoved(at);
        Input.PointerPressed(at);
        Tick();
        Input.PointerReleased(at);
        Tick();
    }

    /// <summary>A held drag across the road: steering from screen points, which go through the camera's rays.</summary>
    public void Drag(Vector2 from, Vector2 delta, int frames)
    {
        Input.PointerMoved(from);
        Input.PointerPressed(from);
        Tick();
        for (int i = 1; i <= frames; i++)
        {
            Input.PointerMoved(from + delta * (i / (float)frames));
            Tick();
        }
        Input.PointerReleased(from + delta);
        Tick();
    }

    /// <summary>Holds Left or Right towards the nearest obstacle ahead, as a player aiming at it would.</summary>
    public void SteerIntoObstacles()
    {
        var ball = Main.Ball.Transform.Position;
        float bestZ = float.MaxValue, targetX = ball.X;
        foreach (var slot in Obstacle.Slots)
        {
            if (slot == null || !slot.ActiveInHierarchy) continue;
            var p = slot.Transform.Position;
            if (p.Z > ball.Z - 0.1f && p.Z < bestZ && p.Z < ball.Z + 4f) { bestZ = p.Z; targetX = p.X; }
        }
        bool right = targetX > ball.X + 0.03f, left = targetX < ball.X - 0.03f;
        if (right != Input.GetKey(Key.Right)) { if (right) Input.KeyDown(Key.Right); else Input.KeyUp(Key.Right); }
        if (left != Input.GetKey(Key.Left)) { if (left) Input.KeyDown(Key.Left); else Input.KeyUp(Key.Left); }
    }

    /// <summary>Holds the restart button of repair mode until the restart goes through, and lets go.</summary>
    public void HoldRestart()
    {
        var restart = Centre("GameRestart");
        Input.PointerMoved(restart);
        Input.PointerPressed(restart);
        TickUntil(() => PlayerRepairMove.GameRestartActive, 240);
        Input.PointerReleased(restart);
    }

    /// <summary>Lifts the ball into repair mode and waits until it is up.</summary>
    public void Lift()
    {
        Tap("ButtonRepairUp");
        TickUntil(() => PlayerRepairMove.PlayerRepairActive && !PlayerRepairMove.PlayerRepairButtonClick, 600);
    }

    /// <summary>Steers into whatever is ahead until the ball is destroyed.</summary>
    public void BreakBall()
    {
        TickUntil(() =>
        {
            SteerIntoObstacles();
            return RayFromPlayer.PlayerDestroyed;
        }, 20000);
        ReleaseSteering();
    }

    public void ReleaseSteering()
    {
        Input.KeyUp(Key.Left);
        Input.KeyUp(Key.Right);
        Tick();
    }

    /// <summary>The ball's and the camera's poses as raw bits.</summary>
    public static uint[] Poses(MainScene main) =>
        Words((main.Ball.Transform.Position, main.Ball.Transform.Rotation, main.Camera.Transform.Position, main.Camera.Transform.Rotation));

    private static uint[] Words((Vector3 p, Quaternion q, Vector3 cp, Quaternion cq) pose)
    {
        var words = new List<uint>();
        foreach (var (p, q) in new[] { (pose.p, pose.q), (pose.cp, pose.cq) })
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) words.Add(BitConverter.SingleToUInt32Bits(f));
        return words.ToArray();
    }
}
