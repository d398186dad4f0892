using System.Globalization;

namespace Desktop;

/// <summary>
/// Writes what the engine's input queue takes, frame-stamped, as <see cref="InputScript"/> lines, so
/// <c>--script FILE --seed N --fixed-step</c> plays the run again. It watches the queue itself, after the queue's
/// checks, so it records exactly what the game read, from whichever source.
/// </summary>
internal sealed class InputRecorder : IInputObserver, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly char[] _line = new char[128];
    private Scene? _scene;
    private bool _closed;
    private int _width, _height;

    private readonly string _path;

    private InputRecorder(StreamWriter writer, string path)
    {
        _writer = writer;
        _path = path;
    }

    /// <summary>Creates (or empties) the file.</summary>
    /// <exception cref="IOException">The file cannot be written (message names it).</exception>
    public static InputRecorder Create(string path)
    {
        if (Directory.Exists(path)) throw new IOException($"{path}: is a directory, not a file to record into");
        StreamWriter? writer = null;
        try
        {
            writer = new StreamWriter(path, append: false) { NewLine = "\n" };
            // written through at once, so a file that takes nothing (a full disk, /dev/full) is found before the run
            writer.WriteLine("# Rolling Ball input: window pixels, y down from the top-left corner.");
            writer.Flush();
            return new InputRecorder(writer, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DisposeQuietly(writer);
            throw new IOException($"{path}: cannot be written ({DesktopPlatform.OneLine(e.Message)})", e);
        }
    }

    /// <summary>A write that fails during the run stops the recording with one line; the run goes on.</summary>
    private void Stop(IOException e)
    {
        _closed = true;
        Console.Error.WriteLine($"RollingBall: --record: {_path}: cannot be written ({DesktopPlatform.OneLine(e.Message)}); the recording stops here");
        if (_scene != null && _scene.Input.Observer == this) _scene.Input.Observer = null;
        DisposeQuietly(_writer);
    }

    private static void DisposeQuietly(StreamWriter? writer)
    {
        try { writer?.Dispose(); }
        catch (IOException) { } // what was buffered is lost with the file
    }

    /// <summary>Starts recording the scene's input; the header says how to replay it.</summary>
    public void Attach(Scene scene, int seed)
    {
        _scene = scene;
        if (_closed) return;
        try { _writer.WriteLine("# Replay: --script THIS-FILE --seed " + seed.ToString(CultureInfo.InvariantCulture) + " --fixed-step"); }
        catch (IOException e)
        {
            Stop(e);
            return;
        }
        scene.Input.Observer = this;
    }

    public void Queued(long frame, in InputChange change)
    {
        if (_closed || _scene == null) return;
        try { Write(frame, change); }
        catch (IOException e) { Stop(e); }
    }

    private void Write(long frame, in InputChange change)
    {
        if (_scene!.ScreenWidth != _width || _scene.ScreenHeight != _height)
        {
            // positions depend on it: a replay matches in a window of this size
            _width = _scene.ScreenWidth;
            _height = _scene.ScreenHeight;
            _writer.WriteLine("# window " + _width.ToString(CultureInfo.InvariantCulture) + " x " + _height.ToString(CultureInfo.InvariantCulture));
        }
        if (!InputScript.TryFormat(frame, change, _height, _line, out int length)) return;
        _writer.Write(_line, 0, length);
        _writer.Write('\n');
    }

    public void Dispose()
    {
        if (_closed) return;
        try
        {
            if (_scene != null)
            {
                if (_scene.Input.Observer == this) _scene.Input.Observer = null;
                _writer.WriteLine("# the run ended after frame " + _scene.FrameCount.ToString(CultureInfo.InvariantCulture));
            }
            _closed = true;
            _writer.Dispose();
        }
        catch (IOException e) { Stop(e); }
    }
}
