namespace Core.Net;

/// <summary>
/// Passes a connection's events to the scripts' "NetChannel" functions, the connection's name first.
/// Each name is looked up once per handler; a script error is logged and contained to its call.
/// </summary>
public class LuaRemoteHandler : AbstractRemoteHandler
{
    public const string TABLE = "NetChannel.";
    public const string ON_CONNECT_SUCCESS = "onConnectSuccess";
    public const string ON_CONNECT_FAIL = "onConnectFail";
    public const string ON_DISCONNECT = "onDisconnect";
    public const string ON_RECEIVE = "onReceive";
    public const string ON_RECONNECT = "onReconnect";
    public const string ON_ERROR = "onError";

    private readonly Dictionary<string, INetChannelFunction?> funcMap = new(4);

    public LuaRemoteHandler(Remote context) : base(context) { }

    protected override void OnConnectSuccess() => CallScript(ON_CONNECT_SUCCESS, context.Name);

    protected override void OnConnectFail(int error) => CallScript(ON_CONNECT_FAIL, context.Name, error);

    public override void OnDisconnect()
    {
        base.OnDisconnect();
        CallScript(ON_DISCONNECT, context.Name);
    }

    public override void OnError(string errorMsg)
    {
        base.OnError(errorMsg);
        CallScript(ON_ERROR, context.Name, errorMsg);
    }

    public override void OnReconnect(int cur, int totalCount)
    {
        base.OnReconnect(cur, totalCount);
        CallScript(ON_RECONNECT, context.Name, cur, totalCount);
    }

    public override void OnReceive(int msgId, object? data)
    {
        base.OnReceive(msgId, data);
        CallScript(ON_RECEIVE, context.Name, msgId, data as string ?? data?.ToString());
    }

    private INetChannelFunction? GetFunction(string name)
    {
        if (funcMap.TryGetValue(name, out var cached)) return cached;
        var script = RemoteScriptCalls.Script;
        if (script is null) return null;
        var found = script.GetFunction(TABLE + name);
        funcMap[name] = found;
        return found;
    }

    private void CallScript(string name, params object?[] args)
    {
        try
        {
            GetFunction(name)?.Call(args);
        }
        catch (Exception e)
        {
            // The event counts as delivered; the frame goes on for this and every other connection.
            Logger.ErrorFormat("{0}:{1}{2} error:{3}", context.Name, TABLE, name, e.Message);
        }
    }
}
