/*
 * Follows the sound levels from slider drags and the mute key through to the audio, the settings
 * file and the next start. Start builds a game on a given save folder with a recorder in place, so
 * starting twice on one folder stands for a restart. Levels are whole steps from 0 to 10 in the
 * file and on the labels, and tenths of that when they reach the audio. DragTo works the sliders
 * by pointer, using SliderPoint to find where on the screen a value lies.
 */
using System.Numerics;
using GameLogic.SceneContent;
using GameLogic.Tests.Save;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Sound;

/// <summary>The effects and music levels and the mute key: shown in the settings, kept in their own file, read back.</summary>
public class SoundSettingsTests
{
    private static GameHarness Start(string dir, RecordingAudio audio)
    {
        var app = SaveFolder.App(dir);
        // The recorder goes into the app before the harness is built, so that levels handed over
        // during the start are caught as well.
        app.Audio = audio;
        var game = new GameHarness(app: app, startRun: false);
        game.Tick();
        return game;
    }

    private static Vector2 SliderPoint(GameHarness game, UISlider slider, float value)
    {
        var (min, size) = slider.Object.GetComponent<RectTransform>()!.CanvasRect;
        // The share of the slider's width that the value stands at: on a range of 0 to 10, value 3
        // gives 0.3. It needs MaxValue to be above MinValue.
        float t = (value - slider.MinValue) / (slider.MaxValue - slider.MinValue);
        // The point lies at half the slider's height. The rectangle is in canvas units, so it is
        // scaled by the last canvas's factor to get the position the pointer uses.
        return new Vector2(min.X + size.X * t, min.Y + size.Y * 0.5f) * game.Scene.Canvases[^1].ScaleFactor;
    }

    private static void DragTo(GameHarness game, UISlider slider, float value)
    {
        // The press starts at the slider's present value, so it must be worked out before anything
        // moves. Each of press, move and release gets a frame of its own to be handled in.
        var from = SliderPoint(game, slider, slider.Value);
        var to = SliderPoint(game, slider, value);
        game.Press(from);
        game.Tick();
        game.Move(to);
        game.Tick();
        game.Release(to);
        game.Tick();
    }

    [Fact]
    public void Levels_and_mute_set_in_the_panel_reach_the_sound_and_come_back_on_a_fresh_start_outside_the_save()
    {
        using var folder = new SaveFolder();
        var audio = new RecordingAudio();
        var game = Start(folder.Dir, audio);
        var rows = game.Main.Settings.Sound;
        // A new folder has no settings file, so these are the defaults, 8 and 5, seen as tenths by
        // the audio and as whole steps on the labels.
        Assert.Equal((0.8f, 0.5f, false), (audio.EffectsLevel, audio.MusicLevel, audio.Muted));
        Assert.Equal(("8", "5"), (rows.EffectsText.Text, rows.MusicText.Text));

        // The panel has to be open, and drawn for a frame, before its sliders can be dragged.
        game.Main.Settings.Show();
        game.Tick();
        DragTo(game, rows.EffectsSlider, 3);
        DragTo(game, rows.MusicSlider, 9);
        Assert.Equal(("3", "9"), (rows.EffectsText.Text, rows.MusicText.Text));
        Assert.Equal((0.3f, 0.9f, false), (audio.EffectsLevel, audio.MusicLevel, audio.Muted));
        // the new effects level is heard as it is set
        Assert.Contains(Cue.Coin, audio.Cues);
        game.PressKey(SoundSettingsContent.MuteKey);
        Assert.True(audio.Muted);
        // Mute replaces both labels but does not overwrite the levels, which the restart below
        // shows by finding 3 and 9 together with the mute.
        Assert.Equal(("OFF", "OFF"), (rows.EffectsText.Text, rows.MusicText.Text));
        SaveFolder.SaveAndWait();
        // Taken after the save has been written, as the size to compare with once the settings
        // have changed again.
        long saveBytes = new FileInfo(folder.FilePath).Length;

        var again = new RecordingAudio();
        game = Start(folder.Dir, again);
        rows = game.Main.Settings.Sound;
        Assert.Equal((0.3f, 0.9f, true), (again.EffectsLevel, again.MusicLevel, again.Muted));
        Assert.Equal((3f, 9f), (rows.EffectsSlider.Value, rows.MusicSlider.Value));
        Assert.Equal(("OFF", "OFF"), (rows.EffectsText.Text, rows.MusicText.Text));
        // M works in a run too, and unmuting shows the levels again
        game.Main.Play();
        game.PressKey(SoundSettingsContent.MuteKey);
        Assert.False(again.Muted);
        Assert.Equal(("3", "9"), (rows.EffectsText.Text, rows.MusicText.Text));
        // Reads the file straight after the key press, without a save in between, so a change must
        // be written out when it is made.
        Assert.Equal((3, 9, false), SoundSettings.Read(Path.Combine(folder.Dir, SoundSettings.FileName)));
        // The mute was changed since the size was taken, and the save file keeps its length
        // because the sound settings live in a separate file.
        Assert.Equal(saveBytes, new FileInfo(folder.FilePath).Length);
    }

