namespace Engine.Services;

/// <summary>A platform without sound: every cue and loop is dropped.</summary>
public sealed class NoAudio : IAudio
{
    public void Play(string cue) { }
    public void PlayMusic(string loop) { }
    public void PauseMusic() { }
    public void StopMusic() { }
    public void SetLevels(float effects, float music, bool muted) { }
}
