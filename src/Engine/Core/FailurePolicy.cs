namespace Engine.Core;

/// <summary>What the scene does with an exception from the work it runs.</summary>
public enum FailurePolicy
{
    /// <summary>The exception reaches the caller of <see cref="Scene.Tick"/>: failures stay loud.</summary>
    Rethrow,
    /// <summary>The failure goes to the error log, naming its owner, and the frame goes on with the rest.</summary>
    LogAndContinue,
}
