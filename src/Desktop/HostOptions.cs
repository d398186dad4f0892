using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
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
    public bool ShowVersion { get; private set; }
    public string? DumpFrameFile { get; private set; }
    /// <summary>Samples a pixel for anti-aliasing (1: off); null leaves it to the player's setting.</summary>
    public int? MultiSamples { get; private set; }
    /// <summary>The performance overlay shows from the first frame (F3 toggles it in any run).</summary>
    public bool Overlay { get; private set; }

    private ParseResult? _parsed;

    private const string ScriptFormat =
        """
        timed input instead of the devices; one line per action:
          FRAME press X Y | move X Y | release X Y | key NAME | keyup NAME | wheel NOTCHES
          FRAME pad BUTTON [down|up] | pad stick X Y   (a virtual gamepad; stick X, Y from -1 to 1)
        FRAME counts from 1; X, Y are window pixels from the top-left corner
        """;

    /// <summary>Reads one value of an option; false when it is not a value the option takes.</summary>
    private delegate bool Reader<T>(string text, out T value);

    // One parser for the process: the options and their checks never change.
    private static readonly Option<string?> DataDirOption = Text("--data-dir", "DIR", "keep the save data in DIR", "a directory");
    private static readonly Option<int> FramesOption = Valued("--frames", "N", "run N frames, then exit", "a positive whole number",
        static (string text, out int n) => WholeNumber(text, out n) && n > 0);
    private static readonly Option<string?> ScreenshotOption = Text("--screenshot", "FILE",
        "save the last frame as a PNG (frame N of --frames, or when the game quits)", "a file name");
    private static readonly Option<int?> SeedOption = Valued("--seed", "N", "seed of the scene's random numbers", "a whole number",
        static (string text, out int? seed) => Some(WholeNumber(text, out int n), n, out seed));
    private static readonly Option<bool> FixedStepOption = Flag("--fixed-step", "every frame lasts exactly 1/60 s and the loop runs unthrottled");
    private static readonly Option<bool> PlayOption = Flag("--play", "start a run at once, as the main menu's play button does");
    // a word rather than a yes or no: the parser would take only true or false as a bool option's value
    private static readonly Option<string?> AdsOption = Valued("--ads", "allow|refuse",
        "answer the advertising question for this run without asking (nothing is kept)", "allow or refuse",
        static (string text, out string? answer) => (answer = text) is "allow" or "refuse");
    private static readonly Option<string?> ScriptOption = Text("--script", "FILE", ScriptFormat, "a file name");
    private static readonly Option<string?> RecordOption = Text("--record", "FILE",
        "write the run's input to FILE as such a script (replay: --script FILE --seed N --fixed-step)", "a file name");
    private static readonly Option<string?> WatchOption = Text("--watch", "FILE",
        "watch a replay file (the data folder's replays/ keeps the last and the best run)", "a file name");
    private static readonly Option<int?> WatchSpeedOption = Valued("--watch-speed", "N", "the replay starts at 1, 2 or 4 times its speed", "1, 2 or 4",
        static (string text, out int? speed) => Some(WholeNumber(text, out int n) && n is 1 or 2 or 4, n, out speed));
    private static readonly Option<string?> BallReportOption = Text("--report-ball", "FILE",
        "at exit, write the ball's world position to FILE as \"X Y Z\"", "a file name");
    private static readonly Option<string?> DumpFrameOption = Text("--dump-frame", "FILE",
        "at exit, write the draw lists of frames of the run (every 100th and the last) to FILE (bench/RenderCeiling replays them)", "a file name");
    private static readonly Option<int?> MsaaOption = Valued("--msaa", "N",
        "anti-aliasing samples a pixel: 1 (off), 2, 4 or 8, over the settings panel's choice", "1, 2, 4 or 8",
        static (string text, out int? samples) => Some(WholeNumber(text, out int n) && n is 1 or 2 or 4 or 8, n, out samples));
    private static readonly Option<bool> OverlayOption = Flag("--overlay", "show the performance overlay from the start (F3 shows or hides it)");

    private static readonly RootCommand Command = BuildCommand();

    // Response files (@FILE) are off: a file name given to an option is only ever a file name.
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    private static RootCommand BuildCommand()
    {
        var command = new RootCommand("Rolling Ball. The options are for automated runs; a player needs none.")
        {
            DataDirOption, FramesOption, ScreenshotOption, SeedOption, FixedStepOption, PlayOption, AdsOption,
            ScriptOption, RecordOption, WatchOption, WatchSpeedOption, BallReportOption, DumpFrameOption, MsaaOption, OverlayOption,
        };
        // the game takes options only, no "[suggest]" or other directive
        command.Directives.Clear();
        foreach (var option in command.Options)
        {
            if (option is HelpOption)
            {
                option.Description = "print this and exit";
                // "/h" is a path on Linux and macOS: help is asked for with a dash
                option.Aliases.Remove("/h");
                option.Aliases.Remove("/?");
            }
            else if (option is VersionOption) option.Description = "print the game's version and exit";
        }
        return command;
    }

    /// <summary>Reads the arguments; null with a one-line message when they make no sense.</summary>
    public static HostOptions? Parse(string[] args, out string? error)
    {
        var parsed = Command.Parse(args, Configuration);
        error = null;
        // help wins over everything else on the line, as it clears the other options' errors
        if (parsed.Action is HelpAction) return new HostOptions { ShowHelp = true, _parsed = parsed };
        // the parser passes over a leading "[word]" as a directive; the game has none, so it is a word it does not know
        string? unknown = parsed.UnmatchedTokens.Count > 0 ? parsed.UnmatchedTokens[0] : null;
        foreach (var token in parsed.Tokens)
            if (token.Type == TokenType.Directive) { unknown = token.Value; break; }
        if (unknown != null || parsed.Errors.Count > 0)
        {
            // a word the game does not know is the likeliest mistake, so it is the one named
            error = unknown != null ? "unknown option: " + unknown : parsed.Errors[0].Message;
            return null;
        }
        if (parsed.GetResult(Command.Options.OfType<VersionOption>().Single()) != null) return new HostOptions { ShowVersion = true };
        return new HostOptions
        {
            DataDir = parsed.GetValue(DataDirOption),
            Frames = parsed.GetValue(FramesOption),
            ScreenshotFile = parsed.GetValue(ScreenshotOption),
            Seed = parsed.GetValue(SeedOption),
            FixedStep = parsed.GetValue(FixedStepOption),
            Play = parsed.GetValue(PlayOption),
            AdsAnswer = parsed.GetValue(AdsOption) is { } answer ? answer == "allow" : null,
            ScriptFile = parsed.GetValue(ScriptOption),
            RecordFile = parsed.GetValue(RecordOption),
            WatchFile = parsed.GetValue(WatchOption),
            WatchSpeed = parsed.GetValue(WatchSpeedOption) ?? 1,
            BallReportFile = parsed.GetValue(BallReportOption),
            DumpFrameFile = parsed.GetValue(DumpFrameOption),
            MultiSamples = parsed.GetValue(MsaaOption),
            Overlay = parsed.GetValue(OverlayOption),
        };
    }

    /// <summary>The usage text, as the parser lays it out from the options above.</summary>
    public void WriteHelp(TextWriter output)
    {
        var parsed = _parsed ?? Command.Parse(["--help"], Configuration);
        parsed.Invoke(new InvocationConfiguration { Output = output });
    }

    private static Option<bool> Flag(string name, string description) =>
        // a switch takes no value: "--play true" names a word the game does not know
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    private static Option<string?> Text(string name, string helpName, string description, string need) =>
        Valued(name, helpName, description, need, static (string text, out string? value) => (value = text).Length > 0);

    /// <summary>
    /// An option with a value, checked by <paramref name="read"/>; the message names what the option needs and
    /// what it was given. Given again, the last one counts, and each one is checked.
    /// </summary>
    private static Option<T> Valued<T>(string name, string helpName, string description, string need, Reader<T> read)
    {
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            // one value each time the option is given; a missing value is ours to name, not the parser's
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        option.CustomParser = result =>
        {
            string message = name + " needs " + need;
            if (result.Parent is OptionResult given && result.Tokens.Count < given.IdentifierTokenCount)
            {
                result.AddError(message);
                return default;
            }
            T value = default!;
            foreach (var token in result.Tokens)
            {
                // an option's value never looks like an option: "--data-dir --frames 3" lacks its directory
                if (token.Value.StartsWith("--", StringComparison.Ordinal))
                {
                    result.AddError(message);
                    return default;
                }
                if (!read(token.Value, out value))
                {
                    result.AddError($"{message}, not \"{token.Value}\"");
                    return default;
                }
            }
            return value;
        };
        return option;
    }

    private static bool WholeNumber(string text, out int n) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);

    private static bool Some<T>(bool ok, T found, out T? value) where T : struct
    {
        value = ok ? found : null;
        return ok;
    }
}
