namespace Engine.Core;

/// <summary>Keeps the latest log lines in memory; tests read them, the host mirrors them to the console.</summary>
public sealed class MemoryLog : ILog
{
    /// <summary>Lines kept; older ones are dropped so a long session cannot grow the log without end.</summary>
    public const int Capacity = 2000;

    private readonly List<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines;
    public Action<string>? Echo { get; set; }
    public void Debug(string message) => Add(message);
    public void Error(string message) => Add("error: " + message);

    private void Add(string line)
    {
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, Capacity / 4);
        _lines.Add(line);
        Echo?.Invoke(line);
    }
}
