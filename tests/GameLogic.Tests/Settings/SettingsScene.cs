using System.Numerics;
using GameLogic.SceneContent;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Settings;

/// <summary>The real scene with its settings panel open, the headless vibrator and feedback sender at hand.</summary>
internal sealed class SettingsScene
{
    public SettingsScene(bool open = true)
    {
        Game = new GameHarness();
        Game.Tick();
        if (open) Content.Show();
        Game.Tick();
        Vibrator.Clear();
    }

    public GameHarness Game { get; }
    public SettingsContent Content => Game.Main.Settings;
    public MenuSettings Settings => Content.Settings;
    public RecordingVibrator Vibrator => (RecordingVibrator)Game.Scene.App.Vibrator;
    public RecordingFeedbackSender Feedback => (RecordingFeedbackSender)Game.Scene.App.Feedback;

    public void Tap(string name) => Game.TapElement(name);

    /// <summary>Where on the screen the slider shows a value.</summary>
    public Vector2 SliderPoint(float value)
    {
        var slider = Content.Slider;
        var rect = slider.Object.GetComponent<RectTransform>()!;
        var (min, size) = rect.CanvasRect;
        float t = (value - slider.MinValue) / (slider.MaxValue - slider.MinValue);
        float scale = Game.Scene.Canvases[^1].ScaleFactor;
        return new Vector2(min.X + size.X * t, min.Y + size.Y * 0.5f) * scale;
    }

    /// <summary>Presses on the slider at one value, drags to another and lets go.</summary>
    public void DragSlider(float from, float to)
    {
        Game.Press(SliderPoint(from));
        Game.Tick();
        Game.Move(SliderPoint(to));
        Game.Tick();
        Game.Release(SliderPoint(to));
        Game.Tick();
    }

    public void Type(string text)
    {
        foreach (char c in text) Game.Input.TextTyped(c);
        Game.Tick();
    }
}
