using System.Net;
using System.Net.Sockets;

namespace Core.Net;

/// <summary>
/// Transport under one named server connection. Results, errors, received bytes and passive disconnects
/// come through four single-target callbacks, on socket completion threads unless stated otherwise.
/// </summary>
public abstract class Connection
{
    public enum SocketState
    {
        None = 0,
        Connecting = 1,
        Connected = 2,
        Disconnect = 3,
    }

    /// <summary>Receive buffer size; also the largest length field the frame coder sends.</summary>
    public const int MAX_BUFF_SIZE = 2048;

    /// <summary>Seconds of unscaled time allowed for a connect attempt.</summary>
    protected const int TIMEOUT = 8;

    private volatile int stateValue;

    protected SocketState state
    {
        get => (SocketState)stateValue;
        set => stateValue = (int)value;
    }

    public Action<string>? OnErrorEvent;
    public Action<int>? OnConnectEvent;
    public Action<byte[], int, int>? OnReceivedEvent;
    public Action? OnDisconnectEvent;

    // Error code of the last failed host resolution, reported as the attempt's connect result.
    private int resolveError;

    internal SocketState State => state;

    /// <summary>
    /// Starts an attempt. A host that cannot be resolved, or an attempt that cannot be started, ends in a
    /// connect result with a socket error code (on the calling thread), so the owner never waits for nothing.
    /// </summary>
    public void Connect(string host, int port)
    {
        if (state == SocketState.Connecting || state == SocketState.Connected) return;
        IPAddress? address = null;
        if (!TryParseHost(host, ref address) || address is null)
        {
            RaiseConnect(resolveError != 0 ? resolveError : (int)SocketError.HostNotFound);
            return;
        }
        state = SocketState.Connecting;
        try
        {
            StartConnect(address, port);
        }
        catch (Exception e)
        {
            state = SocketState.None;
            OnError(e.ToString());
            RaiseConnect(ErrorCodeOf(e));
        }
    }

    /// <summary>False when there is nothing to send or the connection is not connected; true means handed to the socket.</summary>
    public bool Send(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0 || state != SocketState.Connected) return false;
        OnSend(bytes, 0, bytes.Length);
        return true;
    }

    public bool IsConnected() => state == SocketState.Connected;

    protected void OnError(string error) => OnErrorEvent?.Invoke(error);

    protected void RaiseConnect(int error) => OnConnectEvent?.Invoke(error);

    protected void RaiseReceived(byte[] bytes, int offset, int length) => OnReceivedEvent?.Invoke(bytes, offset, length);

    protected void RaiseDisconnect() => OnDisconnectEvent?.Invoke();

    protected bool TryParseHost(string host, ref IPAddress? address)
    {
        resolveError = 0;
        if (string.IsNullOrEmpty(host))
        {
            resolveError = (int)SocketError.HostNotFound;
            return false;
        }
        if (IPAddress.TryParse(host, out var literal))
        {
            address = literal;
            return true;
        }
        IPAddress[] found;
        try
        {
            found = Dns.GetHostAddresses(host);
        }
        catch (Exception e)
        {
            Engine.Debug.LogErrorFormat("TryParseHost error,host:{0},errorMsg:{1}", host, e.ToString());
            resolveError = ErrorCodeOf(e);
            return false;
        }
        if (found.Length == 0)
        {
            resolveError = (int)SocketError.HostNotFound;
            return false;
        }
        address = found[0];
        return true;
    }

    /// <summary>The socket error code (Windows Sockets numbering) that best describes a failure.</summary>
    protected static int ErrorCodeOf(Exception e) => e switch
    {
        SocketException se => (int)se.SocketErrorCode,
        ArgumentException => (int)SocketError.InvalidArgument,
        ObjectDisposedException => (int)SocketError.OperationAborted,
        _ => (int)SocketError.SocketError,
    };

    protected abstract void StartConnect(IPAddress address, int port);

    protected abstract void OnSend(byte[] bytes, int offset, int length);

    public virtual void Update(float deltaTime) { }

    /// <summary>
    /// Stops reading once the delivery in progress is done; the peer is then held back by TCP flow control.
    /// May be called from the receive callback. Stays in force across reconnects until <see cref="ResumeReceive"/>.
    /// </summary>
    public virtual void PauseReceive() { }

    /// <summary>Reads again after <see cref="PauseReceive"/>; cheap when reading was not paused.</summary>
    public virtual void ResumeReceive() { }

    public abstract void Disconnect();
}
