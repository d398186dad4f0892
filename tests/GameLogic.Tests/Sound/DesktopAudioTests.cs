/*
 * Runs DesktopAudio against fake voices, so its decisions can be read from lists of calls without
 * a sound device. Open builds the audio with a FakeMaker and a clock the test owns, and the maker
 * keeps the voices it hands out by clip name. Two times drive the code: Frames feeds Update the
 * frame steps that move music fades, while Later shifts the timestamp that spaces repeated
 * effects. Neither moves the other, so a test must advance the one its rule depends on.
 */
using System.Diagnostics;
using Desktop;
using GameLogic.SceneContent;
using Microsoft.Xna.Framework.Audio;

namespace GameLogic.Tests.Sound;

/// <summary>The desktop's sound over voices that keep what they were told: music fades, pauses, focus, mute, repeats.</summary>
public class DesktopAudioTests
{
    /// <summary>
    /// Play, Pause, Resume and Stop each note their name and set the two flags, so the order in
    /// Calls tells a loop that was resumed from one that was started over.
    /// </summary>
    private sealed class FakeVoice : DesktopAudio.IVoice
    {
        public bool Playing { get; private set; }
        public bool Paused { get; private set; }
        /// <summary>
        /// Starts at -1, outside the range of real levels, so a volume that was never set cannot
        /// pass for silence.
        /// </summary>
        public float LastVolume = -1f;
        public float Volume { set => LastVolume = value; }
        public float Pitch { set { } }
        public readonly List<string> Calls = new();
        public void Play() { Calls.Add("play"); Playing = true; Paused = false; }
        public void Pause() { Calls.Add("pause"); Playing = false; Paused = true; }
        public void Resume() { Calls.Add("resume"); Playing = true; Paused = false; }
        public void Stop() { Calls.Add("stop"); Playing = false; Paused = false; }
        /// <summary>The clip ran to its end.</summary>
        public void Finish() => Playing = false;
        public void Dispose() { }
    }

    private sealed class FakeMaker(bool device = true) : DesktopAudio.IVoiceMaker
    {
        public readonly Dictionary<string, FakeVoice[]> Made = new();
        public DesktopAudio.IVoice[] Voices(SoundClip clip, int count)
        {
            // The failure comes when voices are requested, not when the maker is created, so the
            // audio has to survive an exception in the middle of opening.
            if (!device) throw new NoAudioHardwareException("OpenAL device could not be initialized");
            var voices = new FakeVoice[count];
            for (int i = 0; i < count; i++) voices[i] = new FakeVoice();
            Made[clip.Name] = voices;
            return voices;
        }
        public void Dispose() { }
    }

    /// <summary>
    /// Ten samples are enough because nothing is played for real; what matters is the name and the
    /// loop flag, with two effects and two music loops.
    /// </summary>
    private static readonly SoundClip[] Clips =
    [
        new(Cue.Coin, new short[10], loop: false),
        new(Cue.Button, new short[10], loop: false),
        new(Cue.MusicMenu, new short[10], loop: true),
        new(Cue.MusicRun, new short[10], loop: true),
    ];

    /// <summary>
    /// A timestamp in Stopwatch ticks, not seconds. xUnit creates a new instance of the class for
    /// each test, so the time and the log start afresh.
    /// </summary>
    private long _now = 1_000_000;
    private readonly List<string> _log = new();

    private (DesktopAudio audio, FakeMaker maker) Open(bool device = true)
    {
        var maker = new FakeMaker(device);
        // The clock is passed as a lambda over the field, so a later change of _now is seen by an
        // audio that is already open.
        var audio = new DesktopAudio(() => maker, () => _now);
        audio.Open(Clips, _log.Add);
        return (audio, maker);
    }

    private void Later(double seconds) => _now += (long)(seconds * Stopwatch.Frequency);

    private static void Frames(DesktopAudio audio, int count, bool focused = true)
    {
        for (int i = 0; i < count; i++) audio.Update(1f / 60f, focused);
    }

    [Fact]
    public void Without_a_device_the_game_runs_silent_and_says_so_once()
    {
        var (audio, _) = Open(device: false);
        audio.PlayMusic(Cue.MusicMenu);
        audio.Play(Cue.Coin);
        Frames(audio, 10);
        audio.Close();
        // Music, an effect, ten frames and closing all ran without a device, yet the log must hold
        // a single line, which also carries the reason from the exception.
        Assert.False(audio.Audible);
        var line = Assert.Single(_log);
        Assert.Contains("runs silent", line);
        Assert.Contains("OpenAL device could not be initialized", line);
    }

