using System.Collections.Concurrent;
using Desktop.GameServices;

namespace Desktop.Analytics;

/// <summary>
/// Appends finished lines to a file on a worker thread, one writer at a time, so lines logged from several
/// threads at once never interleave and the caller never waits on the disk. Past the size limit the file is
/// moved to one old copy and a new one begins. A file that cannot be written costs the lines, never the game:
/// the first failure is logged once; the queue is bounded, so a stalled disk cannot fill the memory.
/// </summary>
internal sealed class AnalyticsLogFile
{
    public const long DefaultMaxBytes = 1 << 20;
    /// <summary>Lines waiting past this are dropped.</summary>
    public const int MaxQueuedLines = 4096;
    public const string OldSuffix = ".1";

    private readonly string _path;
    private readonly long _maxBytes;
    private readonly SceneHandOff _handOff;
    private readonly ConcurrentQueue<byte[]> _lines = new();
    private int _queued, _draining, _failureReported;
    private long _dropped;
    private Task _drain = Task.CompletedTask;

    public AnalyticsLogFile(string path, long maxBytes, SceneHandOff handOff)
    {
        _path = path;
        _maxBytes = Math.Max(1, maxBytes);
        _handOff = handOff;
    }

    public string FilePath => _path;
    public string OldFilePath => _path + OldSuffix;
    /// <summary>Lines lost to a full queue or a failed write.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Finishes when everything appended so far is written (or given up on).</summary>
    public Task Drained => Volatile.Read(ref _drain);

    /// <summary>Queues one line (its bytes end with a line break); returns at once, from any thread.</summary>
    public void Append(byte[] line)
    {
        if (Interlocked.Increment(ref _queued) > MaxQueuedLines)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
            return;
        }
        _lines.Enqueue(line);
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) Volatile.Write(ref _drain, Task.Run(Drain));
    }

    private void Drain()
    {
        while (true)
        {
            WriteQueued();
            Volatile.Write(ref _draining, 0);
            // a line queued after the last look that found the writer still running
            if (_lines.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
        }
    }

    private void WriteQueued()
    {
        FileStream? file = null;
        try
        {
            while (_lines.TryDequeue(out var line))
            {
                Interlocked.Decrement(ref _queued);
                file ??= Open();
                if (file.Length > 0 && file.Length + line.Length > _maxBytes)
                {
                    file.Dispose();
                    file = null;
                    File.Move(_path, OldFilePath, overwrite: true);
                    file = Open();
                }
                file.Write(line);
            }
            file?.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // what is still queued would fail the same way: let it go, and try afresh with the next line
            while (_lines.TryDequeue(out _))
            {
                Interlocked.Decrement(ref _queued);
                Interlocked.Increment(ref _dropped);
            }
            Interlocked.Increment(ref _dropped);
            if (Interlocked.Exchange(ref _failureReported, 1) == 0)
                _handOff.Error($"analytics: {_path} not written ({DesktopPlatform.OneLine(e.Message)}); events are dropped, the game goes on");
        }
        finally
        {
            try { file?.Dispose(); }
            catch (IOException) { }
        }
    }

    // refused when a link or not a plain file: the lines go nowhere they were not meant to
    private FileStream Open() => DataFiles.OpenAppend(_path);
}
