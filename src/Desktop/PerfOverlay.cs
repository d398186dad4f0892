using System.Diagnostics;
using System.Text;
using FontStashSharp;
using GameLogic.SceneContent;
using Microsoft.Xna.Framework;
using Color = Microsoft.Xna.Framework.Color;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Desktop;

/// <summary>
/// The performance overlay (F3): the last four seconds of frame times as stacked bars (the game's own work, the
/// draw calls, and the rest of the frame: present and waiting), with this frame's draw calls, triangles, buffer
/// uploads, bytes allocated and collections. Drawn over everything in the game's own panel look. It allocates
/// nothing per frame: the numbers are written into fixed text buffers a few times a second.
/// </summary>
internal sealed class PerfOverlay : IDisposable
{
    private const int Kept = 240;
    // the graph's height is two frame budgets at 60 frames a second
    private const float GraphMilliseconds = 33.4f;
    private const float Budget = 1000f / 60f;
    private const int TextRefreshFrames = 15;

    private static readonly Color Panel = new(0, 0, 0, 185);
    private static readonly Color Accent = new(255, 214, 64);
    private static readonly Color Logic = new(255, 214, 64);
    private static readonly Color DrawPart = new(92, 200, 255);
    // premultiplied, as the batch's blend expects
    private static readonly Color Rest = new Color(150, 150, 150) * 0.8f;
    private static readonly Color BudgetLine = Color.White * 0.45f;
    private static readonly Color Label = new(235, 235, 235);

    private readonly GraphicsDevice _device;
    private readonly string _fontFile;
    private SpriteBatch? _batch;
    private Texture2D? _disc;
    private FontSystem? _fonts;

    private readonly float[] _logic = new float[Kept], _draw = new float[Kept], _frame = new float[Kept];
    private int _newest = -1, _filled;
    private long _logicStart, _lastDrawStart;
    private float _pendingLogic;
    private bool _f3Down;

    private int _sinceText = TextRefreshFrames;
    // one chunk each, larger than any of their lines: a builder that spilt into a second chunk would allocate on every clear
    private readonly StringBuilder _title = new(160), _counts = new(160), _memory = new(160);
    private long _lastAllocated = -1;
    private int _lastIndexUploads, _lastVertexUploads;
    // the largest of the frames since the text was last written, so a short spike is not missed between refreshes
    private long _allocatedPeak;
    private int _indexUploadsPeak, _vertexUploadsPeak;
    // what the overlay itself allocated (none once its fonts have their glyphs): shown apart, left out of the rest
    private long _drawBytes, _ownBytesPeak;

    public PerfOverlay(GraphicsDevice device, string fontFile, bool visible)
    {
        _device = device;
        _fontFile = fontFile;
        Visible = visible;
    }

    public bool Visible { get; private set; }

    /// <summary>F3 shows or hides it; the keyboard is read here so the game's input sees nothing new.</summary>
    public void PollToggle(bool windowActive)
    {
        bool down = windowActive && Keyboard.GetState().IsKeyDown(Keys.F3);
        if (down && !_f3Down) Visible = !Visible;
        _f3Down = down;
    }

    public void BeginLogic() => _logicStart = Stopwatch.GetTimestamp();

    public void EndLogic() => _pendingLogic = (float)Stopwatch.GetElapsedTime(_logicStart).TotalMilliseconds;

    /// <summary>A frame's draw is done: it closes the frame that began at the previous draw.</summary>
    public void EndDraw(long drawStart, SceneRenderer? scene)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long now = Stopwatch.GetTimestamp();
        float draw = (float)Stopwatch.GetElapsedTime(drawStart, now).TotalMilliseconds;
        float frame = _lastDrawStart == 0 ? draw + _pendingLogic : (float)Stopwatch.GetElapsedTime(_lastDrawStart, drawStart).TotalMilliseconds;
        _lastDrawStart = drawStart;
        _newest = (_newest + 1) % Kept;
        _logic[_newest] = _pendingLogic;
        _draw[_newest] = draw;
        _frame[_newest] = MathF.Max(frame, _pendingLogic + draw);
        if (_filled < Kept) _filled++;

