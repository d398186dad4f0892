namespace GameLogic.SceneContent;

/// <summary>One picture size: <see cref="Width"/> × <see cref="Height"/> texels, four bytes each (red, green, blue, alpha), rows from the top.</summary>
public sealed class PixelLevel
{
    public PixelLevel(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width} x {height} RGBA picture");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

/// <summary>
/// A texture as plain data. <see cref="Levels"/>[0] is the full picture; a surface texture brings every smaller
/// level down to 1 × 1, each filtered from the full-precision picture, so the host uploads them as they are.
/// </summary>
public sealed class ArtImage
{
    public ArtImage(string name, bool premultipliedAlpha, IReadOnlyList<PixelLevel> levels)
    {
        if (levels.Count == 0) throw new ArgumentException("an image needs at least its full-size level");
        Name = name;
        PremultipliedAlpha = premultipliedAlpha;
        Levels = levels;
    }

    public string Name { get; }
    /// <summary>Colour already multiplied by alpha (what the UI's sprite blending expects).</summary>
    public bool PremultipliedAlpha { get; }
    public IReadOnlyList<PixelLevel> Levels { get; }
    public int Width => Levels[0].Width;
    public int Height => Levels[0].Height;
}

/// <summary>
/// The game's pictures, drawn in code: surface textures that materials name (grey tones, the material colour tints
/// them; smaller levels filled by hand so stripes far down the road fade to their average instead of shimmering),
/// the UI's icons that images name, and the disc the UI cuts its round and rounded shapes from. Each call draws
/// afresh; the host keeps what it uploads.
/// </summary>
public static partial class GameArt
{
    public const int SurfaceSize = 256;
    public const int IconSize = 128;
    public const int DiscSize = 128;

    /// <summary>Names a material may give as its texture.</summary>
    public static IReadOnlyList<string> SurfaceNames { get; } = ["stripes", "checker", "noise", "grass", "road"];

    /// <summary>Names an image may give as its icon.</summary>
    public static IReadOnlyList<string> IconNames { get; } = ["coin", "shield", "heart"];

    /// <summary>The surface texture of that name (any letter case), or null for a name nobody draws.</summary>
    public static ArtImage? Surface(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var key = name.ToLowerInvariant();
        var grey = DrawSurface(key);
        return grey == null ? null : new ArtImage(key, premultipliedAlpha: false, GreyLevels(grey));
    }

    /// <summary>The icon of that name (any letter case), premultiplied, or null for a name nobody draws.</summary>
    public static ArtImage? Icon(string? name)
    {
        Func<float, float, Rgba>? shape = name?.ToLowerInvariant() switch
        {
            "coin" => Coin,
            "shield" => Shield,
            "heart" => Heart,
            _ => null,
        };
        return shape == null ? null : new ArtImage(name!.ToLowerInvariant(), premultipliedAlpha: true, [Supersample(IconSize, shape)]);
    }

    /// <summary>A white disc filling the picture, premultiplied; its middle is solid white.</summary>
    public static ArtImage Disc() =>
        new("disc", premultipliedAlpha: true, [Supersample(DiscSize, static (x, y) => x * x + y * y <= 1f ? new Rgba(1f, 1f, 1f, 1f) : default)]);

    public const int ParticleSpriteSize = 64;

    /// <summary>The particles' dot: white, its alpha falling off smoothly to the rim; straight (not premultiplied) alpha.</summary>
    public static ArtImage ParticleSprite()
    {
        const int size = ParticleSpriteSize;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            float a = Math.Clamp((1f - MathF.Sqrt(dx * dx + dy * dy)) / 0.35f, 0f, 1f);
            a = a * a * (3f - 2f * a);
            int at = (y * size + x) * 4;
            rgba[at] = rgba[at + 1] = rgba[at + 2] = 255;
            rgba[at + 3] = ToByte(a);
        }
        return new ArtImage("particle", premultipliedAlpha: false, [new PixelLevel(size, size, rgba)]);
    }

    // ---- surface textures: one grey value a texel, in [0, 1] before the upload rounds it

