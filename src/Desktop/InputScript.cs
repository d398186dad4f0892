using System.Globalization;
using System.Numerics;

namespace Desktop;

/// <summary>
/// Timed input read from a text file, for repeatable checks and replays: "30 press 270 480", "90 key Up", and the
/// pad's "40 pad A", "44 pad A up", "60 pad stick -1 0" (through a virtual pad, so the device path reads them). Frames
/// count from 1; coordinates are window pixels with y down, as a person reads a screenshot. A line that names no
/// finite number, an absurd coordinate, a wheel turn past the queue's limit or no key by its name is refused with
/// "FILE:LINE: why". <see cref="InputRecorder"/> writes the same lines.
/// </summary>
internal sealed class InputScript
{
    /// <summary>
    /// The farthest a coordinate may lie from the window's corner, in pixels: far past any screen, so only a
    /// mistake goes beyond it. The engine further holds a position within a few window sizes of the window.
    /// </summary>
    public const double MaxCoordinate = 100_000;
    /// <summary>A script past this is no recording of a run (hours of input are a few megabytes).</summary>
    public const int MaxFileBytes = 64 << 20;

    private enum Action { Press, Move, Release, KeyDown, KeyUp, Wheel, PadDown, PadUp, PadStick }

    // Coordinates stay doubles until fed: the flip from y down to y up is exact in double for any float the
    // recorder wrote, so a recorded run reads back to the very positions it took.
    private readonly struct Line(int frame, Action action, double x, double y, Key key, double value)
    {
        public readonly int Frame = frame;
        public readonly Action Action = action;
        public readonly double X = x, Y = y;
        public readonly Key Key = key;
        public readonly double Value = value;
    }

    private static readonly string[] KeyNames = MakeKeyNames();

    private readonly List<Line> _lines;
    /// <summary>
    /// Index of the first line not yet queued.
    /// </summary>
    private int _next;

    private InputScript(List<Line> lines) => _lines = lines;

    /// <summary>
    /// Relies on the sort in Load: the last element has the highest frame. 0 means an empty script,
    /// since parsed frames start at 1.
    /// </summary>
    public int LastFrame => _lines.Count == 0 ? 0 : _lines[^1].Frame;

    /// <summary>The script has pad lines: the run needs the virtual pad they go through.</summary>
    public bool UsesPad { get; private init; }

    /// <exception cref="IOException">The file is missing, a directory, or unreadable (message names it).</exception>
    /// <exception cref="FormatException">A line makes no sense (message "FILE:LINE: why").</exception>
    public static InputScript Load(string path)
    {
        if (Directory.Exists(path)) throw new IOException($"{path}: is a directory, not a script file");
        if (!File.Exists(path)) throw new IOException($"{path}: no such file");
        string all;
        // bounded, and a FIFO or device (/dev/zero) is refused before it is opened rather than read for ever
        try { all = DataFiles.ReadAllText(path, MaxFileBytes, followLinks: true); }
        catch (InvalidDataException e) { throw new IOException(e.Message, e); }
        var lines = new List<Line>();
        int number = 0;
        using var reader = new StringReader(all);
        for (string? raw = reader.ReadLine(); raw != null; raw = reader.ReadLine())
        {
            number++;
            string text = raw;
            int hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            lines.Add(ParseLine(parts, path, number));
        }
        // stable: lines of one frame keep their file order
        var ordered = lines.Select((l, i) => (l, i)).OrderBy(p => p.l.Frame).ThenBy(p => p.i).Select(p => p.l).ToList();
        return new InputScript(ordered) { UsesPad = ordered.Any(l => l.Action is Action.PadDown or Action.PadUp or Action.PadStick) };
    }

