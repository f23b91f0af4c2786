/*
 * Drives one server connection from a frame update and from transport callbacks, with State
 * deciding which calls and events take effect. Initial must supply the parts first; until then the
 * other operations only log a warning. Outgoing data runs through packer, coder and connection;
 * incoming bytes go to the coder on the thread that raises them, and messages are dispatched in
 * OnUpdate. Reconnect only arms a flag that OnUpdate turns into an Attempt, and OnConnectResult
 * either arms the next one or reports the outcome.
 */
using System.Text;
using Engine;

namespace Core.Net;

/// <summary>
/// One named server connection: its transport, coder, packer, dispatcher, heartbeat and handler, the
/// connect/reconnect state machine, and the per-frame step. Transport events reach the state machine on
/// the main thread; everything public is called from the main thread.
/// </summary>
public class Remote
{
    private string host = string.Empty;
    private int port;

    private Connection? connection;
    private IProtocolCoder? protocolCoder;
    private IMessagePacker? messagePacker;
    private IProtocolDispatcher? protocolDispatcher;
    private IRemoteHandler? remoteHandler;
    private IHeartbeat? heartbeat;

    private readonly int MAX_RETRY_COUNT;
    private readonly int RETRY_INTERVAL;
    private int curRetryCount;
    private float prevRetryTime;
    private bool retryReconnect;
    private bool disposed;

    // Cached so that posting a transport event to the main thread allocates no delegate.
    private readonly Action<int> onConnectResult;
    private readonly Action<string> onErrorText;
    private readonly Action onPassiveDisconnect;
    private readonly Action<float> onUpdate;

    public Remote(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        MAX_RETRY_COUNT = 3;
        RETRY_INTERVAL = 6;
        onConnectResult = OnConnectResult;
        onErrorText = OnErrorText;
        onPassiveDisconnect = OnPassiveDisconnect;
        onUpdate = OnUpdate;
        // The subscription makes the proxy hold this remote until Dispose removes it, and frames
        // can arrive before Initial has supplied the parts.
        MonoEventProxy.Instance.UpdateEvent += onUpdate;
    }

    public string Name { get; }

    public RemoteState State { get; private set; } = RemoteState.None;

    internal bool IsDisposed => disposed;

    internal bool ReconnectArmed => retryReconnect;

    internal IProtocolDispatcher? Dispatcher => protocolDispatcher;

    internal Connection? Transport => connection;

    public void Initial(Connection connection, IRemoteHandler remoteHandler, IProtocolCoder protocolCoder,
        IProtocolDispatcher protocolDispatcher, IMessagePacker messagePacker, IHeartbeat heartbeat)
    {
        if (disposed)
        {
            Logger.WarnFormat("{0} {1} ignored: the remote is disposed", Name, nameof(Initial));
            return;
        }
        if (this.connection is not null && !ReferenceEquals(this.connection, connection)) Release(this.connection);
        this.connection = connection ?? throw new ArgumentNullException(nameof(connection));
        this.remoteHandler = remoteHandler ?? throw new ArgumentNullException(nameof(remoteHandler));
        this.protocolCoder = protocolCoder ?? throw new ArgumentNullException(nameof(protocolCoder));
        this.protocolDispatcher = protocolDispatcher ?? throw new ArgumentNullException(nameof(protocolDispatcher));
        this.messagePacker = messagePacker ?? throw new ArgumentNullException(nameof(messagePacker));
        this.heartbeat = heartbeat ?? throw new ArgumentNullException(nameof(heartbeat));
        // Connect results, errors and drops are posted to the main thread, while received bytes go
        // straight to OnReceived on the raising thread.
        connection.OnConnectEvent = code => MainThreadCaller.Call(onConnectResult, code);
        connection.OnReceivedEvent = OnReceived;
        connection.OnErrorEvent = text => MainThreadCaller.Call(onErrorText, text);
        connection.OnDisconnectEvent = () => MainThreadCaller.Call(onPassiveDisconnect);
    }

