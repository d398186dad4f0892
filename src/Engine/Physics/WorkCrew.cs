using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Engine.Physics;

/// <summary>Work a crew can share out: items [from, to) done by the crew member numbered <c>worker</c>.</summary>
internal interface IWorkBatch
{
    void Do(int from, int to, int worker);
}

/// <summary>
/// A few background threads that share a batch of independent items with the caller, who works on it too and
/// returns when every item is done. Items are handed out a few at a time, whoever asks first, so an item's result
/// must not depend on who did it or when: the batch reads only what nothing writes while it runs.
/// Helpers spin a short while after a batch (the next obstacle's casts follow within a step) and then sleep.
/// Beside the batches, one job at a time can be handed to a helper to do on the side (<see cref="StartOnSide"/>).
/// </summary>
internal sealed class WorkCrew
{
    // the claim word: batch number, item count and next item in one 64-bit value, so a helper that is late for a
    // batch can never claim items of the one after it under the old count
    private const int NextBits = 20, CountBits = 20;
    private const long NextMask = (1L << NextBits) - 1, CountMask = (1L << CountBits) - 1;
    public const int MaxItems = (1 << NextBits) - 1;

    private static readonly Lazy<WorkCrew?> SharedCrew = new(() => Create(
        HelpersFor(Environment.ProcessorCount, Environment.GetEnvironmentVariable(HelpersVariable))));

    /// <summary>Sets the number of helpers (0 to 8, 0 for none) in place of the machine's own choice.</summary>
    public const string HelpersVariable = "ROLLINGBALL_CAST_HELPERS";

    /// <summary>The process's crew, or null on a machine with too few cores for one to pay.</summary>
    public static WorkCrew? Shared => SharedCrew.Value;

    /// <summary>
    /// Helpers beside the caller. Two cores stay for the caller and the rest of the machine. Up to seven helpers
    /// still shorten a step of four obstacles' grids (a few hundred casts, about a microsecond each); past that the
    /// gain is within the noise.
    /// </summary>
    internal static int HelpersFor(int processors, string? setting = null) =>
        int.TryParse(setting, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int chosen)
            ? Math.Min(chosen, 8)
            : Math.Clamp(processors - 2, 0, 7);

    internal static WorkCrew? Create(int helpers) => helpers <= 0 ? null : new WorkCrew(helpers);

    // Pauses between two looks at the batch number while spinning: a helper spinning harder takes the core's
    // other half (and its caches' attention) from the game's own thread for little sooner a start.
    private const int SpinIterations = 200;
    private readonly object _gate = new();
    private readonly long _spinTicks = Stopwatch.Frequency / 2000; // half a millisecond
    private IWorkBatch? _batch;
    private int _chunk;
    private int _count;
    private long _claim;
    private int _done;
    private int _generation;
    // bumped to wake sleeping helpers ahead of a batch that is about to come
    private int _alerts;
    private int _sleepers;
    private int _busy;
    private Exception? _failure;

    private WorkCrew(int helpers)
    {
        Helpers = helpers;
        for (int h = 1; h <= helpers; h++)
        {
            int worker = h;
            var thread = new Thread(() => HelperLoop(worker)) { IsBackground = true, Name = "Cast crew " + h };
            thread.Start();
        }
    }

    public int Helpers { get; }

    /// <summary>Helpers asleep for want of work; for tests.</summary>
    internal int SleepingHelpers => Volatile.Read(ref _sleepers);

    /// <summary>Crew members, the caller (worker 0) among them.</summary>
    public int Workers => Helpers + 1;

    /// <summary>
    /// Does items [0, count) with the crew, <paramref name="chunk"/> at a time. Returns false, having done nothing,
    /// when another thread is using the crew; the caller then does the work alone. With <paramref name="callerFirst"/>
    /// the caller does that first, while the helpers start on the items, and then joins them. A failure in any item
    /// or in that work is thrown here once the batch has ended.
    /// </summary>
    public bool TryRun(IWorkBatch batch, int count, int chunk, Action? callerFirst = null)
    {
        if ((uint)count > MaxItems) throw new ArgumentOutOfRangeException(nameof(count));
        if (count == 0) return true;
        if (!TryStart(batch, count, chunk)) return false;
        if (callerFirst != null)
        {
            try
            {
                callerFirst();
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }
        }
        Join();
        return true;
    }

