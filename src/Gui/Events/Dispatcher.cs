namespace Gui;

/// <summary>
/// The callbacks of one event name. Callbacks run in the order they were added; removing one while the
/// list is being called takes effect from the next call.
/// </summary>
public sealed class EventListener
{
    private readonly List<Delegate> callbacks = new();
    private Delegate[] snapshot = Array.Empty<Delegate>();
    private bool dirty;

    public EventListener(Dispatcher owner, string type)
    {
        this.owner = owner;
        this.type = type;
    }

    public Dispatcher owner { get; }
    public string type { get; }
    public bool isEmpty => callbacks.Count == 0;

    public void Add(EventCallback0 callback) => AddDelegate(callback);
    public void Add(EventCallback1 callback) => AddDelegate(callback);
    public void Remove(EventCallback0 callback) => RemoveDelegate(callback);
    public void Remove(EventCallback1 callback) => RemoveDelegate(callback);

    /// <summary>Replaces every callback with this one.</summary>
    public void Set(EventCallback0 callback) { Clear(); Add(callback); }
    public void Set(EventCallback1 callback) { Clear(); Add(callback); }

    public void Clear() { callbacks.Clear(); dirty = true; }

    /// <summary>Calls the callbacks on this dispatcher only; true when one stopped propagation.</summary>
    public bool Call(object? data = null) => owner.DispatchEvent(type, data);

    /// <summary>Calls the callbacks here, then on each parent up to the root.</summary>
    public bool BubbleCall(object? data = null) => owner.BubbleEvent(type, data);

    private void AddDelegate(Delegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (callbacks.Contains(d)) return;
        callbacks.Add(d);
        dirty = true;
    }

    private void RemoveDelegate(Delegate d)
    {
        if (callbacks.Remove(d)) dirty = true;
    }

    internal void Invoke(EventContext context)
    {
        if (callbacks.Count == 0) return;
        if (dirty) { snapshot = callbacks.ToArray(); dirty = false; }
        foreach (var d in snapshot)
        {
            if (d is EventCallback1 c1) c1(context);
            else ((EventCallback0)d)();
        }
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
