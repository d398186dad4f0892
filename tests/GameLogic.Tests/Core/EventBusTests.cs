/*
 * Pins down how the static Event class subscribes, removes, raises, counts and resets handlers.
 * Handlers write tags into _calls, and the tests compare that list with the expected order of
 * calls. The subscriptions are class-wide, so the constructor and Dispose both call Event.ResetAll
 * to keep one test's handlers out of the next. The first tests use single events to show the
 * ordering, removal, allocation and threading rules; the later ones find the events by reflection,
 * so a newly declared event is covered without an edit here.
 */
using System.Reflection;
using Events;

namespace GameLogic.Tests.Core;

public class EventBusTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the list starts empty.
    /// </summary>
    private readonly List<string> _calls = new();

    public EventBusTests() => Event.ResetAll();
    public void Dispose() => Event.ResetAll();

    private void A() => _calls.Add("A");
    private void B() => _calls.Add("B");

    /// <summary>
    /// Changes the handler list while a raise is walking through it.
    /// </summary>
    private void SelfRemoving()
    {
        _calls.Add("self");
        Event.EvGameOver -= SelfRemoving;
    }

    private sealed class Recorder
    {
        public void A() { }
    }

    [Fact]
    public void Raising_with_no_subscriber_does_nothing()
    {
        Event.StartEvGameOver();
        Event.StartEvGrantReward();
        Assert.Empty(_calls);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_twice_when_subscribed_twice()
    {
        Event.EvRepair += A;
        Event.EvRepair += B;
        Event.EvRepair += A;
        Event.StartEvRepair();
        Assert.Equal(new[] { "A", "B", "A" }, _calls);
    }

    /// <summary>
    /// Removing A from A, B, A must leave A, B; taking out the first A instead would leave B, A.
    /// </summary>
    [Fact]
    public void Unsubscribing_removes_the_most_recent_equal_handler_and_ignores_strangers()
    {
        Event.EvSpeed += A;
        Event.EvSpeed += B;
        Event.EvSpeed += A;
        Event.EvSpeed -= A;
        var other = new Recorder();
        Event.EvSpeed -= other.A; // the same operation of another object is another handler
        Event.StartEvSpeed();
        Assert.Equal(new[] { "A", "B" }, _calls);
        Event.EvSpeed -= A;
        Event.EvSpeed -= B;
        Assert.Equal(0, Event.HandlerCount(nameof(Event.EvSpeed)));
    }

    [Fact]
    public void A_handler_that_unsubscribes_itself_still_runs_in_that_raise_but_not_the_next()
    {
        Event.EvGameOver += SelfRemoving;
        Event.EvGameOver += A;
        Event.StartEvGameOver();
        Event.StartEvGameOver();
        // The first raise gives self, A and the second only A, so the removal in mid-raise did not
        // make A miss its turn.
        Assert.Equal(new[] { "self", "A", "A" }, _calls);
    }

    [Fact]
    public void A_subscription_made_during_a_raise_only_counts_from_the_next_raise()
    {
        Event.EventRepairOff adder = null!;
        // The adder stays subscribed and adds one more B in each raise. The second raise still
        // calls B once, because the B added during it has to wait.
        adder = () => { _calls.Add("adder"); Event.EvRepairOff += B; };
        Event.EvRepairOff += adder;
        Event.StartEvRepairOff();
        Assert.Equal(new[] { "adder" }, _calls);
        Event.StartEvRepairOff();
        Assert.Equal(new[] { "adder", "adder", "B" }, _calls);
    }

    [Fact]
    public void Announced_subscriptions_copy_nothing_and_keep_their_order_among_removals_and_raises()
    {
        const int pooled = 300;
        var handlers = new Event.EventOffObstacleRepairActive[pooled];
        for (int i = 0; i < pooled; i++)
        {
            // Declared inside the loop so that each handler captures its own tag; capturing i
            // would give them all its final value.
            string tag = "h" + i;
            handlers[i] = () => _calls.Add(tag);
            // Announces one coming subscription per handler. This and the creation of the
            // delegates happen before the measurement, so only the subscribing itself is counted.
            Event.ReserveEvOffObstacleRepairActive();
        }
        // The counter covers this thread only, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pooled; i++) Event.EvOffObstacleRepairActive += handlers[i];
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // a removal in the middle, then a subscription into the room it leaves behind the others
        Event.EvOffObstacleRepairActive -= handlers[5];
        Event.EvOffObstacleRepairActive += handlers[5];
        Event.StartEvOffObstacleRepairActive();
        // h5 moves to the end: h0 to h4, h6 to h299, then h5, which is 300 handlers again.
        var expected = Enumerable.Range(0, pooled).Where(i => i != 5).Select(i => "h" + i).Append("h5");
        Assert.Equal(expected, _calls);
        Assert.Equal(pooled, Event.HandlerCount(nameof(Event.EvOffObstacleRepairActive)));
    }

    [Fact]
    public void Grant_reward_keeps_only_the_latest_handler()
    {
        // B replaces A here, so removing A matches nothing and the raise reaches B alone.
        Event.EvGrantReward += A;
        Event.EvGrantReward += B;
        Event.EvGrantReward -= A; // not the current one: stays
        Event.StartEvGrantReward();
        Assert.Equal(new[] { "B" }, _calls);
        Event.EvGrantReward -= B;
        Event.StartEvGrantReward();
        Assert.Equal(new[] { "B" }, _calls);
    }

    [Fact]
    public void Concurrent_subscriptions_are_never_lost()
    {
        // 8 threads adding 500 times each must leave 4000 entries. An unguarded read, change and
        // write of the list could drop some.
        const int threads = 8, each = 500;
        int calls = 0;
        Event.EventShopBuyCoins handler = () => Interlocked.Increment(ref calls);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < each; i++) Event.EvShopBuyCoins += handler;
        })).ToList();
        workers.ForEach(t => t.Start());
        // The count is only final once all threads have ended.
        workers.ForEach(t => t.Join());
        Assert.Equal(threads * each, Event.HandlerCount(nameof(Event.EvShopBuyCoins)));
        Event.StartEvShopBuyCoins();
        Assert.Equal(threads * each, calls);
    }

    private static IEnumerable<EventInfo> DeclaredEvents() => typeof(Event).GetEvents(BindingFlags.Public | BindingFlags.Static);

    public static TheoryData<string> EventNames()
    {
        var data = new TheoryData<string>();
        foreach (var e in DeclaredEvents()) data.Add(e.Name);
        return data;
    }

    [Fact]
    public void The_registry_lists_every_event_once_by_its_own_name()
    {
        var declared = DeclaredEvents().Select(e => e.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
        var listed = Event.All.Select(h => h.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
        // Sorted lists are compared, not sets, so a name listed twice fails as well as a missing
        // one.
        Assert.Equal(declared, listed);
    }

    // Subscribes a recorder to one event through its public add accessor, as a component would.
    private Delegate Subscribe(EventInfo e, string tag)
    {
        // Binds Run by name to the event's own delegate type, which works only while that type
        // takes no arguments and returns nothing. The delegate is returned so that a test can
        // remove it later.
        var handler = Delegate.CreateDelegate(e.EventHandlerType!, new Tagged(tag, _calls), nameof(Tagged.Run));
        e.AddEventHandler(null, handler);
        return handler;
    }

    private sealed class Tagged(string tag, List<string> calls)
    {
        public void Run() => calls.Add(tag);
    }

    [Theory]
    [MemberData(nameof(EventNames))]
    public void Each_raise_reaches_its_own_event_and_no_other(string name)
    {
        // Every event gets a handler tagged with its own name, so a raise wired to the wrong event
        // shows up as a wrong tag.
        foreach (var e in DeclaredEvents()) Subscribe(e, e.Name);
        // Relies on the naming rule that EvRepair is raised by StartEvRepair; an event without
        // such a public method fails here.
        typeof(Event).GetMethod("Start" + name)!.Invoke(null, null);
        Assert.Equal(new[] { name }, _calls);
    }

    [Theory]
    [MemberData(nameof(EventNames))]
    public void Counts_follow_subscriptions_and_reset_drops_them(string name)
    {
        var e = typeof(Event).GetEvent(name)!;
        var first = Subscribe(e, "first");
        Subscribe(e, "second");
        // the reward event keeps only the latest handler
        int expected = name == nameof(Event.EvGrantReward) ? 1 : 2;
        Assert.Equal(expected, Event.HandlerCount(name));
        Assert.Equal(expected, Event.All.Single(h => h.Name == name).Count);
        e.RemoveEventHandler(null, first);
        // One is left in both cases: two less the first, or for the reward event the second, which
        // had already replaced the first.
        Assert.Equal(1, Event.HandlerCount(name));
        Event.ResetAll();
        Assert.All(Event.All, h => Assert.Equal(0, h.Count));
        typeof(Event).GetMethod("Start" + name)!.Invoke(null, null);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Asking_for_the_count_of_an_unknown_event_fails_loudly()
    {
        // Returning 0 instead would let a misspelt name pass as an event without handlers.
        Assert.Throws<ArgumentException>(() => Event.HandlerCount("EvNoSuchThing"));
    }
}
