namespace Engine.Services;

/// <summary>
/// The platform's sound: short effects and music loops, asked for by name. The names are the game's; a platform
/// that does not know one plays nothing for it. No call throws: a device that fails goes silent.
/// </summary>
public interface IAudio
{
    /// <summary>Plays a short effect once.</summary>
    void Play(string cue);

    /// <summary>
    /// Makes this loop the music: the one playing before pauses where it is, and this one goes on from where it
    /// last paused (or starts).
    /// </summary>
    void PlayMusic(string loop);

    /// <summary>Pauses the music where it is; <see cref="PlayMusic"/> goes on from there.</summary>
    void PauseMusic();

    /// <summary>Stops the music; the next <see cref="PlayMusic"/> of any loop starts it from its beginning.</summary>
    void StopMusic();

    /// <summary>The player's levels, 0 (silent) to 1 (full), and the mute switch, which silences both.</summary>
    void SetLevels(float effects, float music, bool muted);
}
