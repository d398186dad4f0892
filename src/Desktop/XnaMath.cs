using Xna = Microsoft.Xna.Framework;

namespace Desktop;

/// <summary>
/// System.Numerics to XNA at the GPU boundary. Both use row vectors with the translation in the fourth row,
/// so a matrix copies field by field.
/// </summary>
internal static class XnaMath
{
    public static Xna.Matrix ToXna(this System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static Xna.Vector3 ToXna(this System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
    public static Xna.Vector2 ToXna(this System.Numerics.Vector2 v) => new(v.X, v.Y);

    /// <summary>Colour components 0–1 as XNA's colour vector (not premultiplied).</summary>
    public static Xna.Vector3 ToXnaRgb(this Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    /// <summary>A straight-alpha engine colour as the premultiplied colour SpriteBatch's default blend expects.</summary>
    public static Xna.Color ToPremultiplied(this Engine.Rendering.Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Xna.Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public static Xna.Color ToXnaColor(this Engine.Rendering.Color c) =>
        new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    public static Engine.Rendering.Color Multiply(this Engine.Rendering.Color a, Engine.Rendering.Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
