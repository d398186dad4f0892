using System.Globalization;
using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// The settings panel's two sound rows (effects and music, 0 to 10 each) and the mute key, M, which works on every
/// screen. The levels live in <see cref="SoundSettings"/>; these only show and change them.
/// </summary>
public sealed class SoundSettingsContent : Component
{
    public const Key MuteKey = Key.M;
    public const float RowHeight = 130f, RowPitch = 150f;

    private static readonly Color Row = new(1f, 1f, 1f, 0.12f);
    private static readonly string[] LevelTexts = MakeLevelTexts();
    private const string MutedText = "OFF";

    public UISlider EffectsSlider { get; private set; } = null!;
    public UISlider MusicSlider { get; private set; } = null!;
    public UIText EffectsText { get; private set; } = null!;
    public UIText MusicText { get; private set; } = null!;
    private UIImage _effectsBar = null!, _musicBar = null!;
    // what the rows show, so they change only when the levels do
    private int _shownEffects = -1, _shownMusic = -1;
    private bool _shownMuted;
    // set while the rows themselves move the sliders, so that is not taken as the player's change
    private bool _showing;

    /// <summary>Reads the levels from the data folder and lays the rows out below <paramref name="top"/> (from the card's top).</summary>
    public static SoundSettingsContent Build(SceneObject card, float top)
    {
        var scene = card.Scene;
        SoundSettings.Load(scene.App);
        var content = new SoundSettingsContent();
        (content.EffectsSlider, content.EffectsText, content._effectsBar) = BuildRow(card, "SoundEffectsRow", "EFFECTS", top, content.EffectsChanged);
        (content.MusicSlider, content.MusicText, content._musicBar) = BuildRow(card, "SoundMusicRow", "MUSIC", top - RowPitch, content.MusicChanged);
        scene.CreateObject("SoundSettings").AddComponent(content);
        content.Show();
        return content;
    }

    private static (UISlider, UIText, UIImage) BuildRow(SceneObject card, string name, string label, float y, Action changed)
    {
        var row = Ui.Element(card, name, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(860f, RowHeight), new Vector2(0.5f, 0.5f));
        Ui.Image(row, Row, ImageShape.Rounded, RowHeight / 2f);
        var labelObj = Ui.Element(row, "Label", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(260f, 100f), new Vector2(0f, 0.5f));
        Ui.Text(labelObj, label, 52f, Color.White, TextAlign.Left);

        var sliderObj = Ui.Element(row, "Slider", new Vector2(0f, 0.5f), new Vector2(320f, 0f), new Vector2(380f, 34f), new Vector2(0f, 0.5f));
        var (slider, bar) = Ui.Slider(sliderObj, 0, SoundSettings.MaxLevel, 72f, 32f);
        slider.OnValueChanged += changed;

        var valueObj = Ui.Element(row, "Value", new Vector2(1f, 0.5f), new Vector2(-45f, 0f), new Vector2(120f, 100f), new Vector2(1f, 0.5f));
        var value = Ui.Text(valueObj, "", 58f, Color.White, TextAlign.Right);
        return (slider, value, bar);
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(MuteKey) && !input.TextEntryActive)
            SoundSettings.Set(Scene.App, SoundSettings.Effects, SoundSettings.Music, !SoundSettings.Muted);
        if (SoundSettings.Effects != _shownEffects || SoundSettings.Music != _shownMusic || SoundSettings.Muted != _shownMuted) Show();
    }

    private void EffectsChanged()
    {
        if (_showing) return;
        SoundSettings.Set(Scene.App, (int)EffectsSlider.Value, SoundSettings.Music, SoundSettings.Muted);
        Show();
        // the new level, heard at once
        GameSound.Play(Cue.Coin);
    }

    private void MusicChanged()
    {
        if (_showing) return;
        SoundSettings.Set(Scene.App, SoundSettings.Effects, (int)MusicSlider.Value, SoundSettings.Muted);
        Show();
    }

    private void Show()
    {
        _showing = true;
        try
        {
            _shownEffects = SoundSettings.Effects;
            _shownMusic = SoundSettings.Music;
            _shownMuted = SoundSettings.Muted;
            EffectsSlider.Value = _shownEffects;
            MusicSlider.Value = _shownMusic;
            EffectsText.Text = _shownMuted ? MutedText : LevelTexts[_shownEffects];
            MusicText.Text = _shownMuted ? MutedText : LevelTexts[_shownMusic];
            // muted, the bars dim as the vibration strength's does when vibration is off
            var bar = new Color(1f, 1f, 1f, _shownMuted ? MenuSettings.SliderOffAlpha : 1f);
            _effectsBar.Color = bar;
            _musicBar.Color = bar;
        }
        finally { _showing = false; }
    }

    private static string[] MakeLevelTexts()
    {
        var texts = new string[SoundSettings.MaxLevel + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