    [Fact]
    public void Switching_loops_pauses_the_one_left_where_it_was_and_fades_the_other_in()
    {
        var (audio, maker) = Open();
        var menu = maker.Made[Cue.MusicMenu][0];
        var run = maker.Made[Cue.MusicRun][0];
        audio.PlayMusic(Cue.MusicMenu);
        // One frame only, to catch the fade at its start: the volume is still under 0.01, and 90
        // more frames, 1.5 s, bring it to full.
        audio.Update(1f / 60f, true);
        Assert.Equal(["play"], menu.Calls);
        float first = menu.LastVolume;
        Frames(audio, 90);
        Assert.True(first < 0.01f && menu.LastVolume == 1f, $"the loop fades in: {first} then {menu.LastVolume}");

        audio.PlayMusic(Cue.MusicRun);
        Frames(audio, 3);
        // the menu's loop is still fading out, not cut
        Assert.True(menu.Playing && menu.LastVolume is > 0f and < 1f);
        // 33 frames since the switch, about 0.55 s, are enough for the old loop to fade out. It is
        // paused only then, which keeps its position for the resume below.
        Frames(audio, 30);
        Assert.Equal(["play", "pause"], menu.Calls);
        Assert.Equal(["play"], run.Calls);

        audio.PlayMusic(Cue.MusicMenu);
        Frames(audio, 30);
        Assert.Equal(["play", "pause", "resume"], menu.Calls);
        Assert.Equal(["play", "pause"], run.Calls);

        // a stop starts the loop over the next time
        audio.StopMusic();
        // The fade-out has to finish before the loop is asked for again, so that the stop is
        // recorded and the next start is a play and not a resume.
        Frames(audio, 30);
        audio.PlayMusic(Cue.MusicMenu);
        Frames(audio, 2);
        Assert.Equal(["play", "pause", "resume", "stop", "play"], menu.Calls);
    }

    [Theory]
    [InlineData("focus lost")]
    [InlineData("muted")]
    [InlineData("music at 0")]
    public void Music_goes_quiet_and_pauses_then_resumes_where_it_was(string why)
    {
        var (audio, maker) = Open();
        var run = maker.Made[Cue.MusicRun][0];
        audio.PlayMusic(Cue.MusicRun);
        Frames(audio, 60);
        // Each case silences the music in one way only: focus through the argument of Update, the
        // other two through SetLevels, whose arguments are effects, music and mute.
        bool focused = why != "focus lost";
        if (why == "muted") audio.SetLevels(1f, 1f, muted: true);
        if (why == "music at 0") audio.SetLevels(1f, 0f, muted: false);
        Frames(audio, 30, focused);
        Assert.Equal(["play", "pause"], run.Calls);
        Assert.True(run.Paused);

        audio.Play(Cue.Coin);
        bool effectsHeard = maker.Made[Cue.Coin].Any(v => v.Calls.Count > 0);
        // Effects have their own level, so they still sound with the music at 0, but lost focus
        // and mute silence them too.
        Assert.Equal(why == "music at 0", effectsHeard);

        // Undoes whichever cause was set. The new music level of 0.5 also shows that the fade
        // climbs to the chosen level and not to 1; 120 frames give it two seconds.
        audio.SetLevels(1f, 0.5f, muted: false);
        Frames(audio, 120, focused: true);
        Assert.Equal(["play", "pause", "resume"], run.Calls);
        Assert.Equal(0.5f, run.LastVolume, 3);
    }

    [Fact]
    public void An_effect_asked_for_again_at_once_is_heard_once_and_a_busy_one_is_left_out_not_cut()
    {
        var (audio, maker) = Open();
        var coins = maker.Made[Cue.Coin];
        audio.SetLevels(0.6f, 1f, false);
        audio.Play(Cue.Coin);
        audio.Play(Cue.Coin);
        // Both requests carry the same timestamp, so the second falls within RepeatSeconds and
        // takes no voice.
        Assert.Equal(1, coins.Count(v => v.Playing));
        Assert.Equal(0.6f, coins[0].LastVolume);
        // Each request comes 1.5 repeat gaps after the last, so the gap no longer holds it back.
        // With the first that makes six requests: they fill the voices, and any beyond the number
        // of voices are dropped, which leaves exactly one play on each.
        for (int i = 0; i < 5; i++)
        {
            Later(DesktopAudio.RepeatSeconds * 1.5);
            audio.Play(Cue.Coin);
        }
        Assert.All(coins, v => Assert.Equal(["play"], v.Calls));
        // another cue has voices of its own
        audio.Play(Cue.Button);
        Assert.True(maker.Made[Cue.Button][0].Playing);
        // Voice 1 becomes the only free one, so the next request must land there; the others still
        // play and may not be restarted.
        coins[1].Finish();
        Later(DesktopAudio.RepeatSeconds * 1.5);
        audio.Play(Cue.Coin);
        Assert.Equal(["play", "play"], coins[1].Calls);
        // unknown names are nothing
        audio.Play("no-such-cue");
    }
}
