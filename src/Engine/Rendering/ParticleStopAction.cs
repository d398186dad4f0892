namespace Engine.Rendering;

/// <summary>What the effect does when its burst is over.</summary>
public enum ParticleStopAction
{
    None,
    /// <summary>The effect switches its object off.</summary>
    Disable,
}
