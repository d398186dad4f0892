using System.Numerics;
using System.Runtime.Versioning;
using Desktop;
using GameLogic.Tests.Storage;

namespace GameLogic.Tests.Host;

/// <summary>A recording whose file stops taking bytes during the run costs the recording, said once, never the run.</summary>
[SupportedOSPlatform("linux")]
public sealed class RecordingFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rolling-ball-record-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_record_file_that_fails_during_the_run_stops_the_recording_with_one_line_and_nothing_escapes()
    {
        // a pipe whose reader goes away after the first line: every later write fails, as a disk that fills up
        string fifo = Path.Combine(_dir, "record.fifo");
        Planted.MakeFifo(fifo);
        var reader = Task.Run(() =>
        {
            using var r = new FileStream(fifo, FileMode.Open, FileAccess.Read);
            return r.Read(new byte[4096]);
        });
        var recorder = Planted.Within(() => InputRecorder.Create(fifo), fifo);
        Assert.True(Planted.Within(() => reader.GetAwaiter().GetResult()) > 0, "the header never came through");

        var errors = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(errors);
        try
        {
            var scene = new Scene { ScreenWidth = 540, ScreenHeight = 960 };
            recorder.Attach(scene, seed: 5);
            for (int i = 0; i < 2000 && scene.Input.Observer != null; i++)
            {
                scene.Input.PointerMoved(new Vector2(i % 540, i % 960));
                if (i % 50 == 0) scene.Tick(1f / 60f);
            }
            Assert.Null(scene.Input.Observer); // the recorder let go of the queue
            scene.Input.PointerMoved(new Vector2(1f, 1f));
            recorder.Dispose();
        }
        finally { Console.SetError(stderr); }

        string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"RollingBall: --record: {fifo}: cannot be written (", line);
        Assert.EndsWith("the recording stops here", line);
    }
}
