using System.Numerics;
using GameLogic.SceneContent;

namespace GameLogic.Tests.Support;

/// <summary>
/// The real scene, headless: built as the host builds it, ticked at a fixed frame time, driven by scripted input
/// that goes through the same queue as the mouse and keyboard.
/// </summary>
public sealed class GameHarness
{
    public const float Frame = 1f / 60f;

    /// <param name="startRun">Starts the run at once, as the play button does; false leaves the game in its main menu.</param>
    /// <param name="settled">As if the menu had settled: the input blocker of the first 0.2 s is already down.</param>
    public GameHarness(int seed = 1234, int width = 1080, int height = 1920, AppServices? app = null, bool startRun = true, bool settled = true)
    {
        // the headless platform, with a vibrator, a feedback sender and a sound that keep what they were asked for
        app ??= new AppServices { Vibrator = new RecordingVibrator(), Feedback = new RecordingFeedbackSender(), Audio = new RecordingAudio() };
        Scene = new Scene(seed, app);
        Scene.ScreenWidth = width;
        Scene.ScreenHeight = height;
        Main = MainScene.Build(Scene);
        Scene.Input.Reset();
        Scene.Start();
        if (settled) Main.Menu.blockControl.SetActive(false);
        if (startRun) Main.Play();
    }

    public Scene Scene { get; }
    public MainScene Main { get; }
    public InputSystem Input => Scene.Input;
    public Transform Ball => Main.Ball.Transform;
    public Transform Camera => Main.Camera.Transform;
    public Vector2 ScreenCenter => new(Scene.ScreenWidth / 2f, Scene.ScreenHeight / 2f);

    public void Tick(int frames = 1, float frameSeconds = Frame)
    {
        for (int i = 0; i < frames; i++) Scene.Tick(frameSeconds);
    }

    /// <summary>Ticks until the condition holds; fails after the given number of frames.</summary>
    public int TickUntil(Func<bool> condition, int maxFrames = 100000, float frameSeconds = Frame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Scene.Tick(frameSeconds);
        }
        throw new Xunit.Sdk.XunitException($"condition not reached in {maxFrames} frames");
    }

    public void Press(Vector2 at) { Input.PointerMoved(at); Input.PointerPressed(at); }
    public void Move(Vector2 to) => Input.PointerMoved(to);
    public void Release(Vector2 at) => Input.PointerReleased(at);

    /// <summary>Press, then move by <paramref name="delta"/> spread evenly over <paramref name="frames"/> frames, holding.</summary>
    public void Drag(Vector2 from, Vector2 delta, int frames)
    {
        Press(from);
        Tick();
        for (int i = 1; i <= frames; i++)
        {
            Move(from + delta * (i / (float)frames));
            Tick();
        }
    }

    /// <summary>Press and release inside one frame on an element, found by name, as a pointer would.</summary>
    public void TapElement(string name)
    {
        var obj = Scene.FindObject(name) ?? throw new ArgumentException("no object " + name);
        var rect = obj.GetComponent<RectTransform>() ?? throw new ArgumentException(name + " is not a UI element");
        Vector2 at = rect.ScreenCenter;
        Press(at);
        Tick();
        Release(at);
        Tick();
    }

    public void HoldKey(Key key) => Input.KeyDown(key);
    public void ReleaseKey(Key key) => Input.KeyUp(key);

    public void PressKey(Key key)
    {
        Input.KeyDown(key);
        Tick();
        Input.KeyUp(key);
        Tick();
    }

    /// <summary>A point on the road below the ball, on the reference screen, where a tap hits no button.</summary>
    public static readonly Vector2 RoadPoint = new(540f, 1100f);

    /// <summary>Two quick taps at one point (a frame down, a frame up, twice), then a frame.</summary>
    public void DoubleTap(Vector2 at)
    {
        for (int i = 0; i < 2; i++)
        {
            Press(at);
            Tick();
            Release(at);
            Tick();
        }
        Tick();
    }

    /// <summary>Holds Left or Right towards the nearest obstacle ahead, as a player aiming at it would.</summary>
    public void SteerIntoObstacles()
    {
        var ball = Ball.Position;
        float bestZ = float.MaxValue, targetX = ball.X;
        foreach (var slot in Obstacle.Slots)
        {
            if (slot == null || !slot.ActiveInHierarchy) continue;
            var p = slot.Transform.Position;
            if (p.Z > ball.Z - 0.1f && p.Z < bestZ && p.Z < ball.Z + 4f) { bestZ = p.Z; targetX = p.X; }
        }
        bool right = targetX > ball.X + 0.03f, left = targetX < ball.X - 0.03f;
        if (right != Input.GetKey(Key.Right)) { if (right) HoldKey(Key.Right); else ReleaseKey(Key.Right); }
        if (left != Input.GetKey(Key.Left)) { if (left) HoldKey(Key.Left); else ReleaseKey(Key.Left); }
    }
}
