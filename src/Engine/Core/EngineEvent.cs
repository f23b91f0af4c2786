namespace Engine.Events;

public delegate void EngineAction();

/// <summary>A list of listeners called in the order they were added; a failing listener does not stop the others.</summary>
public sealed class EngineEvent
{
    private readonly List<EngineAction> listeners = new();

    public void AddListener(EngineAction call) => listeners.Add(call);

    public void RemoveListener(EngineAction call) => listeners.Remove(call);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) World.Guard(() => l());
    }
}
