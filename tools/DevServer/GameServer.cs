/*
 * Runs a TCP server that answers a game client and can misbehave on request, to try out the
 * client's network code. Start binds the listener and leaves AcceptLoop running; each accepted
 * socket becomes a Session with a read loop and a write loop of its own. Incoming bytes pass
 * through FrameReader to Handle, which answers or obeys them, while outgoing frames go through the
 * session's outbox, so that WriteLoop alone writes to the socket. Session.Close ends both loops by
 * cancelling their shared token, and it may be called from several threads.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace DevServer;

/// <summary>A message the server sends on its own, some time after a client connects.</summary>
public readonly record struct ScriptedMessage(int DelayMs, int MsgId, string Content);

public sealed class GameServerOptions
{
    /// <summary>Must be a loopback address: this server is for development machines only.</summary>
    public IPAddress Host { get; set; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>Messages with an id in this range are sent back unchanged.</summary>
    public int EchoMin { get; set; } = 1000;
    /// <summary>
    /// Inclusive, like EchoMin. Handle tests the control and heartbeat ids first, so those keep
    /// their meaning even inside this range.
    /// </summary>
    public int EchoMax { get; set; } = 1999;

    public int HeartbeatId { get; set; } = 500;

    /// <summary>Id of control messages: JSON {"cmd": ...} (see <see cref="GameServer"/>).</summary>
    public int ControlId { get; set; } = 9000;

    /// <summary>
    /// Compared with a frame's length field, which includes the 4 bytes of the id, so the largest
    /// payload is 4 bytes less.
    /// </summary>
    public int MaxReceiveLength { get; set; } = 16 * 1024 * 1024;

    /// <summary>When above 0, every outgoing frame is written in pieces of this many bytes.</summary>
    public int SplitChunk { get; set; }

    /// <summary>Outgoing frames are held briefly and written together.</summary>
    public bool Coalesce { get; set; }

    /// <summary>When above 0, a connection is dropped after this many received messages.</summary>
    public int DropAfter { get; set; }

    /// <summary>When above 0, a new connection is neither read nor written for this long.</summary>
    public int StallMs { get; set; }

    /// <summary>When above 0, a new connection first receives a frame head with this length field.</summary>
    public int OversizeLength { get; set; }

    public List<ScriptedMessage> Script { get; } = new();

    public bool Verbose { get; set; }
}

/// <summary>
/// Development game server. Speaks the game's frames; answers heartbeats; echoes a message id range;
/// pushes scripted messages; and obeys control messages (id <see cref="GameServerOptions.ControlId"/>):
/// {"cmd":"drop"}, {"cmd":"stall","ms":N}, {"cmd":"split","chunk":N} (0 ends it),
/// {"cmd":"coalesce","count":N,"msgId":M,"content":"..."}, {"cmd":"oversize","length":N},
/// {"cmd":"push","msgId":M,"content":"...","count":N,"delayMs":D}.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions options;
    /// <summary>
    /// Holds the open sessions by id. AcceptLoop adds them, Session.Close removes them, and Push
    /// and DropAll walk them from the caller's thread.
    /// </summary>
    private readonly ConcurrentDictionary<int, Session> sessions = new();
    private readonly CancellationTokenSource cts = new();
    private Socket? listener;
    private int nextSessionId;
    private int accepted;
    /// <summary>
    /// Counts the messages of all sessions together. Their read loops run in parallel, hence the
    /// interlocked access.
    /// </summary>
    private long received;

    public GameServer(GameServerOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        if (!IPAddress.IsLoopback(options.Host))
            throw new ArgumentException($"the development server listens on loopback only, not {options.Host}");
    }

    /// <summary>Log lines (connections, errors; every message when verbose).</summary>
    public event Action<string>? Log;

    public int Port { get; private set; }

    public int Accepted => Volatile.Read(ref accepted);

    public int ActiveConnections => sessions.Count;

    public long MessagesReceived => Interlocked.Read(ref received);

    public IPEndPoint Start()
    {
        // Stop does not clear the listener, so an instance that has started cannot start again.
        // After a failed bind the field is still null, and Start may be called once more.
        if (listener is not null) throw new InvalidOperationException("already started");
        var socket = new Socket(options.Host.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(options.Host, options.Port));
            socket.Listen(128);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        listener = socket;
        var endPoint = (IPEndPoint)socket.LocalEndPoint!;
        // Read back from the socket, because with port 0 the system chooses the number during
        // Bind.
        Port = endPoint.Port;
        _ = AcceptLoop(socket);
        return endPoint;
    }

    /// <summary>Sends a message to every connected client.</summary>
    public void Push(int msgId, string content)
    {
        // Encoded once and shared by the sessions' queues, so a queued frame must not be changed
        // afterwards.
        var frame = Frames.Encode(msgId, content);
        foreach (var s in sessions.Values) s.Send(frame);
    }

    /// <summary>Closes every client connection; the listener stays open.</summary>
    public void DropAll()
    {
        foreach (var s in sessions.Values) s.Close("dropped by the server");
    }

    public void Stop()
    {
        // Cancelled before the listener is disposed, so that AcceptLoop takes the resulting
        // exception for a stop and does not log it as a failed accept. A second call does no harm,
        // since Close ignores repeats.
        if (!cts.IsCancellationRequested) cts.Cancel();
        listener?.Dispose();
        DropAll();
    }

    public void Dispose() => Stop();

    private void Write(string line) => Log?.Invoke(line);

    private async Task AcceptLoop(Socket socket)
    {
        while (!cts.IsCancellationRequested)
        {
            Socket client;
            try
            {
                // The filter on cancellation stands first among the handlers, so during a stop
                // whatever exception arrives ends the loop quietly. At other times a socket error
                // costs one accept and the loop goes on.
                client = await socket.AcceptAsync(cts.Token).ConfigureAwait(false);
            }
            catch (Exception) when (cts.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                Write($"accept failed: {e.SocketErrorCode}");
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // Turns off Nagle's algorithm, which could otherwise join the small pieces of a split
            // frame before they leave.
            client.NoDelay = true;
            Interlocked.Increment(ref accepted);
            var session = new Session(this, Interlocked.Increment(ref nextSessionId), client);
            // Registered before Run, because a session can close soon after its loops start. Added
            // later, it would be put back after Close had removed it and would stay in
            // ActiveConnections.
            sessions[session.Id] = session;
            Write($"client {session.Id} connected from {client.RemoteEndPoint}");
            session.Run();
        }
    }

    private sealed class Session
    {
        private readonly GameServer server;
        private readonly Socket socket;
        /// <summary>
        /// Unbounded, so Send neither blocks nor fails while the session is open. WriteLoop must
        /// stay the one reader, as SingleReader promises the channel.
        /// </summary>
        private readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private readonly CancellationTokenSource closed = new();
        /// <summary>
        /// Volatile because a control message sets it on the read loop while WriteLoop reads it.
        /// </summary>
        private volatile int splitChunk;
        /// <summary>
        /// UTC ticks until which both loops hold still. The initial 0 lies in the past and so means
        /// no stall.
        /// </summary>
        private long stallUntilTicks;
        /// <summary>
        /// Needs no interlocking, as it is touched in Handle, which runs on the read loop. It stays
        /// 0 unless DropAfter is set.
        /// </summary>
        private int messages;
        private int closing;

        public readonly int Id;

        public Session(GameServer server, int id, Socket socket)
        {
            this.server = server;
            this.socket = socket;
            Id = id;
            // Copied per session, so a "split" command changes its own connection and leaves the
            // shared options alone. The stall is set here too, before Run, so that both loops meet
            // it on their first pass.
            splitChunk = server.options.SplitChunk;
            if (server.options.StallMs > 0) StallFor(server.options.StallMs);
        }

        private GameServerOptions Options => server.options;

        public void Run()
        {
            _ = ReadLoop();
            _ = WriteLoop();
            if (Options.OversizeLength > 0) SendOversize(Options.OversizeLength);
            // Not awaited, so each delay counts from the connection and not from the message
            // before: delays of 100 and 300 send at 100 ms and 300 ms.
            foreach (var m in Options.Script) _ = SendLater(m.DelayMs, Frames.Encode(m.MsgId, m.Content), 1);
        }

        /// <summary>
        /// Once Close has completed the outbox, TryWrite returns false and the frame is dropped
        /// without an error. Late pushes and scripted messages rely on that.
        /// </summary>
        public void Send(byte[] frame) => outbox.Writer.TryWrite(frame);

        /// <summary>
        /// Replaces the deadline instead of adding to it, so a new stall can also shorten the one
        /// in force.
        /// </summary>
        private void StallFor(int ms) => Interlocked.Exchange(ref stallUntilTicks, DateTime.UtcNow.AddMilliseconds(ms).Ticks);

        private async Task WaitWhileStalled()
        {
            while (true)
            {
                // Read again after each delay, since the deadline may have moved meanwhile. If it
                // was 1 second away and is set to 5 seconds from now during the wait, the loop
                // waits again for the remainder.
                long until = Interlocked.Read(ref stallUntilTicks);
                var wait = new DateTime(until, DateTimeKind.Utc) - DateTime.UtcNow;
                if (wait <= TimeSpan.Zero) return;
                await Task.Delay(wait, closed.Token).ConfigureAwait(false);
            }
        }

        public void Close(string why)
        {
            // The first caller does the work and later ones return. Both loops, Handle and DropAll
            // may get here at the same time, and closing the socket makes the loops fail and call
            // Close again.
            if (Interlocked.Exchange(ref closing, 1) != 0) return;
            server.sessions.TryRemove(Id, out _);
            closed.Cancel();
            outbox.Writer.TryComplete();
            // Shutdown throws when the peer has already gone. That is swallowed so that the socket
            // is still disposed and the close still logged. Frames left in the outbox are not
            // waited for.
            try { socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
            socket.Dispose();
            server.Write($"client {Id} closed: {why}");
        }

        private async Task ReadLoop()
        {
            var reader = new FrameReader(Options.MaxReceiveLength);
            var buffer = new byte[64 * 1024];
            try
            {
                while (!closed.IsCancellationRequested)
                {
                    // Tested before each receive, so a "stall" command takes hold after the frames
                    // already received with it have been handled.
                    await WaitWhileStalled().ConfigureAwait(false);
                    int n = await socket.ReceiveAsync(buffer, SocketFlags.None, closed.Token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        // A receive of zero bytes is how TCP reports that the peer has finished
                        // sending.
                        Close("the client closed the connection");
                        return;
                    }
                    reader.Append(buffer.AsSpan(0, n));
                    // One receive can bring several frames or a fragment of one, so the reader is
                    // drained before the next receive.
                    while (reader.TryRead(out int msgId, out var payload))
                    {
                        Interlocked.Increment(ref server.received);
                        Handle(msgId, payload);
                        // Handle may have closed the session, through "drop" or DropAfter. Frames
                        // left in the reader are then ignored.
                        if (closing != 0) return;
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                // A bad frame length explains itself; other errors get a prefix. If Close has
                // already run, this call does nothing.
                Close(e is InvalidDataException ? e.Message : $"receive failed: {e.Message}");
            }
        }

        private async Task WriteLoop()
        {
            var pending = new List<byte>(64 * 1024);
            try
            {
                // Waits without taking anything, so frames that arrive during the stall or the
                // coalescing delay below join the same batch.
                while (await outbox.Reader.WaitToReadAsync(closed.Token).ConfigureAwait(false))
                {
                    await WaitWhileStalled().ConfigureAwait(false);
                    if (Options.Coalesce) await Task.Delay(5, closed.Token).ConfigureAwait(false);
                    // Frames already queued are joined even without Coalesce. The size is tested
                    // before each frame is added, so a batch may pass 256 KiB by part of its last
                    // frame.
                    pending.Clear();
                    while (pending.Count < 256 * 1024 && outbox.Reader.TryRead(out var frame)) pending.AddRange(frame);
                    var bytes = pending.ToArray();
                    // Read once per batch, so that every piece of it has the same size. If a
                    // command set it to 0 inside the loop below, i would stop advancing.
                    int chunk = splitChunk;
                    if (chunk <= 0)
                    {
                        await SendAll(bytes).ConfigureAwait(false);
                        continue;
                    }
                    // Frame borders play no part here: 10 bytes with a chunk of 4 go out as 4, 4
                    // and 2.
                    for (int i = 0; i < bytes.Length; i += chunk)
                    {
                        await SendAll(bytes.AsMemory(i, Math.Min(chunk, bytes.Length - i))).ConfigureAwait(false);
                        // The pause makes it likelier that the client receives the pieces
                        // separately.
                        await Task.Delay(1, closed.Token).ConfigureAwait(false);
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                Close($"send failed: {e.Message}");
            }
        }

        private async Task SendAll(ReadOnlyMemory<byte> bytes)
        {
            while (!bytes.IsEmpty)
            {
                // A send may take fewer bytes than it was given, so the rest is offered again
                // until nothing is left.
                int n = await socket.SendAsync(bytes, SocketFlags.None, closed.Token).ConfigureAwait(false);
                bytes = bytes[n..];
            }
        }

        private async Task SendLater(int delayMs, byte[] frame, int count)
        {
            try
            {
                // One delay precedes the whole group, and the copies then follow without a gap.
                // Closing the session during the delay cancels it and nothing is sent.
                if (delayMs > 0) await Task.Delay(delayMs, closed.Token).ConfigureAwait(false);
                for (int i = 0; i < count; i++) Send(frame);
            }
            catch (OperationCanceledException)
            {
            }
        }

        private void SendOversize(int length)
        {
            // Sends 12 bytes whatever the length says: the length field, message id 1 and four
            // zero bytes. With a length of 1000 the client would still expect 992 bytes, and would
            // take later frames for them.
            var head = new byte[12];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, length);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), 1);
            Send(head);
        }

        private void Handle(int msgId, byte[] payload)
        {
            if (Options.Verbose) server.Write($"client {Id} recv {msgId}: {Encoding.UTF8.GetString(payload)}");
            // The order decides when ids overlap: control, then heartbeat, then echo. The last two
            // return the payload under the same id.
            if (msgId == Options.ControlId) Control(payload);
            else if (msgId == Options.HeartbeatId) Send(Frames.Encode(msgId, payload));
            else if (msgId >= Options.EchoMin && msgId <= Options.EchoMax) Send(Frames.Encode(msgId, payload));
            else server.Write($"client {Id} sent message {msgId} that nothing answers");

            // Counted after the message is handled, so with DropAfter 3 the third message is still
            // acted on before the connection closes.
            if (Options.DropAfter > 0 && ++messages >= Options.DropAfter) Close($"drop after {Options.DropAfter} messages");
        }

        private void Control(byte[] payload)
        {
            try
            {
                using var doc = JsonDocument.Parse(payload);
                var root = doc.RootElement;
                // Throws when "cmd" is missing or is not a string. The handler below logs that and
                // the connection stays open.
                string cmd = root.GetProperty("cmd").GetString() ?? string.Empty;
                // The fallback serves for a missing name and for numbers that are not an int, such
                // as 1.5. A value of another kind, such as "5" in quotes, throws and the command
                // is reported as bad.
                int Int(string name, int fallback) => root.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) ? i : fallback;
                // A value that is not a string is sent as its JSON text, so "content":{"a":1}
                // becomes the message {"a":1}.
                string Text(string name) => root.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : string.Empty;
                switch (cmd)
                {
                    case "drop":
                        Close("drop requested");
                        break;
                    case "stall":
                        StallFor(Int("ms", 1000));
                        break;
                    case "split":
                        // Without "chunk" the frames go out byte by byte; 0 or a negative number
                        // ends the splitting.
                        splitChunk = Math.Max(0, Int("chunk", 1));
                        break;
                    case "coalesce":
                    {
                        int count = Math.Max(1, Int("count", 3));
                        var frame = Frames.Encode(Int("msgId", Options.EchoMin), Text("content"));
                        // The copies are queued as a single array, so WriteLoop cannot spread them
                        // over two batches. Three frames of 12 bytes make one entry of 36.
                        var all = new byte[frame.Length * count];
                        for (int i = 0; i < count; i++) frame.CopyTo(all, i * frame.Length);
                        Send(all);
                        break;
                    }
                    case "oversize":
                        SendOversize(Int("length", int.MaxValue));
                        break;
                    case "push":
                        // Not awaited, so the session goes on reading during the delay.
                        _ = SendLater(Int("delayMs", 0), Frames.Encode(Int("msgId", Options.EchoMin), Text("content")), Math.Max(1, Int("count", 1)));
                        break;
                    default:
                        server.Write($"client {Id} unknown control command \"{cmd}\"");
                        break;
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                server.Write($"client {Id} bad control message: {e.Message}");
            }
        }
    }
}
