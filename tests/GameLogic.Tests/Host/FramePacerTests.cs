using Desktop;

namespace GameLogic.Tests.Host;

/// <summary>
/// The paced window's sleep against a model of MonoGame's fixed-step loop (time gathers; below a period it sleeps
/// 1 ms while 2 ms or more are left and spins through the rest; a turn runs one update for each period gathered,
/// at most half a second of them; then draws), with sleeps that wake late by a random amount.
/// </summary>
public class FramePacerTests
{
    private const long Us = 1_000, Ms = 1_000_000, Frequency = 1_000_000_000;
    private const long Period70 = 14_285_700, Period60 = 16_666_600;

    private sealed class Loop
    {
        private const long SpinStep = 1 * Us, UpdateCost = 200 * Us, MaxGathered = 500 * Ms;
        // the way from the wake back to the next update: the present's end, the window's events
        private const long LeastWayBack = 20 * Us, MostWayBack = 100 * Us;
        public readonly FramePacer Pacer;
        private readonly Random _rng;
        private readonly long _lateness, _leastLate;
        private long _period, _t, _gathered, _last;
        public long Spun, Turns, Updates, ManyUpdateTurns, LagSum, LagCount, Sleeps, Start;

        public Loop(long period, long latenessMax, int seed, long latenessMin = 0, long gathered = 0)
        {
            _gathered = gathered;
            _period = period;
            _lateness = latenessMax;
            _leastLate = latenessMin;
            _rng = new Random(seed);
            Pacer = new FramePacer(period, Frequency);
            _t = _last = Start = 1_000 * Ms;
        }

        public long Period
        {
            set { _period = value; Pacer.Period = value; }
        }

        private long Late() => _lateness == 0 ? 0 : _rng.NextInt64(_leastLate, _lateness + 1);

        /// <summary>One loop turn: the wait, its updates, a draw of the given cost, the window's sleep.</summary>
        public void Turn(long draw, long outOfSleep, bool measure)
        {
            while (true)
            {
                _gathered += _t - _last;
                _last = _t;
                if (_gathered >= _period) break;
                long left = _period - _gathered;
                if (left >= 2 * Ms) _t += Ms + Late();
                else
                {
                    _t += SpinStep;
                    if (measure) Spun += SpinStep;
                }
            }
            _gathered = Math.Min(_gathered, MaxGathered);
            int updates = 0;
            while (_gathered >= _period)
            {
                // how long ago this update fell due
                if (measure) { LagSum += _gathered - _period; LagCount++; }
                _gathered -= _period;
                Pacer.UpdateBegan(_t);
                _t += UpdateCost;
                updates++;
            }
            Turns++;
            Updates += updates;
            if (updates > 1 && measure) ManyUpdateTurns++;
            _t += draw;
            long sleep = Pacer.SleepFor(_t);
            if (sleep > 0)
            {
                _t += sleep + Late();
                Pacer.Woke(_t);
                Sleeps++;
            }
            _t += _rng.NextInt64(LeastWayBack, MostWayBack + 1) + outOfSleep;
        }

        public long Now => _t;
    }

    public static TheoryData<string, long, long, int, int> Steady => new()
    {
        // what, the sleep's lateness (us, at most), the draw (us), spin allowed and lag allowed a turn (us; the lag holds
        // the way back from the wake, up to 0.1 ms)
        { "a quiet machine", 150, 5_000, 15, 350 },
        { "sleeps that wake up to 1 ms late", 1_000, 5_000, 15, 1_200 },
        { "a sleep that is never late", 0, 5_000, 15, 150 },
        { "a draw that takes most of the frame", 300, 13_500, 15, 500 },
    };

    /// <summary>
    /// One update a turn, on time, and the loop's spin all but gone, however late the sleeps end (a sleep measured
    /// from the last update instead of the grid drifts: its lateness gathers until the loop runs two updates in one
    /// turn; a sleep that ends early leaves the spin).
    /// </summary>
    [Theory]
    [MemberData(nameof(Steady))]
    public void A_paced_loop_sleeps_to_each_due_time_without_drifting_or_spinning(string what, long latenessUs, long drawUs,
        int spinUs, int lagUs)
    {
        var loop = new Loop(Period70, latenessUs * Us, seed: 7);
        for (int i = 0; i < 200; i++) loop.Turn(drawUs * Us, 0, measure: false);
        for (int i = 0; i < 5000; i++) loop.Turn(drawUs * Us, 0, measure: true);
        Assert.True(loop.ManyUpdateTurns == 0, $"{what}: {loop.ManyUpdateTurns} turns ran more than one update");
        Assert.True(loop.Spun / loop.Turns < spinUs * Us, $"{what}: the loop spun {loop.Spun / loop.Turns / Us} us a turn");
        Assert.True(loop.LagSum / loop.LagCount < lagUs * Us, $"{what}: updates {loop.LagSum / loop.LagCount / Us} us after due");
        // and the loop's time is kept: one update for each period gone by
        long expected = (loop.Now - loop.Start) / Period70;
        Assert.InRange(loop.Updates, expected - 1, expected + 1);
    }

    public static TheoryData<string, long, long, int> Upsets => new()
    {
        // what, how long the way out of one sleep took (us), the sleeps' lateness (us, at most), lag allowed (us)
        { "a wake held up 3 ms on its way out", 3_000, 150, 350 },
        { "a wake held up 11 ms", 11_000, 150, 350 },
        { "a wake held up just past the waited mark", 250, 150, 350 },
        // every sleep later than the first early wake is early: only going further finds the grid
        { "a wake held up 3 ms, sleeps 0.3-0.6 ms late", 3_000, 600, 750 },
    };

