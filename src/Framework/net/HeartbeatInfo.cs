/*
 * Wraps a single float with value equality that goes through float.Equals, so two NaN times count
 * as equal, and both operators follow the same rule.
 */
namespace Core.Net;

/// <summary>The heartbeat payload; as JSON exactly <c>{"time":0}</c>.</summary>
public struct HeartbeatInfo : IEquatable<HeartbeatInfo>
{
    public float time;

    public bool Equals(HeartbeatInfo other) => time.Equals(other.time);

    public override bool Equals(object? obj) => obj is HeartbeatInfo other && Equals(other);

    public override int GetHashCode() => time.GetHashCode();

    public static bool operator ==(HeartbeatInfo a, HeartbeatInfo b) => a.Equals(b);

    public static bool operator !=(HeartbeatInfo a, HeartbeatInfo b) => !a.Equals(b);
}
