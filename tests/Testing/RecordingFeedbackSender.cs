namespace Engine.Testing;

/// <summary>The headless feedback sender: keeps the messages in memory for tests to read.</summary>
public sealed class RecordingFeedbackSender : IFeedbackSender
{
    /// <summary>Messages kept; older ones are dropped past this.</summary>
    public const int Capacity = 200;

    private readonly List<string> _messages = new();
    public IReadOnlyList<string> Messages => _messages;

    public void Send(string message)
    {
        if (_messages.Count >= Capacity) _messages.RemoveAt(0);
        _messages.Add(message);
    }
}
