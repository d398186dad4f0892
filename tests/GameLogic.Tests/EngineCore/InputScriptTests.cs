/*
 * Tests the script format that drives the input queue from a text file, and the recorder that
 * writes a run in that same format. A script is loaded first, which refuses a bad line with its
 * file and line number; then Feed is called with each frame number, counted from 1, ahead of that
 * frame's Tick. Collect observes the queue to see what arrived and in which frame. The recording
 * tests run one scene under a recorder, load its file into a second scene and require both lists
 * of changes to be equal.
 */
using System.Numerics;
using Desktop;

namespace GameLogic.Tests.EngineCore;

public sealed class InputScriptTests : IDisposable
{
    private const int Width = 540, Height = 960;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own folder, and
    /// Dispose removes it with all it holds.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("input-script-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(params string[] lines)
    {
        // The name is fixed, so a second call in the same test overwrites the first script, which
        // must have been loaded by then.
        string path = Path.Combine(_dir, "script.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Keeps each change and then hands it to forward, if one is given, so the list and the
    /// recorder get the same changes in the same order.
    /// </summary>
    private sealed class Collect(IInputObserver? forward = null) : IInputObserver
    {
        public readonly List<(long frame, InputChange change)> Changes = new();
        public void Queued(long frame, in InputChange change)
        {
            Changes.Add((frame, change));
            forward?.Queued(frame, change);
        }
    }

    /// <summary>
    /// The second value is only a part of the message, so different mistakes can share one: pad
    /// with no button and pad with a word too many both give "pad needs a button". The row with
    /// -100001 lies one pixel past the limit of 100000.
    /// </summary>
    [Theory]
    [InlineData("1 press NaN 5", "X is not a finite number: NaN")]
    [InlineData("1 press 5 Infinity", "Y is not a finite number: Infinity")]
    [InlineData("1 move 1e39 0", "X is not a finite number: 1e39")] // finite as a double, infinite as the engine's float
    [InlineData("1 press 1e30 1e30", "lies beyond 100000 pixels")]
    [InlineData("1 release -100001 0", "lies beyond 100000 pixels")]
    [InlineData("1 move 3 abc", "Y is not a number: abc")]
    [InlineData("1 press 3", "press needs X Y")]
    [InlineData("1 wheel NaN", "not a finite number: NaN")]
    [InlineData("1 wheel -Infinity", "not a finite number: -Infinity")]
    [InlineData("1 wheel 1e30", "at most 100 notches")]
    [InlineData("1 key 999", "unknown key 999")]
    [InlineData("1 key 0", "unknown key 0")] // a number is not a key, though it counts as one to Enum.TryParse
    [InlineData("1 keyup Count", "unknown key Count")]
    [InlineData("1 key Left,Right", "unknown key Left,Right")]
    [InlineData("1 key", "key needs a key name")]
    [InlineData("0 press 1 1", "frame number (1 or more)")]
    [InlineData("soon press 1 1", "frame number (1 or more)")]
    [InlineData("1", "missing action")]
    [InlineData("1 jump", "unknown action jump")]
    [InlineData("1 pad", "pad needs a button")]
    [InlineData("1 pad Z", "unknown pad button Z")]
    [InlineData("1 pad 0", "unknown pad button 0")]
    [InlineData("1 pad A sideways", "pad A sideways: down or up")]
    [InlineData("1 pad A up now", "pad needs a button")]
    [InlineData("1 pad stick 1", "pad stick needs X Y")]
    [InlineData("1 pad stick -1.5 0", "each of X and Y is from -1 to 1")]
    [InlineData("1 pad stick 0 NaN", "Y is not a finite number: NaN")]
    public void A_bad_line_is_refused_with_one_line_naming_the_file_and_line(string line, string why)
    {
        // The comment and the blank line are counted too, which makes the bad line number 3. The
        // valid line after it does not save the script, as Load throws.
        string path = Write("# comment", "", line, "5 press 1 1");
        var e = Assert.Throws<FormatException>(() => InputScript.Load(path));
        Assert.StartsWith(path + ":3: ", e.Message);
        Assert.Contains(why, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Of the five lines only key Up in frame 5 reaches the queue; the four pad lines show in
    /// UsesPad alone. Case does not matter, as "PAD" and "pad a" are accepted.
    /// </summary>
    [Fact]
    public void Pad_lines_need_the_virtual_pad_and_queue_nothing_by_themselves()
    {
        var keys = InputScript.Load(Write("1 key Left", "2 keyup Left"));
        Assert.False(keys.UsesPad);
        var pad = InputScript.Load(Write("1 pad a", "2 PAD dpadleft down", "3 pad A up", "4 pad stick -1 0.25", "5 key Up"));
        Assert.True(pad.UsesPad);
        Assert.Equal(5, pad.LastFrame);
        // without a pad (a headless feed) the pad lines are dropped; what reaches the game comes from the device reader
        var scene = new Scene { ScreenWidth = Width, ScreenHeight = Height };
        var seen = new Collect();
        scene.Input.Observer = seen;
        for (int frame = 1; frame <= 5; frame++)
        {
            pad.Feed(frame, scene.Input, Height);
            scene.Tick(1f / 60f);
        }
        var change = Assert.Single(seen.Changes).change;
        Assert.Equal((InputChangeKind.KeyDown, Key.Up), (change.Kind, change.Key));
    }

    [Fact]
    public void A_directory_or_a_missing_file_is_named_as_such()
    {
        var dir = Assert.Throws<IOException>(() => InputScript.Load(_dir));
        Assert.Equal(_dir + ": is a directory, not a script file", dir.Message);
        string missing = Path.Combine(_dir, "none.txt");
        var none = Assert.Throws<IOException>(() => InputScript.Load(missing));
        Assert.Equal(missing + ": no such file", none.Message);
    }

    /// <summary>
    /// Frame 3 comes first in the file yet is fed last, while lines of one frame keep their file
    /// order: press before key in frame 1, key up before release in frame 3. Y is counted from the
    /// opposite edge in a script, so 1200 becomes 960 - 1200 = -240 and 0.5 becomes 959.5.
    /// </summary>
    [Fact]
    public void Lines_feed_the_queue_in_frame_then_file_order_with_y_flipped()
    {
        string path = Write(
            "3 keyup left",
            "1 press -500 1200   # beside the window, as a drag that leaves it",
            "2 wheel -2.5",
            "1 key LEFT",
            "3 release 10.25 0.5");
        var script = InputScript.Load(path);
        var scene = new Scene { ScreenWidth = Width, ScreenHeight = Height };
        var seen = new Collect();
        scene.Input.Observer = seen;
        for (int frame = 1; frame <= 3; frame++)
        {
            // Feed has to come before Tick, as the next tick applies what it queues; the other way
            // round each change would be told one frame late.
            script.Feed(frame, scene.Input, Height);
            scene.Tick(1f / 60f);
        }
        Assert.Equal(
            [
                (1L, new InputChange(InputChangeKind.PointerPress, 0, new Vector2(-500f, Height - 1200f), 0f)),
                (1L, new InputChange(InputChangeKind.KeyDown, (int)Key.Left, default, 0f)),
                (2L, new InputChange(InputChangeKind.Wheel, 0, default, -2.5f)),
                (3L, new InputChange(InputChangeKind.KeyUp, (int)Key.Left, default, 0f)),
                (3L, new InputChange(InputChangeKind.PointerRelease, 0, new Vector2(10.25f, Height - 0.5f), 0f)),
            ],
            seen.Changes);
    }

    /// <summary>What a run's queue took, recorded and read back, is fed to the queue again change for change.</summary>
    [Fact]
    public void A_recorded_run_read_back_gives_the_same_queue_changes_in_the_same_frames()
    {
        string file = Path.Combine(_dir, "run.txt");
        var recorded = new Scene { ScreenWidth = Width, ScreenHeight = Height };
        List<(long, InputChange)> original;
        using (var recorder = InputRecorder.Create(file))
        {
            recorder.Attach(recorded, seed: 77);
            var seen = new Collect(recorder);
            recorded.Input.Observer = seen; // in front of the recorder, to see what it was told
            var input = recorded.Input;
            input.PointerMoved(new Vector2(270f, 480f));
            input.PointerPressed(new Vector2(270f, 480f));
            recorded.Tick(1f / 60f);
            input.PointerMoved(new Vector2(0.1f, 333.3f));
            input.PointerMoved(new Vector2(-1234.567f, 2000.125f)); // outside the window, as a drag may go
            input.KeyDown(Key.Right);
            recorded.Tick(1f / 60f);
            recorded.Tick(1f / 60f); // a frame with nothing
            input.PointerMoved(new Vector2(1e30f, 1e30f)); // held at the margin before it is recorded
            input.PointerMoved(new Vector2(float.NaN, 0f)); // refused: never recorded
            input.Wheel(0.1f);
            input.Wheel(-3f);
            input.KeyDown((Key)999); // refused
            input.PointerReleased(new Vector2(float.NaN, float.NaN)); // lets go where the pointer was
            recorded.Tick(1f / 60f);
            input.KeyUp(Key.Right);
            input.KeyDown(Key.PadRightShoulder);
            recorded.Tick(1f / 60f);
            original = seen.Changes;
        }
        // Two changes in frame 1, three in frame 2, none in frame 3, four in frame 4 and two in
        // frame 5 make 11; the NaN move and key 999 are not among them.
        Assert.Equal(11, original.Count);

        // The file is read only once the using block has disposed of the recorder, so that the
        // closing line is there.
        string[] text = File.ReadAllLines(file);
        Assert.Equal("# Replay: --script THIS-FILE --seed 77 --fixed-step", text[1]);
        Assert.Equal("# the run ended after frame 5", text[^1]);

        var script = InputScript.Load(file);
        var replay = new Scene { ScreenWidth = Width, ScreenHeight = Height };
        var replayed = new Collect();
        replay.Input.Observer = replayed;
        for (int frame = 1; frame <= script.LastFrame; frame++)
        {
            script.Feed(frame, replay.Input, Height);
            replay.Tick(1f / 60f);
        }
        Assert.Equal(original, replayed.Changes);
    }

    /// <summary>
    /// A position goes through the y flip and into text, then back through both, and must still
    /// equal the recorded float exactly, so a number written with too few digits would fail here.
    /// The fixed seed makes a failure repeatable.
    /// </summary>
    [Fact]
    public void Any_position_and_wheel_turn_reads_back_to_the_same_float()
    {
        string file = Path.Combine(_dir, "many.txt");
        var recorded = new Scene { ScreenWidth = Width, ScreenHeight = Height };
        var seen = new Collect();
        var random = new Random(3);
        using (var recorder = InputRecorder.Create(file))
        {
            recorder.Attach(recorded, seed: 1);
            recorded.Input.Observer = seen = new Collect(recorder);
            for (int i = 0; i < 500; i++)
            {
                // whole pixels, fractions, tiny values and positions far outside the window
                float x = (float)((random.NextDouble() * 2 - 1) * Math.Pow(10, random.Next(-6, 4)));
                float y = (float)(random.NextDouble() * 3000 - 1000);
                recorded.Input.PointerMoved(new Vector2(x, i % 3 == 0 ? MathF.Round(y) : y));
                recorded.Input.Wheel((float)(random.NextDouble() * 20 - 10));
            }
            recorded.Tick(1f / 60f);
        }
        var script = InputScript.Load(file);
        var replay = new Scene { ScreenWidth = Width, ScreenHeight = Height };
        var replayed = new Collect();
        replay.Input.Observer = replayed;
        // All 1000 changes were queued before the first tick, so a single Feed of frame 1 replays
        // them. No Tick is needed, because the observer is told at the moment a change is queued.
        script.Feed(1, replay.Input, Height);
        Assert.Equal(seen.Changes, replayed.Changes);
    }

    [Fact]
    public void Recording_into_a_directory_or_a_missing_folder_is_refused_with_the_name()
    {
        var dir = Assert.Throws<IOException>(() => InputRecorder.Create(_dir));
        Assert.StartsWith(_dir + ": is a directory", dir.Message);
        string nowhere = Path.Combine(_dir, "no", "such", "folder", "run.txt");
        // Create does not make the missing folders; it fails with a single line that opens with
        // the full path.
        var missing = Assert.Throws<IOException>(() => InputRecorder.Create(nowhere));
        Assert.StartsWith(nowhere + ": cannot be written", missing.Message);
        Assert.DoesNotContain('\n', missing.Message);
    }
}