    private bool CheckAddress()
    {
        if (!string.IsNullOrEmpty(host) && port != 0) return true;
        Engine.Debug.LogWarningFormat("Connect address error:{0},{1}", host, port);
        return false;
    }

    public void Connect(string host, int port)
    {
        if (WarnDisposed(nameof(Connect))) return;
        if (State == RemoteState.Connecting || State == RemoteState.Connected) return;
        this.host = host;
        this.port = port;
        if (!CheckAddress()) return;
        // Bytes of an unfinished frame from an earlier stream would corrupt the decoding of the
        // new one.
        protocolCoder!.Clear();
        // Set before the transport starts, because OnConnectResult drops a result that finds
        // neither Connecting nor Reconnecting.
        State = RemoteState.Connecting;
        connection!.Connect(host, port);
    }

    public void Reconnect()
    {
        if (WarnDisposed(nameof(Reconnect))) return;
        if (State == RemoteState.Connected || State == RemoteState.Reconnecting) return;
        if (!CheckAddress()) return;
        curRetryCount = 0;
        // Zero lets the first attempt start in the next update once unscaled time is past 6: at
        // 100 s, 100 - 0 > 6 holds at once, while at 4 s it waits about 2 s more.
        prevRetryTime = 0f;
        retryReconnect = true;
    }

    /// <summary>
    /// Runs from OnUpdate. Clearing the flag gives one attempt per arming; a failed result or a new
    /// Reconnect call sets it again.
    /// </summary>
    private void Attempt()
    {
        protocolCoder!.Clear();
        curRetryCount++;
        prevRetryTime = Time.unscaledTime;
        retryReconnect = false;
        remoteHandler!.OnReconnect(curRetryCount, MAX_RETRY_COUNT);
        // The handler may have disposed or closed the remote.
        if (disposed || State == RemoteState.Close) return;
        State = RemoteState.Reconnecting;
        connection!.Connect(host, port);
    }

    /// <summary>Active close: no handler call; an armed reconnect is dropped and the heartbeat stops.</summary>
    public void Disconnect()
    {
        if (WarnDisposed(nameof(Disconnect))) return;
        retryReconnect = false;
        // In Close, a connect result or a drop still queued for the main thread is ignored by
        // OnConnectResult and OnPassiveDisconnect.
        State = RemoteState.Close;
        connection!.Disconnect();
        heartbeat!.Stop();
    }

    public void StartHeartbeat()
    {
        if (WarnDisposed(nameof(StartHeartbeat))) return;
        heartbeat!.Start();
    }

    public void SendMessage(int msgId, object? data)
    {
        if (WarnDisposed(nameof(SendMessage))) return;
        var bytes = messagePacker!.Serialize(data);
        if (bytes is null)
        {
            Engine.Debug.LogErrorFormat("{0} SendMessage without data, MsgId:{1}", Name, msgId);
            return;
        }
        var frame = protocolCoder!.Encode(msgId, bytes);
        // A missing or empty frame, a closed connection and a refused send all count as failure;
        // true means handed to the transport, not received by the server.
        bool done = frame is { Length: > 0 } && connection!.IsConnected() && connection.Send(frame);
        if (msgId == RemoteHeartbeat.HEARTBEAT_MSG_ID) return;
        string content = Encoding.UTF8.GetString(bytes);
        if (done) Logger.DebugFormat("{0} Send MsgId:{1},Content:{2}", Name, msgId, NetLogMask.Content(msgId, content, false));
        else Logger.WarnFormat("{0} Send Fail MsgId:{1},Content:{2} ", Name, msgId, NetLogMask.Content(msgId, content, true));
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set first, so that callbacks raised by the release or already posted find the remote
        // disposed and return.
        disposed = true;
        if (connection is not null) Release(connection);
        if (MonoEventProxy.HasInstance) MonoEventProxy.Instance.UpdateEvent -= onUpdate;
        connection = null;
        protocolCoder = null;
        messagePacker = null;
        protocolDispatcher = null;
        remoteHandler = null;
        heartbeat = null;
    }

