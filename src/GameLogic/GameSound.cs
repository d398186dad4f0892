namespace GameLogic;

/// <summary>The names of the game's sound effects and music loops (the host's sound knows them by these).</summary>
public static class Cue
{
    public const string StrikeBee = "strike-bee";
    public const string StrikeLadyBug = "strike-ladybug";
    public const string StrikeBeeTank = "strike-beetank";
    public const string StrikeHlo = "strike-hlo";
    /// <summary>Triangles knocked off the ball.</summary>
    public const string Knock = "knock";
    public const string Coin = "coin";
    public const string ShieldOn = "shield-on";
    public const string ShieldOff = "shield-off";
    public const string Destroyed = "destroyed";
    public const string Lift = "lift";
    public const string SetDown = "set-down";
    /// <summary>The restart bar begins to fill.</summary>
    public const string RestartFill = "restart-fill";
    /// <summary>The restart bar is full: the run starts over.</summary>
    public const string RestartDone = "restart-done";
    /// <summary>A repair or a revive.</summary>
    public const string Revive = "revive";
    public const string Button = "button";
    /// <summary>An ad card's coins.</summary>
    public const string Reward = "reward";
    public const string MenuOpen = "menu-open";

    public const string MusicMenu = "music-menu";
    public const string MusicRun = "music-run";

    /// <summary>Every effect, in a fixed order.</summary>
    public static readonly string[] Effects =
    [
        StrikeBee, StrikeLadyBug, StrikeBeeTank, StrikeHlo, Knock, Coin, ShieldOn, ShieldOff, Destroyed, Lift, SetDown,
        RestartFill, RestartDone, Revive, Button, Reward, MenuOpen,
    ];

    /// <summary>Every music loop.</summary>
    public static readonly string[] Music = [MusicMenu, MusicRun];
}

/// <summary>
/// The game's one way to make a sound, as <see cref="MenuSettings.Vibrate"/> is its one way to buzz: the scene's
/// sound is taken when the scene is built, and a sound that fails never stops what asked for it.
/// </summary>
public static class GameSound
{
    private static IAudio _audio = new NoAudio();

    internal static void ResetClassWide() => _audio = new NoAudio();

    /// <summary>The scene's sound takes the cues from now on.</summary>
    internal static void Attach(IAudio audio) => _audio = audio;

    public static void Play(string cue)
    {
        try { _audio.Play(cue); }
        catch (Exception) { } // sound is never worth a broken frame
    }

    public static void Music(string loop)
    {
        try { _audio.PlayMusic(loop); }
        catch (Exception) { }
    }

    public static void PauseMusic()
    {
        try { _audio.PauseMusic(); }
        catch (Exception) { }
    }

    internal static void SetLevels(float effects, float music, bool muted)
    {
        try { _audio.SetLevels(effects, music, muted); }
        catch (Exception) { }
    }
}
