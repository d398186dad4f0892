namespace Engine.Rendering;

/// <summary>Where particles start and which way they fly, in the effect object's frame.</summary>
public sealed class ParticleShape
{
    public ParticleShapeKind Kind { get; set; } = ParticleShapeKind.Sphere;
    public float Radius { get; set; } = 0.1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
}
