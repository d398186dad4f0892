/*
 * Checks how HostOptions.Parse turns command-line words into option values, without starting the
 * executable. Read splits a line into words, insists that parsing succeeded without a message, and
 * hands the options to the test to compare. The test of refused lines calls Parse directly,
 * because there a null result and an exact message are the expected outcome.
 */
using Desktop;

namespace GameLogic.Tests.Host;

/// <summary>What the command line hands the game, read in-process (the executable's own checks are in CommandLineTests).</summary>
public class HostOptionsTests
{
    private static HostOptions Read(string line)
    {
        // Splitting an empty string would give one empty word, which the parser would see as an
        // argument, so an empty line becomes an empty array.
        var options = HostOptions.Parse(line.Length == 0 ? [] : line.Split(' '), out string? error);
        Assert.True(options != null, error);
        Assert.Null(error);
        return options;
    }

    [Fact]
    public void Every_option_reaches_its_property()
    {
        // The seed is -3 so that a value starting with a dash is shown to be taken as a number,
        // not as the next option.
        var o = Read("--data-dir d --frames 7 --screenshot s.png --seed -3 --fixed-step --play --ads refuse --script in.txt "
                     + "--record out.txt --watch last.replay --watch-speed 4 --report-ball ball.txt --dump-frame f.bin --msaa 2 --overlay");
        Assert.Equal(("d", 7, "s.png", -3, true, true, false), (o.DataDir, o.Frames, o.ScreenshotFile, o.Seed, o.FixedStep, o.Play, o.AdsAnswer));
        Assert.Equal(("in.txt", "out.txt", "ball.txt", "f.bin", 2, true), (o.ScriptFile, o.RecordFile, o.BallReportFile, o.DumpFrameFile, o.MultiSamples, o.Overlay));
        Assert.Equal(("last.replay", 4), (o.WatchFile, o.WatchSpeed));
        Assert.False(o.ShowHelp || o.ShowVersion);
    }

    [Fact]
    public void Nothing_given_leaves_every_choice_to_the_game()
    {
        // Null means not given. Frames and WatchSpeed have no null state here and rest at 0 and 1.
        var o = Read("");
        Assert.Equal((null, 0, null, null, false, false, null), (o.DataDir, o.Frames, o.ScreenshotFile, o.Seed, o.FixedStep, o.Play, o.AdsAnswer));
        Assert.Equal((null, null, null, null, null, false), (o.ScriptFile, o.RecordFile, o.BallReportFile, o.DumpFrameFile, o.MultiSamples, o.Overlay));
        Assert.Equal((null, 1), (o.WatchFile, o.WatchSpeed));
    }

    [Theory]
    [InlineData("--frames 3 --frames 9", 9, null)]
    [InlineData("--frames=5", 5, null)]
    [InlineData("--ads allow", 0, true)]
    [InlineData("--ads refuse --ads allow", 0, true)]
    [InlineData("--ads allow --ads refuse", 0, false)]
    public void Given_twice_the_last_counts_and_a_value_may_follow_an_equals_sign(string line, int frames, bool? ads)
    {
        var o = Read(line);
        Assert.Equal((frames, ads), (o.Frames, o.AdsAnswer));
    }

    /// <summary>
    /// A repeated option does not excuse its earlier value: "ten" is refused although a valid 3
    /// follows it.
    /// </summary>
    [Theory]
    [InlineData("--frames ten --frames 3", "--frames needs a positive whole number, not \"ten\"")]
    [InlineData("--seed 4 --seed", "--seed needs a whole number")]
    [InlineData("--msaa 4 --bogus", "unknown option: --bogus")]
    [InlineData("stray", "unknown option: stray")]
    public void Each_value_given_is_checked_even_when_a_later_one_would_count(string line, string message)
    {
        Assert.Null(HostOptions.Parse(line.Split(' '), out string? error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void The_help_lists_what_the_parser_takes()
    {
        var help = Read("--help");
        Assert.True(help.ShowHelp);
        var text = new StringWriter();
        help.WriteHelp(text);
        Assert.Contains("--msaa <N>", text.ToString());
        Assert.True(Read("--version").ShowVersion);
    }
}
