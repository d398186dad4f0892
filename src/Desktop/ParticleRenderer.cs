/*
 * Turns the scene's particles into quads that face the camera and draws them in batches through
 * one effect. The constructor builds the effect, the sprite and an index pattern that serves every
 * batch; Draw then refills the vertex array, sets the device states and issues the calls. The
 * array is reused from one Draw to the next, and the states stay set on the device afterwards.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using GameLogic.SceneContent;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Desktop;

/// <summary>
/// Particles as camera-facing quads with a soft round sprite, alpha blended (straight alpha, as the effects give
/// their colours), depth-tested against the scene but not written, so they never cut holes in each other.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    // keeps every batch's indices within 16 bits
    private const int QuadsPerBatch = 16384;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly Texture2D _sprite;
    /// <summary>
    /// A full batch has 16384 * 4 = 65536 vertices, so its highest index is 65535.
    /// </summary>
    private readonly short[] _indices = new short[QuadsPerBatch * 6];
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[256 * 4];
    private readonly RasterizerState _noCull = new() { CullMode = CullMode.None, MultiSampleAntiAlias = true };

    public ParticleRenderer(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
        };
        for (int q = 0; q < QuadsPerBatch; q++)
        {
            // Two triangles share the diagonal: quad 1 gets 4, 5, 6 and 4, 6, 7. From 32768 up the
            // cast turns negative, but the same 16 bits are read as unsigned.
            int v = q * 4, i = q * 6;
            _indices[i] = (short)v; _indices[i + 1] = (short)(v + 1); _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v; _indices[i + 4] = (short)(v + 2); _indices[i + 5] = (short)(v + 3);
        }
        _sprite = ProceduralTextures.Upload(device, GameArt.ParticleSprite());
    }

    public int Particles { get; private set; }

    /// <summary>Draws every live particle; returns the number of draw calls.</summary>
    public int Draw(Scene scene, Camera camera, Matrix view, Matrix projection, FrameDump? recording = null)
    {
        // Reset first, so the early returns leave no count from the previous frame.
        Particles = 0;
        var effects = scene.Particles;
        int total = 0;
        for (int i = 0; i < effects.Count; i++) total += effects[i].ParticleCount;
        if (total == 0) return 0;
        // Grows at least twofold and never shrinks: 300 particles need 1200 vertices, so 1024
        // becomes 2048.
        if (_vertices.Length < total * 4) _vertices = new VertexPositionColorTexture[Math.Max(total * 4, _vertices.Length * 2)];

        // The camera's own axes in world space; quads spanned by them lie parallel to the view
        // plane.
        var rotation = camera.Transform.Rotation;
        var right = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, rotation).ToXna();
        var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, rotation).ToXna();
        int n = 0;
        for (int e = 0; e < effects.Count; e++)
        {
            var span = effects[e].Particles;
            for (int p = 0; p < span.Length; p++)
            {
                ref readonly var particle = ref span[p];
                float half = particle.Size * 0.5f;
                // Written as a negation so that a NaN size is skipped along with zero and negative
                // ones; n stays put, so the quads remain contiguous.
                if (!(half > 0f)) continue;
                var centre = particle.Position.ToXna();
                var r = right * half;
                var u = up * half;
                var color = particle.Color.ToXnaColor();
                // Corners run top-left, top-right, bottom-right, bottom-left, the order the index
                // pattern expects.
                _vertices[n++] = new VertexPositionColorTexture(centre - r + u, color, new XVector2(0f, 0f));
                _vertices[n++] = new VertexPositionColorTexture(centre + r + u, color, new XVector2(1f, 0f));
                _vertices[n++] = new VertexPositionColorTexture(centre + r - u, color, new XVector2(1f, 1f));
                _vertices[n++] = new VertexPositionColorTexture(centre - r - u, color, new XVector2(0f, 1f));
            }
        }
        int quads = n / 4;
        if (quads == 0) return 0;
        Particles = quads;

        _effect.View = view;
        _effect.Projection = projection;
        _effect.Texture = _sprite;
        _device.BlendState = BlendState.NonPremultiplied;
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.RasterizerState = _noCull;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        // Apply comes after the parameters are set, since it is what sends them to the device.
        _effect.CurrentTechnique.Passes[0].Apply();
        // The dump gets its own copy, as the next Draw overwrites the array, and holds all quads
        // in one entry, not per batch.
        recording?.Draws.Add(new DumpDraw
        {
            Kind = DumpDrawKind.Particles, Blend = DumpBlend.NonPremultiplied, Depth = DumpDepth.Read,
            Texture = recording.TextureIndex(_sprite), Vertices = _vertices.AsSpan(0, quads * 4).ToArray(),
        });
        int calls = 0;
        for (int first = 0; first < quads; first += QuadsPerBatch)
        {
            int count = Math.Min(QuadsPerBatch, quads - first);
            // Indices count from the vertex offset, so each batch reuses the pattern from 0: of
            // 20000 quads, the second call draws 3616 from vertex 65536.
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, first * 4, count * 4, _indices, 0, count * 2);
            calls++;
        }
        return calls;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _sprite.Dispose();
        _noCull.Dispose();
    }
}
