using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Desktop;

/// <summary>
/// Draws the canvases with one SpriteBatch: canvases by sort order, elements in tree order (parent first, later
/// siblings on top), only what is active in the scene. Canvas units become pixels by the canvas scale, with y
/// flipped (the canvas counts up from the bottom, the screen down from the top).
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const int MaxFontPixels = 512;
    private const int FanSegments = 64;
    /// <summary>A pressed button is drawn this much smaller about its centre (drawing only; its layout stays).</summary>
    private const float PressedScale = 0.96f;
    // the focus ring: canvas units outside the element, and its thickness
    private const float FocusGap = 10f, FocusThickness = 8f;
    private const int MaxRingTextures = 48;
    private static readonly Engine.Rendering.Color FocusColor = Engine.Rendering.Color.FromBytes(255, 214, 64);

    private readonly GraphicsDevice _device;
    private readonly UiBatch _batch;
    private readonly UiTextures _textures;
    private readonly FontSystem _fonts;
    private readonly Dictionary<int, SpriteFontBase> _fontBySize = new();
    /// <summary>
    /// Keyed by object identity, so two texts with equal content keep separate layouts.
    /// </summary>
    private readonly Dictionary<UIText, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> _canvases = new();
    private readonly BasicEffect _fanEffect;
    /// <summary>
    /// Room for the worst pie: 64 steps give 65 angles and the corners add 4, so 69 angles and 68
    /// triangles, within the 72 allowed for. Raising the number of extra angles in DrawPie means
    /// raising the 8 here and below. The array is reused by each pie.
    /// </summary>
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[(FanSegments + 8) * 3];
    private readonly float[] _fanAngles = new float[FanSegments + 8];
    private bool _batchOpen;
    // the text of the focused input field, whose caret shows this frame
    private UIText? _caretText;
    /// <summary>
    /// Set at the start of Draw; ScreenRect, DrawPie and DrawFocusRing need the height to flip y or
    /// to build the projection.
    /// </summary>
    private int _screenW, _screenH;
    /// <summary>
    /// Pixels per canvas unit for the canvas now being walked; Draw changes it before each
    /// DrawTree, so nothing may carry it over to another canvas.
    /// </summary>
    private float _scale;
    // the pressed button being drawn: its subtree is drawn smaller about this point (screen pixels)
    private bool _pressing;
    /// <summary>
    /// Valid only while _pressing is true.
    /// </summary>
    private float _pressX, _pressY;
    // the element the focus ring goes round this frame, if the ring shows
    private SceneObject? _focusObject;
    /// <summary>
    /// Kept beside the object because the ring's shape depends on which kind of component has the
    /// focus. It is non-null whenever _focusObject is.
    /// </summary>
    private Component? _focused;
    // rings whose quarters are the focus ring's corners, one texture per radius and thickness in pixels
    private readonly Dictionary<int, Texture2D> _rings = new();

    /// <summary>
    /// The whole disc texture, used for circles; DrawRounded cuts its quarters from the same
    /// texture.
    /// </summary>
    private readonly Rectangle _discFull = new(0, 0, UiTextures.DiscSize, UiTextures.DiscSize);
    // a 2 x 2 patch from the disc's solid middle: rectangles are the same texture, so one batch
    private readonly Rectangle _solid = new(UiTextures.DiscSize / 2 - 1, UiTextures.DiscSize / 2 - 1, 2, 2);

    /// <summary>
    /// The cached line breaks of one text. Layout overwrites it in place, so a caller should use it
    /// at once and not keep it.
    /// </summary>
    private sealed class TextLayout
    {
        public int Version = -1;
        /// <summary>
        /// Starts at 0, which no real size matches (DrawText clamps to at least 1), so a new entry
        /// is always worked out on first use.
        /// </summary>
        public int FontPixels;
        public string[] Lines = Array.Empty<string>();
        public float[] Widths = Array.Empty<float>();
        /// <summary>The width a wrapped text was broken to, font pixels; 0 for a text that does not wrap.</summary>
        public float WrapWidth;
    }

    public UiRenderer(GraphicsDevice device, string fontFile)
    {
        _device = device;
        _batch = new UiBatch(device);
        _textures = new UiTextures(device);
        _fonts = new FontSystem();
        _fonts.AddFont(File.ReadAllBytes(fontFile));
        _fanEffect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
    }

    /// <summary>
    /// Counts the images and texts of the last Draw that passed the size and opacity tests. The
    /// focus ring is not counted, and a frame that returns early leaves 0.
    /// </summary>
    public int Elements { get; private set; }
    /// <summary>When set, the next frame's sprites, text and pies are written into it as well (--dump-frame).</summary>
    public FrameDump? Recording { get; set; }
    /// <summary>
    /// The recorded twin of the open batch, null when not recording or when no batch is open; hence
    /// the null-conditional calls wherever a sprite is added.
    /// </summary>
    private DumpDraw? _recordingBatch;

    /// <summary>
    /// Walks the canvases as <see cref="Draw"/> does, writing each sprite and text into the key instead of drawing
    /// it: an unchanged key is an unchanged picture of the canvases.
    /// </summary>
    public void WriteKey(Scene scene, int screenWidth, int screenHeight, FrameKey key)
    {
        _batch.Key = key;
        try { Draw(scene, screenWidth, screenHeight); }
        finally { _batch.Key = null; }
    }

    /// <summary>
    /// Must be called outside any other drawing that depends on device state, since the batch and
    /// the pies set blend, depth, rasterizer and sampler states and do not restore them.
    /// </summary>
    public void Draw(Scene scene, int screenWidth, int screenHeight)
    {
        Elements = 0;
        if (screenWidth <= 0 || screenHeight <= 0) return;
        _screenW = screenWidth;
        _screenH = screenHeight;

        // stable insertion sort by sort order: equal orders keep the scene's order
        _canvases.Clear();
        var all = scene.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            // Walks back past strictly greater orders only. With orders 0, 5, 0 the third canvas
            // passes the 5, stops at the first 0 and goes in at index 1, giving 0, 0, 5 with the
            // equal ones in scene order.
            int at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].SortOrder > c.SortOrder) at--;
            _canvases.Insert(at, c);
        }
        if (_canvases.Count == 0) return;

        _caretText = null;
        _pressing = false;
        var navigation = scene.Navigation;
        // No ring is wanted when the navigation hides its focus, so the focused component is
        // dropped here and DrawTree never matches it.
        _focused = navigation.FocusVisible ? navigation.Focused : null;
        _focusObject = _focused != null && _focused.IsActiveAndEnabled ? _focused.Object : null;
        Begin();
        for (int i = 0; i < _canvases.Count; i++)
        {
            _scale = _canvases[i].ScaleFactor;
            DrawTree(_canvases[i].Object);
        }
        End();
    }

    /// <summary>
    /// Does nothing if a batch is open. Deferred sorting keeps the order of the calls, which is
    /// what puts later elements on top. AlphaBlend expects premultiplied colours, so every colour
    /// passed to the batch goes through ToPremultiplied first.
    /// </summary>
    private void Begin()
    {
        if (_batchOpen) return;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            RasterizerState.CullNone);
        _batchOpen = true;
        if (Recording != null)
        {
            _recordingBatch = new DumpDraw { Kind = DumpDrawKind.Sprites, Blend = DumpBlend.AlphaBlend, Depth = DumpDepth.None };
            Recording.Draws.Add(_recordingBatch);
        }
    }

    private void End()
    {
        if (!_batchOpen) return;
        _batch.End();
        _batchOpen = false;
        // The next Begin then records into a new entry, so a pie recorded in between keeps its
        // place in the order.
        _recordingBatch = null;
    }

    /// <summary>
    /// Draws an object's own graphics, then its children, then the focus ring if it belongs here.
    /// An inactive object ends the walk for its whole subtree.
    /// </summary>
    private void DrawTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        bool pressHere = false;
        // Only the outermost pressed button shrinks its subtree; one nested inside it is not
        // shrunk a second time. The centre is measured before _pressing is set, because ScreenRect
        // would otherwise already apply the shrink, about a stale point.
        if (!_pressing)
        {
            var button = obj.GetComponent<UIButton>();
            var rect = button != null && button.Enabled && button.IsPressed ? obj.GetComponent<RectTransform>() : null;
            if (rect != null && ScreenRect(rect, out var pr, out _))
            {
                pressHere = _pressing = true;
                _pressX = pr.X + pr.W * 0.5f;
                _pressY = pr.Y + pr.H * 0.5f;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            // Noted before the graphics are drawn, because DrawText compares against it: the caret
            // shows when the text comes after its field in the walk, as a child does.
            if (components[i] is UIInputField field && field.Enabled && field.CaretVisible) _caretText = field.TextComponent;
            if (components[i] is not Graphic g || !g.Enabled) continue;
            var rect = obj.GetComponent<RectTransform>();
            if (rect == null) continue;
            var tint = TintOf(obj, g);
            if (g is UIImage image) DrawImage(image, rect, tint);
            else if (g is UIText text) DrawText(text, rect, tint);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i).Object);
        // Only the object that started the shrink ends it, so siblings drawn next are back at full
        // size.
        if (pressHere) _pressing = false;
        // Coming after the children, the ring lies over the element's own subtree, while later
        // siblings can still cover it.
        if (ReferenceEquals(obj, _focusObject)) DrawFocusRing(_focused!);
    }

    private static Engine.Rendering.Color TintOf(SceneObject obj, Graphic g)
    {
        var button = obj.GetComponent<UIButton>();
        return button != null && button.Enabled && ReferenceEquals(button.TargetGraphic, g) ? button.CurrentTint : Engine.Rendering.Color.White;
    }

    /// <summary>The element's rectangle in screen pixels (top-left origin), and its accumulated scale.</summary>
    private bool ScreenRect(RectTransform rect, out RectangleF r, out float elementScale)
    {
        var (min, size) = rect.CanvasRect;
        var unscaled = rect.Size;
        // Compares the height on the canvas with the unscaled height: 120 against 100 gives 1.2.
        // The width stands in when the height is near zero, and 1 when both are, which avoids
        // dividing by zero. Corner radii and text sizes are multiplied by it.
        elementScale = MathF.Abs(unscaled.Y) > 1e-4f ? MathF.Abs(size.Y / unscaled.Y)
            : MathF.Abs(unscaled.X) > 1e-4f ? MathF.Abs(size.X / unscaled.X) : 1f;
        // A mirrored element has a negative size, so the corners are put in order before use.
        float x0 = MathF.Min(min.X, min.X + size.X), x1 = MathF.Max(min.X, min.X + size.X);
        float y0 = MathF.Min(min.Y, min.Y + size.Y), y1 = MathF.Max(min.Y, min.Y + size.Y);
        // The top edge on screen comes from the upper canvas edge. On a 1080 pixel high screen at
        // scale 2, an element from y 200 to 300 gets top 1080 - 600 = 480 and height 200.
        r = new RectangleF(x0 * _scale, _screenH - y1 * _scale, (x1 - x0) * _scale, (y1 - y0) * _scale);
        if (_pressing)
        {
            // Moves each edge towards the press centre: with the centre at 500, a box from 400 to
            // 600 becomes 404 to 596. Children shrink about the same point and so keep their
            // places relative to the button.
            r = new RectangleF(_pressX + (r.X - _pressX) * PressedScale, _pressY + (r.Y - _pressY) * PressedScale,
                r.W * PressedScale, r.H * PressedScale);
            elementScale *= PressedScale;
        }
        // One sum tests all four values, since a NaN or infinity in any of them makes the sum
        // non-finite. On false the caller must not draw the rectangle.
        return r.W > 0.01f && r.H > 0.01f && float.IsFinite(r.X + r.Y + r.W + r.H);
    }

    // ---- images ----

    private void DrawImage(UIImage image, RectTransform rect, Engine.Rendering.Color tint)
    {
        if (!ScreenRect(rect, out var r, out float elementScale)) return;
        var color = image.Color.Multiply(tint).ToPremultiplied();
        if (color.A == 0) return;
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        Elements++;

        if (image.Icon != null)
        {
            var icon = _textures.Icon(image.Icon);
            if (icon == null) return; // an icon nobody draws
            float side = MathF.Min(r.W, r.H);
            var square = new RectangleF(r.X + (r.W - side) * 0.5f, r.Y + (r.H - side) * 0.5f, side, side);
            DrawFilled(icon, new Rectangle(0, 0, icon.Width, icon.Height), square, fill, image.FillMethod, color);
            return;
        }

        switch (image.Shape)
        {
            case ImageShape.Circle:
                DrawFilled(_textures.Disc, _discFull, r, fill, image.FillMethod, color);
                break;
            case ImageShape.Rounded:
            {
                float radius = MathF.Min(image.CornerRadius * _scale * elementScale, MathF.Min(r.W, r.H) * 0.5f);
                if (radius < 0.75f || (fill < 1f && image.FillMethod == FillMethod.Radial360))
                    DrawFilled(_textures.Disc, _solid, r, fill, image.FillMethod, color);
                else
                    DrawRounded(r, radius, FillClip(r, fill, image.FillMethod), color);
                break;
            }
            default:
                DrawFilled(_textures.Disc, _solid, r, fill, image.FillMethod, color);
                break;
        }
    }

    /// <summary>The part of a rectangle a horizontal (from the left) or vertical (from the bottom) fill shows.</summary>
    private static RectangleF FillClip(RectangleF r, float fill, FillMethod method) => method switch
    {
        _ when fill >= 1f => r,
        FillMethod.Horizontal => new RectangleF(r.X, r.Y, r.W * fill, r.H),
        FillMethod.Vertical => new RectangleF(r.X, r.Y + r.H * (1f - fill), r.W, r.H * fill),
        _ => r,
    };

    private void DrawFilled(Texture2D texture, Rectangle src, RectangleF dest, float fill, FillMethod method, XColor color)
    {
        // Only a partial radial fill needs triangles; a full one is an ordinary quad and stays in
        // the open batch.
        if (fill < 1f && method == FillMethod.Radial360) { DrawPie(texture, src, dest, fill, color); return; }
        DrawClipped(texture, src, dest, FillClip(dest, fill, method), color);
    }

    /// <summary>A rounded rectangle in nine pieces of the disc: quarter discs at the corners, stretched strips between.</summary>
    private void DrawRounded(RectangleF r, float radius, RectangleF clip, XColor color)
    {
        // Half the disc, so each quarter is h texels square and serves as one corner.
        const int h = UiTextures.DiscSize / 2;
        var tex = _textures.Disc;
        // x1, x2 and y1, y2 are the inner edges of the corners. The radius is at most half of
        // either side, so x2 is not left of x1 and y2 not above y1, apart from rounding.
        float x0 = r.X, x1 = r.X + radius, x2 = r.X + r.W - radius, y0 = r.Y, y1 = r.Y + radius, y2 = r.Y + r.H - radius;
        float mw = x2 - x1, mh = y2 - y1;
        DrawClipped(tex, new Rectangle(0, 0, h, h), new RectangleF(x0, y0, radius, radius), clip, color);
        DrawClipped(tex, new Rectangle(h, 0, h, h), new RectangleF(x2, y0, radius, radius), clip, color);
        DrawClipped(tex, new Rectangle(0, h, h, h), new RectangleF(x0, y2, radius, radius), clip, color);
        DrawClipped(tex, new Rectangle(h, h, h, h), new RectangleF(x2, y2, radius, radius), clip, color);
        if (mw > 0.01f)
        {
            // The two middle columns of the disc hold its edge profile at the very top, so
            // stretching them sideways continues the smoothed edge of the corners without a seam.
            // The side strips do the same with the two middle rows.
            DrawClipped(tex, new Rectangle(h - 1, 0, 2, h), new RectangleF(x1, y0, mw, radius), clip, color);
            DrawClipped(tex, new Rectangle(h - 1, h, 2, h), new RectangleF(x1, y2, mw, radius), clip, color);
        }
        if (mh > 0.01f)
        {
            DrawClipped(tex, new Rectangle(0, h - 1, h, 2), new RectangleF(x0, y1, radius, mh), clip, color);
            DrawClipped(tex, new Rectangle(h, h - 1, h, 2), new RectangleF(x2, y1, radius, mh), clip, color);
        }
        if (mw > 0.01f && mh > 0.01f) DrawClipped(tex, _solid, new RectangleF(x1, y1, mw, mh), clip, color);
    }

    /// <summary>Draws a texture region into a rectangle, cut to a clip rectangle (texture cut in proportion).</summary>
    private void DrawClipped(Texture2D texture, Rectangle src, RectangleF dest, RectangleF clip, XColor color)
    {
        float ix0 = MathF.Max(dest.X, clip.X), iy0 = MathF.Max(dest.Y, clip.Y);
        float ix1 = MathF.Min(dest.X + dest.W, clip.X + clip.W), iy1 = MathF.Min(dest.Y + dest.H, clip.Y + clip.H);
        // Drops pieces wholly outside the clip. Getting past here also means dest is wider and
        // higher than zero, which the divisions below need.
        if (ix1 - ix0 <= 0.01f || iy1 - iy0 <= 0.01f) return;
        var s = src;
        // strips 2 texels wide are uniform along that axis: cut only the screen side
        if (src.Width > 2)
        {
            // The cut as fractions of the destination, rounded to whole texels: 100 pixels showing
            // 64 texels, cut to the first 30 pixels, gives b = 0.3 and 19 texels.
            float a = (ix0 - dest.X) / dest.W, b = (ix1 - dest.X) / dest.W;
            int sx0 = src.X + (int)MathF.Round(a * src.Width), sx1 = src.X + (int)MathF.Round(b * src.Width);
            // A very thin cut can round to no texels; one is kept, as the scale below divides by
            // the width.
            if (sx1 <= sx0) sx1 = sx0 + 1;
            s.X = sx0;
            s.Width = sx1 - sx0;
        }
        if (src.Height > 2)
        {
            float a = (iy0 - dest.Y) / dest.H, b = (iy1 - dest.Y) / dest.H;
            int sy0 = src.Y + (int)MathF.Round(a * src.Height), sy1 = src.Y + (int)MathF.Round(b * src.Height);
            if (sy1 <= sy0) sy1 = sy0 + 1;
            s.Y = sy0;
            s.Height = sy1 - sy0;
        }
        // Worked out from the texels left after the cut, so the piece fills its exact screen size
        // even though the texture cut was rounded.
        var scale = new XVector2((ix1 - ix0) / s.Width, (iy1 - iy0) / s.Height);
        _batch.Draw(texture, new XVector2(ix0, iy0), s, color, 0f, XVector2.Zero, scale, SpriteEffects.None, 0f);
        _recordingBatch?.Sprites.Add(new DumpSprite
        {
            Texture = Recording!.TextureIndex(texture), Position = new XVector2(ix0, iy0), Source = s, Color = color, Scale = scale,
        });
    }

    /// <summary>A radial fill: a pie from twelve o'clock, clockwise, cut from the texture region.</summary>
    private void DrawPie(Texture2D texture, Rectangle src, RectangleF dest, float fill, XColor color)
    {
        if (_batch.Key is { } key)
        {
            key.AddObject(texture);
            key.Add(src);
            key.Add(new System.Numerics.Vector4(dest.X, dest.Y, dest.W, dest.H));
            key.Add(fill);
            key.Add(color);
            return;
        }
        float cx = dest.X + dest.W * 0.5f, cy = dest.Y + dest.H * 0.5f, hw = dest.W * 0.5f, hh = dest.H * 0.5f;
        float end = fill * MathF.Tau;
        int steps = Math.Max(2, (int)MathF.Ceiling(FanSegments * fill));
        int n = 0;
        for (int i = 0; i <= steps; i++) _fanAngles[n++] = end * i / steps;
        // the rectangle's corners, so its edges stay straight
        float corner = MathF.Atan2(hw, hh);
        float c0 = corner, c1 = MathF.PI - corner, c2 = MathF.PI + corner, c3 = MathF.Tau - corner;
        if (c0 < end) _fanAngles[n++] = c0;
        if (c1 < end) _fanAngles[n++] = c1;
        if (c2 < end) _fanAngles[n++] = c2;
        if (c3 < end) _fanAngles[n++] = c3;
        Array.Sort(_fanAngles, 0, n);

        float tw = texture.Width, th = texture.Height;
        XVector2 Uv(float px, float py) => new(
            (src.X + (px - dest.X) / dest.W * src.Width) / tw,
            (src.Y + (py - dest.Y) / dest.H * src.Height) / th);
        XVector2 Edge(float angle)
        {
            // screen y grows down: twelve o'clock is -y, clockwise turns towards +x
            float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
            float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue,
                MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
            return new XVector2(cx + dx * t, cy + dy * t);
        }

        int v = 0;
        var centreUv = Uv(cx, cy);
        var prev = Edge(_fanAngles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = Edge(_fanAngles[i]);
            if (_fanAngles[i] - _fanAngles[i - 1] < 1e-5f) { prev = next; continue; }
            _fan[v++] = new VertexPositionColorTexture(new XVector3(cx, cy, 0f), color, centreUv);
            _fan[v++] = new VertexPositionColorTexture(new XVector3(prev.X, prev.Y, 0f), color, Uv(prev.X, prev.Y));
            _fan[v++] = new VertexPositionColorTexture(new XVector3(next.X, next.Y, 0f), color, Uv(next.X, next.Y));
            prev = next;
        }
        if (v == 0) return;

        End();
        _fanEffect.Texture = texture;
        _fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, _screenW, _screenH, 0, 0, 1);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _fanEffect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, v / 3);
        Recording?.Draws.Add(new DumpDraw
        {
            Kind = DumpDrawKind.Fan, Blend = DumpBlend.AlphaBlend, Depth = DumpDepth.None, Texture = Recording.TextureIndex(texture),
            Projection = _fanEffect.Projection, Vertices = _fan.AsSpan(0, v).ToArray(),
        });
        Begin();
    }

    // ---- the focus ring ----

    /// <summary>A rounded outline just outside the focused element, following its corners.</summary>
    private void DrawFocusRing(Component focused)
    {
        // The bounds are in canvas units, and _scale still belongs to the right canvas because
        // this runs inside the tree walk. The press shrink is not applied to the ring.
        UINavigation.Bounds(focused, out var min, out var max);
        float x0 = min.X * _scale, x1 = max.X * _scale, y0 = _screenH - max.Y * _scale, y1 = _screenH - min.Y * _scale;
        if (!float.IsFinite(x0 + x1 + y0 + y1) || x1 - x0 < 1f || y1 - y0 < 1f) return;

        // the element's own corner: its button's image, or its own
        var image = (focused as UIButton)?.TargetGraphic as UIImage ?? focused.Object.GetComponent<UIImage>();
        // 24 units is the corner for an element with neither a slider nor an image to follow.
        float w = x1 - x0, h = y1 - y0, corner = 24f * _scale;
        // a slider's box takes in its handle: a pill round it all
        if (focused is UISlider) corner = MathF.Min(w, h) * 0.5f;
        else if (image != null)
        {
            corner = image.Shape switch
            {
                ImageShape.Circle => MathF.Min(w, h) * 0.5f,
                ImageShape.Rounded => image.CornerRadius * _scale,
                _ => 0f,
            };
        }
        corner = MathF.Min(corner, MathF.Min(w, h) * 0.5f);

        // Both have a floor of 2 pixels so the ring stays visible on small screens. At scale 0.5
        // the gap is 5 and the thickness 4.
        float gap = MathF.Max(2f, FocusGap * _scale);
        int thick = (int)MathF.Max(2f, MathF.Round(FocusThickness * _scale));
        // Whole pixels for the box, with a whole radius, put each ring texel on one screen pixel;
        // otherwise the filtering would blur the ring.
        float ox = MathF.Round(x0 - gap), oy = MathF.Round(y0 - gap);
        float ow = MathF.Round(x1 + gap) - ox, oh = MathF.Round(y1 + gap) - oy;
        // The outline runs the gap further out, so its radius grows by the gap: a 12 pixel corner
        // with gap 5 gives 17. It is at least one more than the thickness, and at most half the
        // box.
        int radius = (int)MathF.Round(MathF.Min(MathF.Max(corner + gap, thick + 1f), MathF.Min(ow, oh) * 0.5f));
        // A box too small for the thickness gets no ring.
        if (radius < thick) return;
        var tex = Ring(radius, thick);
        var color = FocusColor.ToPremultiplied();
        float rr = radius;
        DrawClipped(tex, new Rectangle(0, 0, radius, radius), new RectangleF(ox, oy, rr, rr), Unclipped, color);
        DrawClipped(tex, new Rectangle(radius, 0, radius, radius), new RectangleF(ox + ow - rr, oy, rr, rr), Unclipped, color);
        DrawClipped(tex, new Rectangle(0, radius, radius, radius), new RectangleF(ox, oy + oh - rr, rr, rr), Unclipped, color);
        DrawClipped(tex, new Rectangle(radius, radius, radius, radius), new RectangleF(ox + ow - rr, oy + oh - rr, rr, rr), Unclipped, color);
        // The straight parts between the corners, drawn as bars from the solid patch; a pill has
        // none along its short sides.
        float mw = ow - 2f * rr, mh = oh - 2f * rr;
        if (mw > 0.01f)
        {
            DrawClipped(_textures.Disc, _solid, new RectangleF(ox + rr, oy, mw, thick), Unclipped, color);
            DrawClipped(_textures.Disc, _solid, new RectangleF(ox + rr, oy + oh - thick, mw, thick), Unclipped, color);
        }
        if (mh > 0.01f)
        {
            DrawClipped(_textures.Disc, _solid, new RectangleF(ox, oy + rr, thick, mh), Unclipped, color);
            DrawClipped(_textures.Disc, _solid, new RectangleF(ox + ow - thick, oy + rr, thick, mh), Unclipped, color);
        }
    }

    /// <summary>
    /// A clip far larger than a screen, so DrawClipped cuts nothing.
    /// </summary>
    private static readonly RectangleF Unclipped = new(-1e7f, -1e7f, 2e7f, 2e7f);

    /// <summary>
    /// A white ring at the very pixel size it is drawn (radius and thickness in pixels), edges smoothed by 4 x 4
    /// samples a texel; made once a size. A window resized many times starts the set over.
    /// </summary>
    private Texture2D Ring(int radius, int thickness)
    {
        // The thickness fills the low 256 values and is capped so it cannot run into the radius:
        // radius 17 with thickness 4 gives 4356.
        int key = radius * 256 + Math.Min(thickness, 255);
        if (_rings.TryGetValue(key, out var ring)) return ring;
        if (_rings.Count >= MaxRingTextures)
        {
            foreach (var old in _rings.Values) old.Dispose();
            _rings.Clear();
        }
        int size = radius * 2;
        var pixels = new XColor[size * size];
        float outer = radius, inner = radius - thickness;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int covered = 0;
            for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
            {
                // Distance from the ring's centre to the middle of each sample, at 1/8, 3/8, 5/8
                // and 7/8 of the texel.
                float dx = x + (sx + 0.5f) / 4f - radius, dy = y + (sy + 0.5f) / 4f - radius;
                float d2 = dx * dx + dy * dy;
                if (d2 <= outer * outer && (inner <= 0f || d2 >= inner * inner)) covered++;
            }
            // The share of samples inside the ring: 8 of 16 gives 0.5. The same value in all four
            // channels is premultiplied white, so the draw colour tints it correctly.
            float a = covered / 16f;
            pixels[y * size + x] = new XColor(a, a, a, a);
        }
        ring = new Texture2D(_device, size, size, false, SurfaceFormat.Color);
        ring.SetData(pixels);
        _rings[key] = ring;
        return ring;
    }

    // ---- text ----

    private SpriteFontBase Font(int pixels)
    {
        if (!_fontBySize.TryGetValue(pixels, out var font))
        {
            font = _fonts.GetFont(pixels);
            _fontBySize[pixels] = font;
        }
        return font;
    }

    private void DrawText(UIText text, RectTransform rect, Engine.Rendering.Color tint)
    {
        bool caret = ReferenceEquals(text, _caretText);
        if ((text.Text.Length == 0 && !caret) || text.FontSize <= 0f) return;
        if (!ScreenRect(rect, out var r, out float elementScale)) return;
        var color = text.Color.Multiply(tint);
        if (color.A <= 0.002f) return;
        Elements++;

        // one cached font per whole pixel size; an animated element only scales the drawing
        float wanted = text.FontSize * _scale;
        int pixels = Math.Clamp((int)MathF.Round(wanted), 1, MaxFontPixels);
        float drawScale = wanted / pixels * elementScale;
        if (drawScale <= 0.001f) return;
        var font = Font(pixels);
        var layout = Layout(text, font, pixels, text.Wrap ? r.W / drawScale : 0f);

        float lineHeight = font.LineHeight * drawScale;
        int first = 0;
        float top = r.Y + r.H * 0.5f - lineHeight * layout.Lines.Length * 0.5f;
        if (text.KeepEndInView && lineHeight > 0f)
        {
            // more lines than the box holds: the box scrolls to the last ones, where the caret is
            int fit = Math.Max(1, (int)(r.H / lineHeight));
            if (layout.Lines.Length > fit)
            {
                first = layout.Lines.Length - fit;
                top = r.Y - first * lineHeight;
            }
        }
        var scale = new XVector2(drawScale);
        var main = color.ToPremultiplied();
        var shadow = new Engine.Rendering.Color(0f, 0f, 0f, 0.35f * color.A).ToPremultiplied();
        float shadowOffset = MathF.Max(1f, MathF.Round(4f * _scale));
        for (int i = first; i < layout.Lines.Length; i++)
        {
            string line = layout.Lines[i];
            if (line.Length == 0) continue;
            float w = layout.Widths[i] * drawScale;
            float x = text.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.W - w,
                _ => r.X + (r.W - w) * 0.5f,
            };
            var at = new XVector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            if (text.Shadow)
            {
                _batch.DrawString(font, line, at + new XVector2(shadowOffset), shadow, 0f, XVector2.Zero, scale);
                _recordingBatch?.Sprites.Add(new DumpSprite { FontPixels = pixels, Text = line, Position = at + new XVector2(shadowOffset), Color = shadow, Scale = scale });
            }
            _batch.DrawString(font, line, at, main, 0f, XVector2.Zero, scale);
            _recordingBatch?.Sprites.Add(new DumpSprite { FontPixels = pixels, Text = line, Position = at, Color = main, Scale = scale });
        }
        if (caret) DrawCaret(text, layout, r, top, lineHeight, drawScale, main);
    }

    /// <summary>A thin bar after the last character (at the line's start when the text ends with a line break).</summary>
    private void DrawCaret(UIText text, TextLayout layout, RectangleF r, float top, float lineHeight, float drawScale, XColor color)
    {
        int last = Math.Max(0, layout.Lines.Length - 1);
        float w = layout.Lines.Length == 0 ? 0f : layout.Widths[last] * drawScale;
        // The right end of the last line. When centred, the line starts at (W - w) / 2 and ends at
        // (W + w) / 2: 140 from the left for a width of 200 and a line of 80.
        float x = text.Align switch
        {
            TextAlign.Left => r.X + w,
            TextAlign.Right => r.X + r.W,
            _ => r.X + (r.W + w) * 0.5f,
        };
        // With no lines the block height was taken as 0, so top is the middle of the box; this
        // centres one line there instead.
        if (layout.Lines.Length == 0) top = r.Y + (r.H - lineHeight) * 0.5f;
        float width = MathF.Max(2f, MathF.Round(3f * _scale));
        var bar = new RectangleF(MathF.Round(x + width * 0.5f), MathF.Round(top + last * lineHeight + lineHeight * 0.1f), width, lineHeight * 0.8f);
        // The bar serves as its own clip, so it is drawn whole.
        DrawClipped(_textures.Disc, _solid, bar, bar, color);
    }

    /// <summary>Lines and their widths at the font's own size, worked out again only when the text changes.</summary>
    private TextLayout Layout(UIText text, SpriteFontBase font, int pixels, float wrapWidth)
    {
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            _layouts[text] = layout;
        }
        // Half a pixel of slack keeps float noise in the width from breaking the text again each
        // frame. A text that does not wrap has 0 on both sides.
        bool sameWidth = MathF.Abs(layout.WrapWidth - wrapWidth) < 0.5f;
        // The text's version stands for its content, so a change that did not raise TextVersion
        // would not be seen here.
        if (layout.Version == text.TextVersion && layout.FontPixels == pixels && sameWidth && (layout.Lines.Length > 0 || text.Text.Length == 0)) return layout;
        layout.Version = text.TextVersion;
        layout.FontPixels = pixels;
        layout.WrapWidth = wrapWidth;
        string all = text.Text;
        if (all.Length == 0)
        {
            layout.Lines = Array.Empty<string>();
            layout.Widths = Array.Empty<float>();
            return layout;
        }
        if (wrapWidth > 0f)
        {
            layout.Lines = Wrapped(all.Replace("\r\n", "\n"), font, wrapWidth).ToArray();
            layout.Widths = new float[layout.Lines.Length];
            for (int i = 0; i < layout.Lines.Length; i++)
                layout.Widths[i] = layout.Lines[i].Length == 0 ? 0f : font.MeasureString(layout.Lines[i]).X;
            return layout;
        }
        if (all.IndexOf('\n') < 0)
        {
            // one line, as a counter that changes every few frames is: no new arrays for it
            if (layout.Lines.Length != 1)
            {
                layout.Lines = new string[1];
                layout.Widths = new float[1];
            }
            // The arrays are reused and written in place, and the version stored above marks them
            // as current.
            layout.Lines[0] = all;
            layout.Widths[0] = all.Length == 0 ? 0f : font.MeasureString(all).X;
            return layout;
        }
        // Split keeps empty entries, so a text ending in a line break has an empty last line,
        // where the caret then stands.
        layout.Lines = all.Replace("\r\n", "\n").Split('\n');
        layout.Widths = new float[layout.Lines.Length];
        for (int i = 0; i < layout.Lines.Length; i++)
            layout.Widths[i] = layout.Lines[i].Length == 0 ? 0f : font.MeasureString(layout.Lines[i]).X;
        return layout;
    }

    /// <summary>
    /// Breaks each line between words to fit the width (font pixels); a word wider than a line is broken where it
    /// must. Runs only when the text or the width changes.
    /// </summary>
    private static List<string> Wrapped(string all, SpriteFontBase font, float width)
    {
        var lines = new List<string>();
        foreach (string paragraph in all.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            int i = 0;
            while (i < paragraph.Length)
            {
                // the next word, with the spaces before it
                int end = i;
                while (end < paragraph.Length && paragraph[end] == ' ') end++;
                while (end < paragraph.Length && paragraph[end] != ' ') end++;
                // Spaces go with the word that follows them, so a line that fits keeps its spacing
                // exactly.
                string piece = paragraph[i..end];
                if (font.MeasureString(line + piece).X <= width) { line.Append(piece); i = end; continue; }
                // The piece does not fit, so the line is closed and the spaces at the break are
                // dropped. With room for four equal characters, "aa bbb" closes "aa", moves i to 3
                // and goes on with "bbb". If only spaces were left, nothing is carried over.
                if (line.Length > 0) { lines.Add(line.ToString()); line.Clear(); piece = piece.TrimStart(' '); i = end - piece.Length; if (piece.Length == 0) { i = end; continue; } }
                if (font.MeasureString(piece).X <= width) { line.Append(piece); i = end; continue; }
                // one word longer than the line: as many characters as fit
                int take = 1;
                while (take < piece.Length && font.MeasureString(piece[..(take + 1)]).X <= width) take++;
                // A cut after a high surrogate would split a character in two, so that half is
                // left for the next line. At least one char is always taken, or the loop would
                // never end.
                if (take < piece.Length && char.IsHighSurrogate(piece[take - 1])) take = Math.Max(1, take - 1);
                // Each pass takes off one full line: ten equal characters with room for four give
                // 4 and 4, and the last 2 start a line that later words can join.
                lines.Add(piece[..take]);
                i += take;
            }
            // Added even when empty, so blank lines in the text keep their height.
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>
    /// Releases what the constructor and Ring created; the renderer cannot draw afterwards.
    /// </summary>
    public void Dispose()
    {
        _batch.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        _fanEffect.Dispose();
        foreach (var ring in _rings.Values) ring.Dispose();
    }
}

/// <summary>A rectangle with float corners, top-left origin.</summary>
internal readonly record struct RectangleF(float X, float Y, float W, float H);
