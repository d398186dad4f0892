using System.Globalization;

namespace Desktop;

/// <summary>The command line: automation switches only.</summary>
internal sealed class HostOptions
{
    public string? DataDir { get; private set; }
    /// <summary>Frames to run before exiting; 0 runs until the player quits.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public int? Seed { get; private set; }
    public bool FixedStep { get; private set; }
    /// <summary>Start a run at once, as the main menu's play button does.</summary>
    public bool Play { get; private set; }
    /// <summary>The advertising question answered for this run (not asked, not kept); null asks as usual.</summary>
    public bool? AdsAnswer { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? RecordFile { get; private set; }
    /// <summary>A replay file to watch instead of playing.</summary>
    public string? WatchFile { get; private set; }
    /// <summary>The speed a watched replay starts at: 1, 2 or 4.</summary>
    public int WatchSpeed { get; private set; } = 1;
    public string? BallReportFile { get; private set; }
    public bool ShowHelp { get; private set; }
    public string? DumpFrameFile { get; private set; }
    /// <summary>Samples a pixel for anti-aliasing (1: off); null leaves it to the player's setting.</summary>
    public int? MultiSamples { get; private set; }
    /// <summary>The performance overlay shows from the first frame (F3 toggles it in any run).</summary>
    public bool Overlay { get; private set; }

    public const string Usage =
        """
        usage: RollingBall [options]
          --data-dir DIR        keep the save data in DIR
          --frames N            run N frames, then exit
          --screenshot FILE     save the last frame as a PNG (frame N of --frames, or when the game quits)
          --seed N              seed of the scene's random numbers
          --fixed-step          every frame lasts exactly 1/60 s and the loop runs unthrottled
          --play                start a run at once, as the main menu's play button does
          --ads allow|refuse    answer the advertising question for this run without asking (nothing is kept)
          --script FILE         timed input instead of the devices; one line per action:
                                  FRAME press X Y | move X Y | release X Y | key NAME | keyup NAME | wheel NOTCHES
                                FRAME counts from 1; X, Y are window pixels from the top-left corner
          --record FILE         write the run's input to FILE as such a script (replay: --script FILE --seed N --fixed-step)
          --watch FILE          watch a replay file (the data folder's replays/ keeps the last and the best run)
          --watch-speed N       the replay starts at 1, 2 or 4 times its speed
          --report-ball FILE    at exit, write the ball's world position to FILE as "X Y Z"
          --dump-frame FILE     at exit, write the last frame's draw list to FILE (bench/RenderCeiling replays it)
          --msaa N              anti-aliasing samples a pixel: 1 (off), 2, 4 or 8, over the settings panel's choice
          --overlay             show the performance overlay from the start (F3 shows or hides it)
          --help                print this and exit
        """;

    /// <summary>Reads the arguments; null with a one-line message when they make no sense.</summary>
    public static HostOptions? Parse(string[] args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // an option's value never looks like an option: "--data-dir --frames 3" lacks its directory
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h":
                    o.ShowHelp = true;
                    return o;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrEmpty(o.DataDir)) { error = "--data-dir needs a directory"; return null; }
                    break;
                case "--frames":
                {
                    string? text = Value();
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    { error = "--frames needs a positive whole number" + Given(text); return null; }
                    o.Frames = n;
                    break;
                }
                case "--screenshot":
                    if (string.IsNullOrEmpty(o.ScreenshotFile = Value())) { error = a + " needs a file name"; return null; }
                    break;
                case "--seed":
                {
                    string? text = Value();
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                    { error = "--seed needs a whole number" + Given(text); return null; }
                    o.Seed = n;
                    break;
                }
                case "--fixed-step":
                    o.FixedStep = true;
                    break;
                case "--play":
                    o.Play = true;
                    break;
                case "--ads":
                {
                    string? text = Value();
                    if (text is not ("allow" or "refuse")) { error = "--ads needs allow or refuse" + Given(text); return null; }
                    o.AdsAnswer = text == "allow";
                    break;
                }
                case "--overlay":
                    o.Overlay = true;
                    break;
                case "--script":
                    if (string.IsNullOrEmpty(o.ScriptFile = Value())) { error = a + " needs a file name"; return null; }
                    break;
                case "--record":
                    if (string.IsNullOrEmpty(o.RecordFile = Value())) { error = a + " needs a file name"; return null; }
                    break;
                case "--watch":
                    if (string.IsNullOrEmpty(o.WatchFile = Value())) { error = a + " needs a file name"; return null; }
                    break;
                case "--watch-speed":
                {
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n is not (1 or 2 or 4))
                    { error = "--watch-speed needs 1, 2 or 4"; return null; }
                    o.WatchSpeed = n;
                    break;
                }
                case "--report-ball":
                    if (string.IsNullOrEmpty(o.BallReportFile = Value())) { error = a + " needs a file name"; return null; }
                    break;
                case "--dump-frame":
                    if (string.IsNullOrEmpty(o.DumpFrameFile = Value())) { error = a + " needs a file name"; return null; }
                    break;
                case "--msaa":
                {
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n is not (1 or 2 or 4 or 8))
                    { error = "--msaa needs 1, 2, 4 or 8"; return null; }
                    o.MultiSamples = n;
                    break;
                }
                default:
                    error = "unknown option: " + a;
                    return null;
            }
        }
        return o;
    }

    private static string Given(string? text) => text == null ? "" : $", not \"{text}\"";
}
