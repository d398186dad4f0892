using Microsoft.Xna.Framework.Input;
using EngineKey = Engine.Input.Key;
using Vector2 = System.Numerics.Vector2;

namespace Desktop;

/// <summary>
/// Turns mouse, keyboard and gamepad into the engine's input queue. Pointer motion, clicks, wheel turns and keys
/// come from SDL's events, so a tap shorter than a frame still counts and a held drag is followed wherever it
/// goes (the polled mouse position is a global state that can stop following while a button is held); polling
/// is the fallback where SDL cannot be reached, and the gamepad is polled. Keyboard and pad are merged per key and
/// compared with what the engine was last told, so a key held on both goes down once, and losing focus lets every
/// key go.
/// </summary>
internal sealed class DeviceInput : IDisposable
{
    private static readonly (Keys key, EngineKey to)[] KeyMap =
    [
        (Keys.Left, EngineKey.Left), (Keys.Right, EngineKey.Right), (Keys.Up, EngineKey.Up), (Keys.Down, EngineKey.Down),
        (Keys.A, EngineKey.A), (Keys.D, EngineKey.D), (Keys.W, EngineKey.W), (Keys.S, EngineKey.S),
        (Keys.Escape, EngineKey.Escape), (Keys.Space, EngineKey.Space), (Keys.Enter, EngineKey.Enter),
        (Keys.Back, EngineKey.Backspace), (Keys.F11, EngineKey.F11),
        (Keys.Q, EngineKey.Q), (Keys.E, EngineKey.E), (Keys.R, EngineKey.R), (Keys.F, EngineKey.F), (Keys.Tab, EngineKey.Tab),
        (Keys.M, EngineKey.M),
    ];

    private static readonly (Buttons button, EngineKey to)[] PadMap =
    [
        (Buttons.A, EngineKey.PadA), (Buttons.B, EngineKey.PadB), (Buttons.X, EngineKey.PadX), (Buttons.Y, EngineKey.PadY),
        (Buttons.Start, EngineKey.PadStart), (Buttons.Back, EngineKey.PadBack),
        (Buttons.LeftShoulder, EngineKey.PadLeftShoulder), (Buttons.RightShoulder, EngineKey.PadRightShoulder),
        // the pad drives the menus too
        (Buttons.B, EngineKey.Escape), (Buttons.Back, EngineKey.Escape), (Buttons.A, EngineKey.Enter),
        (Buttons.DPadLeft, EngineKey.Left), (Buttons.DPadRight, EngineKey.Right),
        (Buttons.DPadUp, EngineKey.Up), (Buttons.DPadDown, EngineKey.Down),
    ];

    // Stick hysteresis: a direction goes down past the first, up below the second.
    private const float StickPress = 0.5f, StickRelease = 0.35f;

    private readonly SdlInputEvents _events = new();
    private readonly List<SdlInputEvents.InputEvent> _drained = new();
    private readonly bool[] _told = new bool[(int)EngineKey.Count];
    private readonly bool[] _keyboard = new bool[(int)EngineKey.Count];
    private readonly bool[] _pad = new bool[(int)EngineKey.Count];
    private bool _stickLeft, _stickRight, _stickUp, _stickDown;
    private bool _mouseHeld;
    // the pointer as the events last placed it, window pixels, y down
    private int _pointerX, _pointerY;
    private bool _pointerKnown;
    private int _lastWheel;
    private bool _wheelKnown;
    private bool _f11Polled;

    /// <summary>Set when F11 went down this update.</summary>
    public bool FullscreenToggled { get; private set; }

