using System.Numerics;
using Kind = Engine.Input.InputChangeKind;

namespace Engine.Input;

/// <summary>
/// Input as the game sees it: a snapshot per frame, built from a queue of changes. The host's devices and
/// scripted test input feed the same queue.
/// </summary>
public sealed class InputSystem
{
    /// <summary>How the mouse axes scale pixels of movement per frame, on a screen 1920 pixels tall.</summary>
    public const float MouseAxisSensitivity = 0.1f;
    /// <summary>The axes measure movement against this screen height, so a flick reads alike in any window size.</summary>
    public const float MouseAxisReferenceHeight = 1920f;

    /// <summary>
    /// How far outside the window a position may lie, in window sizes (the larger side): a drag that leaves the
    /// window keeps its true position up to about one large monitor away, and is held at this edge beyond it.
    /// </summary>
    public const float PositionMarginScreens = 4f;
    /// <summary>The most wheel notches one change may carry; no wheel turns further between two of its events.</summary>
    public const float MaxWheelNotches = 100f;
    /// <summary>Typed characters one frame reads; what comes beyond it waits for the next frames.</summary>
    public const int MaxTypedPerFrame = 256;
    /// <summary>Typed characters that may wait for a later frame; a flood beyond them is dropped.</summary>
    public const int MaxTypedWaiting = 8192;
    /// <summary>The most characters one paste gives a field that has no limit of its own.</summary>
    public const int MaxPasteCharacters = 4096;
    /// <summary>The character a typed backspace arrives as.</summary>
    public const char Backspace = '\b';
    /// <summary>The character a typed enter arrives as (a carriage return is taken as this too).</summary>
    public const char Enter = '\n';

    private readonly Scene _scene;
    private readonly List<InputChange> _queue = new();
    private readonly object _queueLock = new();
    private readonly List<InputChange> _processing = new();
    // where the queue last put the mouse and the fingers still down, so a release with no usable position
    // lets go where the pointer is (a button must never stay held)
    private Vector2 _queuedMouse;
    private readonly List<(int id, Vector2 at)> _queuedFingers = new(10);
    private long _framesBegun;
    private readonly List<Touch> _touches = new();
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysDown = new bool[(int)Key.Count];
    private readonly bool[] _keysUp = new bool[(int)Key.Count];
    private readonly char[] _typed = new char[MaxTypedPerFrame];
    private int _typedCount;
    // typed characters past a frame's share, first in first out
    private readonly char[] _typedWaiting = new char[MaxTypedWaiting];
    private int _waitingStart, _waitingCount;
    // the field that last took the keyboard, and whether one held it when this frame's input was read
    private UIInputField? _typingField;
    private bool _typingAtFrameStart;
    private bool _backTakenByText;
    private bool _mouseSeen;

    private bool _mouseHeld;
    private Vector2 _mousePosition;
    private Vector2 _mousePositionLastFrame;

    internal InputSystem(Scene scene) => _scene = scene;

    // ---- queue side ----

    // Every entry point refuses what the game cannot use, so devices, scripts and tests get the same guarantee:
    // a position must be finite and is held within PositionMarginScreens of the window; a key must be a known
    // one; a wheel turn must be finite and is held to MaxWheelNotches. A release or a finger lifted at an
    // unusable position still lets go, where the pointer or finger last was. Each returns whether it was taken.

    public bool PointerMoved(Vector2 position) => EnqueuePointer(Kind.PointerMove, position);
    public bool PointerPressed(Vector2 position) => EnqueuePointer(Kind.PointerPress, position);
    public bool PointerReleased(Vector2 position) => EnqueuePointer(Kind.PointerRelease, position);
    public bool TouchBegan(int fingerId, Vector2 position) => EnqueueTouch(Kind.TouchBegin, fingerId, position);
    public bool TouchMoved(int fingerId, Vector2 position) => EnqueueTouch(Kind.TouchMove, fingerId, position);
    public bool TouchEnded(int fingerId, Vector2 position) => EnqueueTouch(Kind.TouchEnd, fingerId, position);
    public bool KeyDown(Key key) => EnqueueKey(Kind.KeyDown, key);
    public bool KeyUp(Key key) => EnqueueKey(Kind.KeyUp, key);
    /// <summary>Wheel turn in notches (positive away from the user).</summary>
    public bool Wheel(float notches)
    {
        if (!float.IsFinite(notches)) return false;
        lock (_queueLock) Enqueue(new InputChange(Kind.Wheel, 0, default, Math.Clamp(notches, -MaxWheelNotches, MaxWheelNotches)));
        return true;
    }

