namespace GameLogic.Replays;

/// <summary>
/// A session's events in fixed chunks: adding one never moves or copies what is there, and a new chunk is taken
/// only when one fills, from the log's <see cref="ReplayChunks"/>, which a worker keeps stocked, so a frame on the
/// main thread allocates nothing. A full chunk is never written again, which is what lets <see cref="Snapshot"/> hand
/// it to another thread as it is. Main thread only (the snapshots may be read anywhere).
/// </summary>
internal sealed class ReplayEventLog
{
    /// <summary>Events a chunk holds: a power of two, and small enough that a chunk stays out of the large object heap.</summary>
    public const int ChunkSize = 1 << ChunkShift;
    internal const int ChunkShift = 10;
    internal const int ChunkMask = ChunkSize - 1;

    private readonly ReplayEvent[]?[] _chunks;
    private int _count;
    // the snapshots that share this log's chunks: while one lives, its chunks are not used again
    private List<WeakReference<object>> _holders = new(4);

    /// <param name="capacity">The most events the log takes; its list of chunks is sized for them once, here.</param>
    public ReplayEventLog(int capacity)
    {
        Capacity = capacity;
        _chunks = new ReplayEvent[]?[(capacity + ChunkMask) >> ChunkShift];
    }

    public int Capacity { get; }
    public int Count => _count;
    /// <summary>Where the chunks come from and go back to.</summary>
    public ReplayChunks Chunks { get; } = new();

    public ReplayEvent this[int index] => (uint)index < (uint)_count
        ? _chunks[index >> ChunkShift]![index & ChunkMask]
        : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>False when the log is full (nothing is added then).</summary>
    public bool TryAdd(in ReplayEvent e)
    {
        if (_count >= Capacity) return false;
        int chunk = _count >> ChunkShift;
        var items = _chunks[chunk] ??= Chunks.Rent();
        items[_count & ChunkMask] = e;
        _count++;
        return true;
    }

    /// <summary>
    /// Starts again from no events. The chunks go back to <see cref="Chunks"/>, to be used again once no snapshot
    /// taken of them is left.
    /// </summary>
    public void Clear()
    {
        int used = (_count + ChunkMask) >> ChunkShift;
        if (used > 0)
        {
            Chunks.Retire(_chunks.AsSpan(0, used).ToArray(), _holders);
            Array.Clear(_chunks, 0, used);
            _holders = new List<WeakReference<object>>(4);
        }
        _count = 0;
    }

    /// <summary>
    /// The first <paramref name="count"/> events, for reading on any thread while this log goes on taking more.
    /// The full chunks are shared (nothing writes them again); only the part of the chunk still being written is
    /// copied, at most <see cref="ChunkSize"/> - 1 events.
    /// </summary>
    public IReadOnlyList<ReplayEvent> Snapshot(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _count);
        int full = count >> ChunkShift, tail = count & ChunkMask;
        var chunks = new ReplayEvent[(count + ChunkMask) >> ChunkShift][];
        for (int i = 0; i < full; i++) chunks[i] = _chunks[i]!;
        if (tail > 0) chunks[full] = _chunks[full]!.AsSpan(0, tail).ToArray();
        var snapshot = new Frozen(chunks, count);
        if (full > 0) _holders.Add(new WeakReference<object>(snapshot, trackResurrection: true));
        return snapshot;
    }

    private sealed class Frozen(ReplayEvent[][] chunks, int count) : IReadOnlyList<ReplayEvent>
    {
        public int Count => count;

        public ReplayEvent this[int index] => (uint)index < (uint)count
            ? chunks[index >> ChunkShift][index & ChunkMask]
            : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<ReplayEvent> GetEnumerator()
        {
            for (int i = 0; i < count; i++) yield return chunks[i >> ChunkShift][i & ChunkMask];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>
/// The chunks a replay log takes its room from. A worker keeps <see cref="Spare"/> of them ready, so the main
/// thread takes one without allocating; the chunks of the log started again come back here once no snapshot of
/// them is left, and are used again (the next run's). Idle chunks past <see cref="MaxIdle"/> are let go. Each log
/// has its own: nothing of one session reaches another.
/// </summary>
internal sealed class ReplayChunks
{
    /// <summary>Chunks kept ready beyond the one in use: a log fills one in 1024 events, a worker makes one in microseconds.</summary>
    public const int Spare = 2;
    /// <summary>The most chunks kept idle (about 3.6 MB).</summary>
    public const int MaxIdle = 64;

    private readonly object _gate = new();
    private readonly Stack<ReplayEvent[]> _idle = new(MaxIdle);
    private readonly List<Retired> _waiting = new();
    private readonly TopUp _worker;
    private bool _queued;

    public ReplayChunks() => _worker = new TopUp(this);

    /// <summary>Chunks ready to be taken now.</summary>
    public int IdleCount { get { lock (_gate) return _idle.Count; } }
    /// <summary>Started-again logs whose chunks wait for their snapshots to go.</summary>
    public int WaitingCount { get { lock (_gate) return _waiting.Count; } }

    /// <summary>Has the worker look again at the waiting chunks (after a collection let their snapshots go).</summary>
    public void Nudge()
    {
        lock (_gate)
        {
            if (_queued) return;
            _queued = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_worker, preferLocal: false);
    }

    /// <summary>Chunks made new so far (the rest were ready, or used again).</summary>
    public long Made => Interlocked.Read(ref _made);
    private long _made;

    public ReplayEvent[] Rent()
    {
        ReplayEvent[]? chunk;
        bool ask;
        lock (_gate)
        {
            _idle.TryPop(out chunk);
            ask = _idle.Count < Spare && !_queued;
            if (ask) _queued = true;
        }
        // queueing a work item kept for it allocates nothing
        if (ask) ThreadPool.UnsafeQueueUserWorkItem(_worker, preferLocal: false);
        if (chunk != null) return chunk;
        // the worker had none ready: the first chunk of all, or a log far faster than any player
        Interlocked.Increment(ref _made);
        return new ReplayEvent[ReplayEventLog.ChunkSize];
    }

    /// <summary>A started-again log's chunks, shared with the snapshots in <paramref name="holders"/>.</summary>
    public void Retire(ReplayEvent[]?[] chunks, List<WeakReference<object>> holders)
    {
        lock (_gate) _waiting.Add(new Retired(chunks, holders));
        Nudge();
    }

    private sealed record Retired(ReplayEvent[]?[] Chunks, List<WeakReference<object>> Holders)
    {
        public bool Free => Holders.TrueForAll(h => !h.TryGetTarget(out _));
    }

    private sealed class TopUp(ReplayChunks chunks) : IThreadPoolWorkItem
    {
        public void Execute() => chunks.Stock();
    }

    // on the worker: the chunks nobody can read any more are used again before any is made
    private void Stock()
    {
        lock (_gate)
        {
            _queued = false;
            for (int i = _waiting.Count - 1; i >= 0; i--)
            {
                var r = _waiting[i];
                if (!r.Free) continue;
                _waiting.RemoveAt(i);
                foreach (var chunk in r.Chunks)
                    if (chunk != null && _idle.Count < MaxIdle) _idle.Push(chunk);
            }
        }
        while (true)
        {
            lock (_gate) if (_idle.Count >= Spare) return;
            var chunk = new ReplayEvent[ReplayEventLog.ChunkSize];
            Interlocked.Increment(ref _made);
            lock (_gate) _idle.Push(chunk);
        }
    }
}
