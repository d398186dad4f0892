using System.Numerics;

namespace Engine;

/// <summary>
/// Layout of a UI element in its parent's rectangle. Units are canvas units (the reference resolution);
/// y is up. The object's local position is the pivot's offset from the parent's pivot; the anchored
/// position is the pivot's offset from the anchor reference point.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    // a change of anchors or pivot moves the element to keep its anchored position (a slider's fill and handle)
    public Vector2 AnchorMin { get => _anchorMin; set { if (value != _anchorMin) { SyncIfLaidOut(); _anchorMin = value; Relayout(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (value != _anchorMax) { SyncIfLaidOut(); _anchorMax = value; Relayout(); } } }
    public Vector2 Pivot { get => _pivot; set { if (value != _pivot) { SyncIfLaidOut(); _pivot = value; Relayout(); } } }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    /// <summary>Takes pointer input (hit testing).</summary>
    public bool RaycastTarget { get; set; }

    public event Action? PointerDown;
    public event Action? PointerUp;
    public event Action? Click;

    // handlers run under the scene's failure policy, each on its own
    internal void RaisePointerDown() => Scene.RaiseUiEvent(this, PointerDown);
    internal void RaisePointerUp() => Scene.RaiseUiEvent(this, PointerUp);
    internal void RaiseClick() => Scene.RaiseUiEvent(this, Click);

    public RectTransform? ParentRect => Object.Parent?.GetComponent<RectTransform>();
    internal Canvas? RootCanvas => Object.GetComponent<Canvas>() ?? ParentRect?.RootCanvas;

    /// <summary>Width and height of the element's own rectangle, unscaled.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent == null) return Object.GetComponent<Canvas>()?.CanvasSize ?? SizeDelta;
            return (AnchorMax - AnchorMin) * parent.Size + SizeDelta;
        }
    }

    private Vector2 AnchorReferenceFor(Vector2 parentSize, Vector2 parentPivot)
    {
        Vector2 anchor = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        return (anchor - parentPivot) * parentSize;
    }

    // The anchored position is the truth, as layout keeps it when the parent's size changes (a window resize);
    // a direct move of the transform is read back relative to the parent's size at the time.
    private Vector2 _anchored;
    private int _syncedVersion = -1;
    private Vector2 _syncedParentSize;

    private void Sync()
    {
        var parent = ParentRect;
        if (parent == null) return;
        Vector2 parentSize = parent.Size;
        var lp = Transform.LocalPosition;
        if (Transform.Version != _syncedVersion)
        {
            Vector2 sizeThen = _syncedVersion == -1 ? parentSize : _syncedParentSize;
            _anchored = new Vector2(lp.X, lp.Y) - AnchorReferenceFor(sizeThen, parent.Pivot);
        }
        if (parentSize != _syncedParentSize || Transform.Version != _syncedVersion)
        {
            Vector2 p = AnchorReferenceFor(parentSize, parent.Pivot) + _anchored;
            if (p.X != lp.X || p.Y != lp.Y) Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
            _syncedParentSize = parentSize;
            _syncedVersion = Transform.Version;
        }
    }

    // before its first layout an element is still being built (maybe not even attached): nothing to keep yet
    private void SyncIfLaidOut()
    {
        if (_syncedVersion != -1) Sync();
    }

    private void Relayout()
    {
        if (_syncedVersion == -1) return;
        _syncedParentSize = new Vector2(float.NaN);
        Sync();
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            if (ParentRect == null) { var lp = Transform.LocalPosition; return new Vector2(lp.X, lp.Y); }
            return _anchored;
        }
        set
        {
            var parent = ParentRect;
            if (parent == null) { Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z); return; }
            Vector2 parentSize = parent.Size;
            _anchored = value;
            Vector2 p = AnchorReferenceFor(parentSize, parent.Pivot) + value;
            Transform.LocalPosition = new Vector3(p.X, p.Y, Transform.LocalPosition.Z);
            _syncedParentSize = parentSize;
            _syncedVersion = Transform.Version;
        }
    }

    /// <summary>The local position after layout (brought up to date with the parent's size).</summary>
    public Vector3 LocalPosition
    {
        get { Sync(); return Transform.LocalPosition; }
    }

    /// <summary>Where the element lies on the canvas: its lower-left corner and size, scales applied.</summary>
    public (Vector2 min, Vector2 size) CanvasRect
    {
        get
        {
            Compute(out var pivotPos, out var size, out var scale);
            Vector2 scaled = size * scale;
            return (pivotPos - Pivot * scaled, scaled);
        }
    }

    /// <summary>Pivot position on the canvas, unscaled size and accumulated scale.</summary>
    internal void Compute(out Vector2 pivotPos, out Vector2 size, out Vector2 scale)
    {
        var parent = ParentRect;
        var ls = Transform.LocalScale;
        if (parent == null)
        {
            size = Object.GetComponent<Canvas>()?.CanvasSize ?? SizeDelta;
            scale = new Vector2(ls.X, ls.Y);
            pivotPos = Pivot * size;
            return;
        }
        parent.Compute(out var ppos, out var psize, out var pscale);
        Sync();
        size = (AnchorMax - AnchorMin) * psize + SizeDelta;
        var lp = Transform.LocalPosition;
        pivotPos = ppos + new Vector2(lp.X, lp.Y) * pscale;
        scale = pscale * new Vector2(ls.X, ls.Y);
    }

    public bool ContainsCanvasPoint(Vector2 p)
    {
        var (min, size) = CanvasRect;
        Vector2 lo = Vector2.Min(min, min + size), hi = Vector2.Max(min, min + size);
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y;
    }

    /// <summary>Centre of the element in screen pixels (origin bottom-left), for aiming scripted input.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var (min, size) = CanvasRect;
            float s = RootCanvas?.ScaleFactor ?? 1f;
            return (min + size * 0.5f) * s;
        }
    }
}