    /// <summary>
    /// A wake held up on its way back to the loop looks like an update the loop waited for, and pins the grid late:
    /// the early wakes find the loop's own grid again, and the updates come on time after.
    /// </summary>
    [Theory]
    [MemberData(nameof(Upsets))]
    public void A_grid_learnt_late_finds_the_loops_own_again(string what, long heldUs, long latenessUs, int lagUs)
    {
        var loop = new Loop(Period70, latenessUs * Us, seed: 11, latenessMin: latenessUs / 2 * Us);
        for (int i = 0; i < 600; i++) loop.Turn(5 * Ms, i == 300 ? heldUs * Us : 0, measure: false);
        for (int i = 0; i < 3000; i++) loop.Turn(5 * Ms, 0, measure: true);
        Assert.True(loop.LagSum / loop.LagCount < lagUs * Us, $"{what}: updates {loop.LagSum / loop.LagCount / Us} us after due");
        Assert.True(loop.Spun / loop.Turns < 15 * Us, $"{what}: the loop spun {loop.Spun / loop.Turns / Us} us a turn");
        Assert.Equal(0, loop.ManyUpdateTurns);
    }

    /// <summary>
    /// Slow frames run the loop's catch-up, and the pacer never sleeps into them; once frames are quick again it is
    /// one update a turn, and the time the loop kept is whole.
    /// </summary>
    [Fact]
    public void Slow_frames_are_caught_up_without_sleeping_then_pacing_resumes()
    {
        var loop = new Loop(Period70, 150 * Us, seed: 3);
        for (int i = 0; i < 100; i++) loop.Turn(5 * Ms, 0, measure: false);
        long sleeps = loop.Sleeps;
        for (int i = 0; i < 200; i++) loop.Turn(30 * Ms, 0, measure: false);
        Assert.Equal(sleeps, loop.Sleeps);
        for (int i = 0; i < 300; i++) loop.Turn(5 * Ms, 0, measure: false);
        for (int i = 0; i < 2000; i++) loop.Turn(5 * Ms, 0, measure: true);
        Assert.Equal(0, loop.ManyUpdateTurns);
        Assert.True(loop.Spun / loop.Turns < 15 * Us, $"the loop spun {loop.Spun / loop.Turns / Us} us a turn");
        long expected = (loop.Now - loop.Start) / Period70;
        Assert.InRange(loop.Updates, expected - 1, expected + 1);
    }

    public static TheoryData<string, long, int, long> Backlogs => new()
    {
        // what, the time gathered before the first turn (ms), the first draws that are slow and how slow (ms)
        { "a start that took 300 ms", 300, 0, 0 },
        { "a start that took two frames", 30, 0, 0 },
        { "a start that took longer than the loop keeps", 2_000, 0, 0 },
        // the first frames compile shaders: the loop runs catch-up turns until it has drawn them
        { "a start of 250 ms, then three draws of 120 ms", 250, 3, 120 },
        { "a first draw of 900 ms", 0, 1, 900 },
    };

    /// <summary>
    /// The first turns (after the start-up, the physics warm-up, the first draws) run several updates at once; only
    /// the first was due as its turn began, and the pacer takes neither the backlog nor the time the loop dropped for
    /// a grid of its own (either would sleep too long and catch up every turn, or never sleep and leave the wait
    /// to the loop).
    /// </summary>
    [Theory]
    [MemberData(nameof(Backlogs))]
    public void A_start_with_a_backlog_settles_to_one_update_a_turn(string what, long gatheredMs, int slowDraws, long slowMs)
    {
        var loop = new Loop(Period70, 150 * Us, seed: 13, gathered: gatheredMs * Ms);
        for (int i = 0; i < 300; i++) loop.Turn(i < slowDraws ? slowMs * Ms : 5 * Ms, 0, measure: false);
        long sleeps = loop.Sleeps;
        for (int i = 0; i < 2000; i++) loop.Turn(5 * Ms, 0, measure: true);
        Assert.True(loop.ManyUpdateTurns == 0, $"{what}: {loop.ManyUpdateTurns} turns ran more than one update");
        Assert.True(loop.LagSum / loop.LagCount < 350 * Us, $"{what}: updates {loop.LagSum / loop.LagCount / Us} us after due");
        Assert.True(loop.Spun / loop.Turns < 15 * Us, $"{what}: the loop spun {loop.Spun / loop.Turns / Us} us a turn");
        Assert.True(loop.Sleeps - sleeps >= 1990, $"{what}: {loop.Sleeps - sleeps} of 2000 turns slept");
    }

    /// <summary>A new frame rate (the settings' cap) starts the grid over at the new period.</summary>
    [Fact]
    public void A_new_period_is_paced_at_its_own_rate()
    {
        var loop = new Loop(Period70, 150 * Us, seed: 5);
        for (int i = 0; i < 500; i++) loop.Turn(5 * Ms, 0, measure: false);
        loop.Period = Period60;
        long from = loop.Now, updates = loop.Updates;
        for (int i = 0; i < 300; i++) loop.Turn(5 * Ms, 0, measure: false);
        for (int i = 0; i < 2000; i++) loop.Turn(5 * Ms, 0, measure: true);
        Assert.Equal(0, loop.ManyUpdateTurns);
        Assert.True(loop.Spun / loop.Turns < 15 * Us, $"the loop spun {loop.Spun / loop.Turns / Us} us a turn");
        long expected = (loop.Now - from) / Period60;
        Assert.InRange(loop.Updates - updates, expected - 1, expected + 1);
    }
}
