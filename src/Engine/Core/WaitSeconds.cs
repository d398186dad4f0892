namespace Engine.Core;

/// <summary>Yield from a routine to wait for a span of frame time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