    /// <param name="active">Whether the window has focus; without it every key counts as up.</param>
    /// <param name="screenWidth">Back buffer width in pixels.</param>
    /// <param name="screenHeight">Back buffer height in pixels, to flip y to the engine's bottom-left origin.</param>
    public void Feed(Engine.Input.InputSystem input, bool active, int screenWidth, int screenHeight)
    {
        FullscreenToggled = false;
        var mouse = Mouse.GetState();
        _drained.Clear();
        if (_events.Available) _events.Drain(_drained);

        // ---- events, in the order they happened ----
        for (int i = 0; i < _drained.Count; i++)
        {
            var e = _drained[i];
            switch (e.Kind)
            {
                case SdlInputEvents.Kind.Motion:
                    _pointerX = e.X;
                    _pointerY = e.Y;
                    _pointerKnown = true;
                    // a run of motions tells the queue only where it ended
                    if (i + 1 < _drained.Count && _drained[i + 1].Kind == SdlInputEvents.Kind.Motion) break;
                    input.PointerMoved(new Vector2(e.X, screenHeight - e.Y));
                    break;
                case SdlInputEvents.Kind.ButtonDown:
                    _pointerX = e.X;
                    _pointerY = e.Y;
                    _pointerKnown = true;
                    // an unfocused window takes a new press only inside itself
                    if (!_mouseHeld && (active || Inside(e.X, e.Y, screenWidth, screenHeight)))
                    {
                        input.PointerPressed(new Vector2(e.X, screenHeight - e.Y));
                        _mouseHeld = true;
                    }
                    break;
                case SdlInputEvents.Kind.ButtonUp:
                    _pointerX = e.X;
                    _pointerY = e.Y;
                    if (_mouseHeld)
                    {
                        input.PointerReleased(new Vector2(e.X, screenHeight - e.Y));
                        _mouseHeld = false;
                    }
                    break;
                case SdlInputEvents.Kind.Wheel:
                    if (active || Inside(_pointerX, _pointerY, screenWidth, screenHeight)) input.Wheel(e.Notches);
                    break;
                case SdlInputEvents.Kind.KeyDown or SdlInputEvents.Kind.KeyUp:
                {
                    bool down = e.Kind == SdlInputEvents.Kind.KeyDown;
                    if (e.KeyCode == SdlKeyF11 && down) FullscreenToggled = true;
                    if (down && active && IsPasteChord(e.KeyCode, e.Modifiers)) Paste(input);
                    int key = FromSdl(e.KeyCode);
                    if (key < 0 || (down && !active)) break;
                    _keyboard[key] = down;
                    Tell(input, key);
                    break;
                }
            }
        }

        // ---- polled state ----
        bool polledDown = mouse.LeftButton == ButtonState.Pressed;
        if (_events.Available)
        {
            // until the pointer first moves, the poll is all there is to say where it is
            if (!_pointerKnown)
            {
                _pointerX = mouse.X;
                _pointerY = mouse.Y;
                _pointerKnown = true;
                input.PointerMoved(new Vector2(mouse.X, screenHeight - mouse.Y));
            }
            // a release the events never told (the button let go where SDL did not follow)
            if (_mouseHeld && !polledDown && _drained.Count == 0)
            {
                input.PointerReleased(new Vector2(_pointerX, screenHeight - _pointerY));
                _mouseHeld = false;
            }
        }
        else
        {
            var position = new Vector2(mouse.X, screenHeight - mouse.Y);
            bool down = polledDown && (_mouseHeld || active || Inside(mouse.X, mouse.Y, screenWidth, screenHeight));
            if (down && !_mouseHeld) input.PointerPressed(position);
            else if (!down && _mouseHeld) input.PointerReleased(position);
            _mouseHeld = down;
            input.PointerMoved(position);

            if (!_wheelKnown) { _lastWheel = mouse.ScrollWheelValue; _wheelKnown = true; }
            int wheel = mouse.ScrollWheelValue - _lastWheel;
            _lastWheel = mouse.ScrollWheelValue;
            if ((active || Inside(mouse.X, mouse.Y, screenWidth, screenHeight)) && wheel != 0) input.Wheel(wheel / 120f);
        }

        if (!active) Array.Clear(_keyboard);
        else if (!_events.Available)
        {
            var keyboard = Keyboard.GetState();
            foreach (var (key, to) in KeyMap) _keyboard[(int)to] = keyboard.IsKeyDown(key);
            bool f11 = keyboard.IsKeyDown(Keys.F11);
            if (f11 && !_f11Polled) FullscreenToggled = true;
            _f11Polled = f11;
        }

        PollPad(active);
        for (int i = 0; i < _told.Length; i++) Tell(input, i);
    }

