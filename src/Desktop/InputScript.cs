/*
 * Loads a whole input script up front, then plays it into an InputSystem frame by frame. Load
 * strips comments, has ParseLine check each remaining line and sorts the result by frame; a
 * malformed line ends the load with a FormatException naming the path and line. Feed walks the
 * sorted list with a cursor that only moves forward, so an instance plays its script once and
 * expects frame numbers that do not go down.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// Timed input read from a text file, for repeatable checks: "30 press 270 480", "90 key Up". Frames count
/// from 1; coordinates are window pixels with y down, as a person reads a screenshot.
/// </summary>
internal sealed class InputScript
{
    private enum Action { Press, Move, Release, KeyDown, KeyUp, Wheel }

    /// <summary>
    /// ParseLine fills only what the action uses (Point for the pointer, Key for keys, Value for
    /// the wheel) and leaves the rest at default.
    /// </summary>
    private readonly struct Line(int frame, Action action, Vector2 point, Key key, float value)
    {
        public readonly int Frame = frame;
        public readonly Action Action = action;
        public readonly Vector2 Point = point;
        public readonly Key Key = key;
        public readonly float Value = value;
    }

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

    public static InputScript Load(string path)
    {
        var lines = new List<Line>();
        int number = 0;
        foreach (string raw in File.ReadLines(path))
        {
            // Blank and comment lines count too, so the number in an error matches the file.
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
        return new InputScript(ordered);
    }

    private static Line ParseLine(string[] p, string path, int number)
    {
        // Builds the exception without throwing it; the throw at each use lets the compiler see
        // that the parsed values are assigned afterwards.
        FormatException Bad(string why) => new($"{path}:{number}: {why}");
        if (!int.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw Bad("a line starts with a frame number (1 or more)");
        if (p.Length < 2) throw Bad("missing action");
        string action = p[1].ToLowerInvariant();
        switch (action)
        {
            case "press" or "move" or "release":
            {
                if (p.Length != 4 || !TryFloat(p[2], out float x) || !TryFloat(p[3], out float y))
                    throw Bad($"{action} needs X Y");
                var kind = action switch { "press" => Action.Press, "move" => Action.Move, _ => Action.Release };
                return new Line(frame, kind, new Vector2(x, y), default, 0f);
            }
            case "key" or "keydown" or "keyup":
            {
                // Enum.TryParse also accepts numeric text such as "3", so the parsed key's name
                // must equal the text, ignoring case. Count is a member of the enum but is refused
                // as a key.
                if (p.Length != 3 || !Enum.TryParse(p[2], ignoreCase: true, out Key key) || key == Key.Count || !Enum.IsDefined(key) || !string.Equals(key.ToString(), p[2], StringComparison.OrdinalIgnoreCase))
                    throw Bad($"{action} needs a key name: {string.Join(", ", Enum.GetNames<Key>().Where(n => n != nameof(Key.Count)))}");
                // "key" and "keydown" mean the same, and neither queues a release: that takes a
                // keyup line.
                return new Line(frame, action == "keyup" ? Action.KeyUp : Action.KeyDown, default, key, 0f);
            }
            case "wheel":
            {
                if (p.Length != 3 || !TryFloat(p[2], out float notches)) throw Bad("wheel needs a number of notches");
                return new Line(frame, Action.Wheel, default, default, notches);
            }
            default:
                throw Bad("unknown action " + p[1] + " (press, move, release, key, keyup, wheel)");
        }
    }

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    /// <summary>Queues the lines due in this frame (1-based).</summary>
    public void Feed(int frame, InputSystem input, int screenHeight)
    {
        // Using <= keeps a skipped frame from blocking the cursor: if the first call is for frame
        // 5, lines for frames 3 and 5 are both queued, in that order.
        while (_next < _lines.Count && _lines[_next].Frame <= frame)
        {
            // The cursor moves as the line is taken, so no line is queued twice. For pointer
            // actions y is then flipped: 100 in a window 720 high becomes 620.
            var line = _lines[_next++];
            // window pixels (y down) to the engine's bottom-left origin
            var p = new Vector2(line.Point.X, screenHeight - line.Point.Y);
            switch (line.Action)
            {
                case Action.Press: input.PointerPressed(p); break;
                case Action.Move: input.PointerMoved(p); break;
                case Action.Release: input.PointerReleased(p); break;
                case Action.KeyDown: input.KeyDown(line.Key); break;
                case Action.KeyUp: input.KeyUp(line.Key); break;
                case Action.Wheel: input.Wheel(line.Value); break;
            }
        }
    }
}
