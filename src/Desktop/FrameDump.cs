using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Color = Microsoft.Xna.Framework.Color;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>
/// One frame's draw list as the renderers issued it: meshes (vertices once per mesh, the indices of each draw),
/// matrices, material colours and textures (every level), blend, depth and cull states, the flushes, the lights
/// and fog, the particles and the UI's sprites, text and pies. <c>--dump-frame</c> writes frames spread over the
/// run; bench/RenderCeiling replays them in a bare loop to show how fast they could be drawn at all. Shared by
/// both (the bench links this file).
/// </summary>
internal sealed class FrameDump
{
    private const string Magic = "RBFRAMES3";

    public int Width, Height, MultiSampleCount;
    public Color Clear;
    public Matrix View, Projection;
    public readonly bool[] LightEnabled = new bool[3];
    public readonly Vector3[] LightDirection = new Vector3[3];
    public readonly Vector3[] LightDiffuse = new Vector3[3];
    public Vector3 Ambient, FogColor;
    public bool FogEnabled;
    public float FogStart, FogEnd;
    public readonly List<DumpTexture> Textures = new();
    public readonly List<MeshVertex[]> Meshes = new();
    public readonly List<DumpDraw> Draws = new();

    // while recording: what has been given an index already
    private readonly Dictionary<object, int> _meshIndex = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by reference: one texture object gets one entry however many draws use it, while two
    /// objects with equal pixels get two.
    /// </summary>
    private readonly Dictionary<Texture2D, int> _textureIndex = new(ReferenceEqualityComparer.Instance);

    /// <summary>The index of a mesh's vertices, stored on first sight; the key is whatever owns them.</summary>
    public int MeshIndex(object owner, MeshVertex[] vertices, int count)
    {
        // A known owner returns at once without looking at the vertices, so the dump keeps them as
        // they were at the first call.
        if (_meshIndex.TryGetValue(owner, out int at)) return at;
        at = Meshes.Count;
        // Copies only the used part, so an array of 100 with a count of 60 stores 60, and later
        // writes to the caller's array do not reach the dump.
        Meshes.Add(vertices.AsSpan(0, count).ToArray());
        _meshIndex[owner] = at;
        return at;
    }

    /// <summary>The index of a texture, its levels read back on first sight; −1 for none.</summary>
    public int TextureIndex(Texture2D? texture)
    {
        if (texture == null) return -1;
        // Checked before the read-back below, which copies every level and should happen once per
        // texture.
        if (_textureIndex.TryGetValue(texture, out int at)) return at;
        var dump = new DumpTexture { Width = texture.Width, Height = texture.Height };
        for (int level = 0; level < texture.LevelCount; level++)
        {
            // Each level halves both sides but never goes below one pixel: level 7 of a 256x64
            // texture is 2x1, since 64 >> 7 is 0.
            int w = Math.Max(1, texture.Width >> level), h = Math.Max(1, texture.Height >> level);
            var pixels = new Color[w * h];
            texture.GetData(level, null, pixels, 0, pixels.Length);
            dump.Levels.Add(pixels);
        }
        at = Textures.Count;
        Textures.Add(dump);
        _textureIndex[texture] = at;
        return at;
    }

    /// <summary>
    /// Recognises the framework's built-in states by reference, not by their settings. A state
    /// object created elsewhere is recorded as AlphaBlend even if its settings equal another
    /// built-in one.
    /// </summary>
    public static DumpBlend BlendOf(BlendState blend) =>
        ReferenceEquals(blend, BlendState.Opaque) ? DumpBlend.Opaque
        : ReferenceEquals(blend, BlendState.NonPremultiplied) ? DumpBlend.NonPremultiplied
        : ReferenceEquals(blend, BlendState.Additive) ? DumpBlend.Additive
        : DumpBlend.AlphaBlend;

    /// <summary>
    /// Inverse of BlendOf for the built-in states; a value outside the enum also ends up as
    /// AlphaBlend.
    /// </summary>
    public static BlendState StateOf(DumpBlend blend) => blend switch
    {
        DumpBlend.Opaque => BlendState.Opaque,
        DumpBlend.NonPremultiplied => BlendState.NonPremultiplied,
        DumpBlend.Additive => BlendState.Additive,
        _ => BlendState.AlphaBlend,
    };

    /// <summary>
    /// Goes by the flags, so custom states are sorted too, but their comparison function is not
    /// kept. The write flag only counts when the test is on: a disabled test gives None whatever
    /// the flag says.
    /// </summary>
    public static DumpDepth DepthOf(DepthStencilState depth) =>
        !depth.DepthBufferEnable ? DumpDepth.None
        : depth.DepthBufferWriteEnable ? DumpDepth.Default
        : DumpDepth.Read;