    private static float[]? DrawSurface(string name)
    {
        const int size = SurfaceSize;
        var v = new float[size * size];
        switch (name)
        {
            case "stripes":
                // four bands across u, soft-edged so the base level is already filtered
                for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float s = MathF.Sin((x + 0.5f) / size * MathF.PI * 2f * 4f);
                    v[y * size + x] = 0.62f + 0.38f * Smooth(s * 6f);
                }
                break;
            case "checker":
                for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    v[y * size + x] = ((x / (size / 8)) + (y / (size / 8))) % 2 == 0 ? 1f : 0.72f;
                break;
            case "noise":
            {
                var rng = new Random(NoiseSeed);
                var n = ValueNoise(rng, 16, 3);
                for (int i = 0; i < v.Length; i++) v[i] = 0.78f + 0.22f * n[i];
                break;
            }
            case "grass":
            {
                var rng = new Random(GrassSeed);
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
                var rng = new Random(RoadSeed);
                var grain = ValueNoise(rng, 32, 2);
                for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float u = (x + 0.5f) / size;
                    float tone = 0.80f + 0.10f * grain[y * size + x] + 0.06f * ((float)rng.NextDouble() - 0.5f);
                    // white edge lines and a dashed centre line
                    float edge = Band(u, 0.06f, 0.025f) + Band(u, 0.94f, 0.025f);
                    bool dash = (y / (size / 4)) % 2 == 0;
                    float centre = dash ? Band(u, 0.5f, 0.015f) : 0f;
                    float paint = Math.Clamp(edge + centre, 0f, 1f);
                    v[y * size + x] = tone + (1.25f - tone) * paint;
                }
                break;
            }
            default:
                return null;
        }
        return v;
    }

    // fixed seeds: the same picture in every process
    private const int NoiseSeed = 1601, GrassSeed = 1602, RoadSeed = 1603;

    private static float Smooth(float x) => Math.Clamp(x, -1f, 1f) * 0.5f + 0.5f;

    /// <summary>1 inside a band of half width around a centre, with a one-texel soft edge.</summary>
    private static float Band(float u, float centre, float halfWidth)
    {
        float d = MathF.Abs(u - centre) - halfWidth;
        return Math.Clamp(0.5f - d * SurfaceSize, 0f, 1f);
    }

    /// <summary>Tileable value noise in [0, 1], octaves starting at a grid of cells x cells.</summary>
    private static float[] ValueNoise(Random rng, int cells, int octaves)
    {
        const int size = SurfaceSize;
        var result = new float[size * size];
        float amplitude = 1f, total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            var grid = new float[cells * cells];
            for (int i = 0; i < grid.Length; i++) grid[i] = (float)rng.NextDouble();
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float gx = x / (float)size * cells, gy = y / (float)size * cells;
                int x0 = (int)gx, y0 = (int)gy;
                float fx = gx - x0, fy = gy - y0;
                fx = fx * fx * (3 - 2 * fx);
                fy = fy * fy * (3 - 2 * fy);
                int x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
                float a = grid[y0 * cells + x0], b = grid[y0 * cells + x1];
                float c = grid[y1 * cells + x0], d = grid[y1 * cells + x1];
                float n = a + (b - a) * fx + (c + (d - c) * fx - a - (b - a) * fx) * fy;
                result[y * size + x] += n * amplitude;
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
        const int size = SurfaceSize;
        var copy = (float[])v.Clone();
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float sum = 0;
            for (int k = -radius; k <= radius; k++) sum += copy[((y + k + size) % size) * size + x];
            v[y * size + x] = sum / (2 * radius + 1);
        }
    }

    /// <summary>The full level and a 2 x 2 box-filtered chain down to 1 x 1, each rounded to opaque grey bytes.</summary>
    private static PixelLevel[] GreyLevels(float[] level0)
    {
        var levels = new List<PixelLevel>();
        // clamped first, so a far level averages what the full one shows (the road's paint is drawn brighter than white)
        for (int i = 0; i < level0.Length; i++) level0[i] = Math.Clamp(level0[i], 0f, 1f);
        float[] current = level0;
        int size = SurfaceSize;
        while (true)
        {
            var rgba = new byte[size * size * 4];
            for (int i = 0; i < size * size; i++)
            {
                byte g = (byte)Math.Clamp((int)MathF.Round(current[i] * 255f), 0, 255);
                rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = g;
                rgba[4 * i + 3] = 255;
            }
            levels.Add(new PixelLevel(size, size, rgba));
            if (size == 1) return levels.ToArray();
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
    }

    // ---- icons: shapes given over [-1, 1]² (y up), in straight colour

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

    /// <summary>Samples a shape 4 x 4 times a texel into premultiplied bytes (anti-aliased edges).</summary>
    private static PixelLevel Supersample(int size, Func<float, float, Rgba> shape)
    {
        const int ss = 4;
        var rgba = new byte[size * size * 4];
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
            int at = 4 * (py * size + px);
            rgba[at] = ToByte(r / n);
            rgba[at + 1] = ToByte(g / n);
            rgba[at + 2] = ToByte(b / n);
            rgba[at + 3] = ToByte(a / n);
        }
        return new PixelLevel(size, size, rgba);
    }

    // truncates, as the host's colour type did when these were drawn there
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);
}
