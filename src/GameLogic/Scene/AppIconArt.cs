using System.Numerics;

namespace GameLogic.SceneContent;

public static partial class GameArt
{
    /// <summary>Sizes the packages carry the icon at, smallest first (16 for title bars up to 512 for a dock).</summary>
    public static IReadOnlyList<int> AppIconSizes { get; } = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>
    /// The game's icon, <paramref name="size"/> pixels square: the ball as it rolls, its striped rind on the same
    /// facets as the template sphere, with a bite of triangles knocked out down through the pale band to the flesh.
    /// Straight (not premultiplied) alpha, as icon files and the window system take it.
    /// </summary>
    public static ArtImage AppIcon(int size)
    {
        if (size < 1 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 1 to 1024 pixels square");
        var level = Supersample(size, IconBall);
        var rgba = level.Rgba;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 0 || a == 255) continue;
            // back to straight colour; the rim's partly covered pixels keep the ball's hue
            for (int c = 0; c < 3; c++) rgba[i + c] = (byte)Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
        }
        return new ArtImage("app-icon", premultipliedAlpha: false, [level]);
    }

    // the ball fills most of the square; the shells inside it are spaced wider than the game's so the bite reads small
    private const float IconRind = 0.94f, IconBand = 0.82f, IconFlesh = 0.70f;

    // turned so the north pole leans towards the viewer and the stripes run at a slant, as the ball looks mid-roll
    private static readonly Quaternion IconTurn =
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.30f);
    private static readonly Quaternion IconTurnBack = Quaternion.Inverse(IconTurn);
    private static readonly Vector3 IconLight = Vector3.Normalize(new Vector3(-0.5f, 0.7f, 0.55f));
    // the bite faces the viewer a little right of and above the middle; facets within 33 degrees have lost the rind,
    // within 23 the band too
    private static readonly Vector3 BiteCentre = Vector3.Transform(Vector3.Normalize(new Vector3(0.22f, 0.12f, 0.97f)), IconTurnBack);
    private static readonly float BiteRind = MathF.Cos(33f * MathF.PI / 180f), BiteFlesh = MathF.Cos(23f * MathF.PI / 180f);

    private static Rgba IconBall(float x, float y)
    {
        float r2 = x * x + y * y;
        if (r2 > IconRind * IconRind) return default;
        // looking down -z: the rind first; through a gap in one shell the ray goes on to the next
        var rind = ShellHit(x, y, r2, IconRind);
        int depth = BiteDepth(rind.Facet);
        if (depth == 0) return Lit(Stripes(rind.U, BallContent.LayerColors[0]), rind.Facet);
        if (r2 > IconBand * IconBand) return Dim(BallContent.ConnectionColors[0]);
        var band = ShellHit(x, y, r2, IconBand);
        int bandDepth = BiteDepth(band.Facet);
        // seen past the hole's edge: the wall between rind and band
        if (bandDepth == 0) return Dim(BallContent.ConnectionColors[0]);
        if (bandDepth == 1) return Lit(ToRgba(BallContent.LayerColors[1]), band.Facet);
        if (r2 > IconFlesh * IconFlesh) return Dim(BallContent.ConnectionColors[1]);
        var flesh = ShellHit(x, y, r2, IconFlesh);
        if (BiteDepth(flesh.Facet) < 2) return Dim(BallContent.ConnectionColors[1]);
        return Lit(ToRgba(BallContent.LayerColors[2]), flesh.Facet);
    }

    /// <summary>Where the view ray meets a shell: the point in the ball's own frame (unit length) and its facet.</summary>
    private static (float U, int Facet) ShellHit(float x, float y, float r2, float radius)
    {
        float z = MathF.Sqrt(MathF.Max(0f, radius * radius - r2));
        return FacetOf(Vector3.Transform(new Vector3(x, y, z) / radius, IconTurnBack));
    }

    /// <summary>
    /// A unit point in the ball's frame: how far round the pole it is (0 to 1) and its facet of the template sphere,
    /// numbered ring by ring from the north.
    /// </summary>
    private static (float U, int Facet) FacetOf(Vector3 p)
    {
        float polar = MathF.Acos(Math.Clamp(p.Y, -1f, 1f));
        int ring = Math.Min(BallContent.SphereRings - 1, (int)(polar / MathF.PI * BallContent.SphereRings));
        float u = MathF.Atan2(p.X, p.Z) / (2f * MathF.PI);
        if (u < 0f) u += 1f;
        int segment = Math.Min(BallContent.SphereSegments - 1, (int)(u * BallContent.SphereSegments));
        return (u, ring * BallContent.SphereSegments + segment);
    }

    // per facet, worked out once: how many shells it has lost (0 whole, 1 rind gone, 2 the band under it too, by its
    // middle's angle from the bite's) and its flat shading, a soft sky fill and one sun, as the low-poly ball looks
    private static readonly (byte Depth, float Light)[] Facets = FacetTable();

    private static (byte, float)[] FacetTable()
    {
        var table = new (byte, float)[BallContent.SphereRings * BallContent.SphereSegments];
        for (int ring = 0; ring < BallContent.SphereRings; ring++)
        for (int segment = 0; segment < BallContent.SphereSegments; segment++)
        {
            float polar = (ring + 0.5f) / BallContent.SphereRings * MathF.PI;
            float azimuth = (segment + 0.5f) / BallContent.SphereSegments * 2f * MathF.PI;
            var middle = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
            float cos = Vector3.Dot(middle, BiteCentre);
            byte depth = (byte)(cos > BiteFlesh ? 2 : cos > BiteRind ? 1 : 0);
            float light = 0.62f + 0.80f * MathF.Max(0f, Vector3.Dot(Vector3.Transform(middle, IconTurn), IconLight));
            table[ring * BallContent.SphereSegments + segment] = (depth, light);
        }
        return table;
    }

    private static int BiteDepth(int facet) => Facets[facet].Depth;

    /// <summary>The rind's stripes as the ball's material draws them: twelve dark bands around, pole to pole.</summary>
    private static Rgba Stripes(float u, Color rind)
    {
        float tone = 0.62f + 0.38f * Smooth(MathF.Sin(u * MathF.PI * 2f * 12f) * 6f);
        return new Rgba(rind.R * tone, rind.G * tone, rind.B * tone, 1f);
    }

    private static Rgba Lit(Rgba colour, int facet)
    {
        float light = Facets[facet].Light;
        return new Rgba(MathF.Min(1f, colour.R * light), MathF.Min(1f, colour.G * light), MathF.Min(1f, colour.B * light), 1f);
    }

    /// <summary>A hole's walls, in the shade of the shell above them.</summary>
    private static Rgba Dim(Color c) => new(c.R * 0.72f, c.G * 0.72f, c.B * 0.72f, 1f);

    private static Rgba ToRgba(Color c) => new(c.R, c.G, c.B, 1f);
}
