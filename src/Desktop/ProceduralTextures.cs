using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

/// <summary>
/// The named surface textures, drawn at run time in grey tones (the material colour tints them) with every mip
/// level filled by hand, so stripes far down the road fade to their average instead of shimmering.
/// </summary>
internal sealed class ProceduralTextures : IDisposable
{
    private const int Size = 256;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, Texture2D?> _made = new(StringComparer.OrdinalIgnoreCase);
    private readonly Action<string> _log;

    public ProceduralTextures(GraphicsDevice device, Action<string> log)
    {
        _device = device;
        _log = log;
    }

    /// <summary>The texture of that name, made on first use; null for a name nobody draws.</summary>
    public Texture2D? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_made.TryGetValue(name, out var texture)) return texture;
        var pixels = Draw(name.ToLowerInvariant());
        if (pixels == null) _log($"renderer: no texture called \"{name}\"; drawn untextured");
        texture = pixels == null ? null : Upload(pixels);
        _made[name] = texture;
        return texture;
    }

    private static float[]? Draw(string name)
    {
        var rng = new Random(name.GetHashCode(StringComparison.Ordinal) & 0x7fffffff);
        var v = new float[Size * Size];
        switch (name)
        {
            case "stripes":
                // four bands across u, soft-edged so the base level is already filtered
                for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    float s = MathF.Sin((x + 0.5f) / Size * MathF.PI * 2f * 4f);
                    v[y * Size + x] = 0.62f + 0.38f * Smooth(s * 6f);
                }
                break;
            case "checker":
                for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    v[y * Size + x] = ((x / (Size / 8)) + (y / (Size / 8))) % 2 == 0 ? 1f : 0.72f;
                break;
            case "noise":
            {
                var n = ValueNoise(rng, 16, 3);
                for (int i = 0; i < v.Length; i++) v[i] = 0.78f + 0.22f * n[i];
                break;
            }
            case "grass":
            {
                var coarse = ValueNoise(rng, 8, 3);
                for (int i = 0; i < v.Length; i++)
                {
                    // blades: fine streaks along v over a slow patchy tone
                    float blade = (float)rng.NextDouble();
                    v[i] = 0.70f + 0.18f * coarse[i] + 0.12f * blade * blade;
                }
                BlurVertical(v, 3);
                break;
            }
            case "road":
            {
                var grain = ValueNoise(rng, 32, 2);
                for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    float u = (x + 0.5f) / Size;
                    float tone = 0.80f + 0.10f * grain[y * Size + x] + 0.06f * ((float)rng.NextDouble() - 0.5f);
                    // white edge lines and a dashed centre line
                    float edge = Band(u, 0.06f, 0.025f) + Band(u, 0.94f, 0.025f);
                    bool dash = (y / (Size / 4)) % 2 == 0;
                    float centre = dash ? Band(u, 0.5f, 0.015f) : 0f;
                    float paint = Math.Clamp(edge + centre, 0f, 1f);
                    v[y * Size + x] = tone + (1.25f - tone) * paint;
                }
                break;
            }
            default:
                return null;
        }
        return v;
    }

    private static float Smooth(float x) => Math.Clamp(x, -1f, 1f) * 0.5f + 0.5f;

    /// <summary>1 inside a band of half width around a centre, with a one-texel soft edge.</summary>
    private static float Band(float u, float centre, float halfWidth)
    {
        float d = MathF.Abs(u - centre) - halfWidth;
        return Math.Clamp(0.5f - d * Size, 0f, 1f);
    }

    /// <summary>Tileable value noise in [0, 1], octaves starting at a grid of cells x cells.</summary>
    private static float[] ValueNoise(Random rng, int cells, int octaves)
    {
        var result = new float[Size * Size];
        float amplitude = 1f, total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            var grid = new float[cells * cells];
            for (int i = 0; i < grid.Length; i++) grid[i] = (float)rng.NextDouble();
            for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float gx = x / (float)Size * cells, gy = y / (float)Size * cells;
                int x0 = (int)gx, y0 = (int)gy;
                float fx = gx - x0, fy = gy - y0;
                fx = fx * fx * (3 - 2 * fx);
                fy = fy * fy * (3 - 2 * fy);
                int x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
                float a = grid[y0 * cells + x0], b = grid[y0 * cells + x1];
                float c = grid[y1 * cells + x0], d = grid[y1 * cells + x1];
                float n = a + (b - a) * fx + (c + (d - c) * fx - a - (b - a) * fx) * fy;
                result[y * Size + x] += n * amplitude;
            }
            total += amplitude;
            amplitude *= 0.5f;
            cells *= 2;
        }
        for (int i = 0; i < result.Length; i++) result[i] /= total;
        return result;
    }

    private static void BlurVertical(float[] v, int radius)
    {
        var copy = (float[])v.Clone();
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float sum = 0;
            for (int k = -radius; k <= radius; k++) sum += copy[((y + k + Size) % Size) * Size + x];
            v[y * Size + x] = sum / (2 * radius + 1);
        }
    }

    /// <summary>Uploads the base level and a box-filtered chain down to 1 x 1.</summary>
    private Texture2D Upload(float[] level0)
    {
        var texture = new Texture2D(_device, Size, Size, mipmap: true, SurfaceFormat.Color);
        float[] current = level0;
        int size = Size;
        for (int level = 0; level < texture.LevelCount; level++)
        {
            var data = new XColor[size * size];
            for (int i = 0; i < data.Length; i++)
            {
                byte g = (byte)Math.Clamp((int)MathF.Round(Math.Clamp(current[i], 0f, 1f) * 255f), 0, 255);
                data[i] = new XColor(g, g, g, (byte)255);
            }
            texture.SetData(level, null, data, 0, data.Length);
            if (size == 1) break;
            int half = size / 2;
            var next = new float[half * half];
            for (int y = 0; y < half; y++)
            for (int x = 0; x < half; x++)
            {
                int i = 2 * y * size + 2 * x;
                next[y * half + x] = (current[i] + current[i + 1] + current[i + size] + current[i + size + 1]) * 0.25f;
            }
            current = next;
            size = half;
        }
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _made.Values) t?.Dispose();
        _made.Clear();
    }
}