    /// <summary>
    /// A character typed (text input, not a key): printable characters, <see cref="Backspace"/> and
    /// <see cref="Enter"/>; every other control character (escape, tab, delete…) is refused.
    /// </summary>
    public bool TextTyped(char c)
    {
        if (c == '\r') c = Enter;
        if (char.IsControl(c) && c != Backspace && c != Enter) return false;
        lock (_queueLock) Enqueue(new InputChange(Kind.Text, c, default, 0f));
        return true;
    }

    /// <summary>
    /// Text from the clipboard for the field that has the keyboard, queued as typed characters: line breaks stay
    /// line breaks (spaces on a one-line field), a tab becomes a space, other control characters are left out. It
    /// is cut to the field's character limit (<see cref="MaxPasteCharacters"/> where it has none), never inside a
    /// surrogate pair; what one frame cannot read arrives in the next ones. Returns the characters queued: none
    /// while no field has the keyboard.
    /// </summary>
    public int Paste(ReadOnlySpan<char> text)
    {
        var field = _typingField;
        if (field == null || !field.HoldsKeyboard) return 0;
        int limit = field.CharacterLimit > 0 ? Math.Min(field.CharacterLimit, MaxPasteCharacters) : MaxPasteCharacters;
        bool oneLine = !field.MultiLine;
        int queued = 0;
        lock (_queueLock)
        {
            for (int i = 0; i < text.Length && queued < limit; i++)
            {
                char c = text[i];
                if (c == '\r')
                {
                    if (i + 1 < text.Length && text[i + 1] == '\n') i++;
                    c = Enter;
                }
                if (c == Enter && oneLine) c = ' ';
                else if (c == '\t') c = ' ';
                else if (char.IsControl(c) && c != Enter) continue;
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    if (queued + 2 > limit) break;
                    Enqueue(new InputChange(Kind.Text, c, default, 0f));
                    Enqueue(new InputChange(Kind.Text, text[++i], default, 0f));
                    queued += 2;
                    continue;
                }
                if (char.IsSurrogate(c)) continue; // half a pair is no character
                Enqueue(new InputChange(Kind.Text, c, default, 0f));
                queued++;
            }
        }
        return queued;
    }

    /// <summary>
    /// An input field has the keyboard, now or when this frame's input was read: letters, Enter and Escape are
    /// typing, so shortcuts and navigation leave them alone (and <see cref="BackPressed"/> stays false for the
    /// Escape that lets go of the field).
    /// </summary>
    public bool TextEntryActive => _typingAtFrameStart || (_typingField?.HoldsKeyboard ?? false);

    /// <summary>A field tells the input when it takes or lets go of the keyboard.</summary>
    internal void SetTypingField(UIInputField field, bool typing)
    {
        if (typing) _typingField = field;
        else if (_typingField == field) _typingField = null;
    }

    /// <summary>Whether a key code names a key of <see cref="Key"/>.</summary>
    public static bool IsKnownKey(Key key) => (uint)key < (uint)Key.Count;

    private bool EnqueuePointer(Kind kind, Vector2 position)
    {
        lock (_queueLock)
        {
            if (IsFinite(position)) position = ClampPosition(position);
            else if (kind == Kind.PointerRelease) position = _queuedMouse;
            else return false;
            _queuedMouse = position;
            Enqueue(new InputChange(kind, 0, position, 0f));
        }
        return true;
    }

    private bool EnqueueTouch(Kind kind, int fingerId, Vector2 position)
    {
        lock (_queueLock)
        {
            int live = -1;
            for (int i = 0; i < _queuedFingers.Count; i++)
                if (_queuedFingers[i].id == fingerId) { live = i; break; }
            if (IsFinite(position)) position = ClampPosition(position);
            else if (kind == Kind.TouchEnd && live >= 0) position = _queuedFingers[live].at;
            else return false;
            if (kind == Kind.TouchEnd) { if (live >= 0) _queuedFingers.RemoveAt(live); }
            else if (live >= 0) _queuedFingers[live] = (fingerId, position);
            else if (kind == Kind.TouchBegin) _queuedFingers.Add((fingerId, position));
            Enqueue(new InputChange(kind, fingerId, position, 0f));
        }
        return true;
    }

    private bool EnqueueKey(Kind kind, Key key)
    {
        if (!IsKnownKey(key)) return false;
        lock (_queueLock) Enqueue(new InputChange(kind, (int)key, default, 0f));
        return true;
    }

    /// <summary>Call with the queue lock held.</summary>
    private void Enqueue(in InputChange change)
    {
        _queue.Add(change);
        Observer?.Queued(_framesBegun + 1, change);
    }

    /// <summary>Told of every change the queue takes (after the checks above), under the queue's lock.</summary>
    public IInputObserver? Observer { get; set; }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private Vector2 ClampPosition(Vector2 p)
    {
        float w = Math.Max(1, _scene.ScreenWidth), h = Math.Max(1, _scene.ScreenHeight);
        float margin = PositionMarginScreens * Math.Max(w, h);
        return new Vector2(Math.Clamp(p.X, -margin, w + margin), Math.Clamp(p.Y, -margin, h + margin));
    }

    /// <summary>Drops everything: no button, key or touch is down afterwards.</summary>
    public void Reset()
    {
        lock (_queueLock)
        {
            _queue.Clear();
            _queuedFingers.Clear();
        }
        _touches.Clear();
        Array.Clear(_keys);
        Array.Clear(_keysDown);
        Array.Clear(_keysUp);
        _typedCount = 0;
        _waitingStart = _waitingCount = 0;
        _backTakenByText = false;
        AnyKeyDown = false;
        _mouseHeld = false;
        PointerDown = PointerUp = PointerHeld = false;
        MouseYAxis = 0f;
        WheelDelta = 0f;
        PressedElement = PressedThisFrame = null;
        ElementUnderPointer = null;
        _scene.Navigation.ResetKeys();
    }

    // ---- snapshot side ----

    /// <summary>The primary pointer went down this frame (mouse button or first finger).</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The primary pointer is down.</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>The mouse position (pixels, origin bottom-left); the first finger's where a finger is down.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 MousePosition => _mousePosition;
    /// <summary>The "Mouse Y" axis: vertical mouse movement this frame, scaled by the axis sensitivity.</summary>
    public float MouseYAxis { get; private set; }
    /// <summary>Mouse movement this frame, pixels.</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel notches this frame.</summary>
    public float WheelDelta { get; private set; }
    public bool MouseHeld => _mouseHeld;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    /// <summary>Escape (or the pad's B or Back) went down this frame, and not to let go of a field being typed in.</summary>
    public bool BackPressed => _keysDown[(int)Key.Escape] && !_backTakenByText;
    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keysDown[(int)key];
    /// <summary>Some key went down this frame.</summary>
    internal bool AnyKeyDown { get; private set; }
    public bool GetKeyUp(Key key) => _keysUp[(int)key];
    /// <summary>Characters typed this frame, in order (<see cref="Backspace"/> and <see cref="Enter"/> among them).</summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);
    /// <summary>The UI element the primary pointer went down on, until it is released.</summary>
    public RectTransform? PressedElement { get; private set; }
    /// <summary>
    /// The top-most element that takes pointer input under the pointer this frame (the mouse, or the first
    /// finger); none before the pointer was ever placed.
    /// </summary>
    public RectTransform? ElementUnderPointer { get; private set; }
    /// <summary>The element the primary pointer went down on this frame, even if a tap let go of it in the same frame.</summary>
    public RectTransform? PressedThisFrame { get; private set; }
    /// <summary>The element the mouse rests on without a button held, while the mouse (not the keys) drives the UI.</summary>
    public RectTransform? HoveredElement => !PointerHeld && !_scene.Navigation.FocusVisible ? ElementUnderPointer : null;

    internal void BeginFrame()
    {
        // edges of the last frame stay readable until now
        Array.Clear(_keysDown);
        Array.Clear(_keysUp);
        AnyKeyDown = false;
        _typedCount = 0;
        _typingAtFrameStart = _typingField?.HoldsKeyboard ?? false;
        // what waited since the last frame comes first
        while (_waitingCount > 0 && _typedCount < _typed.Length)
        {
            _typed[_typedCount++] = _typedWaiting[_waitingStart];
            _waitingStart = (_waitingStart + 1) % _typedWaiting.Length;
            _waitingCount--;
        }
        _processing.Clear();
        lock (_queueLock)
        {
            _processing.AddRange(_queue);
            _queue.Clear();
            _framesBegun++;
        }

        // touches that ended last frame leave now; the rest start the frame unmoved
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _touches.RemoveAt(i); continue; }
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            _touches[i] = t;
        }

        bool wasHeld = PointerHeld;
        bool pressed = false, released = false;
        float wheel = 0f;
        for (int i = 0; i < _processing.Count; i++)
        {
            var c = _processing[i];
            switch (c.Kind)
            {
                case Kind.PointerMove: _mousePosition = c.Position; _mouseSeen = true; break;
                case Kind.PointerPress:
                    _mousePosition = c.Position;
                    _mouseSeen = true;
                    if (!_mouseHeld) { _mouseHeld = true; pressed = true; }
                    break;
                case Kind.PointerRelease:
                    _mousePosition = c.Position;
                    if (_mouseHeld) { _mouseHeld = false; released = true; }
                    break;
                case Kind.TouchBegin:
                    _touches.Add(new Touch { FingerId = c.Id, Position = c.Position, Phase = TouchPhase.Began });
                    break;
                case Kind.TouchMove:
                {
                    int idx = FindTouch(c.Id);
                    if (idx < 0) break;
                    var t = _touches[idx];
                    t.DeltaPosition += c.Position - t.Position;
                    t.Position = c.Position;
                    if (t.Phase == TouchPhase.Stationary) t.Phase = TouchPhase.Moved;
                    _touches[idx] = t;
                    break;
                }
                case Kind.TouchEnd:
                {
                    int idx = FindTouch(c.Id);
                    if (idx < 0) break;
                    var t = _touches[idx];
                    t.DeltaPosition += c.Position - t.Position;
                    t.Position = c.Position;
                    t.Phase = TouchPhase.Ended;
                    _touches[idx] = t;
                    break;
                }
                case Kind.KeyDown:
                    if (!_keys[c.Id]) { _keys[c.Id] = true; _keysDown[c.Id] = true; AnyKeyDown = true; }
                    break;
                case Kind.KeyUp:
                    if (_keys[c.Id]) { _keys[c.Id] = false; _keysUp[c.Id] = true; }
                    break;
                case Kind.Wheel: wheel += c.Value; break;
                case Kind.Text:
                    if (_waitingCount == 0 && _typedCount < _typed.Length) _typed[_typedCount++] = c.Character;
                    else if (_waitingCount < _typedWaiting.Length)
                    {
                        _typedWaiting[(_waitingStart + _waitingCount) % _typedWaiting.Length] = c.Character;
                        _waitingCount++;
                    }
                    break;
            }
        }

        int fingersDown = 0;
        bool touchBegan = false;
        for (int i = 0; i < _touches.Count; i++)
        {
            var phase = _touches[i].Phase;
            if (phase == TouchPhase.Began) touchBegan = true;
            if (phase is not (TouchPhase.Ended or TouchPhase.Canceled)) fingersDown++;
        }

        // A finger counts as the primary pointer, as touch screens report it.
        bool heldNow = _mouseHeld || fingersDown > 0;
        bool wentDown = pressed || touchBegan;
        PointerDown = wentDown && !wasHeld;
        // a press and a release inside one frame make a whole tap: down and up together
        PointerUp = (wasHeld || wentDown) && !heldNow && (released || wasHeld || touchBegan);
        PointerHeld = heldNow;
        PointerPosition = _touches.Count > 0 ? _touches[0].Position : _mousePosition;

        Vector2 mouseDelta = _mousePosition - _mousePositionLastFrame;
        MouseDelta = mouseDelta;
        float sensitivity = MouseAxisSensitivity * MouseAxisReferenceHeight / Math.Max(1, _scene.ScreenHeight);
        MouseYAxis = mouseDelta.Y * sensitivity;
        WheelDelta = wheel;
        _backTakenByText = _keysDown[(int)Key.Escape] && _typingAtFrameStart;

        DispatchUi();
    }

    internal void EndFrame()
    {
        _mousePositionLastFrame = _mousePosition;
        _scene.Navigation.EndFrame();
    }

    private int FindTouch(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == fingerId && _touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return i;
        return -1;
    }

    private void DispatchUi()
    {
        ElementUnderPointer = _mouseSeen || _touches.Count > 0 ? HitTest(PointerPosition) : null;
        PressedThisFrame = null;
        if (PointerDown)
        {
            PressedElement = PressedThisFrame = ElementUnderPointer;
            PressedElement?.RaisePointerDown();
        }
        if (PointerUp)
        {
            var pressed = PressedElement;
            PressedElement = null;
            if (pressed != null)
            {
                pressed.RaisePointerUp();
                if (HitTest(PointerPosition) == pressed) pressed.RaiseClick();
            }
        }
        _scene.Navigation.BeginFrame(this);
    }

    /// <summary>The top-most element under a screen point that takes pointer input, or none.</summary>
    public RectTransform? HitTest(Vector2 screenPoint)
    {
        // canvases from the top down, as they are drawn: higher sort order first, of equals the later one
        var canvases = _scene.Canvases;
        int above = int.MaxValue, aboveIndex = int.MaxValue;
        for (int n = 0; n < canvases.Count; n++)
        {
            int best = -1;
            for (int i = canvases.Count - 1; i >= 0; i--)
            {
                int order = canvases[i].SortOrder;
                bool below = order < above || (order == above && i < aboveIndex);
                if (below && (best < 0 || order > canvases[best].SortOrder)) best = i;
            }
            if (best < 0) break;
            above = canvases[best].SortOrder;
            aboveIndex = best;
            var canvas = canvases[best];
            if (!canvas.IsActiveAndEnabled) continue;
            var hit = canvas.HitTest(screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }
}
