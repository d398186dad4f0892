/*
 * Checks that captured frames come back from disk as they were written, that foreign or shortened
 * files are refused, that graphics states map to the dump's own depth and blend values, and that
 * the command line yields the two related options. Sample builds one richly filled frame in
 * memory, the round-trip test writes two variants of it, and AssertSame compares each with what
 * was read. The file tests work under _dir, which Dispose removes along with everything in it. The
 * state and option tests touch no files.
 */
using Desktop;
using Microsoft.Xna.Framework;
using Color = Microsoft.Xna.Framework.Color;
using Microsoft.Xna.Framework.Graphics;

namespace GameLogic.Tests.EngineCore;

/// <summary>The frame dump the game writes and the ceiling benchmark reads, and the options that ask for it.</summary>
public sealed class FrameDumpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own empty
    /// directory and the fixed file names used below cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("frame-dump-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static FrameDump Sample()
    {
        // Neighbouring fields hold different values, such as width 540 and height 960 or fog from
        // 120 to 200, so a reader that swapped two of them would fail the comparison. The
        // projection's 0.5625 is 540 / 960.
        var f = new FrameDump
        {
            Width = 540, Height = 960, MultiSampleCount = 4, Clear = new Color(10, 20, 30, 255),
            View = Matrix.CreateLookAt(new Vector3(1, 2, 3), Vector3.Zero, Vector3.Up),
            Projection = Matrix.CreatePerspectiveFieldOfView(1f, 0.5625f, 0.3f, 200f),
            Ambient = new Vector3(0.1f, 0.2f, 0.3f), FogEnabled = true, FogColor = new Vector3(0.7f, 0.8f, 0.9f),
            FogStart = 120f, FogEnd = 200f,
        };
        // Lights 0 and 2 are on and light 1 is left alone. A format that stored just the enabled
        // lights without their slots would bring light 2 back in slot 1 and fail.
        f.LightEnabled[0] = true;
        f.LightDirection[0] = new Vector3(0.3f, -1f, 0.5f);
        f.LightDiffuse[0] = new Vector3(0.9f, 0.8f, 0.7f);
        f.LightEnabled[2] = true;
        f.LightDirection[2] = -Vector3.UnitY;
        // Two levels of different length: 2 x 2 gives four colours, the next halves to 1 x 1 and
        // gives one.
        var texture = new DumpTexture { Width = 2, Height = 2 };
        texture.Levels.Add([Color.Red, Color.Green, Color.Blue, Color.White]);
        texture.Levels.Add([new Color(1, 2, 3, 4)]);
        f.Textures.Add(texture);
        f.Meshes.Add([
            new MeshVertex { Position = new Vector3(1, 2, 3), Normal = Vector3.UnitZ, TextureCoordinate = new Vector2(0.5f, 2f), Color = Color.Orange },
            new MeshVertex { Position = new Vector3(-1, 0, 7), Normal = Vector3.UnitX, Color = Color.White },
            new MeshVertex { Position = new Vector3(0, 4, 0), Normal = Vector3.UnitY, Color = Color.Black },
        ]);
        // Mesh and Texture are positions in the frame's lists, both 0 here. A later draw uses the
        // same mesh with other indices, so mesh data and index data have to be kept apart.
        f.Draws.Add(new DumpDraw { Kind = DumpDrawKind.Mesh, CullBack = true, WrapTexture = true, Mesh = 0, Texture = 0,
            Indices = [0, 1, 2, 2, 1, 0], World = Matrix.CreateTranslation(4, 5, 6), Diffuse = new Vector3(0.2f, 0.4f, 0.6f),
            Emissive = new Vector3(0.01f), Alpha = 1f, Lighting = true });
        f.Draws.Add(new DumpDraw { Kind = DumpDrawKind.Sky, Depth = DumpDepth.Read,
            Corners = [new VertexPositionColor(new Vector3(-1, 1, 1), Color.SkyBlue), new VertexPositionColor(new Vector3(1, -1, 1), Color.Azure)] });
        f.Draws.Add(new DumpDraw { Kind = DumpDrawKind.Mesh, Blend = DumpBlend.AlphaBlend, Depth = DumpDepth.Read, Mesh = 0,
            Indices = [2, 1, 0], Alpha = 0.4f });
        f.Draws.Add(new DumpDraw { Kind = DumpDrawKind.Particles, Blend = DumpBlend.NonPremultiplied, Depth = DumpDepth.Read, Texture = 0,
            Vertices = [new VertexPositionColorTexture(new Vector3(1, 1, 1), Color.Yellow, new Vector2(1, 0))] });
        // One sprite draws a texture region and the other a text. The text holds a character
        // outside ASCII, so the string encoding is tested too.
        var sprites = new DumpDraw { Kind = DumpDrawKind.Sprites, Blend = DumpBlend.AlphaBlend, Depth = DumpDepth.None };
        sprites.Sprites.Add(new DumpSprite { Texture = 0, Position = new Vector2(10, 20), Source = new Rectangle(0, 0, 2, 1),
            Color = new Color(128, 128, 128, 128), Scale = new Vector2(3, 4) });
        sprites.Sprites.Add(new DumpSprite { FontPixels = 48, Text = "1005 ×", Position = new Vector2(5, 6), Color = Color.White });
        f.Draws.Add(sprites);
        // This draw has its own projection and an empty vertex array. The array must come back
        // empty and not null, since Assert.Equal treats the two as different.
        f.Draws.Add(new DumpDraw { Kind = DumpDrawKind.Fan, Depth = DumpDepth.None, Texture = 0,
            Projection = Matrix.CreateOrthographicOffCenter(0, 540, 960, 0, 0, 1), Vertices = [] });
        return f;
    }

    [Fact]
    public void The_frames_of_a_dump_read_back_as_written_in_their_order()
    {
        // Each call builds separate objects, so changing the second frame leaves the first as it
        // was. The differing width, clear colour and extra draw make a swapped frame order show.
        var first = Sample();
        var second = Sample();
        second.Width = 320;
        second.Clear = Color.Purple;
        // where the renderer flushed, between two draws
        second.Draws.Insert(1, new DumpDraw { Kind = DumpDrawKind.Flush });
        // The "nested" directory does not exist yet, so this passes only if WriteAll creates the
        // missing parent.
        string path = Path.Combine(_dir, "nested", "frame.bin");
        FrameDump.WriteAll(path, [first, second]);
        var back = FrameDump.ReadAll(path);

        Assert.Equal(2, back.Count);
        AssertSame(first, back[0]);
        AssertSame(second, back[1]);
        Assert.Equal(DumpDrawKind.Flush, back[1].Draws[1].Kind);
    }

    /// <summary>
    /// Floats are compared exactly, without tolerance, because a stored value should return bit for
    /// bit. Both frames need at least one texture, as entry 0 is read directly.
    /// </summary>
    private static void AssertSame(FrameDump a, FrameDump b)
    {
        Assert.Equal((a.Width, a.Height, a.MultiSampleCount, a.Clear), (b.Width, b.Height, b.MultiSampleCount, b.Clear));
        Assert.Equal((a.View, a.Projection), (b.View, b.Projection));
        Assert.Equal(a.LightEnabled, b.LightEnabled);
        Assert.Equal(a.LightDirection, b.LightDirection);
        Assert.Equal(a.LightDiffuse, b.LightDiffuse);
        Assert.Equal((a.Ambient, a.FogEnabled, a.FogColor, a.FogStart, a.FogEnd), (b.Ambient, b.FogEnabled, b.FogColor, b.FogStart, b.FogEnd));
        Assert.Equal((a.Textures[0].Width, a.Textures[0].Height), (b.Textures[0].Width, b.Textures[0].Height));
        Assert.Equal(a.Textures[0].Levels, b.Textures[0].Levels);
        // xUnit compares nested collections element by element, so this reaches each vertex and
        // not just the array references.
        Assert.Equal(a.Meshes, b.Meshes);
        // Comparing the counts first keeps the loop from indexing past the end of b and catches
        // surplus draws that the loop would not visit.
        Assert.Equal(a.Draws.Count, b.Draws.Count);
        for (int i = 0; i < a.Draws.Count; i++)
        {
            DumpDraw x = a.Draws[i], y = b.Draws[i];
            Assert.Equal((x.Kind, x.Blend, x.Depth, x.CullBack, x.WrapTexture, x.Mesh, x.Texture),
                (y.Kind, y.Blend, y.Depth, y.CullBack, y.WrapTexture, y.Mesh, y.Texture));
            Assert.Equal((x.World, x.Projection, x.Diffuse, x.Emissive, x.Alpha, x.Lighting),
                (y.World, y.Projection, y.Diffuse, y.Emissive, y.Alpha, y.Lighting));
            Assert.Equal(x.Indices, y.Indices);
            Assert.Equal(x.Corners, y.Corners);
            Assert.Equal(x.Vertices, y.Vertices);
            Assert.Equal(x.Sprites.Count, y.Sprites.Count);
            for (int s = 0; s < x.Sprites.Count; s++)
                Assert.Equal((x.Sprites[s].Texture, x.Sprites[s].FontPixels, x.Sprites[s].Text, x.Sprites[s].Position, x.Sprites[s].Source, x.Sprites[s].Color, x.Sprites[s].Scale),
                    (y.Sprites[s].Texture, y.Sprites[s].FontPixels, y.Sprites[s].Text, y.Sprites[s].Position, y.Sprites[s].Source, y.Sprites[s].Color, y.Sprites[s].Scale));
        }
    }

    /// <summary>
    /// In the rows with a signature, the first byte equals the number of characters after it: 8 for
    /// the older ones and 9 for the last. That last row has an accepted signature but a count of
    /// zero, so an empty dump is refused as well.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A })] // a PNG's start
    [InlineData(new byte[] { 8, (byte)'R', (byte)'B', (byte)'F', (byte)'R', (byte)'A', (byte)'M', (byte)'E', (byte)'1' })] // an older version
    [InlineData(new byte[] { 8, (byte)'R', (byte)'B', (byte)'F', (byte)'R', (byte)'A', (byte)'M', (byte)'E', (byte)'2', 1, 0, 0, 0 })] // one frame, unnumbered
    [InlineData(new byte[] { 9, (byte)'R', (byte)'B', (byte)'F', (byte)'R', (byte)'A', (byte)'M', (byte)'E', (byte)'S', (byte)'3', 0, 0, 0, 0 })] // no frames
    public void A_file_that_is_not_a_dump_is_refused_as_invalid_data(byte[] contents)
    {
        string path = Path.Combine(_dir, "other.bin");
        File.WriteAllBytes(path, contents);
        var e = Record.Exception(() => FrameDump.ReadAll(path));
        // Either exception will do, since very short input can run out before its content is
        // judged. If nothing was thrown, e is null, the pattern is false and the test fails.
        Assert.True(e is InvalidDataException or EndOfStreamException, e?.GetType().Name);
    }

    [Fact]
    public void A_truncated_dump_is_refused()
    {
        string path = Path.Combine(_dir, "frame.bin");
        FrameDump.WriteAll(path, [Sample(), Sample()]);
        var bytes = File.ReadAllBytes(path);
        // Cutting 7 bytes off the end leaves the first frame whole and damages the second. ReadAll
        // must then throw instead of returning the one frame it could still read.
        File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length - 7).ToArray());
        Assert.Throws<EndOfStreamException>(() => FrameDump.ReadAll(path));
    }

    /// <summary>
    /// The last two rows use compare functions that differ from the built-in states, yet expect
    /// Read and Default. The enable and write flags decide the result: test without write is Read,
    /// both on is Default, test off is None.
    /// </summary>
    [Theory]
    [InlineData("default", "Default")]
    [InlineData("read", "Read")]
    [InlineData("none", "None")]
    [InlineData("test only", "Read")]
    [InlineData("write only", "Default")]
    public void Depth_states_are_told_apart(string name, string expected)
    {
        var state = name switch
        {
            "default" => DepthStencilState.Default,
            "read" => DepthStencilState.DepthRead,
            "none" => DepthStencilState.None,
            "test only" => new DepthStencilState { DepthBufferEnable = true, DepthBufferWriteEnable = false, DepthBufferFunction = CompareFunction.Less },
            _ => new DepthStencilState { DepthBufferEnable = true, DepthBufferWriteEnable = true, DepthBufferFunction = CompareFunction.Always },
        };
        Assert.Equal(Enum.Parse<DumpDepth>(expected), FrameDump.DepthOf(state));
    }

    [Theory]
    [InlineData("Opaque")]
    [InlineData("AlphaBlend")]
    [InlineData("NonPremultiplied")]
    [InlineData("Additive")]
    public void Blend_states_map_there_and_back(string name)
    {
        // Going there and back also proves that the four values use distinguishable states: if two
        // shared one, at least one of them would return as the other.
        var blend = Enum.Parse<DumpBlend>(name);
        Assert.Equal(blend, FrameDump.BlendOf(FrameDump.StateOf(blend)));
    }

    /// <summary>
    /// Null stands for an option that was not given, so the caller can tell it from a chosen value.
    /// The second row shows that both options can be combined.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--msaa", "1" }, 1, null)]
    [InlineData(new[] { "--msaa", "8", "--dump-frame", "f.bin" }, 8, "f.bin")]
    [InlineData(new string[0], null, null)]
    public void Anti_aliasing_and_the_frame_dump_are_read_from_the_command_line(string[] args, int? samples, string? dump)
    {
        var o = HostOptions.Parse(args, out string? error);
        Assert.Null(error);
        Assert.Equal((samples, dump), (o!.MultiSamples, o.DumpFrameFile));
    }

    /// <summary>
    /// The rows cover a number below the range, one between allowed values, a word and a missing
    /// value. Parse reports failure by returning null and filling error; only the start of the
    /// message is compared, so more text may follow.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--msaa", "0" }, "--msaa needs 1, 2, 4 or 8")]
    [InlineData(new[] { "--msaa", "3" }, "--msaa needs 1, 2, 4 or 8")]
    [InlineData(new[] { "--msaa", "four" }, "--msaa needs 1, 2, 4 or 8")]
    [InlineData(new[] { "--msaa" }, "--msaa needs 1, 2, 4 or 8")]
    [InlineData(new[] { "--dump-frame" }, "--dump-frame needs a file name")]
    public void Bad_values_are_refused_with_a_message(string[] args, string message)
    {
        Assert.Null(HostOptions.Parse(args, out string? error));
        Assert.StartsWith(message, error);
    }
}
