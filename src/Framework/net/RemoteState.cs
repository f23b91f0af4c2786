namespace Core.Net;

public enum RemoteState
{
    None = 0,
    Connecting = 1,
    Connected = 2,
    Reconnecting = 3,
    /// <summary>The peer or the network ended the connection.</summary>
    Disconnect = 4,
    /// <summary>Closed by the owner.</summary>
    Close = 5,
}
