namespace Gui;

/// <summary>
/// The callbacks of one event name. Callbacks run in the order they were added; removing one while the
/// list is being called takes effect from the next call.
/// </summary>
public sealed class EventListener
{
    // Callbacks in the order they were added; a removed one leaves a hole until the holes outnumber the rest.
    // Past a few callbacks an index answers membership, so adding and removing cost the same at any count.
    private readonly List<Delegate?> callbacks = new();
    private Dictionary<Delegate, int>? index;
    private int count;
    private Delegate[] snapshot = Array.Empty<Delegate>();
    private bool dirty;
    private const int IndexFrom = 8;

    public EventListener(Dispatcher owner, string type)
    {
        this.owner = owner;
        this.type = type;
    }

    public Dispatcher owner { get; }
    public string type { get; }
    public bool isEmpty => count == 0;

    public void Add(EventCallback0 callback) => AddDelegate(callback);
    public void Add(EventCallback1 callback) => AddDelegate(callback);
    public void Remove(EventCallback0 callback) => RemoveDelegate(callback);
    public void Remove(EventCallback1 callback) => RemoveDelegate(callback);

    /// <summary>Replaces every callback with this one.</summary>
    public void Set(EventCallback0 callback) { Clear(); Add(callback); }
    public void Set(EventCallback1 callback) { Clear(); Add(callback); }

    public void Clear()
    {
        callbacks.Clear();
        index = null;
        count = 0;
        dirty = true;
    }

    /// <summary>Calls the callbacks on this dispatcher only; true when one stopped propagation.</summary>
    public bool Call(object? data = null) => owner.DispatchEvent(type, data);

    /// <summary>Calls the callbacks here, then on each parent up to the root.</summary>
    public bool BubbleCall(object? data = null) => owner.BubbleEvent(type, data);

    private void AddDelegate(Delegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IndexOf(d) >= 0) return;
        callbacks.Add(d);
        count++;
        if (index is not null) index[d] = callbacks.Count - 1;
        else if (count > IndexFrom) Reindex();
        dirty = true;
    }

    private void RemoveDelegate(Delegate d)
    {
        int i = IndexOf(d);
        if (i < 0) return;
        count--;
        dirty = true;
        if (index is null)
        {
            callbacks.RemoveAt(i);
            return;
        }
        callbacks[i] = null;
        index.Remove(d);
        if (callbacks.Count - count > Math.Max(IndexFrom, count)) Reindex();
    }

    private int IndexOf(Delegate d)
    {
        if (index is not null) return index.TryGetValue(d, out int i) ? i : -1;
        for (int i = 0; i < callbacks.Count; i++)
        {
            if (d.Equals(callbacks[i])) return i;
        }
        return -1;
    }

    /// <summary>Closes the holes and rebuilds the index.</summary>
    private void Reindex()
    {
        callbacks.RemoveAll(c => c is null);
        index ??= new Dictionary<Delegate, int>(callbacks.Count, DelegateComparer.Instance);
        index.Clear();
        for (int i = 0; i < callbacks.Count; i++) index[callbacks[i]!] = i;
    }

    internal void Invoke(EventContext context)
    {
        if (count == 0) return;
        if (dirty)
        {
            var live = new Delegate[count];
            int n = 0;
            foreach (var c in callbacks) if (c is not null) live[n++] = c;
            snapshot = live;
            dirty = false;
        }
        foreach (var d in snapshot)
        {
            if (d is EventCallback1 c1) c1(context);
            else ((EventCallback0)d)();
        }
    }

    /// <summary>Delegate equality with a hash that tells apart delegates of one type (the default hashes some only by type).</summary>
    private sealed class DelegateComparer : IEqualityComparer<Delegate>
    {
        public static readonly DelegateComparer Instance = new();

        public bool Equals(Delegate? x, Delegate? y) => x is null ? y is null : x.Equals(y);

        public int GetHashCode(Delegate d)
            => HashCode.Combine(d.Target is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(d.Target), d.Method);
    }
}

/// <summary>Named events with callbacks with or without an event context.</summary>
public class Dispatcher
{
    private Dictionary<string, EventListener>? listeners;
    private static readonly Stack<EventContext> contextPool = new();

    /// <summary>The listener of <paramref name="type"/>, created on first use.</summary>
    public EventListener GetListener(string type)
    {
        listeners ??= new Dictionary<string, EventListener>(StringComparer.Ordinal);
        if (!listeners.TryGetValue(type, out var l)) listeners[type] = l = new EventListener(this, type);
        return l;
    }

    public void AddEventListener(string type, EventCallback0 callback) => GetListener(type).Add(callback);
    public void AddEventListener(string type, EventCallback1 callback) => GetListener(type).Add(callback);

    public void RemoveEventListener(string type, EventCallback0 callback)
    {
        if (listeners is not null && listeners.TryGetValue(type, out var l)) l.Remove(callback);
    }

    public void RemoveEventListener(string type, EventCallback1 callback)
    {
        if (listeners is not null && listeners.TryGetValue(type, out var l)) l.Remove(callback);
    }

    public void RemoveEventListeners(string? type = null)
    {
        if (listeners is null) return;
        if (type is null) { foreach (var l in listeners.Values) l.Clear(); }
        else if (listeners.TryGetValue(type, out var l)) l.Clear();
    }

    public bool HasEventListener(string type) => listeners is not null && listeners.TryGetValue(type, out var l) && !l.isEmpty;

    /// <summary>Calls this dispatcher's callbacks of <paramref name="type"/>; true when one stopped propagation.</summary>
    public bool DispatchEvent(string type, object? data = null)
    {
        if (!HasEventListener(type)) return false;
        var ctx = Rent(type, this, data);
        try
        {
            ctx.sender = this;
            listeners![type].Invoke(ctx);
            return ctx.stopped;
        }
        finally { Return(ctx); }
    }

    /// <summary>Calls the callbacks here, then on each parent, until one stops it.</summary>
    public bool BubbleEvent(string type, object? data = null, InputEvent? input = null)
    {
        var ctx = Rent(type, this, data);
        if (input is not null) CopyInput(input, ctx.inputEvent);
        try
        {
            for (var d = this; d is not null; d = d.BubbleParent)
            {
                if (d.listeners is null || !d.listeners.TryGetValue(type, out var l) || l.isEmpty) continue;
                ctx.sender = d;
                l.Invoke(ctx);
                if (ctx.stopped) return true;
            }
            return false;
        }
        finally { Return(ctx); }
    }

    /// <summary>The next dispatcher an event bubbles to.</summary>
    protected virtual Dispatcher? BubbleParent => null;

    internal bool DispatchWith(string type, InputEvent input, object? data = null)
    {
        if (!HasEventListener(type)) return false;
        var ctx = Rent(type, this, data);
        CopyInput(input, ctx.inputEvent);
        try
        {
            ctx.sender = this;
            listeners![type].Invoke(ctx);
            return ctx.stopped;
        }
        finally { Return(ctx); }
    }

    private static void CopyInput(InputEvent from, InputEvent to)
    {
        to.position = from.position;
        to.touchId = from.touchId;
        to.button = from.button;
        to.keyCode = from.keyCode;
        to.character = from.character;
        to.clickCount = from.clickCount;
        to.shift = from.shift;
        to.ctrl = from.ctrl;
    }

    private static EventContext Rent(string type, object initiator, object? data)
    {
        var c = contextPool.Count > 0 ? contextPool.Pop() : new EventContext();
        c.Reset(type, initiator, data);
        return c;
    }

    private static void Return(EventContext c)
    {
        c.Reset("", null, null);
        contextPool.Push(c);
    }
}
