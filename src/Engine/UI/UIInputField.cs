using System.Text;

namespace Engine.UI;

/// <summary>
/// An editable text: a press on it (or Enter while the keys have it in focus) gives it the keyboard, a press
/// elsewhere or Escape takes it away. Typed characters go in at the end, backspace takes the last one off, enter
/// starts a new line (the platform's line break) or, on a one-line field, lets go of the keyboard. What it holds
/// is shown in its text graphic, the placeholder while it is empty; the renderer draws the caret.
/// </summary>
public sealed class UIInputField : Component
{
    private readonly StringBuilder _buffer = new();
    private string _text = "";
    private RectTransform? _rect;
    private long _lastFrameSeen = -2;
    private double _caretSince;
    private bool _focused;
    // the Enter that gave the field the keyboard also arrives as typed text: it is no line break
    private bool _swallowEnter;

    public UIText? TextComponent { get; set; }
    /// <summary>Shown while the field is empty.</summary>
    public SceneObject? Placeholder { get; set; }
    /// <summary>The most UTF-16 units the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool MultiLine { get; set; } = true;
    public bool Interactable { get; set; } = true;

    /// <summary>Raised when the text changes, by typing or by a set.</summary>
    public event Action? OnValueChanged;

    /// <summary>The field has the keyboard: typed text goes into it.</summary>
    public bool IsFocused
    {
        get => _focused;
        private set
        {
            if (_focused == value) return;
            _focused = value;
            if (!value) _swallowEnter = false;
            Scene.Input.SetTypingField(this, value);
        }
    }

    /// <summary>Focused and taking typing now: shown, enabled, interactable, and not hidden since the last frame.</summary>
    internal bool HoldsKeyboard => _focused && Interactable && IsActiveAndEnabled && _lastFrameSeen >= Scene.FrameCount - 1;

    /// <summary>Whether the caret shows now: while focused, blinking twice a second, steady right after a key.</summary>
    public bool CaretVisible => IsFocused && ((long)((Scene.Time - _caretSince) * 2.0) & 1) == 0;

    public string Text
    {
        get => _text;
        set
        {
            string v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            _buffer.Clear().Append(v);
            Changed();
        }
    }

    protected internal override void Create()
    {
        _rect = Object.GetComponent<RectTransform>();
        if (_rect != null)
        {
            _rect.RaycastTarget = true;
            _rect.PointerDown += Focus;
        }
        Show();
    }

    private void Focus()
    {
        if (!Interactable) return;
        IsFocused = true;
        _caretSince = Scene.Time;
        _lastFrameSeen = Scene.FrameCount;
    }

    /// <summary>Gives the field the keyboard from the keys (Enter on it); that Enter types nothing.</summary>
    internal void FocusFromKeys()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Focus();
        _swallowEnter = true;
    }

    /// <summary>Lets go of the keyboard.</summary>
    public void Unfocus() => IsFocused = false;

    protected internal override void Update()
    {
        var input = Scene.Input;
        // a field that was hidden since the last frame has lost the keyboard
        if (_lastFrameSeen != Scene.FrameCount - 1 && _lastFrameSeen != Scene.FrameCount) IsFocused = false;
        _lastFrameSeen = Scene.FrameCount;
        // a tap shorter than a frame is down and up at once: what it went down on is the frame's press
        if (IsFocused && (!Interactable || (input.PointerDown && input.PressedThisFrame != _rect))) IsFocused = false;
        // Escape lets go of the field (and so is no back key this frame)
        if (IsFocused && input.GetKeyDown(Key.Escape)) IsFocused = false;
        if (!IsFocused) return;
        // until the Enter that focused the field is let go, its typed line break is no typing
        if (_swallowEnter && !input.GetKey(Key.Enter) && !input.GetKeyDown(Key.Enter) && !ContainsEnter(input.TypedText)) _swallowEnter = false;

        var typed = input.TypedText;
        if (typed.Length == 0) return;
        int before = _buffer.Length;
        bool edited = false;
        for (int i = 0; i < typed.Length && IsFocused; i++)
        {
            char c = typed[i];
            if (c == InputSystem.Backspace)
            {
                if (_buffer.Length == 0) continue;
                int cut = _buffer.Length >= 2 && char.IsLowSurrogate(_buffer[^1]) && char.IsHighSurrogate(_buffer[^2]) ? 2 : 1;
                _buffer.Length -= cut;
                edited = true;
            }
            else if (c == InputSystem.Enter && _swallowEnter) _swallowEnter = false;
            else if (c == InputSystem.Enter)
            {
                if (MultiLine) edited |= Append(Environment.NewLine);
                else IsFocused = false;
            }
            else if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                edited |= Append(typed.Slice(i, 2));
                i++;
            }
            else edited |= Append(new ReadOnlySpan<char>(in c));
        }
        _caretSince = Scene.Time;
        if (edited || _buffer.Length != before) Changed();
    }

    private static bool ContainsEnter(ReadOnlySpan<char> typed) => typed.IndexOf(InputSystem.Enter) >= 0;

    /// <summary>Adds the characters whole, or not at all when the limit leaves no room for them.</summary>
    private bool Append(ReadOnlySpan<char> chars)
    {
        if (CharacterLimit > 0 && _buffer.Length + chars.Length > CharacterLimit) return false;
        _buffer.Append(chars);
        return true;
    }

    private void Changed()
    {
        string now = _buffer.ToString();
        if (now == _text) { Show(); return; }
        _text = now;
        Show();
        OnValueChanged?.Invoke();
    }

    private void Show()
    {
        if (TextComponent != null) TextComponent.Text = _text;
        if (Placeholder != null && Placeholder.ActiveSelf != (_text.Length == 0)) Placeholder.SetActive(_text.Length == 0);
    }
}
