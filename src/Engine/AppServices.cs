namespace Engine;

/// <summary>Application facilities the game asks of its platform.</summary>
public sealed class AppServices
{
    public string Version { get; set; } = "1.0.0";
    public string Platform { get; set; } = "Headless";
    public string DeviceModel { get; set; } = "Headless";
    /// <summary>A stable, hashed identifier of this device (never the raw machine id).</summary>
    public string DeviceUniqueIdentifier { get; set; } = "headless-device";
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "rolling-ball-headless");

    /// <summary>Frames per second the host should aim for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; }
    public int RefreshRate { get; set; } = 60;
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public ILog Log { get; set; } = new MemoryLog();
}

public interface ILog
{
    void Debug(string message);
    void Error(string message);
}

/// <summary>Keeps log lines in memory; tests read them, the host mirrors them to the console.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines;
    public Action<string>? Echo { get; set; }
    public void Debug(string message) { _lines.Add(message); Echo?.Invoke(message); }
    public void Error(string message) { _lines.Add("error: " + message); Echo?.Invoke("error: " + message); }
}
