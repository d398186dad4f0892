using System.Numerics;

namespace Engine.Rendering;

/// <summary>Surface look: a colour, an optional named texture and a few switches the renderer honours.</summary>
public sealed class Material
{
    public Material(string name, Color color) { Name = name; Color = color; }
    public string Name { get; set; }
    public Color Color { get; set; }
    /// <summary>Name of a texture of the game's art (for example "stripes"), uploaded by the host, or none.</summary>
    public string? Texture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Drawn without lighting (sky-like or glowing surfaces).</summary>
    public bool Unlit { get; set; }
    /// <summary>Light added regardless of the lights, 0–1.</summary>
    public float Emission { get; set; }
    public bool Transparent => Color.A < 0.999f;
    /// <summary>Drawn from both sides.</summary>
    public bool DoubleSided { get; set; }
}
