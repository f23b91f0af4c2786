/*
 * Keeps one remote per name and builds the whole pipeline behind it. Register wires handler,
 * dispatcher and coder back to front, so received messages end at the scripts; Unregister and
 * OnDispose close the connections.
 */
namespace Core.Net;

/// <summary>The named server connections, each with the standard pipeline. Main thread only.</summary>
public sealed class RemoteManager : Singleton<RemoteManager>
{
    private const float HEARTBEAT_INTERVAL = 30f;

    private Dictionary<string, Remote> remoteMap = new();

    protected override void OnInitial()
    {
        base.OnInitial();
        remoteMap = new Dictionary<string, Remote>();
    }

    /// <summary>The live connection of that name, or a new one (also when the registered one was disposed).</summary>
    public Remote Register(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (remoteMap.TryGetValue(name, out var existing) && !existing.IsDisposed) return existing;
        var remote = new Remote(name);
        var connection = new TcpConnection();
        var handler = new LuaRemoteHandler(remote);
        var packer = new JsonMessagePacker();
        var heartbeat = new RemoteHeartbeat(remote, HEARTBEAT_INTERVAL);
        // The same packer serves both directions: the dispatcher takes it here and Initial hands
        // it to the remote for sending.
        var dispatcher = new JsonProtocolDispatcher(packer, handler);
        var coder = new LengthProtocolCoder(dispatcher);
        remote.Initial(connection, handler, coder, dispatcher, packer, heartbeat);
        // Stored only after Initial succeeded, so a failed setup leaves the map unchanged.
        remoteMap[name] = remote;
        return remote;
    }

    /// <summary>
    /// Unlike Register, this can return a remote that was disposed directly and is still in the
    /// map.
    /// </summary>
    public Remote? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return remoteMap.TryGetValue(name, out var remote) ? remote : null;
    }

    public void Unregister(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!remoteMap.TryGetValue(name, out var remote)) return;
        remote.Dispose();
        remoteMap.Remove(name);
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        foreach (var remote in remoteMap.Values)
        {
            // Contained, so one failing remote does not keep the others open.
            try { remote.Dispose(); }
            catch (Exception e) { Logger.ErrorFormat("{0} Dispose error:{1}", remote.Name, e); }
        }
    }
}