    /// <summary>
    /// Opens a batch of items [0, count) for the helpers and returns at once, so the caller can go on with other
    /// work; <see cref="Join"/> then ends it. False, having opened nothing, when the crew is in use (or the batch is
    /// empty).
    /// </summary>
    public bool TryStart(IWorkBatch batch, int count, int chunk)
    {
        if ((uint)count > MaxItems) throw new ArgumentOutOfRangeException(nameof(count));
        if (count == 0) return false;
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0) return false;
        _batch = batch;
        _chunk = Math.Max(1, chunk);
        _count = count;
        _failure = null;
        Volatile.Write(ref _done, 0);
        int generation = _generation + 1;
        // publishing the claim word opens the batch; a helper reads the batch only after claiming from it
        Interlocked.Exchange(ref _claim, Pack(generation, count, 0));
        Interlocked.Exchange(ref _generation, generation);
        if (Volatile.Read(ref _sleepers) > 0)
            lock (_gate) Monitor.PulseAll(_gate);
        return true;
    }

    /// <summary>
    /// Ends the batch opened by <see cref="TryStart"/>: the caller does the items no helper has taken and waits for
    /// the rest. A failure in any item is thrown here.
    /// </summary>
    public void Join()
    {
        try
        {
            int count = _count;
            Work(0);
            // the last items may still be in a helper's hands
#if FRAME_PROBE
            long w0 = Stopwatch.GetTimestamp();
#endif
            var wait = new SpinWait();
            while (Volatile.Read(ref _done) < count) wait.SpinOnce(sleep1Threshold: -1);
#if FRAME_PROBE
            long waited = Stopwatch.GetTimestamp() - w0;
            FrameProbe.Add("      crew tail wait", waited);
            if (waited * 1_000_000 / Stopwatch.Frequency > 50) FrameProbe.LongTailWaits++;
#endif
            _batch = null;
            var failure = _failure;
            _failure = null;
            if (failure != null) ExceptionDispatchInfo.Capture(failure).Throw();
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    /// <summary>
    /// One piece of work a helper does on the side, beside the crew's batches: handed over with
    /// <see cref="StartOnSide"/>, ended with <see cref="JoinOnSide"/>, which does it on the caller's thread if no
    /// helper has taken it yet. One job object serves one piece at a time.
    /// </summary>
    internal sealed class SideJob(Action work)
    {
        internal readonly Action Work = work;
        // 0 handed over and not yet taken, 1 being done, 2 done
        internal int State = 2;
        internal Exception? Failure;
    }

    private SideJob? _side;

    /// <summary>While set, helpers leave jobs on the side to their joins; for tests of what must wait for them.</summary>
    internal volatile bool HoldSideJobs;

    /// <summary>
    /// Hands <paramref name="job"/> to the first helper free for it; false, having handed over nothing, when another
    /// job is on the side already. The crew goes on taking batches meanwhile.
    /// </summary>
    public bool StartOnSide(SideJob job)
    {
        if (Volatile.Read(ref job.State) != 2) throw new InvalidOperationException("The job is on the side already.");
        job.Failure = null;
        Volatile.Write(ref job.State, 0);
        if (Interlocked.CompareExchange(ref _side, job, null) == null) return true;
        Volatile.Write(ref job.State, 2);
        return false;
    }

    /// <summary>Waits for a job handed over with <see cref="StartOnSide"/>, doing it here if no helper took it; its failure is thrown here.</summary>
    public void JoinOnSide(SideJob job)
    {
        if (!TryDoSide(job))
        {
            var wait = new SpinWait();
            while (Volatile.Read(ref job.State) != 2) wait.SpinOnce(sleep1Threshold: -1);
        }
        var failure = job.Failure;
        job.Failure = null;
        if (failure != null) ExceptionDispatchInfo.Capture(failure).Throw();
    }

    /// <summary>Takes the job if nobody has, does it and frees the side; false when someone else took it.</summary>
    private bool TryDoSide(SideJob job)
    {
        if (Interlocked.CompareExchange(ref job.State, 1, 0) != 0) return false;
        try
        {
            job.Work();
        }
        catch (Exception e)
        {
            job.Failure = e;
        }
        // the side is free before the job reads as done, so whoever waited for it can hand over the next at once
        Interlocked.CompareExchange(ref _side, null, job);
        Volatile.Write(ref job.State, 2);
        return true;
    }

    /// <summary>
    /// Wakes sleeping helpers so they are spinning when the next batch comes: a wake-up from sleep takes longer
    /// than a batch of casts.
    /// </summary>
    public void Alert()
    {
        Interlocked.Increment(ref _alerts);
        if (Volatile.Read(ref _sleepers) > 0)
            lock (_gate) Monitor.PulseAll(_gate);
    }

    private static long Pack(int generation, int count, int next) =>
        ((long)generation << (NextBits + CountBits)) | ((long)count << NextBits) | (uint)next;

    private void Work(int worker)
    {
        while (true)
        {
            long c = Volatile.Read(ref _claim);
            int count = (int)((c >> NextBits) & CountMask);
            int from = (int)(c & NextMask);
            if (from >= count) return;
            int to = Math.Min(count, from + _chunk);
            if (Interlocked.CompareExchange(ref _claim, c + (to - from), c) != c) continue;
            // the items are ours, and the batch cannot end before they are done: its fields hold until then
            try
            {
                _batch!.Do(from, to, worker);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            Interlocked.Add(ref _done, to - from);
        }
    }

    private void HelperLoop(int worker)
    {
        int seen = 0, seenAlerts = 0;
        while (true)
        {
            int now = Volatile.Read(ref _generation);
            while (now == seen)
            {
                // spin a while: the next batch is usually a few dozen microseconds away
                long until = Stopwatch.GetTimestamp() + _spinTicks;
                while ((now = Volatile.Read(ref _generation)) == seen && Stopwatch.GetTimestamp() < until)
                {
                    if (!HoldSideJobs && Volatile.Read(ref _side) is { } side) TryDoSide(side);
                    Thread.SpinWait(SpinIterations);
                }
                if (now != seen) break;
                lock (_gate)
                {
                    Interlocked.Increment(ref _sleepers);
                    while ((now = Volatile.Read(ref _generation)) == seen && Volatile.Read(ref _alerts) == seenAlerts)
                        Monitor.Wait(_gate);
                    Interlocked.Decrement(ref _sleepers);
                }
                seenAlerts = Volatile.Read(ref _alerts);
            }
            seen = now;
            Work(worker);
        }
    }
}
