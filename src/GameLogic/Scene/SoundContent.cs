namespace GameLogic.SceneContent;

/// <summary>One sound made in code: 16-bit mono samples at <see cref="SoundContent.SampleRate"/>.</summary>
public sealed class SoundClip(string name, short[] samples, bool loop)
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    /// <summary>A music loop: its end runs into its start without a seam.</summary>
    public bool Loop { get; } = loop;
    public int SampleRate => SoundContent.SampleRate;
    public double Seconds => Samples.Length / (double)SampleRate;
}

/// <summary>
/// The game's sounds, synthesised at start-up as the meshes and textures are: soft sine and triangle voices with
/// smooth envelopes (nothing starts or stops on a step, so nothing clicks), a little filtered noise for knocks, and
/// two quiet looping tunes in C major. Only the host that plays them builds them.
/// </summary>
public static class SoundContent
{
    public const int SampleRate = 44100;

    /// <summary>The loudest an effect gets (of full scale) and the loudest a loop gets: the music stays under the effects.</summary>
    public const float EffectPeak = 0.7f, MusicPeak = 0.3f;

    /// <summary>Every effect of <see cref="Cue.Effects"/> and loop of <see cref="Cue.Music"/>.</summary>
    public static List<SoundClip> Build()
    {
        var clips = new List<SoundClip>(Cue.Effects.Length + Cue.Music.Length);
        foreach (string name in Cue.Effects) clips.Add(new SoundClip(name, ToPcm(Effect(name), EffectPeak * Loudness(name)), loop: false));
        clips.Add(new SoundClip(Cue.MusicMenu, ToPcm(MenuLoop(), MusicPeak), loop: true));
        clips.Add(new SoundClip(Cue.MusicRun, ToPcm(RunLoop(), MusicPeak), loop: true));
        return clips;
    }

    // how loud each effect is against the others: the frequent small ones sit back
    private static float Loudness(string name) => name switch
    {
        Cue.Button => 0.45f,
        Cue.Knock => 0.4f,
        Cue.MenuOpen => 0.4f,
        Cue.RestartFill => 0.5f,
        Cue.Coin => 0.75f,
        Cue.StrikeBee or Cue.StrikeLadyBug => 0.8f,
        // long round tones carry more than their peak says
        Cue.Lift or Cue.SetDown => 0.6f,
        Cue.ShieldOn or Cue.ShieldOff => 0.8f,
        Cue.Reward => 0.85f,
        _ => 1f,
    };

