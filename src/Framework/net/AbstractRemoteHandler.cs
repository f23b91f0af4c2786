/*
 * Turns one connection's events into log lines and hooks: OnConnect logs first and then branches
 * on the error code to one of two abstract methods, while the remaining events are virtual, so an
 * override that skips the base call also loses the log line.
 */
namespace Core.Net;

/// <summary>Logs every event of its connection; subclasses pass the events on.</summary>
public abstract class AbstractRemoteHandler : IRemoteHandler
{
    protected readonly Remote context;

    protected AbstractRemoteHandler(Remote context)
    {
        this.context = context ?? throw new ArgumentNullException(nameof(context));
    }

    public void OnConnect(int error)
    {
        Logger.DebugFormat("{0}:OnConnect,error:{1}", context.Name, error);
        if (error == 0) OnConnectSuccess();
        else OnConnectFail(error);
    }

    protected abstract void OnConnectSuccess();

    protected abstract void OnConnectFail(int error);

    public virtual void OnDisconnect() => Logger.DebugFormat("{0}:OnDisconnect", context.Name);

    public virtual void OnError(string errorMsg) => Logger.WarnFormat("{0}:OnError:{1}", context.Name, errorMsg);

    public virtual void OnReconnect(int cur, int totalCount)
        => Logger.DebugFormat("{0}:OnReconnect:{1}/{2}", context.Name, cur, totalCount);

    public virtual void OnReceive(int msgId, object? data)
    {
        // Heartbeat messages stay out of the log. The return ends only this base method, so an
        // override that calls it still goes on to handle the message.
        if (msgId == RemoteHeartbeat.HEARTBEAT_MSG_ID) return;
        Logger.DebugFormat("{0} Recv MsgId:{1},Content:{2}", context.Name, msgId, NetLogMask.Content(msgId, data as string ?? data?.ToString() ?? string.Empty, false));
    }
}