    private static Line ParseLine(string[] p, string path, int number)
    {
        FormatException Bad(string why) => new($"{path}:{number}: {why}");
        if (!int.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw Bad("a line starts with a frame number (1 or more)");
        if (p.Length < 2) throw Bad("missing action");
        string action = p[1].ToLowerInvariant();
        switch (action)
        {
            case "press" or "move" or "release":
            {
                if (p.Length != 4) throw Bad($"{action} needs X Y");
                double x = Number(p[2], "X"), y = Number(p[3], "Y");
                if (Math.Abs(x) > MaxCoordinate || Math.Abs(y) > MaxCoordinate)
                    throw Bad($"{action} {p[2]} {p[3]} lies beyond {MaxCoordinate:0} pixels of the window");
                var kind = action switch { "press" => Action.Press, "move" => Action.Move, _ => Action.Release };
                return new Line(frame, kind, x, y, default, 0);
            }
            case "key" or "keydown" or "keyup":
            {
                if (p.Length != 3) throw Bad($"{action} needs a key name: {string.Join(", ", KeyNames)}");
                int key = Array.FindIndex(KeyNames, n => string.Equals(n, p[2], StringComparison.OrdinalIgnoreCase));
                if (key < 0) throw Bad($"unknown key {p[2]} (keys: {string.Join(", ", KeyNames)})");
                return new Line(frame, action == "keyup" ? Action.KeyUp : Action.KeyDown, 0, 0, (Key)key, 0);
            }
            case "wheel":
            {
                if (p.Length != 3) throw Bad("wheel needs a number of notches");
                double notches = Number(p[2], "the number of notches");
                if (Math.Abs(notches) > InputSystem.MaxWheelNotches)
                    throw Bad($"wheel {p[2]}: at most {InputSystem.MaxWheelNotches:0} notches a line");
                return new Line(frame, Action.Wheel, 0, 0, default, notches);
            }
            case "pad":
            {
                // "pad A", "pad A down", "pad A up": a button of the virtual pad; "pad stick X Y": its left stick
                if (p.Length >= 3 && string.Equals(p[2], "stick", StringComparison.OrdinalIgnoreCase))
                {
                    if (p.Length != 5) throw Bad("pad stick needs X Y, each from -1 to 1 (y up)");
                    double x = Number(p[3], "X"), y = Number(p[4], "Y");
                    if (Math.Abs(x) > 1 || Math.Abs(y) > 1) throw Bad($"pad stick {p[3]} {p[4]}: each of X and Y is from -1 to 1");
                    return new Line(frame, Action.PadStick, x, y, default, 0);
                }
                string buttons = string.Join(", ", VirtualPad.ButtonNames);
                if (p.Length is < 3 or > 4) throw Bad($"pad needs a button ({buttons}) and optionally down or up, or stick X Y");
                int button = Array.FindIndex(VirtualPad.ButtonNames, n => string.Equals(n, p[2], StringComparison.OrdinalIgnoreCase));
                if (button < 0) throw Bad($"unknown pad button {p[2]} (buttons: {buttons}; or stick X Y)");
                bool up = false;
                if (p.Length == 4)
                {
                    if (string.Equals(p[3], "up", StringComparison.OrdinalIgnoreCase)) up = true;
                    else if (!string.Equals(p[3], "down", StringComparison.OrdinalIgnoreCase)) throw Bad($"pad {p[2]} {p[3]}: down or up");
                }
                return new Line(frame, up ? Action.PadUp : Action.PadDown, 0, 0, default, button);
            }
            default:
                throw Bad("unknown action " + p[1] + " (press, move, release, key, keyup, wheel, pad)");
        }

        double Number(string s, string what)
        {
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                throw Bad($"{what} is not a number: {s}");
            // a float is what the engine takes: 1e39 would be infinite there
            if (!double.IsFinite(v) || !float.IsFinite((float)v)) throw Bad($"{what} is not a finite number: {s}");
            return v;
        }
    }

    private static string[] MakeKeyNames()
    {
        var names = new string[(int)Key.Count];
        for (int i = 0; i < names.Length; i++) names[i] = ((Key)i).ToString();
        return names;
    }

    /// <summary>Queues the lines due in this frame (1-based); pad lines go to <paramref name="pad"/>, if there is one.</summary>
    public void Feed(int frame, InputSystem input, int screenHeight, VirtualPad? pad = null)
    {
        while (_next < _lines.Count && _lines[_next].Frame <= frame)
        {
            var line = _lines[_next++];
            // window pixels (y down) to the engine's bottom-left origin
            var p = new Vector2((float)line.X, (float)(screenHeight - line.Y));
            switch (line.Action)
            {
                case Action.Press: input.PointerPressed(p); break;
                case Action.Move: input.PointerMoved(p); break;
                case Action.Release: input.PointerReleased(p); break;
                case Action.KeyDown: input.KeyDown(line.Key); break;
                case Action.KeyUp: input.KeyUp(line.Key); break;
                case Action.Wheel: input.Wheel((float)line.Value); break;
                case Action.PadDown: pad?.Button((int)line.Value, true); break;
                case Action.PadUp: pad?.Button((int)line.Value, false); break;
                case Action.PadStick: pad?.Stick((float)line.X, (float)line.Y); break;
            }
        }
    }

    /// <summary>
    /// Writes one queue change as a script line ("FRAME action ...") into <paramref name="into"/>, without
    /// allocating; false for a change a script cannot carry (touches: the desktop has no touch source, SDL hands
    /// touches over as the mouse). The y flip is done in double, so <see cref="Feed"/> gives back the same floats.
    /// </summary>
    public static bool TryFormat(long frame, in InputChange change, int screenHeight, Span<char> into, out int written)
    {
        written = 0;
        var inv = CultureInfo.InvariantCulture;
        if (!frame.TryFormat(into, out int n, default, inv)) return false;
        int at = n;
        string action;
        switch (change.Kind)
        {
            case InputChangeKind.PointerPress: action = " press "; break;
            case InputChangeKind.PointerMove: action = " move "; break;
            case InputChangeKind.PointerRelease: action = " release "; break;
            case InputChangeKind.KeyDown: action = " key "; break;
            case InputChangeKind.KeyUp: action = " keyup "; break;
            case InputChangeKind.Wheel: action = " wheel "; break;
            default: return false;
        }
        if (!action.AsSpan().TryCopyTo(into[at..])) return false;
        at += action.Length;
        switch (change.Kind)
        {
            case InputChangeKind.KeyDown or InputChangeKind.KeyUp:
            {
                if (!InputSystem.IsKnownKey(change.Key)) return false;
                string name = KeyNames[change.Id];
                if (!name.AsSpan().TryCopyTo(into[at..])) return false;
                at += name.Length;
                break;
            }
            case InputChangeKind.Wheel:
                if (!TryFormatNumber(change.Value, 0, into[at..], out n)) return false;
                at += n;
                break;
            default:
                if (!TryFormatNumber(change.Position.X, 0, into[at..], out n)) return false;
                at += n;
                if (at >= into.Length) return false;
                into[at++] = ' ';
                if (!TryFormatNumber(change.Position.Y, screenHeight, into[at..], out n)) return false;
                at += n;
                break;
        }
        written = at;
        return true;
    }

    /// <summary>
    /// Writes the number that <see cref="Feed"/> turns back into <paramref name="value"/>: flipped about
    /// <paramref name="flip"/> (the screen height for y, 0 for none). The short float text where it reads back
    /// exactly ("270", "0.1"), else the exact double.
    /// </summary>
    private static bool TryFormatNumber(float value, int flip, Span<char> into, out int written)
    {
        var inv = CultureInfo.InvariantCulture;
        double exact = flip == 0 ? value : flip - (double)value;
        if (((float)exact).TryFormat(into, out written, "R", inv)
            && double.TryParse(into[..written], NumberStyles.Float, inv, out double back)
            && (float)(flip == 0 ? back : flip - back) == value)
            return true;
        return exact.TryFormat(into, out written, "R", inv);
    }
}
