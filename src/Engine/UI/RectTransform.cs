using System.Numerics;

namespace Engine.UI;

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