    private static float[] Effect(string name) => name switch
    {
        // the obstacles: a buzzy blip, a woody tok, a heavy thump, a deep boom
        Cue.StrikeBee => Mix(0.2f, Fm(0, 0.18f, 520f, 380f, 2f, 2.5f, 0.004f, 0.06f, vibrato: 28f), Noise(0, 0.03f, 0.25f, 0.35f, 0.01f)),
        Cue.StrikeLadyBug => Mix(0.17f, Tone(0, 0.16f, 760f, 430f, 0.003f, 0.05f, Wave.Sine), Tone(0, 0.1f, 1210f, 700f, 0.002f, 0.03f, Wave.Sine, 0.35f)),
        Cue.StrikeBeeTank => Mix(0.32f, Tone(0, 0.3f, 190f, 85f, 0.004f, 0.09f, Wave.Triangle), Noise(0, 0.06f, 0.12f, 0.6f, 0.02f), Tone(0, 0.2f, 380f, 170f, 0.004f, 0.05f, Wave.Sine, 0.3f)),
        Cue.StrikeHlo => Mix(0.55f, Tone(0, 0.55f, 120f, 52f, 0.005f, 0.16f, Wave.Sine), Tone(0, 0.45f, 240f, 110f, 0.006f, 0.12f, Wave.Triangle, 0.4f), Noise(0, 0.09f, 0.08f, 0.7f, 0.03f)),
        // a few small crumbs
        Cue.Knock => Mix(0.12f, Noise(0, 0.03f, 0.35f, 1f, 0.008f), Noise(0.035f, 0.03f, 0.45f, 0.7f, 0.007f), Noise(0.07f, 0.03f, 0.3f, 0.5f, 0.006f)),
        // the coin: two bright notes, B5 then E6
        Cue.Coin => Mix(0.42f, Bell(0, 0.09f, 987.8f, 0.03f), Bell(0.07f, 0.35f, 1318.5f, 0.1f)),
        Cue.ShieldOn => Mix(0.55f, Sweep(0, 0.5f, 320f, 960f, 0.15f), Sweep(0, 0.5f, 323f, 972f, 0.15f, 0.6f), Bell(0.32f, 0.2f, 1568f, 0.06f, 0.35f)),
        Cue.ShieldOff => Mix(0.48f, Sweep(0, 0.45f, 880f, 300f, 0.14f), Sweep(0, 0.45f, 889f, 296f, 0.14f, 0.6f)),
        // the ball breaks: a soft crash and three falling notes, G4, E♭4, C4
        Cue.Destroyed => Mix(1.05f, Noise(0, 0.25f, 0.1f, 0.8f, 0.07f), Tone(0, 0.35f, 150f, 60f, 0.005f, 0.1f, Wave.Sine, 0.8f),
            Tone(0.1f, 0.3f, 392f, 392f, 0.01f, 0.12f, Wave.Triangle, 0.7f), Tone(0.32f, 0.3f, 311.1f, 311.1f, 0.01f, 0.12f, Wave.Triangle, 0.7f),
            Tone(0.54f, 0.5f, 261.6f, 261.6f, 0.01f, 0.2f, Wave.Triangle, 0.75f)),
        Cue.Lift => Mix(0.4f, Glide(0, 0.38f, 260f, 540f), Glide(0, 0.38f, 390f, 810f, 0.3f)),
        Cue.SetDown => Mix(0.4f, Glide(0, 0.3f, 520f, 250f), Tone(0.24f, 0.14f, 110f, 70f, 0.004f, 0.04f, Wave.Sine, 0.7f)),
        Cue.RestartFill => Mix(0.75f, Glide(0, 0.7f, 220f, 660f, 1f, slowAttack: true), Glide(0, 0.7f, 330f, 990f, 0.25f, slowAttack: true)),
        // C5 E5 G5 C6, quick and bright
        Cue.RestartDone => Mix(0.5f, Arpeggio(0.06f, 0.3f, 523.3f, 659.3f, 784f, 1046.5f)),
        // G4 B4 D5 G5 with a sparkle on top
        Cue.Revive => Mix(0.75f, Arpeggio(0.08f, 0.4f, 392f, 493.9f, 587.3f, 784f), Bell(0.34f, 0.35f, 1568f, 0.1f, 0.3f)),
        Cue.Button => Mix(0.08f, Tone(0, 0.07f, 900f, 600f, 0.002f, 0.018f, Wave.Sine)),
        // coins pouring out: a run of chimes up the pentatonic scale
        Cue.Reward => Mix(0.8f, Bell(0, 0.2f, 1046.5f, 0.06f), Bell(0.08f, 0.2f, 1174.7f, 0.06f), Bell(0.16f, 0.2f, 1318.5f, 0.06f),
            Bell(0.24f, 0.2f, 1568f, 0.06f), Bell(0.32f, 0.45f, 2093f, 0.12f, 0.8f)),
        Cue.MenuOpen => Mix(0.3f, Noise(0, 0.26f, 0.06f, 0.5f, 0f, bell: true), Bell(0.05f, 0.22f, 659.3f, 0.07f, 0.25f), Bell(0.05f, 0.22f, 987.8f, 0.07f, 0.15f)),
        _ => throw new ArgumentException("no such effect: " + name),
    };

    // ---- building blocks: each returns a voice placed at its start time, mixed by Mix ----

    private enum Wave { Sine, Triangle }

    private readonly record struct Voice(float Start, float[] Samples);

    private static float[] Mix(float seconds, params Voice[] voices)
    {
        int length = 0;
        foreach (var v in voices) length = Math.Max(length, (int)(v.Start * SampleRate) + v.Samples.Length);
        length = Math.Max(length, (int)(seconds * SampleRate));
        var mix = new float[length];
        foreach (var v in voices)
        {
            int at = (int)(v.Start * SampleRate);
            for (int i = 0; i < v.Samples.Length; i++) mix[at + i] += v.Samples[i];
        }
        return mix;
    }

