namespace Desktop;

/// <summary>
/// When a paced loop's next update is due, so the window can sleep until then. MonoGame's own wait sleeps in whole
/// milliseconds and spins through the rest; a sleep that ends early leaves it that spin, one that ends late costs
/// no CPU, only the lateness.
/// <para>
/// The loop keeps a fixed grid: an update is due every period, and the time a late one was late by is carried to
/// the next, so the next due time is the last one plus the period however late the sleeps wake, and sleeping until
/// it never drifts. The grid is learnt from the loop itself. An update that starts well after the sleep ended was
/// waited for, so it started at its due time; one that starts at once was due already, so the grid is never later
/// than the update. Now and then the sleep ends a little early on purpose, which pins a grid learnt late (after a
/// stall, or a sleep preempted on its way out) back onto the loop's own.
/// </para>
/// Times are <see cref="System.Diagnostics.Stopwatch"/> timestamps.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>
    /// An update this long after the wake was held back by the loop's wait. The way from the wake back to the next
    /// update (the present's end, the window's events) takes 25-100 us by itself.
    /// </summary>
    public const double WaitedSeconds = 200e-6;
    /// <summary>How much earlier than due an early wake first ends; doubled each time one finds the update due already.</summary>
    public const double EarlySeconds = 500e-6;
    /// <summary>Loop turns between early wakes while the grid stays where it was pinned.</summary>
    public const int TurnsBetweenEarlyWakes = 60;
    /// <summary>Behind by more than this, the loop has dropped time (MonoGame keeps at most half a second): start over.</summary>
    public const double LostSeconds = 0.5;

    private readonly long _waited, _firstEarly, _lost;
    private long _period, _early;
    // the due time of the next update; unknown until the first one
    private long _due;
    private bool _known;
    private bool _turnOpen, _slept, _wokeEarly;
    private long _wokeAt, _turnStart;
    private int _turnsSincePinned;

    public FramePacer(long period, long frequency)
    {
        _waited = (long)(WaitedSeconds * frequency);
        _early = _firstEarly = (long)(EarlySeconds * frequency);
        _lost = (long)(LostSeconds * frequency);
        Period = period;
    }

    /// <summary>The loop's update period; a new one starts the grid over.</summary>
    public long Period
    {
        get => _period;
        set
        {
            if (value == _period) return;
            _period = Math.Max(1, value);
            _known = false;
        }
    }

    /// <summary>Every update, as it begins: the first of a loop turn tells where the grid is.</summary>
    public void UpdateBegan(long now)
    {
        if (!_turnOpen)
        {
            _turnOpen = true;
            _turnStart = now;
            BeginTurn(now);
        }
        _due += _period;
    }

    private void BeginTurn(long now)
    {
        bool waited = _slept && now - _wokeAt >= _waited;
        bool wokeEarly = _wokeEarly && _slept;
        _slept = _wokeEarly = false;
        if (waited)
        {
            // the loop held this update back until its due time: the grid is here exactly
            _due = now;
            _known = true;
            _early = _firstEarly;
            _turnsSincePinned = 0;
            return;
        }
        if (!_known || now - _due > _lost || now < _due)
        {
            // a first update, one after a stall, or one before its supposed due time: it was due by now, perhaps
            // earlier, so look again at the next sleep
            _due = now;
            _known = true;
        }
        else if (!wokeEarly)
        {
            _turnsSincePinned++;
            return;
        }
        // an early wake that found the update due already goes further the next time
        if (wokeEarly) _early = Math.Min(_early * 2, _period / 2);
        _turnsSincePinned = TurnsBetweenEarlyWakes;
    }

    /// <summary>Once a loop turn, after its updates (and its draw): how long to sleep from now, 0 when the next update is due.</summary>
    public long SleepFor(long now)
    {
        _turnOpen = false;
        if (!_known) return 0;
        if (_due <= _turnStart || _due > _turnStart + _period)
        {
            // The loop ran every update gathered when this turn began and kept less than a period over, so the next
            // is due within a period of the turn's start. A grid outside that (a turn of catch-up updates after a
            // stall or the start-up, time the loop dropped) is off: take the latest the next can be due, and look
            // again at the next sleep
            _due = _turnStart + _period;
            _turnsSincePinned = TurnsBetweenEarlyWakes;
        }
        long left = _due - now;
        if (_turnsSincePinned >= TurnsBetweenEarlyWakes && left - _early > 0)
        {
            left -= _early;
            _wokeEarly = true;
            _turnsSincePinned = 0;
        }
        return Math.Max(0, left);
    }

    /// <summary>The sleep <see cref="SleepFor"/> asked for has ended.</summary>
    public void Woke(long now)
    {
        _slept = true;
        _wokeAt = now;
    }
}
