using System.Collections.Concurrent;

namespace Core.Net;

/// <summary>Queues messages from any thread; each <see cref="Update"/> delivers at most one, in arrival order.</summary>
public abstract class AbstractProtocolDispatcher : IProtocolDispatcher
{
    protected readonly ConcurrentQueue<MessagePackage> msgQueue = new();

    public void Update(float deltaTime)
    {
        if (msgQueue.TryDequeue(out var msg)) OnDispatch(msg);
    }

    public abstract void Push(LengthProtocol protocol);

    protected abstract void OnDispatch(MessagePackage msg);

    internal int Pending => msgQueue.Count;
}
