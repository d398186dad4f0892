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
        if (depth == 0) return Lit(Stripes(rind.Local, BallContent.LayerColors[0]), rind.Facet);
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
    private static (Vector3 Local, (int Ring, int Segment) Facet) ShellHit(float x, float y, float r2, float radius)
    {
        float z = MathF.Sqrt(MathF.Max(0f, radius * radius - r2));
        var local = Vector3.Transform(new Vector3(x, y, z) / radius, IconTurnBack);
        return (local, FacetOf(local));
    }

    /// <summary>The template sphere's ring (north to south) and segment of a unit point in the ball's frame.</summary>
    private static (int Ring, int Segment) FacetOf(Vector3 p)
    {
        float polar = MathF.Acos(Math.Clamp(p.Y, -1f, 1f));
        int ring = Math.Min(BallContent.SphereRings - 1, (int)(polar / MathF.PI * BallContent.SphereRings));
        float u = MathF.Atan2(p.X, p.Z) / (2f * MathF.PI);
        if (u < 0f) u += 1f;
        int segment = Math.Min(BallContent.SphereSegments - 1, (int)(u * BallContent.SphereSegments));
        return (ring, segment);
    }

    /// <summary>How many shells a facet has lost: 0 whole, 1 rind gone, 2 the band under it too (by its centre's angle from the bite's).</summary>
    private static int BiteDepth((int Ring, int Segment) facet)
    {
        float cos = Vector3.Dot(FacetNormal(facet), BiteCentre);
        return cos > BiteFlesh ? 2 : cos > BiteRind ? 1 : 0;
    }

    /// <summary>A facet's middle direction in the ball's own frame.</summary>
    private static Vector3 FacetNormal((int Ring, int Segment) facet)
    {
        float polar = (facet.Ring + 0.5f) / BallContent.SphereRings * MathF.PI;
        float azimuth = (facet.Segment + 0.5f) / BallContent.SphereSegments * 2f * MathF.PI;
        return new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
    }

    /// <summary>The rind's stripes as the ball's material draws them: twelve dark bands around, pole to pole.</summary>
    private static Rgba Stripes(Vector3 local, Color rind)
    {
        float u = MathF.Atan2(local.X, local.Z) / (2f * MathF.PI);
        float tone = 0.62f + 0.38f * Smooth(MathF.Sin(u * MathF.PI * 2f * 12f) * 6f);
        return new Rgba(rind.R * tone, rind.G * tone, rind.B * tone, 1f);
    }

    /// <summary>Flat shading per facet, as the low-poly ball looks: a soft sky fill and one sun.</summary>
    private static Rgba Lit(Rgba colour, (int Ring, int Segment) facet)
    {
        var normal = Vector3.Transform(FacetNormal(facet), IconTurn);
        float light = 0.62f + 0.80f * MathF.Max(0f, Vector3.Dot(normal, IconLight));
        return new Rgba(MathF.Min(1f, colour.R * light), MathF.Min(1f, colour.G * light), MathF.Min(1f, colour.B * light), 1f);
    }

    /// <summary>A hole's walls, in the shade of the shell above them.</summary>
    private static Rgba Dim(Color c) => new(c.R * 0.72f, c.G * 0.72f, c.B * 0.72f, 1f);

    private static Rgba ToRgba(Color c) => new(c.R, c.G, c.B, 1f);
}