    /// <summary>Writes the frames, in order, into one file.</summary>
    public static void WriteAll(string file, IReadOnlyList<FrameDump> frames)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var w = new BinaryWriter(File.Create(file));
        w.Write(Magic);
        w.Write(frames.Count);
        foreach (var f in frames) f.Write(w);
    }

    public static List<FrameDump> ReadAll(string file)
    {
        using var r = new BinaryReader(File.OpenRead(file));
        if (r.ReadString() != Magic) throw new InvalidDataException($"{file}: not a frame dump of this version");
        int count = r.ReadInt32();
        if (count < 1 || count > 100_000) throw new InvalidDataException($"{file}: {count} frames");
        var frames = new List<FrameDump>(count);
        for (int i = 0; i < count; i++) frames.Add(Read(r));
        return frames;
    }

    private void Write(BinaryWriter w)
    {
        w.Write(Width); w.Write(Height); w.Write(MultiSampleCount);
        Put(w, Clear); Put(w, View); Put(w, Projection);
        for (int i = 0; i < 3; i++) { w.Write(LightEnabled[i]); Put(w, LightDirection[i]); Put(w, LightDiffuse[i]); }
        Put(w, Ambient); w.Write(FogEnabled); Put(w, FogColor); w.Write(FogStart); w.Write(FogEnd);
        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t.Width); w.Write(t.Height); w.Write(t.Levels.Count);
            foreach (var level in t.Levels) PutArray(w, level);
        }
        w.Write(Meshes.Count);
        foreach (var m in Meshes) PutArray(w, m);
        w.Write(Draws.Count);
        foreach (var d in Draws) d.Write(w);
    }

    private static FrameDump Read(BinaryReader r)
    {
        var f = new FrameDump { Width = r.ReadInt32(), Height = r.ReadInt32(), MultiSampleCount = r.ReadInt32() };
        f.Clear = Get<Color>(r); f.View = Get<Matrix>(r); f.Projection = Get<Matrix>(r);
        for (int i = 0; i < 3; i++)
        {
            f.LightEnabled[i] = r.ReadBoolean(); f.LightDirection[i] = Get<Vector3>(r); f.LightDiffuse[i] = Get<Vector3>(r);
        }
        f.Ambient = Get<Vector3>(r); f.FogEnabled = r.ReadBoolean(); f.FogColor = Get<Vector3>(r);
        f.FogStart = r.ReadSingle(); f.FogEnd = r.ReadSingle();
        int textures = r.ReadInt32();
        for (int i = 0; i < textures; i++)
        {
            var t = new DumpTexture { Width = r.ReadInt32(), Height = r.ReadInt32() };
            int levels = r.ReadInt32();
            for (int l = 0; l < levels; l++) t.Levels.Add(GetArray<Color>(r));
            f.Textures.Add(t);
        }
        int meshes = r.ReadInt32();
        for (int i = 0; i < meshes; i++) f.Meshes.Add(GetArray<MeshVertex>(r));
        int draws = r.ReadInt32();
        for (int i = 0; i < draws; i++) f.Draws.Add(DumpDraw.Read(r));
        return f;
    }

    /// <summary>
    /// Writes the value's bytes exactly as they lie in memory, with no conversion of byte order or
    /// padding.
    /// </summary>
    internal static void Put<T>(BinaryWriter w, T value) where T : unmanaged => w.Write(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    internal static T Get<T>(BinaryReader r) where T : unmanaged
    {
        T value = default;
        // Reading the stream beneath the reader is sound because BinaryReader does not read ahead
        // between calls. A file that ends early throws here instead of leaving a half-filled
        // value.
        r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(new Span<T>(ref value)));
        return value;
    }

    /// <summary>
    /// The prefix counts elements, not bytes, and −1 stands for null, so null and empty stay
    /// distinct. Three ints take 16 bytes: 4 for the count and 12 for the data.
    /// </summary>
    internal static void PutArray<T>(BinaryWriter w, T[]? a) where T : unmanaged
    {
        if (a == null) { w.Write(-1); return; }
        w.Write(a.Length);
        w.Write(MemoryMarshal.AsBytes(a.AsSpan()));
    }

    internal static T[]? GetArrayOrNull<T>(BinaryReader r) where T : unmanaged
    {
        int n = r.ReadInt32();
        if (n < 0) return null;
        var a = new T[n];
        r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(a.AsSpan()));
        return a;
    }

    /// <summary>
    /// For lists whose entries must not be null: a stored null comes back as an empty array.
    /// </summary>
    internal static T[] GetArray<T>(BinaryReader r) where T : unmanaged => GetArrayOrNull<T>(r) ?? Array.Empty<T>();
}

/// <summary>
/// Stored in the file as its numeric value, as are the two enums below, so reordering or inserting
/// members changes what existing dumps mean.
/// </summary>
internal enum DumpBlend : byte { Opaque, AlphaBlend, NonPremultiplied, Additive }

/// <summary>Default tests (less or equal) and writes; Read only tests; None neither.</summary>
internal enum DumpDepth : byte { Default, Read, None }

