namespace Engine.Rendering;

public enum ParticleShapeKind
{
    /// <summary>From random points inside a ball of the emission radius, flying straight outwards.</summary>
    Sphere,
    /// <summary>From a disc of the emission radius facing the object's forward axis, spreading by the cone angle.</summary>
    Cone,
}
