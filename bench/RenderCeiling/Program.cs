/*
 * Replays dumped frames through MonoGame as fast as the device allows and prints the rate reached.
 * Main parses the arguments, reads the dumps and runs a CeilingGame, which uploads each dump's
 * buffers and textures while loading, so that drawing sends no vertex or index data. Each turn of
 * the loop selects one dump, issues its draws in order and times the gap since the previous turn.
 * Upload and Select share one set of working fields: the first fills them for a dump, the second
 * points them back at that dump's stored Replay, so Select has to run before DrawFrame. The last
 * frame can be saved as a PNG, then the totals are printed and the loop ends.
 */
using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

// The renderer's ceiling: the frames the game wrote with --dump-frame (spread over its run), drawn in turn again
// and again in a bare MonoGame loop with plain BasicEffect, every buffer uploaded once, unthrottled, flushed where
// the game flushed. Prints frames a second as the game's frame report counts them (present to present, the first
// frames left out).
//
// usage: RenderCeiling DUMP [--frames N] [--screenshot FILE.png]
internal static class Program
{
    /// <summary>
    /// Returns 2 for bad arguments or an unreadable dump, and 0 once the game loop has ended itself
    /// through Exit.
    /// </summary>
    private static int Main(string[] args)
    {
        if (args.Length < 1) return Fail("usage: RenderCeiling DUMP [--frames N] [--screenshot FILE.png]");
        int frames = 900;
        string? screenshot = null;
        for (int i = 1; i < args.Length; i++)
        {
            // The value is taken with ++i inside the condition, so the loop goes on after it.
            // "--frames 0" parses but fails n > 0, and the error then names "0", where i now
            // stands.
            if (args[i] == "--frames" && i + 1 < args.Length
                && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) frames = n;
            else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
            else return Fail("unknown or incomplete option: " + args[i]);
        }
        List<FrameDump> dumps;
        // File and format errors become a one-line message and exit code 2; other exceptions pass
        // through with their stack trace.
        try { dumps = FrameDump.ReadAll(args[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Fail(args[0] + ": " + e.Message);
        }
        using var game = new CeilingGame(dumps, frames, screenshot);
        game.Run();
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}

internal sealed class CeilingGame : Game
{
    private readonly List<FrameDump> _dumps;
    /// <summary>
    /// Parallel to _dumps: entry i holds the GPU resources made from dump i.
    /// </summary>
    private readonly List<Replay> _replays = new();
    /// <summary>
    /// The dump in work: the last one during construction, each in turn while loading, then
    /// whichever Select picked.
    /// </summary>
    private FrameDump _dump = null!;
    private Replay _replay = null!;
    private readonly int _frames;
    private readonly string? _screenshot;
    private readonly GraphicsDeviceManager _graphics;
    /// <summary>
    /// True when a mesh of any dump has 65,536 vertices or more. It decides both the graphics
    /// profile and the index size, which must agree because Reach takes 16-bit indices only.
    /// </summary>
    private readonly bool _wide;

    private BasicEffect _lit = null!, _sky = null!, _sprites3D = null!, _fan = null!;
    private SpriteBatch _batch = null!;
    private FontSystem _fonts = null!;
    private readonly Dictionary<int, SpriteFontBase> _fontBySize = new();
    /// <summary>
    /// From here to _quadIndices are the working fields. They own nothing lasting: Upload replaces
    /// them for each dump, and Select sets them from a Replay.
    /// </summary>
    private Texture2D?[] _textures = [];
    private VertexBuffer[] _meshVertices = [];
    private IndexBuffer?[] _meshIndices = [];
    /// <summary>
    /// For draw d, the position of its first index within its mesh's shared index buffer; it stays
    /// 0 for draws of other kinds.
    /// </summary>
    private int[] _drawStart = [];
    private VertexBuffer?[] _drawVertices = [];
    private IndexBuffer? _quadIndices;

    /// <summary>One dumped frame's buffers and textures, uploaded once.</summary>
    private sealed class Replay
    {
        public Texture2D?[] Textures = [];
        public VertexBuffer[] MeshVertices = [];
        public IndexBuffer?[] MeshIndices = [];
        public int[] DrawStart = [];
        public VertexBuffer?[] DrawVertices = [];
        public IndexBuffer? QuadIndices;
    }
    private RasterizerState _cullBack = null!, _cullNone = null!;

    private int _frame;
    private readonly int _warmUp;
    /// <summary>
    /// Timestamp of the previous Measure call; 0 means there has been none, so no interval can be
    /// formed yet.
    /// </summary>
    private long _last;
    private double _total, _longest;
    private int _intervals, _slow;

    public CeilingGame(List<FrameDump> dumps, int frames, string? screenshot)
    {
        _dumps = dumps;
        // The last dump sets the window's size and sample count, as it is also the one drawn last.
        // The list must not be empty, or this index throws.
        var dump = _dump = dumps[^1];
        _frames = frames;
        _screenshot = screenshot;
        // Frames left out of the timing: 120 of 900, 30 of 90, and none when fewer than three are
        // asked for.
        _warmUp = Math.Min(120, frames / 3);
        foreach (var d in dumps)
            foreach (var m in d.Meshes) _wide |= m.Length >= 65536;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = dump.Width,
            PreferredBackBufferHeight = dump.Height,
            PreferMultiSampling = dump.MultiSampleCount > 1,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            GraphicsProfile = _wide ? GraphicsProfile.HiDef : GraphicsProfile.Reach,
            SynchronizeWithVerticalRetrace = false,
        };
        // PreferMultiSampling is only a yes or no, so the exact sample count has to be put in
        // while the device settings are being prepared.
        _graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.MultiSampleCount = _dump.MultiSampleCount;
        // A fixed step would hold the loop to its target interval, and the inactive sleep would
        // slow it when the window loses focus; either would cap the measured rate.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "Render ceiling";
    }

    protected override void LoadContent()
    {
        var device = GraphicsDevice;
        _cullBack = new RasterizerState { CullMode = CullMode.CullCounterClockwiseFace, MultiSampleAntiAlias = true };
        _cullNone = new RasterizerState { CullMode = CullMode.None, MultiSampleAntiAlias = true };
        foreach (var dump in _dumps)
        {
            // Upload reads _dump and leaves its results in the working fields, which the new
            // Replay then keeps by reference. Upload must therefore allocate fresh arrays on each
            // call, or earlier replays would be overwritten.
            _dump = dump;
            Upload();
            _replays.Add(new Replay
            {
                Textures = _textures, MeshVertices = _meshVertices, MeshIndices = _meshIndices, DrawStart = _drawStart,
                DrawVertices = _drawVertices, QuadIndices = _quadIndices,
            });
        }
        _lit = new BasicEffect(device) { VertexColorEnabled = true, SpecularColor = Vector3.Zero };
        // No matrices are ever set on this effect, so they stay identity and the sky's corners are
        // taken as clip-space positions.
        _sky = new BasicEffect(device) { VertexColorEnabled = true };
        _sprites3D = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true };
        _fan = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true };
        _batch = new SpriteBatch(device);
        _fonts = new FontSystem();
        _fonts.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf")));
    }

