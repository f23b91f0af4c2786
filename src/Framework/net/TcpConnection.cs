using System.Net;
using System.Net.Sockets;
using Engine;

namespace Core.Net;

/// <summary>
/// Asynchronous TCP client. Every connect, receive and send is tagged with its attempt, and completions of
/// an attempt that is no longer current are dropped, so a late abort can neither close a newer connection
/// nor report a second connect result. The connect time-out is polled by <see cref="Update"/>.
/// </summary>
public class TcpConnection : Connection
{
    /// <summary>Connect result of the connection's own time-out (Windows Sockets "timed out").</summary>
    public const int TIMEOUT_ERROR = (int)SocketError.TimedOut;

    private Socket? socket;
    private float startConnectTime;
    private readonly byte[] recvBuff = new byte[MAX_BUFF_SIZE];

    private readonly object gate = new();
    // Held while received bytes are delivered; taken before gate. Once Disconnect returns, no byte of the
    // dropped socket is being delivered or ever will be, so the owner may reset its decoder safely.
    private readonly object deliverLock = new();
    private Attempt? current;
    private bool receivePaused;

    /// <summary>One socket from its connect to its close, with the operations bound to it.</summary>
    private sealed class Attempt
    {
        public readonly Socket Socket;
        public readonly SocketAsyncEventArgs Recv;
        public IPEndPoint? EndPoint;
        public SocketAsyncEventArgs? SendArgs;
        public readonly object SendLock = new();
        public readonly Queue<ArraySegment<byte>> SendQueue = new();
        public bool Sending;
        public bool ConnectDone;
        // No receive outstanding because reading is paused (guarded by gate).
        public bool ReceiveParked;

        public Attempt(Socket socket, SocketAsyncEventArgs recv)
        {
            Socket = socket;
            Recv = recv;
        }
    }

    public TcpConnection() { }

    internal bool HasSocket
    {
        get { lock (gate) return socket is not null; }
    }

    /// <summary>Shuts the sending side of the current socket, so that the next send fails (tests).</summary>
    internal void BreakSendSide()
    {
        lock (gate) socket?.Shutdown(SocketShutdown.Send);
    }

    protected override void StartConnect(IPAddress address, int port)
    {
        // Built first: a port outside 0..65535, or an address family without support, throws before
        // anything needs releasing.
        var endPoint = new IPEndPoint(address, port);
        var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        Array.Clear(recvBuff);
        var recv = new SocketAsyncEventArgs();
        recv.SetBuffer(recvBuff, 0, MAX_BUFF_SIZE);
        recv.Completed += OnReceiveCompleted;
        startConnectTime = Time.unscaledTime;
        var attempt = new Attempt(s, recv) { EndPoint = endPoint };
        recv.UserToken = attempt;
        var connectArgs = new SocketAsyncEventArgs { RemoteEndPoint = endPoint, UserToken = attempt };
        connectArgs.Completed += OnConnectCompleted;

        Attempt? replaced;
        lock (gate)
        {
            replaced = current;
            current = attempt;
            socket = s;
        }
        if (replaced is not null) Close(replaced);

        bool pending;
        try
        {
            pending = s.ConnectAsync(connectArgs);
        }
        catch
        {
            lock (gate)
            {
                if (ReferenceEquals(current, attempt))
                {
                    current = null;
                    socket = null;
                }
            }
            Close(attempt);
            connectArgs.Dispose();
            throw;
        }
        if (!pending) OnConnectCompleted(s, connectArgs);
    }

