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
/// The handlers of one event. Subscribing and unsubscribing swap in a new array with a compare-and-swap, so a raise
/// walks an unchanging snapshot and the bus needs no locks.
/// </summary>
internal sealed class HandlerList<T> : EventHandlers where T : Delegate
{
    // Calls one handler; the delegate types differ per event, so each list is told how to call its own.
    private readonly Action<T> _invoke;
    private T[]? _handlers;

    internal HandlerList(string name, Action<T> invoke) : base(name) => _invoke = invoke;

    public override int Count => Volatile.Read(ref _handlers)?.Length ?? 0;

    // Lock-free list update: read, build a new array, swap it in only if nobody got in between.
    internal void Add(T handler)
    {
        while (true)
        {
            T[]? old = Volatile.Read(ref _handlers);
            T[] next;
            if (old == null) next = [handler];
            else
            {
                next = new T[old.Length + 1];
                Array.Copy(old, next, old.Length);
                next[old.Length] = handler;
            }
            if (Interlocked.CompareExchange(ref _handlers, next, old) == old) return;
        }
    }

    /// <summary>Removes the most recent equal handler; a handler never subscribed is ignored.</summary>
    internal void Remove(T handler)
    {
        while (true)
        {
            T[]? old = Volatile.Read(ref _handlers);
            if (old == null) return;
            int at = -1;
            for (int i = old.Length - 1; i >= 0; i--)
                if (old[i].Equals(handler)) { at = i; break; }
            if (at < 0) return;
            T[]? next = null;
            if (old.Length > 1)
            {
                next = new T[old.Length - 1];
                Array.Copy(old, 0, next, 0, at);
                Array.Copy(old, at + 1, next, at, old.Length - at - 1);
            }
            if (Interlocked.CompareExchange(ref _handlers, next, old) == old) return;
        }
    }

    /// <summary>Calls the handlers subscribed when the raise began, in subscription order.</summary>
    internal void Raise()
    {
        var list = Volatile.Read(ref _handlers);
        if (list == null) return;
        for (int i = 0; i < list.Length; i++) _invoke(list[i]);
    }

    internal override void Clear() => Volatile.Write(ref _handlers, null);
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