    /// <summary>Puts one frame's dump on the GPU, into the fields <see cref="DrawFrame"/> reads.</summary>
    private void Upload()
    {
        var device = GraphicsDevice;
        // Created below only if the dump has particle quads; without this reset, a dump with none
        // would inherit the previous dump's buffer.
        _quadIndices = null;

        _textures = new Texture2D?[_dump.Textures.Count];
        for (int i = 0; i < _textures.Length; i++)
        {
            var t = _dump.Textures[i];
            var texture = new Texture2D(device, t.Width, t.Height, t.Levels.Count > 1, SurfaceFormat.Color);
            // Bounded by both counts, since the mip chain MonoGame allocates and the levels in the
            // dump may differ in length.
            for (int l = 0; l < Math.Min(texture.LevelCount, t.Levels.Count); l++) texture.SetData(l, null, t.Levels[l], 0, t.Levels[l].Length);
            _textures[i] = texture;
        }

        _meshVertices = new VertexBuffer[_dump.Meshes.Count];
        for (int i = 0; i < _meshVertices.Length; i++)
        {
            var v = _dump.Meshes[i];
            // An empty mesh still gets a one-vertex buffer, which keeps mesh numbers and array
            // positions in step.
            _meshVertices[i] = new VertexBuffer(device, MeshVertex.Declaration, Math.Max(1, v.Length), BufferUsage.WriteOnly);
            if (v.Length > 0) _meshVertices[i].SetData(v);
        }

        // one index buffer a mesh, each draw owning a range of it, as the game lays them out
        var indices = new List<int>[_meshVertices.Length];
        for (int i = 0; i < indices.Length; i++) indices[i] = new List<int>();
        _drawStart = new int[_dump.Draws.Count];
        _drawVertices = new VertexBuffer?[_dump.Draws.Count];
        int maxQuads = 0;
        for (int d = 0; d < _dump.Draws.Count; d++)
        {
            var draw = _dump.Draws[d];
            if (draw.Kind == DumpDrawKind.Mesh && draw.Indices != null)
            {
                // Taken before the draw's indices are appended: if the mesh's first draw has 300
                // indices, the second starts at 300.
                _drawStart[d] = indices[draw.Mesh].Count;
                indices[draw.Mesh].AddRange(draw.Indices);
            }
            else if (draw.Kind == DumpDrawKind.Sky && draw.Corners != null)
            {
                _drawVertices[d] = new VertexBuffer(device, VertexPositionColor.VertexDeclaration, draw.Corners.Length, BufferUsage.WriteOnly);
                _drawVertices[d]!.SetData(draw.Corners);
            }
            else if (draw.Kind is DumpDrawKind.Particles or DumpDrawKind.Fan && draw.Vertices is { Length: > 0 })
            {
                // Draws with no vertices never get here and keep a null buffer, which DrawFrame
                // takes as nothing to draw.
                _drawVertices[d] = new VertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, draw.Vertices.Length, BufferUsage.WriteOnly);
                _drawVertices[d]!.SetData(draw.Vertices);
                if (draw.Kind == DumpDrawKind.Particles) maxQuads = Math.Max(maxQuads, draw.Vertices.Length / 4);
            }
        }
        _meshIndices = new IndexBuffer?[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            // A mesh that no draw indexes keeps a null index buffer, and DrawFrame skips it.
            if (indices[i].Count == 0) continue;
            if (_wide)
            {
                _meshIndices[i] = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, indices[i].Count, BufferUsage.WriteOnly);
                _meshIndices[i]!.SetData(indices[i].ToArray());
            }
            else
            {
                var shorts = new short[indices[i].Count];
                // Keeps the low 16 bits: index 40000 is stored as -25536, the same bits the GPU
                // reads back as 40000.
                for (int k = 0; k < shorts.Length; k++) shorts[k] = unchecked((short)(ushort)indices[i][k]);
                _meshIndices[i] = new IndexBuffer(device, IndexElementSize.SixteenBits, shorts.Length, BufferUsage.WriteOnly);
                _meshIndices[i]!.SetData(shorts);
            }
        }
        if (maxQuads > 0)
        {
            // One index pattern serves all particle draws of the dump, sized for the largest. Each
            // quad is two triangles over four vertices, so quad 1 gives 4, 5, 6 and 4, 6, 7.
            var q = new short[maxQuads * 6];
            for (int k = 0; k < maxQuads; k++)
            {
                int v = k * 4, i = k * 6;
                q[i] = (short)v; q[i + 1] = (short)(v + 1); q[i + 2] = (short)(v + 2);
                q[i + 3] = (short)v; q[i + 4] = (short)(v + 2); q[i + 5] = (short)(v + 3);
            }
            _quadIndices = new IndexBuffer(device, IndexElementSize.SixteenBits, q.Length, BufferUsage.WriteOnly);
            _quadIndices.SetData(q);
        }

    }

    /// <summary>Makes the frame of the loop's turn the one <see cref="DrawFrame"/> draws: its buffers, its camera and lights.</summary>
    private void Select(int index)
    {
        _dump = _dumps[index];
        _replay = _replays[index];
        _textures = _replay.Textures;
        _meshVertices = _replay.MeshVertices;
        _meshIndices = _replay.MeshIndices;
        _drawStart = _replay.DrawStart;
        _drawVertices = _replay.DrawVertices;
        _quadIndices = _replay.QuadIndices;
        // The sky effect has no camera and the fan takes its projection from each draw, so only
        // these two effects follow the dump's view.
        _lit.View = _sprites3D.View = _dump.View;
        _lit.Projection = _sprites3D.Projection = _dump.Projection;
        _lit.AmbientLightColor = _dump.Ambient;
        _lit.FogEnabled = _dump.FogEnabled;
        _lit.FogColor = _dump.FogColor;
        _lit.FogStart = _dump.FogStart;
        _lit.FogEnd = _dump.FogEnd;
        for (int i = 0; i < 3; i++)
        {
            // BasicEffect has exactly three directional lights, so the dump's light arrays need
            // three entries each.
            var light = i == 0 ? _lit.DirectionalLight0 : i == 1 ? _lit.DirectionalLight1 : _lit.DirectionalLight2;
            light.Enabled = _dump.LightEnabled[i];
            light.Direction = _dump.LightDirection[i];
            light.DiffuseColor = _dump.LightDiffuse[i];
            light.SpecularColor = Vector3.Zero;
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        _frame++;
        // _frame counts from 1, so with three dumps frames 1 to 4 show dumps 0, 1, 2 and 0.
        bool last = _frame >= _frames;
        // the dumped frames in turn; the last one is the last drawn, as in the game's run
        Select(last ? _dumps.Count - 1 : (_frame - 1) % _dumps.Count);
        if (last && _screenshot != null) SaveScreenshot(_screenshot);
        DrawFrame();
        // MonoGame presents after Draw returns, so the time between two calls made at this same
        // point spans one present.
        Measure();
        if (last)
        {
            // A one-frame run has no interval, hence the guard against dividing by zero. With 900
            // frames the warm-up takes 120 and 780 are measured.
            Console.WriteLine($"ceiling: {_frames} frames ({_intervals} measured), {(_intervals > 0 ? _intervals / _total : 0):F0} frames/s overall, "
                + $"longest frame {_longest * 1000:F1} ms, {_slow} over 50 ms; {_dumps.Count} frames of the run in turn, {_dump.MultiSampleCount} samples");
            Exit();
        }
        base.Draw(gameTime);
    }

    private void Measure()
    {
        long now = Stopwatch.GetTimestamp();
        if (_frame > _warmUp && _last != 0)
        {
            double t = Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
            _total += t;
            _intervals++;
            _longest = Math.Max(_longest, t);
            if (t > 0.050) _slow++;
        }
        // Stored during the warm-up too, so the first measured interval starts at the last warm-up
        // frame.
        _last = now;
    }

    /// <summary>
    /// Draws the selected dump into whatever target is bound, which lets SaveScreenshot reuse it.
    /// Blend, depth and rasterizer states are set again for every draw, because SpriteBatch leaves
    /// its own behind.
    /// </summary>
    private void DrawFrame()
    {
        var device = GraphicsDevice;
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, _dump.Clear, 1f, 0);
        for (int d = 0; d < _dump.Draws.Count; d++)
        {
            var draw = _dump.Draws[d];
            device.BlendState = FrameDump.StateOf(draw.Blend);
            device.DepthStencilState = draw.Depth switch
            {
                DumpDepth.Default => DepthStencilState.Default,
                DumpDepth.Read => DepthStencilState.DepthRead,
                _ => DepthStencilState.None,
            };
            device.RasterizerState = draw.CullBack ? _cullBack : _cullNone;
            // A negative texture number means the draw has no texture.
            var texture = draw.Texture >= 0 ? _textures[draw.Texture] : null;
            switch (draw.Kind)
            {
                case DumpDrawKind.Mesh:
                {
                    var ib = _meshIndices[draw.Mesh];
                    // Fewer than three indices make no triangle. The break leaves the switch, and
                    // the loop goes on to the next draw.
                    if (ib == null || draw.Indices == null || draw.Indices.Length < 3) break;
                    device.SamplerStates[0] = SamplerState.LinearWrap;
                    _lit.World = draw.World;
                    _lit.DiffuseColor = draw.Diffuse;
                    _lit.EmissiveColor = draw.Emissive;
                    _lit.Alpha = draw.Alpha;
                    _lit.LightingEnabled = draw.Lighting;
                    _lit.TextureEnabled = texture != null;
                    _lit.Texture = texture;
                    device.SetVertexBuffer(_meshVertices[draw.Mesh]);
                    device.Indices = ib;
                    // Apply sends the effect's parameters to the device, so it must come after all
                    // of them are set and before the draw call.
                    _lit.CurrentTechnique.Passes[0].Apply();
                    int start = _drawStart[d], left = draw.Indices.Length / 3;
                    while (left > 0)
                    {
                        // Caps each call at 65,535 triangles, the Reach limit. 100,000 triangles
                        // become 65,535 and then 34,465, the second call starting 196,605 indices
                        // further on.
                        int count = Math.Min(left, 65535);
                        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, start, count);
                        start += count * 3;
                        left -= count;
                    }
                    break;
                }
                case DumpDrawKind.Sky when _drawVertices[d] != null:
                    device.SetVertexBuffer(_drawVertices[d]);
                    _sky.CurrentTechnique.Passes[0].Apply();
                    device.DrawPrimitives(PrimitiveType.TriangleStrip, 0, 2);
                    break;
                case DumpDrawKind.Particles when _drawVertices[d] != null && _quadIndices != null:
                {
                    device.SamplerStates[0] = SamplerState.LinearClamp;
                    _sprites3D.Texture = texture;
                    device.SetVertexBuffer(_drawVertices[d]);
                    device.Indices = _quadIndices;
                    _sprites3D.CurrentTechnique.Passes[0].Apply();
                    // Batches of 16,384 quads keep vertex numbers within 16 bits, as 16,384 × 4 is
                    // 65,536. Each batch reuses the indices from 0 and moves the base vertex:
                    // 20,000 quads take a second call at vertex 65,536 for the other 3,616.
                    int quads = _drawVertices[d]!.VertexCount / 4;
                    for (int first = 0; first < quads; first += 16384)
                        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, first * 4, 0, Math.Min(16384, quads - first) * 2);
                    break;
                }
                case DumpDrawKind.Fan when _drawVertices[d] != null:
                    device.SamplerStates[0] = SamplerState.LinearClamp;
                    _fan.Texture = texture;
                    // World and view stay identity on this effect, so the draw's own projection is
                    // the whole transform.
                    _fan.Projection = draw.Projection;
                    device.SetVertexBuffer(_drawVertices[d]);
                    _fan.CurrentTechnique.Passes[0].Apply();
                    device.DrawPrimitives(PrimitiveType.TriangleList, 0, _drawVertices[d]!.VertexCount / 3);
                    break;
                case DumpDrawKind.Sprites:
                    DrawSprites(draw);
                    break;
                case DumpDrawKind.Flush:
                    GlFlush.Flush();
                    break;
            }
        }
    }

    private void DrawSprites(DumpDraw draw)
    {
        // Deferred sorting keeps the sprites in list order, so later ones cover earlier ones.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var s in draw.Sprites)
        {
            if (s.Text != null)
            {
                // Each pixel size is fetched from the font system once and then reused across
                // frames and dumps.
                if (!_fontBySize.TryGetValue(s.FontPixels, out var font)) _fontBySize[s.FontPixels] = font = _fonts.GetFont(s.FontPixels);
                _batch.DrawString(font, s.Text, s.Position, s.Color, 0f, Vector2.Zero, s.Scale);
            }
            else if (s.Texture >= 0 && _textures[s.Texture] is { } texture)
                _batch.Draw(texture, s.Position, s.Source, s.Color, 0f, Vector2.Zero, s.Scale, SpriteEffects.None, 0f);
        }
        _batch.End();
    }

    /// <summary>
    /// Draws the selected dump again into an off-screen target of the same size and sample count,
    /// then reads it back. Select must have run first.
    /// </summary>
    private void SaveScreenshot(string file)
    {
        var device = GraphicsDevice;
        int w = _dump.Width, h = _dump.Height;
        using var target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24, _dump.MultiSampleCount,
            RenderTargetUsage.DiscardContents);
        device.SetRenderTarget(target);
        DrawFrame();
        // Unbinding resolves the multisampled target so that GetData can read it, and sends the
        // caller's next DrawFrame to the window again.
        device.SetRenderTarget(null);
        var pixels = new Color[w * h];
        target.GetData(pixels);
        // Blending can leave alpha below 255, which would make parts of the PNG see-through.
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var opaque = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        opaque.SetData(pixels);
        using var stream = File.Create(file);
        opaque.SaveAsPng(stream, w, h);
        Console.WriteLine($"screenshot: {Path.GetFullPath(file)} ({w} x {h})");
    }
}
