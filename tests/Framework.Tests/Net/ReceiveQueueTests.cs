using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Core.Net;

namespace Framework.Tests.Net;

/// <summary>A server that pushes far more than the client may queue: the queue stays bounded and nothing is lost.</summary>
public class ReceiveQueueTests : IDisposable
{
    private readonly NetWorld net = new();

    public void Dispose() => net.Dispose();

    private const int PayloadBytes = 2044;

    /// <summary>Writes <paramref name="count"/> numbered 2 KiB frames to the first client as fast as the socket takes them.</summary>
    private sealed class FloodServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Thread thread;
        private int written;
        private Exception? failure;

        public FloodServer(int count)
        {
            listener.Start();
            thread = new Thread(() =>
            {
                try
                {
                    using var client = listener.AcceptSocket();
                    // A small send buffer, so that what the kernel holds is not most of the flood.
                    client.SendBufferSize = 64 * 1024;
                    var frame = new byte[8 + PayloadBytes];
                    for (int i = 0; i < count; i++)
                    {
                        BinaryPrimitives.WriteInt32BigEndian(frame, 4 + PayloadBytes);
                        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), 1001);
                        Encoding.ASCII.GetBytes(Payload(i)).CopyTo(frame, 8);
                        client.Send(frame);
                        Interlocked.Increment(ref written);
                    }
                    client.Shutdown(SocketShutdown.Send);
                    Thread.Sleep(Timeout.Infinite);
                }
                catch (ThreadInterruptedException) { }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { failure = e; }
            }) { IsBackground = true };
            thread.Start();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public int Written => Volatile.Read(ref written);

        public Exception? Failure => failure;

        public static string Payload(int i) => i.ToString("D8") + new string('x', PayloadBytes - 8);

        public void Dispose()
        {
            thread.Interrupt();
            listener.Stop();
        }
    }

    /// <summary>The largest size the kernel lets a socket buffer of this kind grow to (its third value).</summary>
    private static long KernelLimit(string name)
    {
        try
        {
            var parts = File.ReadAllText("/proc/sys/net/ipv4/" + name).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return parts.Length == 3 && long.TryParse(parts[2], out long max) ? max : 8L << 20;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 8L << 20;
        }
    }

    [Theory]
    [InlineData(64, 64L * 1024 * 1024)] // the count bound is reached first
    [InlineData(100_000, 64L * 1024)]   // the byte bound is reached first
    public void AFloodingServerIsHeldBackAtTheQueueBoundAndEveryMessageArrivesInOrder(int maxMessages, long maxBytes)
    {
        // Far more than the socket buffers of both ends can grow to, so the server can only finish once we read.
        int total = (int)Math.Max(8000, 2 * (KernelLimit("tcp_rmem") + KernelLimit("tcp_wmem")) / (8 + PayloadBytes));
        using var server = new FloodServer(total);
        var remote = RemoteManager.Instance.Register("flood");
        var queue = (AbstractProtocolDispatcher)remote.Dispatcher!;
        queue.MaxQueuedMessages = maxMessages;
        queue.MaxQueuedBytes = maxBytes;
        // One receive may overshoot the bound by what it completes: at most one 2 KiB frame here.
        int countLimit = maxMessages + 1;
        long byteLimit = maxBytes + 2 * (PayloadBytes * sizeof(char));

        int received = 0;
        string? outOfOrder = null;
        net.Script.OnCall = (name, args) =>
        {
            if (name == "onReceive")
            {
                if ((string)args[2]! != FloodServer.Payload(received)) outOfOrder ??= $"message {received}";
                received++;
            }
            net.Script.Calls.Clear();
        };
        remote.Connect("127.0.0.1", server.Port);
        net.PumpUntil(() => remote.State == RemoteState.Connected);

        // No frames run now, so nothing is dispatched: the reading must stop by itself.
        var watch = Stopwatch.StartNew();
        while (!queue.IsFull && watch.ElapsedMilliseconds < 10_000) Thread.Sleep(5);
        Assert.True(queue.IsFull, $"the queue never filled: {queue.QueuedCount} messages");
        // Once the reader has parked no receive is outstanding, so the counts below are final until frames run.
        var tcp = Assert.IsType<TcpConnection>(remote.Transport);
        watch.Restart();
        while (!tcp.ReceiveParked && watch.ElapsedMilliseconds < 10_000) Thread.Sleep(5);
        Assert.True(tcp.ReceiveParked, "the reader never parked on the full queue");
        Assert.InRange(queue.QueuedCount, 1, countLimit);
        Assert.InRange(queue.QueuedBytes, 1, byteLimit);
        Assert.True(server.Written < total, "the server was never held back");

        // Draining one message a frame lets the reading go on, and the bound holds all the way.
        int maxCount = 0;
        long maxSeen = 0;
        watch.Restart();
        while (received < total && watch.ElapsedMilliseconds < 60_000)
        {
            net.Frame();
            maxCount = Math.Max(maxCount, queue.QueuedCount);
            maxSeen = Math.Max(maxSeen, queue.QueuedBytes);
            if (queue.QueuedCount == 0) Thread.Yield();
        }
        Assert.Null(server.Failure);
        Assert.Equal(total, received);
        Assert.Null(outOfOrder);
        Assert.Equal(total, server.Written);
        Assert.InRange(maxCount, 1, countLimit);
        Assert.InRange(maxSeen, 1, byteLimit);
        Assert.Equal(0, queue.QueuedBytes);
    }
}
