namespace Events;

/// <summary>One event's handlers as the bus's registry shows them: the event's name and how many handlers it holds now.</summary>
public abstract class EventHandlers
{
    private protected EventHandlers(string name) => Name = name;

    /// <summary>The event's name on <see cref="Event"/>, for example "EvGameOver".</summary>
    public string Name { get; }

    /// <summary>Handlers subscribed now (a subscription made twice counts twice).</summary>
    public abstract int Count { get; }

    internal abstract void Clear();
}

/// <summary>
/// The handlers of one event, in an array with room to spare: its filled slots come first and the rest are empty.
/// A published array's filled slots never change, so a raise walks the ones filled when it began and the bus needs
/// no locks to raise. Subscribing fills the next empty slot (a new array, twice the size, only when full), so the
/// pooled obstacles that subscribe as they first come into play copy nothing; unsubscribing, which is rare,
/// publishes a new array without the handler.
/// </summary>
internal sealed class HandlerList<T> : EventHandlers where T : Delegate
{
    private const int FirstRoom = 8;

    // Calls one handler; the delegate types differ per event, so each list is told how to call its own.
    private readonly Action<T> _invoke;
    private readonly object _writeLock = new();
    private T?[]? _handlers;
    // subscriptions announced ahead (see Reserve), so the array is made big enough before they come
    private int _expected;

    internal HandlerList(string name, Action<T> invoke) : base(name) => _invoke = invoke;

    public override int Count => Filled(Volatile.Read(ref _handlers));

    /// <summary>How many leading slots are filled (the filled ones come first).</summary>
    private static int Filled(T?[]? list)
    {
        if (list == null) return 0;
        int lo = 0, hi = list.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Volatile.Read(ref list[mid]) != null) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    internal void Add(T handler)
    {
        lock (_writeLock)
        {
            var old = _handlers;
            int count = Filled(old);
            if (old != null && count < old.Length)
            {
                // an empty slot past what any running raise walks
                Volatile.Write(ref old[count], handler);
                return;
            }
            var next = new T?[Math.Max(Math.Max(FirstRoom, 2 * count), _expected)];
            if (old != null) Array.Copy(old, next, count);
            next[count] = handler;
            Volatile.Write(ref _handlers, next);
        }
    }

    /// <summary>
    /// Makes room now for a subscription that will come later (a pooled copy that subscribes when it first comes
    /// into play announces it when it is made), so that subscription copies nothing.
    /// </summary>
    internal void Reserve()
    {
        lock (_writeLock)
        {
            _expected++;
            var old = _handlers;
            if (old != null && old.Length >= _expected) return;
            int count = Filled(old);
            var next = new T?[Math.Max(Math.Max(FirstRoom, 2 * (old?.Length ?? 0)), _expected)];
            if (old != null) Array.Copy(old, next, count);
            Volatile.Write(ref _handlers, next);
        }
    }

    /// <summary>Removes the most recent equal handler; a handler never subscribed is ignored.</summary>
    internal void Remove(T handler)
    {
        lock (_writeLock)
        {
            var old = _handlers;
            int count = Filled(old);
            int at = -1;
            for (int i = count - 1; i >= 0; i--)
                if (old![i]!.Equals(handler)) { at = i; break; }
            if (at < 0) return;
            T?[]? next = null;
            if (count > 1)
            {
                next = new T?[old!.Length];
                Array.Copy(old, 0, next, 0, at);
                Array.Copy(old, at + 1, next, at, count - at - 1);
            }
            Volatile.Write(ref _handlers, next);
        }
    }

    /// <summary>Calls the handlers subscribed when the raise began, in subscription order.</summary>
    internal void Raise()
    {
        var list = Volatile.Read(ref _handlers);
        int count = Filled(list);
        for (int i = 0; i < count; i++) _invoke(list![i]!);
    }

    internal override void Clear()
    {
        lock (_writeLock)
        {
            Volatile.Write(ref _handlers, null);
            _expected = 0;
        }
    }
}

/// <summary>An event with room for one handler: subscribing replaces it, unsubscribing clears it only if it is the current one.</summary>
internal sealed class SingleHandler<T> : EventHandlers where T : Delegate
{
    private T? _handler;

    internal SingleHandler(string name) : base(name) { }

    public override int Count => _handler == null ? 0 : 1;

    internal T? Handler => _handler;

    internal void Set(T handler) => _handler = handler;

    internal void Unset(T handler)
    {
        if (_handler != null && _handler.Equals(handler)) _handler = null;
    }

    internal override void Clear() => _handler = null;
}
