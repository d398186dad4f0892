using System.Diagnostics;
using System.Globalization;
using System.Text;
using GameLogic.SceneContent;
using Microsoft.Xna.Framework.Audio;

namespace Desktop;

/// <summary>
/// The game's sound through MonoGame's audio (OpenAL underneath). Nothing plays until <see cref="Open"/>, which the
/// window calls once it shows; without a sound device it runs silent and says so once. Effects play from a few
/// voices each (a cue already sounding on all of them, or asked for again within a few milliseconds, is left out
/// rather than cutting one short); music loops fade in and out instead of starting or stopping on a step, so a
/// pause never clicks. Losing the window's focus fades the music out and pauses it; the focus back resumes it.
/// </summary>
internal sealed class DesktopAudio : IAudio
{
    /// <summary>
    /// Writes every effect and loop started and every change of the levels, each with its time in seconds since the
    /// device opened ("1.591 strike-bee"), to this file at exit: a check can then find them in what was played.
    /// </summary>
    public const string TraceVariable = "ROLLINGBALL_SOUND_TRACE";

    /// <summary>One playing copy of a clip.</summary>
    internal interface IVoice : IDisposable
    {
        bool Playing { get; }
        bool Paused { get; }
        float Volume { set; }
        float Pitch { set; }
        void Play();
        void Pause();
        void Resume();
        void Stop();
    }

    /// <summary>Makes the voices of a clip; throws <see cref="NoAudioHardwareException"/> where there is no device.</summary>
    internal interface IVoiceMaker : IDisposable
    {
        IVoice[] Voices(SoundClip clip, int count);
    }

    public const int VoicesPerEffect = 3;
    /// <summary>The same effect again sooner than this is heard as one: it is left out.</summary>
    public const double RepeatSeconds = 0.04;
    public const float FadeInSeconds = 1.2f, FadeOutSeconds = 0.3f;

    private sealed class Effect(IVoice[] voices)
    {
        public readonly IVoice[] Voices = voices;
        public long LastStart = long.MinValue / 2;
    }

    private sealed class Loop(string name, IVoice voice)
    {
        public readonly string Name = name;
        public readonly IVoice Voice = voice;
        public float Gain;
        // stopped rather than paused once silent: the next start is from the beginning
        public bool Rewind;
    }

    private readonly Func<IVoiceMaker> _makeVoices;
    private readonly Func<long> _clock;
    private readonly Dictionary<string, Effect> _effects = new(StringComparer.Ordinal);
    private readonly List<Loop> _loops = new();
    private IVoiceMaker? _maker;
    private string? _music;
    private bool _musicOn;
    private float _effectsLevel = 1f, _musicLevel = 1f;
    private bool _muted;
    private bool _focused = true;
    private bool _open;
    private uint _random = 0x2545F491u;
    private long _openedAt;
    private readonly StringBuilder? _trace;
    private readonly string? _traceFile;

    public DesktopAudio() : this(() => new MonoGameVoices(), Stopwatch.GetTimestamp, Environment.GetEnvironmentVariable(TraceVariable)) { }

    internal DesktopAudio(Func<IVoiceMaker> makeVoices, Func<long> clock, string? traceFile = null)
    {
        _makeVoices = makeVoices;
        _clock = clock;
        if (!string.IsNullOrEmpty(traceFile))
        {
            _traceFile = traceFile;
            _trace = new StringBuilder();
        }
    }

    private Task<List<SoundClip>>? _making;
    private Action<string>? _log;
    private int _updatesWaited;

    /// <summary>Makes the sounds on a worker; the first <see cref="Update"/> after they are ready opens the device with them.</summary>
    public void Prepare(Func<List<SoundClip>> make, Action<string> log)
    {
        _log = log;
        _making = Task.Run(make);
    }

    /// <summary>Sound is coming out (a device was found and opened).</summary>
    public bool Audible => _open;

    /// <summary>
    /// Makes the game's sounds and opens the device; where there is none the game runs silent, said in one line.
    /// The loop asked for before this starts now.
    /// </summary>
    public void Open(IReadOnlyList<SoundClip> clips, Action<string> log)
    {
        if (_open || _maker != null) return;
        IVoiceMaker? maker = null;
        try
        {
            maker = _makeVoices();
            foreach (var clip in clips)
            {
                if (clip.Loop) _loops.Add(new Loop(clip.Name, maker.Voices(clip, 1)[0]));
                else _effects[clip.Name] = new Effect(maker.Voices(clip, VoicesPerEffect));
            }
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            log($"sound: none ({DesktopPlatform.OneLine(e.Message)}); the game runs silent");
            Release(maker);
            return;
        }
        _maker = maker;
        _open = true;
        _openedAt = _clock();
        log($"sound: {_effects.Count} effects and {_loops.Count} music loops");
    }

    private void Release(IVoiceMaker? maker)
    {
        foreach (var effect in _effects.Values)
            foreach (var voice in effect.Voices) voice.Dispose();
        foreach (var loop in _loops) loop.Voice.Dispose();
        _effects.Clear();
        _loops.Clear();
        maker?.Dispose();
    }

