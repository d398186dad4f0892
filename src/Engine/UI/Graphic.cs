namespace Engine.UI;

/// <summary>Something the UI draws in its element's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public RectTransform Rect => Object.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"UI element {Object.Name} has no RectTransform.");
}
