namespace Engine.Testing;

/// <summary>The headless sound: plays nothing and keeps what it was asked for, so a test can check it.</summary>
public sealed class RecordingAudio : IAudio
{
    /// <summary>Cues kept; older ones are dropped so a long session cannot grow the list without end.</summary>
    public const int Capacity = 4000;

    private readonly List<string> _cues = new(Capacity);

    /// <summary>The latest effects asked for, oldest first.</summary>
    public IReadOnlyList<string> Cues => _cues;
    /// <summary>The loop that is the music now, or null when none was asked for or it was stopped.</summary>
    public string? Music { get; private set; }
    /// <summary>The music is playing (not paused, not stopped).</summary>
    public bool MusicPlaying { get; private set; }
    /// <summary>Times the music was paused.</summary>
    public int MusicPauses { get; private set; }
    public float EffectsLevel { get; private set; } = 1f;
    public float MusicLevel { get; private set; } = 1f;
    public bool Muted { get; private set; }

    public void Play(string cue)
    {
        if (_cues.Count >= Capacity) _cues.RemoveRange(0, Capacity / 4);
        _cues.Add(cue);
    }

    public void PlayMusic(string loop)
    {
        Music = loop;
        MusicPlaying = true;
    }

    public void PauseMusic()
    {
        if (MusicPlaying) MusicPauses++;
        MusicPlaying = false;
    }

    public void StopMusic()
    {
        Music = null;
        MusicPlaying = false;
    }

    public void SetLevels(float effects, float music, bool muted)
    {
        EffectsLevel = effects;
        MusicLevel = music;
        Muted = muted;
    }

    /// <summary>How many times the cue was asked for among those kept.</summary>
    public int CountOf(string cue)
    {
        int n = 0;
        for (int i = 0; i < _cues.Count; i++)
            if (_cues[i] == cue) n++;
        return n;
    }

    public void Clear() => _cues.Clear();
}
