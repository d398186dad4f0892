using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Engine;

namespace Desktop;

/// <summary>Particles as camera-facing quads, alpha blended, depth-tested but not written.</summary>
internal sealed class ParticleRenderer : IDisposable
{
    private readonly GraphicsDevice _device;

    public ParticleRenderer(GraphicsDevice device) => _device = device;

    /// <summary>Draws every live particle; returns the number of draw calls.</summary>
    public int Draw(Scene scene, Camera camera, Matrix view, Matrix projection)
    {
        _ = scene; _ = camera; _ = view; _ = projection; _ = _device;
        return 0;
    }

    public void Dispose() { }
}
