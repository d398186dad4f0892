namespace Engine.Core;

/// <summary>Application facilities the game asks of its platform.</summary>
public sealed class AppServices
{
    public string Version { get; set; } = "1.0.0";
    public string Platform { get; set; } = "Headless";
    public string DeviceModel { get; set; } = "Headless";
    /// <summary>A stable, hashed identifier of this device (never the raw machine id).</summary>
    public string DeviceUniqueIdentifier { get; set; } = "headless-device";
    /// <summary>Where the game keeps its files; empty (the headless default) keeps nothing, so runs stay repeatable.</summary>
    public string PersistentDataPath { get; set; } = "";
    /// <summary>The data folder can be read but not written (the host found it so at start): the game keeps nothing new there.</summary>
    public bool PersistentDataReadOnly { get; set; }

    /// <summary>Values of the settings file shipped with the game (service ids, digest keys); the host fills them.</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    /// <summary>The named setting, or <paramref name="fallback"/> when the settings do not have it.</summary>
    public string Setting(string key, string fallback) => Settings.TryGetValue(key, out string? value) ? value : fallback;

    /// <summary>Frames per second the host should aim for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; }
    /// <summary>The display's refresh rate in Hz; 0 when the display does not say.</summary>
    public double RefreshRate { get; set; } = 60;
    /// <summary>
    /// Frames the host has put on screen: drawn, or left standing because nothing in them changed. A host that
    /// runs the game's update more often than it draws (to keep time when drawing is slow) counts only these; a
    /// headless run counts none.
    /// </summary>
    public long FramesShown { get; private set; }
    /// <summary>Seconds between the last two frames shown.</summary>
    public float ShownFrameSeconds { get; private set; }
    /// <summary>The host put a frame on screen, this long after the one before.</summary>
    public void FrameShown(float secondsSincePrevious)
    {
        FramesShown++;
        ShownFrameSeconds = secondsSincePrevious;
    }
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>The player's anti-aliasing choice; every change moves <see cref="AntiAliasingChanges"/>, which the host watches.</summary>
    public AntiAliasing AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            if (_antiAliasing == value) return;
            _antiAliasing = value;
            AntiAliasingChanges++;
        }
    }
    private AntiAliasing _antiAliasing;
    public int AntiAliasingChanges { get; private set; }

    public ILog Log { get; set; } = new MemoryLog();

    /// <summary>The device's vibrator; headless, none.</summary>
    public IVibrator Vibrator { get; set; } = new NoVibrator();
    /// <summary>The device's sound; headless, none.</summary>
    public IAudio Audio { get; set; } = new NoAudio();
    /// <summary>Where feedback messages go; headless, nowhere.</summary>
    public IFeedbackSender Feedback { get; set; } = new NoFeedbackSender();
    /// <summary>The game-services client; headless, one without services.</summary>
    public IGameServicesClient GameServices { get; set; } = new NoGameServicesClient();
    /// <summary>The in-app review flow; headless, none.</summary>
    public IReviewService Review { get; set; } = new NoReviewService();
    /// <summary>The advertising service; headless, one without ads.</summary>
    public IAdService Ads { get; set; } = new NoAdService();
    /// <summary>The UTC wall clock (reward cooldowns); tests put a fake one here.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    /// <summary>The analytics SDK; headless, one that keeps nothing.</summary>
    public IAnalyticsSdk Analytics { get; set; } = new NoAnalyticsSdk();
}
