using System.Numerics;
using Desktop;
using GameLogic.SceneContent;
using Microsoft.Extensions.Time.Testing;

namespace GameLogic.Tests.Settings;

/// <summary>The desktop's vibrator (pad rumble and view shake, with a pad of our own) and its feedback file.</summary>
public class DesktopVibrationAndFeedbackTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Records each strength sent to the motors. Now is the last one, or 0 before anything was
    /// sent.
    /// </summary>
    private sealed class Pad
    {
        public bool Connected = true;
        public readonly List<float> Motors = new();
        public float Now => Motors.Count == 0 ? 0f : Motors[^1];
    }

    private static (DesktopVibrator vibrator, Pad pad) Make(bool connected = true)
    {
        var pad = new Pad { Connected = connected };
        // The connection is passed as a function, so the vibrator reads the pad's current state
        // and not a copy.
        return (new DesktopVibrator(() => pad.Connected, pad.Motors.Add), pad);
    }

    /// <summary>
    /// The vibrator goes in through AppServices, so the game's own MenuSettings calls reach it. The
    /// first Tick is done before the scene is returned.
    /// </summary>
    private static (Scene scene, MainScene main, Pad pad, DesktopVibrator vibrator) GameWithDesktopVibrator()
    {
        var (vibrator, pad) = Make();
        var scene = new Scene(3, new AppServices { Vibrator = vibrator });
        var main = MainScene.Build(scene);
        scene.Input.Reset();
        scene.Start();
        scene.Tick(Frame);
        return (scene, main, pad, vibrator);
    }

    /// <summary>
    /// A frame lasts about 16.7 ms, so 7 ms ends within 1 frame, 100 ms takes 6, and 390 ms (23.4
    /// frames) is rounded up to 24.
    /// </summary>
    [Theory]
    [InlineData(7L, 1)]
    [InlineData(100L, 6)]
    [InlineData(390L, 24)]
    public void A_connected_pad_rumbles_for_the_length_then_stops(long ms, int frames)
    {
        var (vibrator, pad) = Make();
        var camera = new Scene().CreateObject("cam").AddComponent(new Camera());
        vibrator.Vibrate(ms);
        // The motors start inside Vibrate itself, before any Update.
        Assert.Equal([DesktopVibrator.RumbleStrength], pad.Motors);
        // This frame does not use up any of the length, so it is left out of the count.
        vibrator.Update(Frame, camera); // the frame that asked
        int counted = 0;
        // The limit ends the loop with a failed count if the rumble never stops.
        while (pad.Now > 0f && counted < 1000)
        {
            vibrator.Update(Frame, camera);
            counted++;
        }
        // stopped at the first frame past the length
        Assert.Equal(frames, counted);
        // Just two commands, start and stop: the strength is not sent again each frame.
        Assert.Equal([DesktopVibrator.RumbleStrength, 0f], pad.Motors);
    }

    [Fact]
    public void Without_a_pad_nothing_rumbles_but_the_view_still_shakes()
    {
        var (vibrator, pad) = Make(connected: false);
        var camera = new Scene().CreateObject("cam").AddComponent(new Camera());
        vibrator.Vibrate(50);
        vibrator.Update(Frame, camera);
        vibrator.Update(Frame, camera);
        Assert.Empty(pad.Motors);
        Assert.NotEqual(Vector3.Zero, camera.ViewShake);
    }

    /// <summary>The largest view offset over a shake, and how many frames it lasts.</summary>
    private static (float peak, int frames) Shake(long ms)
    {
        var (vibrator, _) = Make();
        var camera = new Scene().CreateObject("cam").AddComponent(new Camera());
        vibrator.Vibrate(ms);
        float peak = 0f;
        int frames = 0;
        // The frame that asked, as above; measuring starts after it.
        vibrator.Update(Frame, camera);
        while (vibrator.Shaking && frames < 1000)
        {
            // The peak is the larger of the two axes, not the length of the offset, which is also
            // how MaxShake is compared later.
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(camera.ViewShake.X), MathF.Abs(camera.ViewShake.Y)));
            vibrator.Update(Frame, camera);
            frames++;
        }
        // The shake must leave no offset behind, or the view would stay displaced.
        Assert.Equal(Vector3.Zero, camera.ViewShake);
        return (peak, frames);
    }

    [Fact]
    public void A_longer_buzz_shakes_harder_and_longer_and_even_the_shortest_reaches_the_screen()
    {
        var (p7, f7) = Shake(7);
        var (p70, f70) = Shake(70);
        var (p390, f390) = Shake(390);
        // 7 ms is less than half a frame, yet the shake has to last at least 6 frames to be seen.
        Assert.True(p7 > 0f && f7 >= 6, $"7 ms: {p7} for {f7} frames");
        Assert.True(p70 > p7 && f70 > f7, $"70 ms: {p70} for {f70} frames");
        Assert.True(p390 > p70 && f390 > f70, $"390 ms: {p390} for {f390} frames");
        // The small margin allows for float rounding at the limit.
        Assert.True(p390 <= DesktopVibrator.MaxShake + 1e-6f);
    }

    [Fact]
    public void The_shake_moves_the_drawn_view_only_never_the_camera_or_what_the_game_reads()
    {
        var (scene, main, _, vibrator) = GameWithDesktopVibrator();
        var camera = main.Camera;
        scene.Tick(Frame);
        // Taken before the buzz, to compare with the same values in the middle of the shake.
        var positionBefore = camera.Transform.Position;
        var rotationBefore = camera.Transform.Rotation;
        var viewBefore = camera.ViewMatrix;
        var ballOnScreen = camera.WorldToScreenPoint(main.Ball.Transform.Position);
        var camPosition = CreateMapMovePlayer.CamPosition;

        MenuSettings.Vibrate(200);
        vibrator.Update(Frame, camera);
        vibrator.Update(Frame, camera);

        Assert.NotEqual(Vector3.Zero, camera.ViewShake);
        // The offset goes into DrawViewMatrix only. ViewMatrix and WorldToScreenPoint stay as they
        // were, so aiming and game logic do not feel the shake.
        Assert.NotEqual(camera.ViewMatrix, camera.DrawViewMatrix);
        Assert.Equal(positionBefore, camera.Transform.Position);
        Assert.Equal(rotationBefore, camera.Transform.Rotation);
        Assert.Equal(viewBefore, camera.ViewMatrix);
        Assert.Equal(ballOnScreen, camera.WorldToScreenPoint(main.Ball.Transform.Position));
        Assert.Equal(camPosition, CreateMapMovePlayer.CamPosition);

        // 60 frames are a full second, well past the shake of a 200 ms buzz.
        for (int i = 0; i < 60; i++) vibrator.Update(Frame, camera);
        Assert.Equal(Vector3.Zero, camera.ViewShake);
        Assert.Equal(camera.ViewMatrix, camera.DrawViewMatrix);
    }

    [Fact]
    public void With_vibration_switched_off_there_is_neither_rumble_nor_shake()
    {
        var (scene, main, pad, vibrator) = GameWithDesktopVibrator();
        // The first argument is the vibration switch. The same request is made with it off and
        // then on, so the switch alone explains the difference.
        MenuSettings.LoadSave(false, 10, false);
        scene.Tick(Frame);
        MenuSettings.CheckStatusVibration(MenuSettings.VibValue * 10L);
        vibrator.Update(Frame, main.Camera);
        vibrator.Update(Frame, main.Camera);
        Assert.Empty(pad.Motors);
        Assert.Equal(Vector3.Zero, main.Camera.ViewShake);

        MenuSettings.LoadSave(true, 10, false);
        scene.Tick(Frame);
        MenuSettings.CheckStatusVibration(MenuSettings.VibValue * 10L);
        vibrator.Update(Frame, main.Camera);
        vibrator.Update(Frame, main.Camera);
        Assert.Equal([DesktopVibrator.RumbleStrength], pad.Motors);
        Assert.NotEqual(Vector3.Zero, main.Camera.ViewShake);
    }

    [Fact]
    public void Stopping_quiets_the_pad_and_the_view()
    {
        var (vibrator, pad) = Make();
        var camera = new Scene().CreateObject("cam").AddComponent(new Camera());
        // Long enough to be still running after two frames, so that it is Stop that ends it.
        vibrator.Vibrate(1000);
        vibrator.Update(Frame, camera);
        vibrator.Update(Frame, camera);
        vibrator.Stop();
        Assert.Equal(0f, pad.Now);
        Assert.Equal(Vector3.Zero, camera.ViewShake);
        Assert.False(vibrator.Rumbling);
    }

    /// <summary>
    /// Zero and negative lengths are ignored: no motor command is sent, not even a stop.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    public void A_length_of_nothing_does_nothing(long ms)
    {
        var (vibrator, pad) = Make();
        vibrator.Vibrate(ms);
        Assert.Empty(pad.Motors);
        Assert.False(vibrator.Shaking);
    }

    /// <summary>
    /// A directory with a unique name for each instance, removed on Dispose. The field Path hides
    /// the class of that name, hence the full System.IO.Path.
    /// </summary>
    private sealed class DataDir : IDisposable
    {
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rb-feedback-" + Guid.NewGuid().ToString("N"));
        public DataDir() => Directory.CreateDirectory(Path);
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }

    [Fact]
    public void Feedback_is_appended_one_stamped_line_a_message_with_control_characters_as_spaces()
    {
        using var dir = new DataDir();
        var app = new AppServices { PersistentDataPath = dir.Path };
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 21, 5, 9, TimeSpan.Zero));
        var file = new FeedbackFile(app, time);
        file.Send("Nice game");
        time.Advance(TimeSpan.FromMinutes(1));
        // The newline, the tab and the escape character each become one space, so a message always
        // stays on one line. Printable text is kept as typed, including the rest of the escape
        // sequence and the accented letter.
        file.Send("two\nlines\tand\u001b[31m an escape; rm -rf / \u00e9");

        var lines = File.ReadAllLines(System.IO.Path.Combine(dir.Path, FeedbackFile.FileName));
        Assert.Equal(
        [
            "2026-12-23T21:05:09Z\tNice game",
            "2026-12-23T21:06:09Z\ttwo lines and [31m an escape; rm -rf / \u00e9",
        ], lines);
    }

    [Fact]
    public void Feedback_without_a_data_directory_or_past_the_size_limit_is_logged_not_written()
    {
        var nowhere = new AppServices { PersistentDataPath = "" };
        new FeedbackFile(nowhere).Send("hello");
        // The cast works because AppServices uses a MemoryLog unless it is given another log.
        Assert.Contains(((MemoryLog)nowhere.Log).Lines, l => l.Contains("no data directory", StringComparison.Ordinal));

        using var dir = new DataDir();
        string path = System.IO.Path.Combine(dir.Path, FeedbackFile.FileName);
        // The file is filled to exactly the limit, so even a short message would go past it. The
        // length must then stay the same, with no part of the message written.
        File.WriteAllBytes(path, new byte[FeedbackFile.MaxBytes]);
        var app = new AppServices { PersistentDataPath = dir.Path };
        new FeedbackFile(app).Send("one more");
        Assert.Equal(FeedbackFile.MaxBytes, new FileInfo(path).Length);
        Assert.Contains(((MemoryLog)app.Log).Lines, l => l.Contains("full", StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_directory_that_cannot_be_written_is_an_error_in_the_log_not_a_crash()
    {
        using var dir = new DataDir();
        // the feedback file's name taken by a directory
        Directory.CreateDirectory(System.IO.Path.Combine(dir.Path, FeedbackFile.FileName));
        var app = new AppServices { PersistentDataPath = dir.Path };
        new FeedbackFile(app).Send("hello");
        Assert.Contains(((MemoryLog)app.Log).Lines, l => l.StartsWith("error: feedback not kept", StringComparison.Ordinal));
    }
}