    /// <summary>A pitched voice gliding from one frequency to another, a short attack and an exponential decay.</summary>
    private static Voice Tone(float start, float seconds, float from, float to, float attack, float decay, Wave wave, float gain = 1f)
    {
        var s = new float[Samples(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            double f = to + (from - to) * Math.Exp(-t / (seconds * 0.3));
            phase += f / SampleRate;
            double x = wave == Wave.Sine ? Math.Sin(2 * Math.PI * phase) : Triangle(phase);
            s[i] = (float)(x * gain * Envelope(t, seconds, attack, decay));
        }
        return new Voice(start, s);
    }

    /// <summary>A bell-like note: a sine with a soft octave and a faint upper partial, decaying.</summary>
    private static Voice Bell(float start, float seconds, float frequency, float decay, float gain = 1f)
    {
        var s = new float[Samples(seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            double w = 2 * Math.PI * frequency * t;
            double x = Math.Sin(w) + 0.25 * Math.Sin(2 * w) * Math.Exp(-t / (decay * 0.5)) + 0.08 * Math.Sin(3.01 * w) * Math.Exp(-t / (decay * 0.3));
            s[i] = (float)(x * gain * 0.75 * Envelope(t, seconds, 0.003f, decay));
        }
        return new Voice(start, s);
    }

    /// <summary>Frequency modulation: a buzz without a square wave's hard edges; the buzz fades faster than the note.</summary>
    private static Voice Fm(float start, float seconds, float from, float to, float ratio, float index, float attack, float decay, float vibrato)
    {
        var s = new float[Samples(seconds)];
        double phase = 0, modPhase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            double f = (to + (from - to) * Math.Exp(-t / (seconds * 0.4))) * (1 + 0.03 * Math.Sin(2 * Math.PI * vibrato * t));
            phase += f / SampleRate;
            modPhase += f * ratio / SampleRate;
            double depth = index * Math.Exp(-t / (decay * 0.8));
            s[i] = (float)(Math.Sin(2 * Math.PI * phase + depth * Math.Sin(2 * Math.PI * modPhase)) * Envelope(t, seconds, attack, decay));
        }
        return new Voice(start, s);
    }

    /// <summary>Two sines an octave and a fifth apart sliding from one pitch to another with a round envelope.</summary>
    private static Voice Glide(float start, float seconds, float from, float to, float gain = 1f, bool slowAttack = false)
    {
        var s = new float[Samples(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / seconds;
            double f = from * Math.Pow(to / from, u);
            phase += f / SampleRate;
            // a slow one swells as a held bar fills and lets go at the end
            double env = !slowAttack ? Math.Sin(Math.PI * u)
                : u < 0.85 ? Math.Sin(0.5 * Math.PI * u / 0.85) : Math.Cos(0.5 * Math.PI * (u - 0.85) / 0.15);
            s[i] = (float)(Math.Sin(2 * Math.PI * phase) * gain * env * env);
        }
        return new Voice(start, s);
    }

    /// <summary>A rising or falling sweep with a slow shimmer, for the shield's bubble.</summary>
    private static Voice Sweep(float start, float seconds, float from, float to, float decay, float gain = 1f)
    {
        var s = new float[Samples(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / seconds;
            double f = from * Math.Pow(to / from, Math.Sqrt(u));
            phase += f / SampleRate;
            double shimmer = 0.8 + 0.2 * Math.Sin(2 * Math.PI * 14 * t);
            s[i] = (float)(Math.Sin(2 * Math.PI * phase) * gain * shimmer * Envelope(t, seconds, 0.03f, seconds * 0.5f) * 0.6);
        }
        return new Voice(start, s);
    }

    /// <summary>Low-passed noise (a one-pole filter; <paramref name="brightness"/> 0–1) with a quick attack and decay, or a swell.</summary>
    private static Voice Noise(float start, float seconds, float brightness, float gain, float decay, bool bell = false)
    {
        var s = new float[Samples(seconds)];
        uint state = 0x9E3779B9u ^ (uint)(seconds * 100000) ^ (uint)(start * 7919);
        float low = 0, low2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            low += brightness * (white - low);
            low2 += brightness * (low - low2);
            float t = i / (float)SampleRate;
            double env = bell ? Math.Pow(Math.Sin(Math.PI * t / seconds), 2) : Envelope(t, seconds, 0.002f, decay);
            s[i] = (float)(low2 * gain * env * 2.5);
        }
        return new Voice(start, s);
    }

    private static Voice Arpeggio(float step, float ring, params float[] notes)
    {
        var voices = new Voice[notes.Length];
        for (int i = 0; i < notes.Length; i++) voices[i] = Bell(i * step, ring + (i == notes.Length - 1 ? ring : 0), notes[i], ring * 0.35f, 0.7f);
        return new Voice(0, Mix(0, voices));
    }

    private static int Samples(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    private static double Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
    }

    /// <summary>
    /// A raised-cosine attack, an exponential decay, and a short fade to exactly zero at the end, so a voice never
    /// starts or stops on a step.
    /// </summary>
    private static double Envelope(float t, float seconds, float attack, float decay)
    {
        double a = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1;
        double d = Math.Exp(-Math.Max(0, t - attack) / decay);
        double tail = Math.Min(0.012, seconds * 0.2);
        double r = seconds - t < tail ? 0.5 - 0.5 * Math.Cos(Math.PI * (seconds - t) / tail) : 1;
        return a * d * r;
    }

    // ---- the music ----

    // C major chords as MIDI notes: C, G, Am, F and F, C, Dm, G
    private static readonly int[][] RunChords = [[48, 52, 55], [43, 50, 55], [45, 52, 57], [41, 48, 53]];
    private static readonly int[][] MenuChords = [[41, 45, 48], [48, 52, 55], [50, 53, 57], [43, 47, 50]];

    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>The run's loop: 100 beats a minute, soft pads, a plucked arpeggio and a round bass, eight bars.</summary>
    private static float[] RunLoop()
    {
        const double beat = 0.6;
        const int bars = 8;
        var loop = new float[(int)(bars * 4 * beat * SampleRate)];
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = RunChords[bar % RunChords.Length];
            double at = bar * 4 * beat;
            foreach (int n in chord) Pad(loop, at, 4 * beat, Midi(n + 12), 0.11);
            Pluck(loop, at, 1.6, Midi(chord[0] - 12), 0.42, 0.5, Wave.Sine);
            Pluck(loop, at + 2 * beat, 1.6, Midi(chord[0] - 12), 0.34, 0.5, Wave.Sine);
            // up and down the chord in eighths, an octave up, the second half of the loop a little busier
            int[] pattern = bar < 4 ? [0, 1, 2, 1, 0, 1, 2, 1] : [0, 1, 2, 3, 2, 1, 2, 3];
            for (int k = 0; k < 8; k++)
            {
                int step = pattern[k];
                int note = step == 3 ? chord[0] + 36 : chord[step] + 24;
                Pluck(loop, at + k * beat / 2, 0.7, Midi(note), k % 2 == 0 ? 0.2 : 0.14, 0.22, Wave.Triangle);
            }
        }
        return loop;
    }

    /// <summary>The menu's loop: 80 beats a minute, long pads and a bell every other beat, four bars twice.</summary>
    private static float[] MenuLoop()
    {
        const double beat = 0.75;
        const int bars = 8;
        var loop = new float[(int)(bars * 4 * beat * SampleRate)];
        int[] melody = [0, 2, 1, 2, 0, 1, 2, 1];
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = MenuChords[bar % MenuChords.Length];
            double at = bar * 4 * beat;
            foreach (int n in chord) Pad(loop, at, 4 * beat, Midi(n + 12), 0.12);
            Pluck(loop, at, 2.4, Midi(chord[0] - 12), 0.32, 0.9, Wave.Sine);
            Pluck(loop, at, 1.4, Midi(chord[melody[bar]] + 24), 0.13, 0.5, Wave.Sine);
            Pluck(loop, at + 2 * beat, 1.4, Midi(chord[melody[(bar + 3) % 8]] + 24), 0.1, 0.5, Wave.Sine);
        }
        return loop;
    }

