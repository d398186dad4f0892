/*
 * Lays out one vertex as 36 packed bytes and pairs it with the declaration that tells the graphics
 * device where each field lies, so fields and declaration must change together.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Color = Microsoft.Xna.Framework.Color;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>A scene vertex as the GPU takes it; the frame dump stores vertices in this layout too.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct MeshVertex : IVertexType
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 TextureCoordinate;
    public Color Color;

    /// <summary>
    /// Offsets follow the field order: two 12-byte vectors put the texture coordinate at 24, and
    /// its 8 bytes put the colour at 32.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(32, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
