using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace GameLogic.Tests.Run;

/// <summary>
/// The same seed and the same input give the same run in any process: the soak runner plays thousands of frames
/// at random (game overs, set-downs of a broken ball, restarts among them) in two processes at once, and the ball
/// and the camera end bit for bit alike.
/// </summary>
public class RepeatabilityTests(ITestOutputHelper output)
{
    // seed 9 breaks the ball five times, sets it down broken three times and restarts three times in 6000 frames
    // (each run seeded at its start)
    private const int Seed = 9;
    private const int Frames = 6000;

    [Fact]
    public void Two_processes_with_one_seed_end_with_the_same_ball_and_camera_to_the_bit_and_another_seed_does_not()
    {
        var runs = new[] { Start(Seed), Start(Seed), Start(Seed + 1) };
        var texts = new string[runs.Length];
        for (int i = 0; i < runs.Length; i++)
        {
            texts[i] = Finish(runs[i]);
            output.WriteLine($"--- run {i + 1}, seed {(i < 2 ? Seed : Seed + 1)}");
            foreach (var line in StateLines(texts[i])) output.WriteLine(line);
        }

        // the run went through what used to part two processes; when the game changes, so does what a seed plays,
        // and a seed that no longer gets there is to be replaced by one that does (Soak --frames 6000 --seed N)
        string events = Line(texts[0], "events:");
        output.WriteLine(events);
        string why = $"seed {Seed} no longer plays a game over, a broken set-down and a restart: {events}";
        Assert.True(Count(events, @"game overs (\d+)") >= 1, why);
        Assert.True(Count(events, @"of a broken ball (\d+)") >= 1, why);
        Assert.True(Count(events, @"full restarts (\d+)") >= 1, why);

        var first = StateLines(texts[0]);
        Assert.Equal(6, first.Count); // four poses, the end state's hash and the hash of every frame's
        Assert.Equal(first, StateLines(texts[1]));
        // the comparison can tell runs apart
        Assert.NotEqual(Line(texts[0], "trajectory hash"), Line(texts[2], "trajectory hash"));
    }

    private static Process Start(int seed)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { RunnerPath(), "--frames", Frames.ToString(), "--seed", seed.ToString(), "--print-state", "--quiet" })
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("the runner did not start");
    }

    private static string Finish(Process p)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the runner did not finish in 3 minutes");
        }
        string text = stdout.Result;
        Assert.True(p.ExitCode == 0, $"the runner failed ({p.ExitCode}):\n{text}\n{stderr.Result}");
        return text;
    }

    /// <summary>The soak runner built beside this test assembly, in the same configuration.</summary>
    private static string RunnerPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string framework = here.Name, configuration = here.Parent!.Name;
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "RollingBall.slnx"))) continue;
            string path = Path.Combine(dir.FullName, "tools", "Soak", "bin", configuration, framework, "Soak.dll");
            Assert.True(File.Exists(path), "no runner at " + path);
            return path;
        }
        throw new InvalidOperationException("the repository root was not found above " + here.FullName);
    }

    private static List<string> StateLines(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("state ") || l.StartsWith("trajectory hash")).ToList();

    private static string Line(string text, string start) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).FirstOrDefault(l => l.StartsWith(start)) ?? throw new Xunit.Sdk.XunitException($"no line '{start}' in:\n{text}");

    private static int Count(string line, string pattern)
    {
        var m = Regex.Match(line, pattern);
        return m.Success ? int.Parse(m.Groups[1].Value) : -1;
    }
}