        long bytes = _lastAllocated < 0 ? 0 : allocated - _lastAllocated - _drawBytes;
        int index = GpuMesh.IndexUploads - _lastIndexUploads, vertex = GpuMesh.VertexUploads - _lastVertexUploads;
        _lastIndexUploads = GpuMesh.IndexUploads;
        _lastVertexUploads = GpuMesh.VertexUploads;
        _allocatedPeak = Math.Max(_allocatedPeak, bytes);
        _indexUploadsPeak = Math.Max(_indexUploadsPeak, index);
        _vertexUploadsPeak = Math.Max(_vertexUploadsPeak, vertex);
        if (Visible && ++_sinceText >= TextRefreshFrames) WriteText(scene);
        // the game's bytes are counted from here: this bookkeeping and the panel's draw are the overlay's own
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        _ownBytesPeak = Math.Max(_ownBytesPeak, _drawBytes + _lastAllocated - allocated);
        _drawBytes = 0;
    }

    /// <summary>A non-negative number with one decimal.</summary>
    private static StringBuilder Tenths(StringBuilder into, float value)
    {
        int tenths = (int)MathF.Round(MathF.Min(value, 1e8f) * 10f);
        return into.Append(tenths / 10).Append('.').Append((char)('0' + tenths % 10));
    }

    private void WriteText(SceneRenderer? scene)
    {
        _sinceText = 0;
        float sum = 0f, longest = 0f;
        for (int i = 0; i < _filled; i++)
        {
            sum += _frame[i];
            longest = MathF.Max(longest, _frame[i]);
        }
        float mean = _filled > 0 ? sum / _filled : 0f;
        int rate = mean > 0f ? (int)MathF.Round(1000f / mean) : 0;
        // the builders' own number appends format in place; interpolation is avoided, its first-tier code boxes
        _title.Clear().Append(rate).Append(" fps   ");
        Tenths(_title, mean).Append(" ms, longest ");
        Tenths(_title, longest).Append(" ms");
        _counts.Clear().Append(scene?.DrawCalls ?? 0).Append(" draws   ").Append(scene?.Triangles ?? 0).Append(" tris   uploads ")
            .Append(_indexUploadsPeak).Append(" idx / ").Append(_vertexUploadsPeak).Append(" vtx");
        _memory.Clear().Append("alloc ").Append(_allocatedPeak).Append(" B/frame (overlay ").Append(_ownBytesPeak).Append(")   GC ")
            .Append(GC.CollectionCount(0)).Append('/').Append(GC.CollectionCount(1)).Append('/').Append(GC.CollectionCount(2));
        _ownBytesPeak = 0;
        _allocatedPeak = 0;
        _indexUploadsPeak = _vertexUploadsPeak = 0;
    }

    public void Draw(int width, int height)
    {
        if (!Visible || width <= 0 || height <= 0) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        DrawPanel(width, height);
        _drawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void DrawPanel(int width, int height)
    {
        if (_batch == null)
        {
            // made on first show: a run that never opens the overlay pays nothing for it
            _batch = new SpriteBatch(_device);
            _disc = ProceduralTextures.Upload(_device, GameArt.Disc());
            _fonts = new FontSystem();
            _fonts.AddFont(File.ReadAllBytes(_fontFile));
            WriteText(null);
        }
        // laid out for a 540-wide window and scaled with it
        float s = MathF.Max(0.5f, MathF.Min(width / 540f, height / 960f));
        float margin = 10f * s, pad = 12f * s;
        var font = _fonts!.GetFont(MathF.Round(17f * s));
        var titleFont = _fonts.GetFont(MathF.Round(21f * s));
        float line = font.LineHeight;
        float panelW = MathF.Min(width - 2f * margin, 520f * s);
        float graphH = 110f * s;
        float panelH = pad + titleFont.LineHeight + 4f * s + graphH + 8f * s + 3f * line + pad;
        // under the coins and the distance, over the road: the buttons at the bottom stay in sight
        var panel = new RectangleF(margin, MathF.Min(118f * s, height - margin - panelH), panelW, panelH);

        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        DrawRounded(panel, 22f * s, Panel);
        float x = panel.X + pad, y = panel.Y + pad;
        _batch.DrawString(titleFont, _title, new Vector2(x, y), Accent);
        y += titleFont.LineHeight + 4f * s;

        // the bars, newest on the right; each frame's logic at the bottom, its draw on top, the rest above
        float graphW = panelW - 2f * pad;
        float barW = graphW / Kept;
        float perMs = graphH / GraphMilliseconds;
        float bottom = y + graphH;
        for (int k = 0; k < _filled; k++)
        {
            int i = (_newest - k + Kept) % Kept;
            float bx = x + graphW - (k + 1) * barW;
            float logicH = MathF.Min(graphH, _logic[i] * perMs);
            float drawH = MathF.Min(graphH - logicH, _draw[i] * perMs);
            float restH = MathF.Min(graphH - logicH - drawH, MathF.Max(0f, _frame[i] - _logic[i] - _draw[i]) * perMs);
            Fill(bx, bottom - logicH, barW, logicH, Logic);
            Fill(bx, bottom - logicH - drawH, barW, drawH, DrawPart);
            Fill(bx, bottom - logicH - drawH - restH, barW, restH, Rest);
        }
        Fill(x, bottom - Budget * perMs, graphW, MathF.Max(1f, s), BudgetLine);
        Fill(x, bottom, graphW, MathF.Max(1f, s), BudgetLine);
        y = bottom + 8f * s;

        // the key to the colours, then the counts
        float kx = x, box = MathF.Round(line * 0.6f);
        kx = Key(kx, y, box, Logic, "logic", font);
        kx = Key(kx, y, box, DrawPart, "draw", font);
        kx = Key(kx, y, box, Rest, "present + wait", font);
        _batch.DrawString(font, "16.7 ms line", new Vector2(x + graphW - font.MeasureString("16.7 ms line").X, y), Label);
        y += line;
        _batch.DrawString(font, _counts, new Vector2(x, y), Label);
        y += line;
        _batch.DrawString(font, _memory, new Vector2(x, y), Label);
        _batch.End();
    }

    private float Key(float x, float y, float box, Color color, string text, SpriteFontBase font)
    {
        float lineH = font.LineHeight;
        Fill(x, y + (lineH - box) * 0.5f, box, box, color);
        x += box + 5f;
        _batch!.DrawString(font, text, new Vector2(x, y), Label);
        return x + font.MeasureString(text).X + 14f;
    }

    private void Fill(float x, float y, float w, float h, Color color)
    {
        if (w <= 0f || h <= 0f) return;
        int c = UiTextures.DiscSize / 2;
        _batch!.Draw(_disc!, new Vector2(x, y), new Rectangle(c - 1, c - 1, 2, 2), color, 0f, Vector2.Zero, new Vector2(w / 2f, h / 2f), SpriteEffects.None, 0f);
    }

    /// <summary>A rounded panel: a quarter of the disc in each corner, rectangles between.</summary>
    private void DrawRounded(RectangleF r, float radius, Color color)
    {
        radius = MathF.Min(radius, MathF.Min(r.W, r.H) * 0.5f);
        int half = UiTextures.DiscSize / 2;
        float scale = radius / half;
        var quarter = new Vector2(scale);
        _batch!.Draw(_disc!, new Vector2(r.X, r.Y), new Rectangle(0, 0, half, half), color, 0f, Vector2.Zero, quarter, SpriteEffects.None, 0f);
        _batch.Draw(_disc!, new Vector2(r.X + r.W - radius, r.Y), new Rectangle(half, 0, half, half), color, 0f, Vector2.Zero, quarter, SpriteEffects.None, 0f);
        _batch.Draw(_disc!, new Vector2(r.X, r.Y + r.H - radius), new Rectangle(0, half, half, half), color, 0f, Vector2.Zero, quarter, SpriteEffects.None, 0f);
        _batch.Draw(_disc!, new Vector2(r.X + r.W - radius, r.Y + r.H - radius), new Rectangle(half, half, half, half), color, 0f, Vector2.Zero, quarter, SpriteEffects.None, 0f);
        Fill(r.X + radius, r.Y, r.W - 2f * radius, r.H, color);
        Fill(r.X, r.Y + radius, radius, r.H - 2f * radius, color);
        Fill(r.X + r.W - radius, r.Y + radius, radius, r.H - 2f * radius, color);
    }

    public void Dispose()
    {
        _batch?.Dispose();
        _disc?.Dispose();
        _fonts?.Dispose();
    }

    private readonly record struct RectangleF(float X, float Y, float W, float H);
}
