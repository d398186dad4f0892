namespace Engine.Services;

/// <summary>Where the player's feedback messages go.</summary>
public interface IFeedbackSender
{
    /// <summary>Hands one message over; a failure is the sender's to log, never the caller's.</summary>
    void Send(string message);
}
