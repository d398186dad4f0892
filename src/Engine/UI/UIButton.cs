namespace Engine.UI;

/// <summary>
/// A clickable element; tints its target graphic by state: disabled, pressed (by the pointer, Enter on it or its
/// shortcut held), hovered by the mouse, normal. A click comes from the pointer, from Enter while the keys have it
/// in focus, or from its shortcut keys; all go the same way to <see cref="OnClick"/>.
/// </summary>
public sealed class UIButton : Component
{
    /// <summary>How much a hover brightens the normal tint when no <see cref="HoverColor"/> is given.</summary>
    public const float HoverBrighten = 1.12f;

    private RectTransform? _rect;

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    /// <summary>The tint while the mouse rests on it; none gives the normal tint a little brighter (same alpha).</summary>
    public Color? HoverColor { get; set; }
    // a darker face, with the renderer's slight shrink, reads as pressed without turning the bright colours muddy
    public Color PressedColor { get; set; } = new(0.84f, 0.84f, 0.84f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Whether the arrow keys (and the pad) can bring the focus to it inside a navigation group.</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>A key that clicks it while it is shown and interactable.</summary>
    public Key? Shortcut { get; set; }
    /// <summary>A pad button (a Pad key) that clicks it too.</summary>
    public Key? PadShortcut { get; set; }
    public event Action? OnClick;

    internal RectTransform? Rect => _rect;

    protected internal override void Create()
    {
        _rect = Object.GetComponent<RectTransform>();
        if (_rect == null) return;
        _rect.RaycastTarget = true;
        _rect.Click += () => { if (Interactable && IsActiveAndEnabled) Scene.RaiseUiEvent(this, OnClick); };
    }

    /// <summary>Clicks it as the pointer does (the same handlers, under the same failure policy).</summary>
    internal void ClickFromKeys() => _rect?.RaiseClick();

    /// <summary>
    /// A shortcut key of it is held while it could act on it (shown, interactable, not typing, not under a dialog
    /// that has the keys): what a hold-to-act control reads.
    /// </summary>
    public bool ShortcutHeld
    {
        get
        {
            var input = Scene.Input;
            bool held = (Shortcut is Key k && input.GetKey(k)) || (PadShortcut is Key p && input.GetKey(p));
            return held && Scene.Navigation.ShortcutMayAct(this);
        }
    }

    /// <summary>Shown pressed: the pointer went down on it and is still over it, Enter on it is held, or its shortcut.</summary>
    public bool IsPressed
    {
        get
        {
            if (!Interactable || _rect == null) return false;
            var input = Scene.Input;
            if (input.PressedElement == _rect && input.ElementUnderPointer == _rect) return true;
            return Scene.Navigation.IsSubmitHeld(this) || ShortcutHeld;
        }
    }

    /// <summary>The mouse rests on it (no button held) while the mouse drives the UI.</summary>
    public bool IsHovered => _rect != null && Interactable && Scene.Input.HoveredElement == _rect;

    /// <summary>The tint the renderer applies now.</summary>
    public Color CurrentTint
    {
        get
        {
            if (!Interactable) return DisabledColor;
            if (IsPressed) return PressedColor;
            if (IsHovered) return HoverColor ?? new Color(NormalColor.R * HoverBrighten, NormalColor.G * HoverBrighten, NormalColor.B * HoverBrighten, NormalColor.A);
            return NormalColor;
        }
    }
}
