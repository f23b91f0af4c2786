using System.Collections.Concurrent;

namespace Core.Net;

/// <summary>
/// Queues messages from any thread; each <see cref="Update"/> delivers at most one, in arrival order.
/// The queue is bounded by a message count and a byte size: once either is reached the connection stops
/// reading (the server then waits on TCP flow control), and it reads again when the queue has drained to
/// half of both. Nothing is dropped; a receive in progress may overshoot the bound by what it decodes.
/// </summary>
public abstract class AbstractProtocolDispatcher : IProtocolDispatcher
{
    /// <summary>Message bound of dispatchers created from now on.</summary>
    public static int DefaultMaxQueuedMessages { get; set; } = 1024;

    /// <summary>Byte bound of dispatchers created from now on (queued texts count two bytes a character).</summary>
    public static long DefaultMaxQueuedBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>Enqueue through <see cref="Enqueue"/>, so that the bound sees every message.</summary>
    protected readonly ConcurrentQueue<MessagePackage> msgQueue = new();

    private int queuedCount;
    private long queuedBytes;
    private int maxQueuedMessages = Positive(DefaultMaxQueuedMessages);
    private long maxQueuedBytes = Positive(DefaultMaxQueuedBytes);

    public void Update(float deltaTime)
    {
        if (!msgQueue.TryDequeue(out var msg)) return;
        Interlocked.Decrement(ref queuedCount);
        Interlocked.Add(ref queuedBytes, -SizeOf(msg));
        OnDispatch(msg);
    }

    public abstract void Push(LengthProtocol protocol);

    protected abstract void OnDispatch(MessagePackage msg);

    protected void Enqueue(MessagePackage msg)
    {
        Interlocked.Add(ref queuedBytes, SizeOf(msg));
        Interlocked.Increment(ref queuedCount);
        msgQueue.Enqueue(msg);
    }

    public int MaxQueuedMessages
    {
        get => maxQueuedMessages;
        set => maxQueuedMessages = Positive(value);
    }

    public long MaxQueuedBytes
    {
        get => maxQueuedBytes;
        set => maxQueuedBytes = Positive(value);
    }

    public int QueuedCount => Volatile.Read(ref queuedCount);

    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>The queue holds as many messages or bytes as allowed: reading should stop.</summary>
    public bool IsFull => QueuedCount >= maxQueuedMessages || QueuedBytes >= maxQueuedBytes;

    /// <summary>The queue has drained to half of both bounds: reading may go on.</summary>
    public bool HasRoom => QueuedCount <= maxQueuedMessages / 2 && QueuedBytes <= maxQueuedBytes / 2;

    internal static long SizeOf(in MessagePackage msg) => msg.Content is string s ? (long)s.Length * sizeof(char) : 0;

    private static T Positive<T>(T value) where T : System.Numerics.INumber<T>
        => value > T.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A queue bound must be positive.");
}