/// <summary>Root of a UI tree, laid out at a reference resolution and scaled to the screen.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);
    /// <summary>Drawing order among canvases; higher draws on top and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit: the whole reference area fits the screen.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = Math.Max(1, Scene.ScreenWidth), h = Math.Max(1, Scene.ScreenHeight);
            return Math.Max(1e-4f, Math.Min(w / ReferenceResolution.X, h / ReferenceResolution.Y));
        }
    }

    public Vector2 CanvasSize => new Vector2(Math.Max(1, Scene.ScreenWidth), Math.Max(1, Scene.ScreenHeight)) / ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    internal RectTransform? HitTest(Vector2 screenPoint)
    {
        Vector2 p = ScreenToCanvas(screenPoint);
        RectTransform? hit = null;
        HitTestRecursive(Object, p, ref hit);
        return hit;
    }

    private static void HitTestRecursive(SceneObject obj, Vector2 p, ref RectTransform? hit)
    {
        if (!obj.ActiveInHierarchy) return;
        var rect = obj.GetComponent<RectTransform>();
        if (rect != null && rect.RaycastTarget && rect.Enabled && rect.ContainsCanvasPoint(p)) hit = rect;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) HitTestRecursive(t.GetChild(i).Object, p, ref hit);
    }
}

public enum ImageShape { Rectangle, Rounded, Circle }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum TextAlign { Left, Center, Right }

/// <summary>Something the UI draws in its element's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public RectTransform Rect => Object.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"UI element {Object.Name} has no RectTransform.");
}

public sealed class UIImage : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rounded;
    /// <summary>Corner radius for rounded shapes, canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Name of a drawn icon the host knows ("coin", "shield", "heart"…), or none.</summary>
    public string? Icon { get; set; }
}

public sealed class UIText : Graphic
{
    private string _text = "";
    public string Text
    {
        get => _text;
        set { if (!ReferenceEquals(_text, value) && _text != value) { _text = value; TextVersion++; } }
    }
    public int TextVersion { get; private set; }
    public float FontSize { get; set; } = 60f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Shadow { get; set; } = true;
    /// <summary>Long lines break between words (or inside a word too long for a line) to fit the width.</summary>
    public bool Wrap { get; set; }
}

/// <summary>A clickable element; tints its target graphic by state.</summary>
public sealed class UIButton : Component
{
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public event Action? OnClick;

    protected internal override void Create()
    {
        var rect = Object.GetComponent<RectTransform>();
        if (rect == null) return;
        rect.RaycastTarget = true;
        rect.Click += () => { if (Interactable && IsActiveAndEnabled) Scene.RaiseUiEvent(this, OnClick); };
    }

    /// <summary>The tint the renderer applies now.</summary>
    public Color CurrentTint
    {
        get
        {
            if (!Interactable) return DisabledColor;
            var pressed = Scene.Input.PressedElement;
            return pressed != null && pressed.Object == Object ? PressedColor : NormalColor;
        }
    }
}

/// <summary>
/// A value between a minimum and a maximum shown by a fill element stretched to it and a handle placed at it. With
/// a drag area it takes the pointer: pressing in the area and dragging sets the value under the pointer.
/// </summary>
public sealed class UISlider : Component
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    /// <summary>Values snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed along the slider at the value (its anchors' x).</summary>
    public RectTransform? HandleRect { get; set; }
    /// <summary>Where a press takes hold of the slider; none leaves it a display only. Hidden, it takes nothing.</summary>
    public RectTransform? DragArea { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>Raised when the value changes, whoever changed it; not when it is set to what it already is.</summary>
    public event Action? OnValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            bool changed = v != _value;
            _value = v;
            float t = MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
            if (FillRect != null)
            {
                FillRect.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
                FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
            }
            if (HandleRect != null)
            {
                HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
                HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
            }
            if (changed) OnValueChanged?.Invoke();
        }
    }

    /// <summary>The value that lies under a canvas point, along the slider's own rectangle.</summary>
    public float ValueAt(Vector2 canvasPoint)
    {
        var (min, size) = Object.GetComponent<RectTransform>()!.CanvasRect;
        float t = MathF.Abs(size.X) > 1e-4f ? Math.Clamp((canvasPoint.X - min.X) / size.X, 0f, 1f) : 0f;
        return MinValue + (MaxValue - MinValue) * t;
    }

    protected internal override void Update()
    {
        var area = DragArea;
        if (area == null || !Interactable || !area.IsActiveAndEnabled) return;
        var input = Scene.Input;
        if (!input.PointerHeld || input.PressedElement != area) return;
        var canvas = area.RootCanvas;
        if (canvas == null) return;
        Value = ValueAt(canvas.ScreenToCanvas(input.PointerPosition));
    }
}
