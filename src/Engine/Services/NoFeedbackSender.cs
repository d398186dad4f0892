namespace Engine.Services;

/// <summary>A platform with nowhere to send feedback: every message is dropped.</summary>
public sealed class NoFeedbackSender : IFeedbackSender
{
    public void Send(string message) { }
}