    [Fact]
    public void M_typed_into_the_feedback_form_is_a_letter_not_the_mute_key()
    {
        using var folder = new SaveFolder();
        var audio = new RecordingAudio();
        var game = Start(folder.Dir, audio);
        game.Main.Settings.Show();
        game.Tick();
        game.TapElement("ButtonFeedBack");
        game.TapElement("FeedBackText");
        // Makes sure the field really has the keyboard; without that the key press below would not
        // test typing at all.
        Assert.True(game.Input.TextEntryActive);
        game.PressKey(SoundSettingsContent.MuteKey);
        Assert.False(audio.Muted);
    }

    /// <summary>
    /// Each key is judged alone: a bad effects value leaves a good music=2 in force. Both line
    /// endings work, and the last line needs none. 0 is a valid level, while 11 and -1 are out of
    /// range and fall back to the defaults instead of being clamped. The word yes does not count as
    /// true. Empty, binary and very long content gives the defaults without failing the start.
    /// </summary>
    public static TheoryData<string, int, int, bool> Files => new()
    {
        { "effects=3\nmusic=9\nmuted=true\n", 3, 9, true },
        { "music=0\r\n", SoundSettings.DefaultEffects, 0, false },
        { "effects=11\nmusic=-1\n", SoundSettings.DefaultEffects, SoundSettings.DefaultMusic, false },
        { "effects=loud\nmuted=yes\nmusic=2", SoundSettings.DefaultEffects, 2, false },
        { "", SoundSettings.DefaultEffects, SoundSettings.DefaultMusic, false },
        { "\0\u0001binary", SoundSettings.DefaultEffects, SoundSettings.DefaultMusic, false },
        { new string('x', 10000), SoundSettings.DefaultEffects, SoundSettings.DefaultMusic, false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_is_taken_for_what_it_says_well_and_the_defaults_stand_for_the_rest(string text, int effects, int music, bool muted)
    {
        using var folder = new SaveFolder();
        // Written before Start, because the file is read while the game starts.
        File.WriteAllText(Path.Combine(folder.Dir, SoundSettings.FileName), text);
        var audio = new RecordingAudio();
        var game = Start(folder.Dir, audio);
        Assert.Equal((effects, music, muted), (SoundSettings.Effects, SoundSettings.Music, SoundSettings.Muted));
        // The same values must arrive in three places: the static settings, the audio as tenths,
        // and the slider in the panel.
        Assert.Equal((effects / 10f, music / 10f, muted), (audio.EffectsLevel, audio.MusicLevel, audio.Muted));
        Assert.Equal(effects, (int)game.Main.Settings.Sound.EffectsSlider.Value);
    }
}
