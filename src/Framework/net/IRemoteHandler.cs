namespace Core.Net;

/// <summary>A connection's events, on the main thread. <c>error</c> is 0 or a socket error code.</summary>
public interface IRemoteHandler
{
    void OnConnect(int error);

    void OnDisconnect();

    void OnError(string errorMsg);

    void OnReconnect(int cur, int totalCount);

    void OnReceive(int msgId, object? data);
}
