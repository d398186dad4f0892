namespace Engine.Rendering;

/// <summary>The main settings of an effect; a handle the game may keep and restyle between bursts.</summary>
public sealed class ParticleMain
{
    public MinMax StartLifetime { get; set; } = new(0.5f, 1f);
    public MinMax StartSpeed { get; set; } = new(2f, 4f);
    public MinMax StartSize { get; set; } = new(0.1f, 0.2f);
    public MinMaxColor StartColor { get; set; } = new(Color.White);
    public int BurstCount { get; set; } = 20;
    /// <summary>Seconds the effect runs; it is over once this has passed and no particle is left.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Share of the physics world's gravity that pulls the particles.</summary>
    public float GravityModifier { get; set; }
    public ParticleShape Shape { get; } = new();
    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.Disable;
    /// <summary>Speed, size and shape scale with the effect object's world scale, so content can size a burst.</summary>
    public bool ScaleWithTransform { get; set; }
    /// <summary>Live particles move along when the effect object moves (a burst that rides with what it left).</summary>
    public bool MoveWithEmitter { get; set; }
}