    /// <summary>The pad alone, as a scripted run drives it (the mouse and keyboard are the script's): no focus needed.</summary>
    public void FeedPad(Engine.Input.InputSystem input)
    {
        PollPad(active: true);
        for (int i = 0; i < _told.Length; i++) Tell(input, i);
    }

    private void PollPad(bool active)
    {
        Array.Clear(_pad);
        var pad = active ? GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One) : default;
        if (active && pad.IsConnected)
        {
            foreach (var (button, to) in PadMap)
                if (pad.IsButtonDown(button)) _pad[(int)to] = true;
            var stick = pad.ThumbSticks.Left; // y up
            _stickLeft = Hysteresis(_stickLeft, -stick.X);
            _stickRight = Hysteresis(_stickRight, stick.X);
            _stickUp = Hysteresis(_stickUp, stick.Y);
            _stickDown = Hysteresis(_stickDown, -stick.Y);
            if (_stickLeft) _pad[(int)EngineKey.Left] = true;
            if (_stickRight) _pad[(int)EngineKey.Right] = true;
            if (_stickUp) _pad[(int)EngineKey.Up] = true;
            if (_stickDown) _pad[(int)EngineKey.Down] = true;
        }
        else _stickLeft = _stickRight = _stickUp = _stickDown = false;
    }

    /// <summary>Tells the engine a key's merged state if it differs from what it was last told.</summary>
    private void Tell(Engine.Input.InputSystem input, int key)
    {
        bool wanted = _keyboard[key] || _pad[key];
        if (wanted == _told[key]) return;
        _told[key] = wanted;
        if (wanted) input.KeyDown((EngineKey)key);
        else input.KeyUp((EngineKey)key);
    }

    // SDL modifier bits, either side
    private const int ModShift = 0x0003, ModCtrl = 0x00C0, ModAlt = 0x0300, ModGui = 0x0C00;
    private const int SdlKeyInsert = 0x40000049;

    /// <summary>Ctrl+V (with Shift too, as terminals paste) or Shift+Insert; Cmd+V on a Mac.</summary>
    private static bool IsPasteChord(int code, int mods)
    {
        bool command = OperatingSystem.IsMacOS() ? (mods & (ModGui | ModCtrl)) != 0 : (mods & ModCtrl) != 0;
        if (code == 'v') return command && (mods & ModAlt) == 0;
        return code == SdlKeyInsert && (mods & ModShift) != 0 && (mods & (ModCtrl | ModAlt | ModGui)) == 0;
    }

    /// <summary>The clipboard's text to the field being typed in; nothing is read while no field has the keyboard.</summary>
    private static void Paste(Engine.Input.InputSystem input)
    {
        if (!input.TextEntryActive) return;
        string? text = SdlNative.ClipboardText();
        if (!string.IsNullOrEmpty(text)) input.Paste(text);
    }

    private static bool Inside(int x, int y, int w, int h) => x >= 0 && y >= 0 && x < w && y < h;

    private static bool Hysteresis(bool held, float amount) => held ? amount > StickRelease : amount > StickPress;

    // SDL key codes: printable keys are their lower-case character, the rest carry bit 30.
    private const int SdlKeyF11 = 0x40000044;

    private static int FromSdl(int code) => code switch
    {
        0x40000050 => (int)EngineKey.Left,
        0x4000004F => (int)EngineKey.Right,
        0x40000052 => (int)EngineKey.Up,
        0x40000051 => (int)EngineKey.Down,
        'a' => (int)EngineKey.A,
        'd' => (int)EngineKey.D,
        'w' => (int)EngineKey.W,
        's' => (int)EngineKey.S,
        'q' => (int)EngineKey.Q,
        'e' => (int)EngineKey.E,
        'r' => (int)EngineKey.R,
        'f' => (int)EngineKey.F,
        'm' => (int)EngineKey.M,
        9 => (int)EngineKey.Tab,
        27 => (int)EngineKey.Escape,
        ' ' => (int)EngineKey.Space,
        13 or 0x40000058 => (int)EngineKey.Enter, // return and keypad enter
        8 => (int)EngineKey.Backspace,
        SdlKeyF11 => (int)EngineKey.F11,
        _ => -1,
    };

    public void Dispose() => _events.Dispose();
}
