using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace Desktop;

/// <summary>
/// The canvases' sprite batch, which can also only write down what it is given: with <see cref="Key"/> set, each
/// sprite and text goes into the key instead of to the GPU, so the renderer's own walk of the canvases says whether
/// their picture changed. Every sprite and text of the canvases passes through here, so none is left out of the key.
/// </summary>
internal sealed class UiBatch : IDisposable
{
    private readonly SpriteBatch _batch;

    public UiBatch(GraphicsDevice device) => _batch = new SpriteBatch(device);

    /// <summary>When set, nothing is drawn: what would be is written into it.</summary>
    public FrameKey? Key { get; set; }

    public void Begin(SpriteSortMode sortMode, BlendState blendState, SamplerState samplerState, DepthStencilState depthStencilState,
        RasterizerState rasterizerState)
    {
        if (Key is { } key)
        {
            key.AddObject(blendState);
            key.AddObject(samplerState);
            key.AddObject(rasterizerState);
            return;
        }
        _batch.Begin(sortMode, blendState, samplerState, depthStencilState, rasterizerState);
    }

    public void End()
    {
        if (Key is { } key) { key.Add(-1); return; }
        _batch.End();
    }

    public void Draw(Texture2D texture, Vector2 position, Rectangle? source, Color color, float rotation, Vector2 origin, Vector2 scale,
        SpriteEffects effects, float layerDepth)
    {
        if (Key is { } key)
        {
            key.AddObject(texture);
            key.Add(position);
            key.Add(source ?? Rectangle.Empty);
            key.Add(color);
            key.Add(rotation);
            key.Add(origin);
            key.Add(scale);
            key.Add((int)effects);
            return;
        }
        _batch.Draw(texture, position, source, color, rotation, origin, scale, effects, layerDepth);
    }

    public void DrawString(SpriteFontBase font, string text, Vector2 position, Color color, float rotation, Vector2 origin, Vector2 scale)
    {
        if (Key is { } key)
        {
            key.AddObject(font);
            key.AddObject(text);
            key.Add(position);
            key.Add(color);
            key.Add(rotation);
            key.Add(origin);
            key.Add(scale);
            return;
        }
        _batch.DrawString(font, text, position, color, rotation, origin, scale);
    }

    public void Dispose() => _batch.Dispose();
}
