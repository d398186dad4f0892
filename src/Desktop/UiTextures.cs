using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

/// <summary>
/// The UI's few textures, drawn once at start-up with anti-aliased edges and premultiplied alpha (SpriteBatch's
/// default blend): a white disc that also serves rectangles and rounded corners, and the named icons.
/// </summary>
internal sealed class UiTextures : IDisposable
{
    public const int DiscSize = 128;
    private const int IconSize = 128;

    private readonly Dictionary<string, Texture2D> _icons = new(StringComparer.OrdinalIgnoreCase);

    public UiTextures(GraphicsDevice device)
    {
        Disc = Make(device, DiscSize, static (x, y) => x * x + y * y <= 1f ? new Rgba(1f, 1f, 1f, 1f) : default);
        _icons["coin"] = Make(device, IconSize, Coin);
        _icons["shield"] = Make(device, IconSize, Shield);
        _icons["heart"] = Make(device, IconSize, Heart);
    }

    /// <summary>A white disc filling the texture; its middle is solid white.</summary>
    public Texture2D Disc { get; }

    public Texture2D? Icon(string name) => _icons.GetValueOrDefault(name);

    private readonly record struct Rgba(float R, float G, float B, float A);

    private static readonly Rgba Gold = new(0.98f, 0.78f, 0.20f, 1f);
    private static readonly Rgba GoldDark = new(0.80f, 0.55f, 0.08f, 1f);
    private static readonly Rgba GoldLight = new(1f, 0.90f, 0.45f, 1f);

    private static Rgba Coin(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 1f) return default;
        if (r > 0.86f) return GoldDark;                   // rim
        if (r > 0.64f && r < 0.72f) return GoldDark;      // inner ring
        // a soft highlight towards the top left
        return x < -0.1f && y > 0.1f && r < 0.6f ? Mix(Gold, GoldLight, 0.6f) : Gold;
    }

    private static readonly Rgba Steel = new(0.30f, 0.56f, 0.90f, 1f);
    private static readonly Rgba SteelLight = new(0.55f, 0.76f, 1f, 1f);
    private static readonly Rgba Rim = new(0.92f, 0.95f, 1f, 1f);

    private static bool InShield(float x, float y, float inset)
    {
        float top = 0.88f - 0.10f * x * x - inset;
        if (y > top) return false;
        float half = 0.80f - inset;
        if (y >= -0.15f) return MathF.Abs(x) <= half;
        // the lower part narrows to a point at the bottom
        float t = (y + 0.15f) / (0.83f - inset); // 0 at the shoulder, -1 at the tip
        float w = half * MathF.Sqrt(Math.Max(0f, 1f - t * t));
        return MathF.Abs(x) <= w && y >= -(0.98f - inset);
    }

    private static Rgba Shield(float x, float y)
    {
        if (!InShield(x, y, 0f)) return default;
        if (!InShield(x, y, 0.12f)) return Rim;
        return x < 0f ? SteelLight : Steel;
    }

    private static readonly Rgba Red = new(0.93f, 0.22f, 0.30f, 1f);

    private static Rgba Heart(float x, float y)
    {
        float hx = x * 1.25f, hy = y * 1.25f + 0.2f;
        float a = hx * hx + hy * hy - 1f;
        return a * a * a - hx * hx * hy * hy * hy <= 0f ? Red : default;
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Samples a shape given over [-1, 1]² (y up) 4 x 4 times a texel.</summary>
    private static Texture2D Make(GraphicsDevice device, int size, Func<float, float, Rgba> shape)
    {
        const int ss = 4;
        var data = new XColor[size * size];
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                float x = (px + (sx + 0.5f) / ss) / size * 2f - 1f;
                float y = 1f - (py + (sy + 0.5f) / ss) / size * 2f;
                var c = shape(x, y);
                r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
            }
            const float n = ss * ss;
            data[py * size + px] = new XColor(r / n, g / n, b / n, a / n); // premultiplied
        }
        var texture = new Texture2D(device, size, size, false, SurfaceFormat.Color);
        texture.SetData(data);
        return texture;
    }

    public void Dispose()
    {
        Disc.Dispose();
        foreach (var t in _icons.Values) t.Dispose();
    }
}