    public void Play(string cue)
    {
        if (!_open || _muted || !_focused || _effectsLevel <= 0f) return;
        if (!_effects.TryGetValue(cue, out var effect)) return;
        long now = _clock();
        if (now - effect.LastStart < (long)(RepeatSeconds * Stopwatch.Frequency)) return;
        var voices = effect.Voices;
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Playing) continue;
            effect.LastStart = now;
            voices[i].Volume = _effectsLevel;
            // a shade of difference each time, so a run of the same strike does not sound like a machine
            voices[i].Pitch = NextPitch();
            voices[i].Play();
            Trace(cue);
            return;
        }
    }

    public void PlayMusic(string loop)
    {
        _music = loop;
        _musicOn = true;
        foreach (var l in _loops) l.Rewind = false;
    }

    public void PauseMusic() => _musicOn = false;

    public void StopMusic()
    {
        _musicOn = false;
        _music = null;
        foreach (var l in _loops) l.Rewind = true;
    }

    public void SetLevels(float effects, float music, bool muted)
    {
        _effectsLevel = Math.Clamp(effects, 0f, 1f);
        _musicLevel = Math.Clamp(music, 0f, 1f);
        _muted = muted;
        if (_open) Trace(muted ? "levels-muted" : "levels");
    }

    /// <summary>Once a frame: the music's fades and the window's focus (none: music out, no effects).</summary>
    public void Update(float seconds, bool focused)
    {
        _focused = focused;
        // not before the first frames are drawn: opening the device takes a while
        if (_making is { IsCompleted: true } making && ++_updatesWaited > 2) TakeMadeSounds(making);
        if (!_open) return;
        seconds = Math.Clamp(seconds, 0f, 0.1f);
        bool audible = _musicOn && focused && !_muted && _musicLevel > 0f;
        for (int i = 0; i < _loops.Count; i++)
        {
            var loop = _loops[i];
            bool wanted = audible && loop.Name == _music;
            var voice = loop.Voice;
            if (wanted)
            {
                if (!voice.Playing)
                {
                    loop.Gain = 0f;
                    voice.Volume = 0f;
                    if (voice.Paused) voice.Resume();
                    else
                    {
                        voice.Play();
                        Trace(loop.Name);
                    }
                }
                loop.Gain = Math.Min(1f, loop.Gain + seconds / FadeInSeconds);
            }
            else if (voice.Playing)
            {
                loop.Gain = Math.Max(0f, loop.Gain - seconds / FadeOutSeconds);
                if (loop.Gain == 0f)
                {
                    if (loop.Rewind) voice.Stop();
                    else voice.Pause();
                }
            }
            else if (loop.Rewind && voice.Paused) voice.Stop();
            if (voice.Playing) voice.Volume = loop.Gain * loop.Gain * _musicLevel;
        }
    }

    private void TakeMadeSounds(Task<List<SoundClip>> making)
    {
        _making = null;
        var log = _log ?? (_ => { });
        if (making.IsCompletedSuccessfully) Open(making.Result, log);
        else log($"sound: none (the sounds could not be made: {making.Exception?.InnerException?.Message}); the game runs silent");
    }

    /// <summary>Stops everything, lets the device go and writes the trace if one was asked for.</summary>
    public void Close()
    {
        if (_open)
        {
            foreach (var effect in _effects.Values)
                foreach (var voice in effect.Voices) voice.Stop();
            foreach (var loop in _loops) loop.Voice.Stop();
        }
        Release(_maker);
        _maker = null;
        _open = false;
        if (_trace == null || _traceFile == null) return;
        try { File.WriteAllText(_traceFile, _trace.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{TraceVariable}: {DesktopPlatform.OneLine(e.Message)}");
        }
    }

    private float NextPitch()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random / (float)uint.MaxValue - 0.5f) * 0.06f;
    }

    private void Trace(string name)
    {
        if (_trace == null) return;
        double t = (_clock() - _openedAt) / (double)Stopwatch.Frequency;
        _trace.Append(t.ToString("F3", CultureInfo.InvariantCulture)).Append(' ').Append(name).Append('\n');
    }

    /// <summary>The voices through MonoGame: one sound effect a clip and instances of it.</summary>
    private sealed class MonoGameVoices : IVoiceMaker
    {
        private readonly List<SoundEffect> _sounds = new();

        public IVoice[] Voices(SoundClip clip, int count)
        {
            var bytes = new byte[clip.Samples.Length * 2];
            Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
            // the first sound made opens the device: where there is none, this throws NoAudioHardwareException
            var sound = new SoundEffect(bytes, clip.SampleRate, AudioChannels.Mono);
            _sounds.Add(sound);
            var voices = new IVoice[count];
            for (int i = 0; i < count; i++)
            {
                var instance = sound.CreateInstance();
                instance.IsLooped = clip.Loop;
                voices[i] = new Voice(instance);
            }
            return voices;
        }

        public void Dispose()
        {
            foreach (var s in _sounds) s.Dispose();
            _sounds.Clear();
        }
    }

    private sealed class Voice(SoundEffectInstance instance) : IVoice
    {
        public bool Playing => instance.State == SoundState.Playing;
        public bool Paused => instance.State == SoundState.Paused;
        public float Volume { set => instance.Volume = Math.Clamp(value, 0f, 1f); }
        public float Pitch { set => instance.Pitch = Math.Clamp(value, -1f, 1f); }
        public void Play() => instance.Play();
        public void Pause() => instance.Pause();
        public void Resume() => instance.Resume();
        public void Stop() => instance.Stop();
        public void Dispose() => instance.Dispose();
    }
}
