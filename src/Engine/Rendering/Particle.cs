using System.Numerics;

namespace Engine.Rendering;

/// <summary>One live particle as the renderer sees it: world position, size, colour.</summary>
public struct Particle
{
    public Vector3 Position;
    public float Size;
    public Color Color;
}