    private void OnConnectCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var attempt = (Attempt)e.UserToken!;
        int code = (int)e.SocketError;
        e.Dispose();
        ConnectStep(attempt, code);
    }

    /// <summary>The attempt's one connect result; false when it was already decided or the attempt is stale.</summary>
    private bool ConnectStep(Attempt attempt, int code)
    {
        lock (gate)
        {
            if (!ReferenceEquals(current, attempt) || attempt.ConnectDone) return false;
            attempt.ConnectDone = true;
            state = code == 0 ? SocketState.Connected : SocketState.None;
        }
        if (code != 0) Logger.WarnFormat("Could not connect to {0}: error {1} ({2})", attempt.EndPoint!, code, Reason(code));
        // The result goes out before the first receive, so a failure of that receive always follows it.
        RaiseConnect(code);
        if (code == 0) ReceiveLoop(attempt);
        return true;
    }

    /// <summary>A Windows Sockets error code in words ("connection refused" for 10061).</summary>
    public static string Reason(int code)
    {
        if (!Enum.IsDefined(typeof(SocketError), code)) return "socket error";
        string name = ((SocketError)code).ToString();
        var words = new System.Text.StringBuilder(name.Length + 4);
        foreach (char c in name)
        {
            if (char.IsUpper(c) && words.Length > 0) words.Append(' ');
            words.Append(char.ToLowerInvariant(c));
        }
        return words.ToString();
    }

    private bool IsCurrent(Attempt attempt)
    {
        lock (gate) return ReferenceEquals(current, attempt);
    }

    // Receives that complete at once are handled here in a loop, never by recursion.
    private void ReceiveLoop(Attempt attempt)
    {
        while (true)
        {
            bool pending;
            lock (gate)
            {
                if (!ReferenceEquals(current, attempt)) return;
                if (receivePaused)
                {
                    attempt.ReceiveParked = true;
                    return;
                }
            }
            try
            {
                pending = attempt.Socket.ReceiveAsync(attempt.Recv);
            }
            catch (Exception e)
            {
                if (!IsCurrent(attempt)) return;
                OnError(e.Message);
                PassiveDisconnect(attempt);
                return;
            }
            if (pending) return;
            if (!ReceiveStep(attempt)) return;
        }
    }

    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var attempt = (Attempt)e.UserToken!;
        if (ReceiveStep(attempt)) ReceiveLoop(attempt);
    }

    /// <summary>Delivers one completed receive; true when the next receive should start.</summary>
    private bool ReceiveStep(Attempt attempt)
    {
        var e = attempt.Recv;
        int n = e.BytesTransferred;
        if (e.SocketError == SocketError.Success && n > 0)
        {
            Exception? failure = null;
            lock (deliverLock)
            {
                if (!IsCurrent(attempt)) return false;
                try
                {
                    RaiseReceived(recvBuff, 0, n);
                }
                catch (Exception ex)
                {
                    failure = ex;
                }
            }
            if (failure is null) return true;
            OnError(failure.Message);
            PassiveDisconnect(attempt);
            return false;
        }
        // The error of a receive aborted by our own close is still reported; its disconnect finds nothing to do.
        // The close may also end it as a plain end of stream, which is the same abort.
        var error = e.SocketError;
        if (error == SocketError.Success && !IsCurrent(attempt)) error = SocketError.OperationAborted;
        OnError(error.ToString());
        PassiveDisconnect(attempt);
        return false;
    }

    protected override void OnSend(byte[] bytes, int offset, int length)
    {
        Attempt? attempt;
        lock (gate) attempt = current;
        if (attempt is null) return;
        var segment = new ArraySegment<byte>(bytes, offset, length);
        lock (attempt.SendLock)
        {
            // One send in flight per socket keeps frames whole and in call order.
            if (attempt.Sending)
            {
                attempt.SendQueue.Enqueue(segment);
                return;
            }
            attempt.Sending = true;
        }
        SendLoop(attempt, segment);
    }

    private void SendLoop(Attempt attempt, ArraySegment<byte> segment)
    {
        while (true)
        {
            bool pending;
            try
            {
                var args = attempt.SendArgs;
                if (args is null)
                {
                    args = new SocketAsyncEventArgs { UserToken = attempt };
                    args.Completed += OnSendCompleted;
                    attempt.SendArgs = args;
                }
                args.SetBuffer(segment.Array, segment.Offset, segment.Count);
                pending = attempt.Socket.SendAsync(args);
            }
            catch (Exception e)
            {
                SendFailed(attempt, e.Message);
                return;
            }
            if (pending) return;
            if (!SendStep(attempt, out segment)) return;
        }
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var attempt = (Attempt)e.UserToken!;
        if (SendStep(attempt, out var next)) SendLoop(attempt, next);
    }

    private bool SendStep(Attempt attempt, out ArraySegment<byte> next)
    {
        var e = attempt.SendArgs!;
        if (e.SocketError != SocketError.Success)
        {
            next = default;
            SendFailed(attempt, e.SocketError.ToString());
            return false;
        }
        int sent = e.BytesTransferred;
        if (sent < e.Count)
        {
            next = new ArraySegment<byte>(e.Buffer!, e.Offset + sent, e.Count - sent);
            return true;
        }
        lock (attempt.SendLock)
        {
            if (attempt.SendQueue.TryDequeue(out next)) return true;
            attempt.Sending = false;
            return false;
        }
    }

    // A failed send loses the stream's framing, so it ends the connection like a failed receive.
    private void SendFailed(Attempt attempt, string error)
    {
        lock (attempt.SendLock) attempt.SendQueue.Clear();
        if (!IsCurrent(attempt)) return;
        OnError(error);
        PassiveDisconnect(attempt);
    }

    public override void PauseReceive()
    {
        lock (gate) receivePaused = true;
    }

    /// <summary>Reading is paused and no receive is outstanding: nothing more arrives until it resumes (tests).</summary>
    internal bool ReceiveParked
    {
        get { lock (gate) return current is { ReceiveParked: true }; }
    }

    public override void ResumeReceive()
    {
        Attempt? parked;
        lock (gate)
        {
            if (!receivePaused) return;
            receivePaused = false;
            parked = current is { ReceiveParked: true } ? current : null;
            if (parked is not null) parked.ReceiveParked = false;
        }
        // Off the caller's (main) thread, like every other receive.
        if (parked is not null) ThreadPool.UnsafeQueueUserWorkItem(static a => a.owner.ReceiveLoop(a.parked), (owner: this, parked), false);
    }

    public override void Update(float deltaTime)
    {
        if (state != SocketState.Connecting) return;
        Attempt? attempt;
        lock (gate) attempt = current;
        if (attempt is null || Time.unscaledTime - startConnectTime < TIMEOUT) return;
        if (!ConnectStep(attempt, TIMEOUT_ERROR)) return;
        Disconnect();
        state = SocketState.None;
    }

    public override void Disconnect()
    {
        if (Detach(null, out var attempt)) Close(attempt);
    }

    private void PassiveDisconnect(Attempt attempt)
    {
        if (!Detach(attempt, out var detached)) return;
        Close(detached);
        RaiseDisconnect();
    }

    /// <summary>Drops the current attempt (only if it is <paramref name="expected"/>, when given) under the lock.</summary>
    private bool Detach(Attempt? expected, out Attempt detached)
    {
        lock (deliverLock)
        lock (gate)
        {
            detached = current!;
            if (current is null || (expected is not null && !ReferenceEquals(current, expected))) return false;
            current = null;
            socket = null;
            state = SocketState.Disconnect;
            return true;
        }
    }

    private void Close(Attempt attempt)
    {
        try
        {
            if (attempt.Socket.Connected) attempt.Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e)
        {
            OnError(e.Message);
        }
        finally
        {
            attempt.Socket.Close();
            // Operations still pending are released by the runtime when they complete.
            attempt.Recv.Dispose();
            attempt.SendArgs?.Dispose();
        }
    }
}