/// <summary>Flush: the renderer flushed the GL context there (no draw).</summary>
internal enum DumpDrawKind : byte { Mesh, Sky, Particles, Fan, Sprites, Flush }

/// <summary>
/// Width and Height are those of level 0; the sizes of the smaller levels follow by halving, as in
/// TextureIndex.
/// </summary>
internal sealed class DumpTexture
{
    public int Width, Height;
    public readonly List<Color[]> Levels = new();
}

/// <summary>One draw, or for <see cref="DumpDrawKind.Sprites"/> one sprite batch from Begin to End.</summary>
internal sealed class DumpDraw
{
    public DumpDrawKind Kind;
    public DumpBlend Blend;
    public DumpDepth Depth;
    public bool CullBack, WrapTexture;
    /// <summary>
    /// Positions in the frame's Meshes and Textures lists; −1 means the draw uses none.
    /// </summary>
    public int Mesh = -1, Texture = -1;
    /// <summary>Mesh draws: the triangles' vertex indices into the mesh.</summary>
    public int[]? Indices;
    public Matrix World = Matrix.Identity, Projection = Matrix.Identity;
    public Vector3 Diffuse = Vector3.One, Emissive;
    public float Alpha = 1f;
    public bool Lighting;
    /// <summary>Sky: a strip of four corners.</summary>
    public VertexPositionColor[]? Corners;
    /// <summary>Particles (quads of four corners) and pies (a triangle list).</summary>
    public VertexPositionColorTexture[]? Vertices;
    public readonly List<DumpSprite> Sprites = new();

    /// <summary>
    /// Writes every field whatever the Kind, with unused arrays as null, so Read needs no branch
    /// per kind.
    /// </summary>
    public void Write(BinaryWriter w)
    {
        w.Write((byte)Kind); w.Write((byte)Blend); w.Write((byte)Depth); w.Write(CullBack); w.Write(WrapTexture);
        w.Write(Mesh); w.Write(Texture);
        FrameDump.PutArray(w, Indices);
        FrameDump.Put(w, World); FrameDump.Put(w, Projection); FrameDump.Put(w, Diffuse); FrameDump.Put(w, Emissive);
        w.Write(Alpha); w.Write(Lighting);
        FrameDump.PutArray(w, Corners);
        FrameDump.PutArray(w, Vertices);
        w.Write(Sprites.Count);
        foreach (var s in Sprites)
        {
            // BinaryWriter cannot write a null string, so a plain sprite stores an empty one and
            // FontPixels tells the two apart on reading.
            w.Write(s.Texture); w.Write(s.FontPixels); w.Write(s.Text ?? "");
            FrameDump.Put(w, s.Position); FrameDump.Put(w, s.Source); FrameDump.Put(w, s.Color); FrameDump.Put(w, s.Scale);
        }
    }

    public static DumpDraw Read(BinaryReader r)
    {
        var d = new DumpDraw
        {
            Kind = (DumpDrawKind)r.ReadByte(), Blend = (DumpBlend)r.ReadByte(), Depth = (DumpDepth)r.ReadByte(),
            CullBack = r.ReadBoolean(), WrapTexture = r.ReadBoolean(), Mesh = r.ReadInt32(), Texture = r.ReadInt32(),
        };
        d.Indices = FrameDump.GetArrayOrNull<int>(r);
        d.World = FrameDump.Get<Matrix>(r); d.Projection = FrameDump.Get<Matrix>(r);
        d.Diffuse = FrameDump.Get<Vector3>(r); d.Emissive = FrameDump.Get<Vector3>(r);
        d.Alpha = r.ReadSingle(); d.Lighting = r.ReadBoolean();
        d.Corners = FrameDump.GetArrayOrNull<VertexPositionColor>(r);
        d.Vertices = FrameDump.GetArrayOrNull<VertexPositionColorTexture>(r);
        int sprites = r.ReadInt32();
        for (int i = 0; i < sprites; i++)
        {
            var s = new DumpSprite { Texture = r.ReadInt32(), FontPixels = r.ReadInt32() };
            string text = r.ReadString();
            // The font size decides, not the string: an empty line of text stays empty, while a
            // plain sprite gets its null back.
            s.Text = s.FontPixels > 0 ? text : null;
            s.Position = FrameDump.Get<Vector2>(r); s.Source = FrameDump.Get<Rectangle>(r);
            s.Color = FrameDump.Get<Color>(r); s.Scale = FrameDump.Get<Vector2>(r);
            d.Sprites.Add(s);
        }
        return d;
    }
}

/// <summary>A sprite (a texture region at a position and scale) or, with a font size, a line of text.</summary>
internal sealed class DumpSprite
{
    public int Texture = -1, FontPixels;
    public string? Text;
    public Vector2 Position, Scale = Vector2.One;
    public Rectangle Source;
    public Color Color;
}
