using System.Numerics;

namespace Engine.UI;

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
