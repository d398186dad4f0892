/*
 * Turns clicks on the element's RectTransform into OnClick, raised through the scene, and works
 * out the tint from Interactable and the scene's pressed element on each read, so no tint state is
 * stored.
 */
namespace Engine;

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
        // Interactable and OnClick are read at click time, so changes and handlers added after
        // Create still count.
        rect.Click += () => { if (Interactable && IsActiveAndEnabled) Scene.RaiseUiEvent(this, OnClick); };
    }

    /// <summary>The tint the renderer applies now.</summary>
    public Color CurrentTint
    {
        get
        {
            // Disabled wins even while the element is held down.
            if (!Interactable) return DisabledColor;
            var pressed = Scene.Input.PressedElement;
            // The pressed element is another component than this button, so the two are matched by
            // the object they share.
            return pressed != null && pressed.Object == Object ? PressedColor : NormalColor;
        }
    }
}
