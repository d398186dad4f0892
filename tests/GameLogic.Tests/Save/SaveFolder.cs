using GameLogic.Tests.Support;

namespace GameLogic.Tests.Save;

/// <summary>A real, empty data directory in the temp folder, and starts of the game on it as the host makes them.</summary>
public sealed class SaveFolder : IDisposable
{
    public const string DeviceA = "3f1c0d9e-device-a";
    public const string Head = "TestHead-0001";
    public const string Tail = "777";

    public SaveFolder() => Dir = Directory.CreateTempSubdirectory("rolling-ball-save-").FullName;

    public string Dir { get; }
    public string FilePath => Path.Combine(Dir, SaveData.FileName);
    public MemoryLog Log { get; private set; } = new();

    public static AppServices App(string dir, string device = DeviceA, string head = Head, string tail = Tail, MemoryLog? log = null, TimeProvider? clock = null)
    {
        var app = new AppServices { PersistentDataPath = dir, DeviceUniqueIdentifier = device, Log = log ?? new MemoryLog() };
        if (clock != null) app.Clock = clock;
        app.Settings[SaveData.V0Setting] = head;
        app.Settings[SaveData.V00Setting] = tail;
        return app;
    }

    /// <summary>A fresh start of the game on this folder: a new scene, so every class-wide value starts over.</summary>
    public GameHarness Start(string device = DeviceA, string head = Head, string tail = Tail, int seed = 1234, TimeProvider? clock = null)
    {
        Log = new MemoryLog();
        return new GameHarness(seed, app: App(Dir, device, head, tail, Log, clock));
    }

    /// <summary>A start on an app the test has changed (settings, flags); made with <see cref="App"/> on this folder.</summary>
    public GameHarness Start(AppServices app, int seed = 1234)
    {
        Log = new MemoryLog();
        app.Log = Log;
        return new GameHarness(seed, app: app);
    }

    /// <summary>Saves <paramref name="state"/> in a first session and returns the file's bytes.</summary>
    public byte[] SaveState(SavedState state)
    {
        Start().Tick();
        state.Put();
        SaveAndWait();
        return File.ReadAllBytes(FilePath);
    }

    /// <summary>Asks for a save and waits for the worker to finish it.</summary>
    public static void SaveAndWait()
    {
        SaveData.CreateFile();
        WaitForWrite();
    }

    public static void WaitForWrite()
    {
        Assert.True(SaveData.PendingWrite.Wait(TimeSpan.FromSeconds(10)), "the write did not finish");
        Assert.False(SaveData._saveStarted);
    }

    public void Dispose()
    {
        SaveData.PendingWrite.Wait(TimeSpan.FromSeconds(10));
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A write stream that lets a test stall the worker or make the disk fail part-way.</summary>
public sealed class FaultyStream(Stream inner) : Stream
{
    /// <summary>Bytes accepted before writes fail as on a full disk; -1 never.</summary>
    public int FailAfter { get; init; } = -1;
    public bool FailOnFlush { get; init; }
    /// <summary>The failed write carries the system's code for a full disk, as a real one does.</summary>
    public bool FullDiskCode { get; init; }
    /// <summary>Held closed, the first write waits for it.</summary>
    public ManualResetEventSlim? Gate { get; init; }

    private long _written;

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (Gate != null && !Gate.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("gate never opened");
        if (FailAfter >= 0 && _written + buffer.Length > FailAfter)
        {
            int part = (int)Math.Max(0, FailAfter - _written);
            inner.Write(buffer[..part]);
            _written += part;
            inner.Flush();
            throw FullDiskCode
                ? new IOException("No space left on device", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28)
                : new IOException("No space left on device");
        }
        inner.Write(buffer);
        _written += buffer.Length;
    }

    public override void Flush()
    {
        if (FailOnFlush) throw new IOException("Input/output error");
        inner.Flush();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _written;
    public override long Position { get => _written; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