    /// <summary>A sustained chord tone: two slightly detuned sines under a slow swell; written around the loop's end.</summary>
    private static void Pad(float[] loop, double start, double seconds, double frequency, double gain)
    {
        double fade = 0.35 * seconds;
        int from = (int)(start * SampleRate), count = (int)((seconds + fade) * SampleRate);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            // overlaps the next chord by a fade, so the chords cross rather than cut
            double env = t < fade ? 0.5 - 0.5 * Math.Cos(Math.PI * t / fade)
                : t > seconds ? 0.5 + 0.5 * Math.Cos(Math.PI * (t - seconds) / fade) : 1;
            double x = Math.Sin(2 * Math.PI * frequency * t) + Math.Sin(2 * Math.PI * frequency * 1.004 * t) * 0.7;
            loop[(from + i) % loop.Length] += (float)(x * gain * env * 0.6);
        }
    }

    /// <summary>A plucked note with a quick attack and an exponential ring; its tail wraps round to the loop's start.</summary>
    private static void Pluck(float[] loop, double start, double seconds, double frequency, double gain, double decay, Wave wave)
    {
        int from = (int)(start * SampleRate), count = (int)(seconds * SampleRate);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double phase = frequency * t;
            double x = wave == Wave.Sine ? Math.Sin(2 * Math.PI * phase) : Triangle(phase) * 0.8 + Math.Sin(2 * Math.PI * phase) * 0.2;
            loop[(from + i) % loop.Length] += (float)(x * gain * Envelope((float)t, (float)seconds, 0.006f, (float)decay));
        }
    }

    /// <summary>Scales to the peak given (of full scale) and rounds to 16-bit samples.</summary>
    private static short[] ToPcm(float[] samples, float peak)
    {
        float max = 1e-9f;
        foreach (float x in samples) max = Math.Max(max, Math.Abs(x));
        float scale = peak * short.MaxValue / max;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(samples[i] * scale, -short.MaxValue, short.MaxValue));
        return pcm;
    }
}
