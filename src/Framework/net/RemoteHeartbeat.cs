using Engine;

namespace Core.Net;

/// <summary>
/// Sends message 500 every <c>interval</c> seconds of unscaled time. Runs from creation until the first
/// <see cref="Stop"/>; there is no reply check.
/// </summary>
public class RemoteHeartbeat : IHeartbeat
{
    public const int HEARTBEAT_MSG_ID = 500;

    private readonly Remote context;
    private readonly float interval;
    // Unscaled time of the last beat or Start; negative while stopped.
    private float prevTime;

    public RemoteHeartbeat(Remote context, float interval)
    {
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        this.interval = interval;
        prevTime = 0f;
    }

    public void Start() => prevTime = Time.unscaledTime;

    public void Stop() => prevTime = -1f;

    internal bool Running => prevTime >= 0f;

    public void Update(float deltaTime)
    {
        if (prevTime < 0f) return;
        float now = Time.unscaledTime;
        if (now - prevTime < interval) return;
        Beat();
        prevTime = now;
    }

    protected virtual void Beat() => context.SendMessage(HEARTBEAT_MSG_ID, new HeartbeatInfo { time = 0f });
}
