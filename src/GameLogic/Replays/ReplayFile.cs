using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace GameLogic.Replays;

/// <summary>What a replay holds at one frame: the screen's size, the frame's length, or one input change.</summary>
public enum ReplayEventKind : byte { Size, Step, Input, Pose }

public readonly struct ReplayEvent
{
    public readonly long Frame;
    public readonly ReplayEventKind Kind;
    public readonly InputChange Change;
    public readonly int Width, Height;
    public readonly float Seconds;
    /// <summary>A pose check: the hash of the ball's and the camera's poses after the frame.</summary>
    public readonly ulong Hash;

    private ReplayEvent(long frame, ReplayEventKind kind, InputChange change, int width, int height, float seconds, ulong hash = 0)
    {
        Hash = hash;
        Frame = frame;
        Kind = kind;
        Change = change;
        Width = width;
        Height = height;
        Seconds = seconds;
    }

    public static ReplayEvent Size(long frame, int width, int height) => new(frame, ReplayEventKind.Size, default, width, height, 0f);
    public static ReplayEvent Step(long frame, float seconds) => new(frame, ReplayEventKind.Step, default, 0, 0, seconds);
    public static ReplayEvent Input(long frame, in InputChange change) => new(frame, ReplayEventKind.Input, change, 0, 0, 0f);
    public static ReplayEvent Pose(long frame, ulong hash) => new(frame, ReplayEventKind.Pose, default, 0, 0, 0f, hash);

    /// <summary>FNV-1a over the bits of the ball's and the camera's positions and rotations.</summary>
    public static ulong PoseHash(Transform ball, Transform camera)
    {
        ulong h = 14695981039346656037UL;
        h = Fold(h, ball.Position, ball.Rotation);
        return Fold(h, camera.Position, camera.Rotation);

        static ulong Fold(ulong h, System.Numerics.Vector3 p, System.Numerics.Quaternion q)
        {
            h = Word(h, p.X); h = Word(h, p.Y); h = Word(h, p.Z);
            h = Word(h, q.X); h = Word(h, q.Y); h = Word(h, q.Z);
            return Word(h, q.W);
        }

        static ulong Word(ulong h, float f) => (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
    }
}

/// <summary>The save's values as the recorded session loaded them (plain, as the file holds them).</summary>
public sealed record ReplayStartState(byte Vibration, byte VibrationLevel, uint Coins, float BestDistance, byte BannerRemoved,
    long FreeCoinsTime, long AdCoinsTime, long AdReviveTime, float ResumedDistance)
{
    /// <summary>A session that found no save starts from the game's defaults.</summary>
    public static readonly ReplayStartState NoSave = new(1, 4, SaveData.DefaultCoins, 0f, 0, 0, 0, 0, 0f);

    /// <summary>The most a distance in a replay may be: far past any run, and exact in single precision at tenths.</summary>
    public const float MaxDistance = 1_000_000f;
}

/// <summary>A replay was refused: <see cref="Exception.Message"/> is the line the player is shown.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>
/// One run of the game, as a text file: the game's version, the run's seed, the wall clock at the session's
/// start, the save as loaded, the world as it stood when the run began (<see cref="WorldState"/>, packed), the
/// frame it began after and its distance, then every screen size, frame length and input change the scene took
/// from the run's first frame on, in the engine's own units (screen pixels, origin bottom-left), each with its
/// frame. A SHA-256 line closes it, so a damaged file is told from a foreign one. Typed text is never in it.
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "rollingball-replay";
    public const int FormatVersion = 2;
    /// <summary>A file past this is no replay (an hour of steady input is a few megabytes).</summary>
    public const int MaxFileBytes = 64 << 20;
    /// <summary>The largest screen side a replay may ask for.</summary>
    public const int MaxScreenSide = 16384;
    /// <summary>Coordinates stay within this of the screen, as the input queue keeps them.</summary>
    public const float MaxCoordinate = 100_000f;

    public required string GameVersion { get; init; }
    /// <summary>The run's own seed (<see cref="RunSeed"/>).</summary>
    public required int Seed { get; init; }
    /// <summary>The wall clock (Unix milliseconds, UTC) when the session's scene started.</summary>
    public required long ClockStartMs { get; init; }
    public required ReplayStartState StartState { get; init; }
    /// <summary>The world as it stood after the frame the run began in (<see cref="WorldState.Capture"/>).</summary>
    public required byte[] World { get; init; }
    /// <summary>The day's road this session played ("2027-01-04"), or null for a normal one.</summary>
    public string? Daily { get; init; }
    /// <summary>The frame in which the run began (the first play's or a restart's): the replay plays the ones after it.</summary>
    public required long RunStartFrame { get; init; }
    /// <summary>The run's distance, as the scores screen shows it.</summary>
    public float RunDistance { get; init; }
    /// <summary>The last frame the session played.</summary>
    public required long EndFrame { get; init; }
    public required IReadOnlyList<ReplayEvent> Events { get; init; }

    private static readonly string[] KeyNames = MakeKeyNames();

    private static string[] MakeKeyNames()
    {
        var names = new string[(int)Key.Count];
        for (int i = 0; i < names.Length; i++) names[i] = ((Key)i).ToString();
        return names;
    }

    // ---- writing ----

    public string Format()
    {
        var inv = CultureInfo.InvariantCulture;
        var s = new StringBuilder(64 + Events.Count * 24);
        s.Append(Magic).Append(' ').Append(FormatVersion).Append('\n');
        s.Append("game ").Append(GameVersion).Append('\n');
        s.Append("seed ").Append(Seed.ToString(inv)).Append('\n');
        s.Append("clock ").Append(ClockStartMs.ToString(inv)).Append('\n');
        var st = StartState;
        s.Append(inv, $"save {st.Vibration} {st.VibrationLevel} {st.Coins} {F(st.BestDistance)} {st.BannerRemoved} {st.FreeCoinsTime} {st.AdCoinsTime} {st.AdReviveTime} {F(st.ResumedDistance)}\n");
        if (Daily != null) s.Append("daily ").Append(Daily).Append('\n');
        s.Append(inv, $"run {RunStartFrame} {F(RunDistance)}\n");
        s.Append("world ").Append(Convert.ToBase64String(World)).Append('\n');
        s.Append(inv, $"end {EndFrame}\n");
        foreach (var e in Events)
        {
            s.Append(e.Frame.ToString(inv));
            switch (e.Kind)
            {
                case ReplayEventKind.Size: s.Append(inv, $" size {e.Width} {e.Height}"); break;
                case ReplayEventKind.Step: s.Append(" step ").Append(F(e.Seconds)); break;
                case ReplayEventKind.Pose: s.Append(" pose ").Append(e.Hash.ToString("x16", inv)); break;
                default: AppendChange(s, e.Change); break;
            }
            s.Append('\n');
        }
        string body = s.ToString();
        return body + "check " + Check(body) + "\n";
    }

    private static string F(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static void AppendChange(StringBuilder s, in InputChange c)
    {
        switch (c.Kind)
        {
            case InputChangeKind.PointerMove: s.Append(" move ").Append(F(c.Position.X)).Append(' ').Append(F(c.Position.Y)); break;
            case InputChangeKind.PointerPress: s.Append(" press ").Append(F(c.Position.X)).Append(' ').Append(F(c.Position.Y)); break;
            case InputChangeKind.PointerRelease: s.Append(" release ").Append(F(c.Position.X)).Append(' ').Append(F(c.Position.Y)); break;
            case InputChangeKind.TouchBegin: s.Append(" touch ").Append(c.Id).Append(' ').Append(F(c.Position.X)).Append(' ').Append(F(c.Position.Y)); break;
            case InputChangeKind.TouchMove: s.Append(" touchmove ").Append(c.Id).Append(' ').Append(F(c.Position.X)).Append(' ').Append(F(c.Position.Y)); break;
            case InputChangeKind.TouchEnd: s.Append(" touchend ").Append(c.Id).Append(' ').Append(F(c.Position.X)).Append(' ').Append(F(c.Position.Y)); break;
            case InputChangeKind.KeyDown: s.Append(" key ").Append(KeyNames[c.Id]); break;
            case InputChangeKind.KeyUp: s.Append(" keyup ").Append(KeyNames[c.Id]); break;
            case InputChangeKind.Wheel: s.Append(" wheel ").Append(F(c.Value)); break;
            default: throw new ArgumentException("typed text is not kept in a replay");
        }
    }

    private static string Check(string body) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));

    // ---- reading ----

    /// <summary>Reads a replay for this version of the game, or refuses it with the line the player sees.</summary>
    /// <exception cref="ReplayRefusedException">Not a replay, another version's, or damaged.</exception>
    public static ReplayFile Parse(string text, string gameVersion)
    {
        if (text.Length == 0) throw new ReplayRefusedException("The replay file is empty.");
        if (text[0] == '\uFEFF') text = text[1..];
        int firstEnd = text.IndexOf('\n');
        string first = (firstEnd < 0 ? text : text[..firstEnd]).TrimEnd('\r');
        var head = first.Split(' ');
        if (head.Length != 2 || head[0] != Magic) throw new ReplayRefusedException("This file is not a Rolling Ball replay.");
        if (head[1] != FormatVersion.ToString(CultureInfo.InvariantCulture))
            throw new ReplayRefusedException("This replay was made by another version of the game; it cannot be played here.");
        int secondEnd = firstEnd < 0 ? -1 : text.IndexOf('\n', firstEnd + 1);
        string second = secondEnd < 0 ? "" : text[(firstEnd + 1)..secondEnd].TrimEnd('\r');
        if (!second.StartsWith("game ", StringComparison.Ordinal)) throw Damaged();
        string version = second[5..];
        if (version != gameVersion)
            throw new ReplayRefusedException($"This replay was recorded by Rolling Ball {Shorten(version)}; this is {gameVersion}, whose runs go otherwise.");

        // the check line closes the file; everything before it is what it checks
        string trimmed = text.TrimEnd('\n', '\r');
        int lastStart = trimmed.LastIndexOf('\n') + 1;
        string last = trimmed[lastStart..].TrimEnd('\r');
        if (!last.StartsWith("check ", StringComparison.Ordinal)) throw Damaged("it stops short");
        string body = text[..lastStart];
        if (!string.Equals(last[6..], Check(body), StringComparison.Ordinal)) throw Damaged();
        return ParseBody(body, version);
    }

    private static string Shorten(string version) => version.Length <= 20 ? version : version[..20] + "...";

    private static ReplayRefusedException Damaged(string? why = null) =>
        new(why == null ? "This replay file is damaged; it cannot be played." : $"This replay file is damaged ({why}); it cannot be played.");

    private static ReplayFile ParseBody(string body, string version)
    {
        var lines = body.Split('\n');
        int? seed = null;
        long? clock = null, end = null;
        ReplayStartState? state = null;
        string? daily = null;
        byte[]? world = null;
        long? runStart = null;
        float runDistance = 0f;
        var events = new List<ReplayEvent>();
        long lastFrame = 0;
        for (int n = 2; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            if (line.Length == 0) continue;
            var p = line.Split(' ');
            switch (p[0])
            {
                case "seed" when p.Length == 2 && seed == null: seed = Int(p[1]); continue;
                case "clock" when p.Length == 2 && clock == null: clock = Long(p[1], 0, long.MaxValue / 2); continue;
                case "save" when p.Length == 10 && state == null:
                    state = new ReplayStartState(Flag(p[1]), (byte)Long(p[2], 0, 255), (uint)Long(p[3], 0, uint.MaxValue), Distance(p[4]),
                        Flag(p[5]), Long(p[6], 0, long.MaxValue / 2), Long(p[7], 0, long.MaxValue / 2), Long(p[8], 0, long.MaxValue / 2), Distance(p[9]));
                    continue;
                case "world" when p.Length == 2 && world == null: world = Base64(p[1]); continue;
                case "daily" when p.Length == 2 && daily == null:
                    daily = DailyRoad.TryParseKey(p[1], out _) ? p[1] : throw Damaged();
                    continue;
                case "run" when p.Length == 3 && runStart == null: runStart = Long(p[1], 1, long.MaxValue / 2); runDistance = Distance(p[2]); continue;
                case "end" when p.Length == 2 && end == null: end = Long(p[1], 1, long.MaxValue / 2); continue;
            }
            long frame = Long(p[0], 1, long.MaxValue / 2);
            if (frame < lastFrame) throw Damaged("its frames go backwards");
            lastFrame = frame;
            if (p.Length < 2) throw Damaged();
            events.Add(p[1] switch
            {
                "size" when p.Length == 4 => ReplayEvent.Size(frame, (int)Long(p[2], 1, MaxScreenSide), (int)Long(p[3], 1, MaxScreenSide)),
                "step" when p.Length == 3 => ReplayEvent.Step(frame, Seconds(p[2])),
                "pose" when p.Length == 3 => ReplayEvent.Pose(frame, ulong.TryParse(p[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hash) && p[2].Length == 16 ? hash : throw Damaged()),
                "move" when p.Length == 4 => Pointer(frame, InputChangeKind.PointerMove, 0, p[2], p[3]),
                "press" when p.Length == 4 => Pointer(frame, InputChangeKind.PointerPress, 0, p[2], p[3]),
                "release" when p.Length == 4 => Pointer(frame, InputChangeKind.PointerRelease, 0, p[2], p[3]),
                "touch" when p.Length == 5 => Pointer(frame, InputChangeKind.TouchBegin, Int(p[2]), p[3], p[4]),
                "touchmove" when p.Length == 5 => Pointer(frame, InputChangeKind.TouchMove, Int(p[2]), p[3], p[4]),
                "touchend" when p.Length == 5 => Pointer(frame, InputChangeKind.TouchEnd, Int(p[2]), p[3], p[4]),
                "key" when p.Length == 3 => ReplayEvent.Input(frame, new InputChange(InputChangeKind.KeyDown, KeyId(p[2]), default, 0f)),
                "keyup" when p.Length == 3 => ReplayEvent.Input(frame, new InputChange(InputChangeKind.KeyUp, KeyId(p[2]), default, 0f)),
                "wheel" when p.Length == 3 => ReplayEvent.Input(frame, new InputChange(InputChangeKind.Wheel, 0, default, Wheel(p[2]))),
                _ => throw Damaged(),
            });
        }
        if (seed == null || clock == null || end == null || state == null || world == null || runStart == null)
            throw Damaged("its start is missing");
        if (lastFrame > end || runStart >= end) throw Damaged();
        // the run's first frame has its screen size before anything else
        if (events.Count == 0 || events[0].Kind != ReplayEventKind.Size || events[0].Frame != runStart + 1) throw Damaged("it has no screen size");
        return new ReplayFile
        {
            GameVersion = version, Seed = seed.Value, ClockStartMs = clock.Value, StartState = state, Daily = daily, World = world,
            RunStartFrame = runStart.Value, RunDistance = runDistance, EndFrame = end.Value, Events = events,
        };
    }

    private static byte[] Base64(string s)
    {
        var bytes = new byte[s.Length / 4 * 3];
        return s.Length > 0 && Convert.TryFromBase64String(s, bytes, out int n) ? bytes[..n] : throw Damaged();
    }

    private static long Long(string s, long min, long max) =>
        long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max ? v : throw Damaged();

    private static int Int(string s) => (int)Long(s, int.MinValue, int.MaxValue);

    private static byte Flag(string s) => (byte)Long(s, 0, 1);

    private static float Float(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw Damaged();

    private static float Distance(string s)
    {
        float v = Float(s);
        return v is >= 0f and <= ReplayStartState.MaxDistance ? v : throw Damaged();
    }

    private static float Seconds(string s)
    {
        float v = Float(s);
        return v > 0f && v <= Scene.MaxFrameSeconds ? v : throw Damaged();
    }

    private static float Wheel(string s)
    {
        float v = Float(s);
        return Math.Abs(v) <= InputSystem.MaxWheelNotches ? v : throw Damaged();
    }

    private static ReplayEvent Pointer(long frame, InputChangeKind kind, int id, string x, string y)
    {
        float fx = Float(x), fy = Float(y);
        if (Math.Abs(fx) > MaxCoordinate || Math.Abs(fy) > MaxCoordinate) throw Damaged();
        return ReplayEvent.Input(frame, new InputChange(kind, id, new Vector2(fx, fy), 0f));
    }

    private static int KeyId(string name)
    {
        int key = Array.IndexOf(KeyNames, name);
        return key >= 0 ? key : throw Damaged();
    }
}