    public override string ToString() => $"Remote {Name} ({State})";

    /// <summary>
    /// Detaching stops later events of the old transport; those already posted still run and meet
    /// the checks in the receiving methods.
    /// </summary>
    private static void Release(Connection old)
    {
        old.Disconnect();
        old.OnConnectEvent = null;
        old.OnReceivedEvent = null;
        old.OnErrorEvent = null;
        old.OnDisconnectEvent = null;
    }

    /// <summary>
    /// True tells the caller to return. After false, and with Initial run to its end, the parts are
    /// set, on which the callers' null-forgiving accesses rely.
    /// </summary>
    private bool WarnDisposed(string operation)
    {
        if (!disposed && connection is not null) return false;
        Logger.WarnFormat("{0} {1} ignored: the remote is {2}", Name, operation, disposed ? "disposed" : "not initialised");
        return true;
    }

    // Socket completion thread: decoding happens here, delivery on the main thread.
    private void OnReceived(byte[] bytes, int offset, int length)
    {
        // Dispose may clear these fields on the main thread meanwhile, hence the null-conditional
        // calls.
        protocolCoder?.Decode(bytes, offset, length);
        // A full queue stops the reading, so a flooding server fills its own socket buffers, not our memory.
        if (protocolDispatcher is AbstractProtocolDispatcher { IsFull: true }) connection?.PauseReceive();
    }

    private void OnConnectResult(int code)
    {
        if (disposed || remoteHandler is null) return;
        // With a maximum of 3, failures of attempts 1 and 2 only arm the next one, State staying
        // Reconnecting; the third falls through, sets None and gives the handler the code.
        if (State == RemoteState.Reconnecting && code != 0 && curRetryCount < MAX_RETRY_COUNT)
        {
            retryReconnect = true;
            return;
        }
        if (State != RemoteState.Reconnecting && State != RemoteState.Connecting) return;
        State = code == 0 ? RemoteState.Connected : RemoteState.None;
        remoteHandler.OnConnect(code);
    }

    private void OnErrorText(string text)
    {
        if (disposed || remoteHandler is null) return;
        remoteHandler.OnError(text);
    }

    private void OnPassiveDisconnect()
    {
        if (disposed || remoteHandler is null || State == RemoteState.Close) return;
        State = RemoteState.Disconnect;
        remoteHandler.OnDisconnect();
        heartbeat?.Stop();
    }

    /// <summary>
    /// A handler called in one step may dispose the remote, so later steps read the fields afresh
    /// and tolerate null.
    /// </summary>
    private void OnUpdate(float deltaTime)
    {
        if (disposed) return;
        // Each step is contained, so one failing part stops neither the others nor the other connections.
        try { connection?.Update(deltaTime); }
        catch (Exception e) { LogStepError("connection", e); }

        // Messages wait while an attempt's result is on its way, so scripts hear the connect before its data.
        if (State != RemoteState.Connecting && State != RemoteState.Reconnecting)
        {
            try { protocolDispatcher?.Update(deltaTime); }
            catch (Exception e) { LogStepError("dispatch", e); }
        }
        // Counterpart of the pause in OnReceived, checked after dispatch so that room just made
        // counts in the same frame.
        if (protocolDispatcher is AbstractProtocolDispatcher { HasRoom: true })
        {
            try { connection?.ResumeReceive(); }
            catch (Exception e) { LogStepError("receive", e); }
        }

        // The interval runs from the start of an attempt: one begun at 100 s that fails at 102 s
        // is repeated once the clock passes 106 s, and one that fails at 110 s in the next update.
        if (retryReconnect && !disposed && Time.unscaledTime - prevRetryTime > RETRY_INTERVAL)
        {
            try { Attempt(); }
            catch (Exception e) { LogStepError("reconnect", e); }
        }

        try { heartbeat?.Update(deltaTime); }
        catch (Exception e) { LogStepError("heartbeat", e); }
    }

    private void LogStepError(string step, Exception e) => Logger.ErrorFormat("{0} {1} error:{2}", Name, step, e);
}
