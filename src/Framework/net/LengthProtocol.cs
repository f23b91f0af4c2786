using System.Runtime.CompilerServices;

namespace Core.Net;

/// <summary>One decoded frame: message id and payload. Equal only for the very same payload array.</summary>
public readonly struct LengthProtocol : IEquatable<LengthProtocol>
{
    public const int HEAD_LENGTH = 4;

    private readonly int msgId;
    private readonly byte[] buffs;

    public LengthProtocol(int msgId, byte[] buffs)
    {
        this.msgId = msgId;
        this.buffs = buffs;
    }

    /// <summary>The frame's length field: message id plus payload.</summary>
    public int GetLength() => (buffs?.Length ?? 0) + HEAD_LENGTH;

    public int GetMsgId() => msgId;

    public byte[] GetBuffs() => buffs;

    public bool Equals(LengthProtocol other) => msgId == other.msgId && ReferenceEquals(buffs, other.buffs);

    public override bool Equals(object? obj) => obj is LengthProtocol other && Equals(other);

    public override int GetHashCode() => (msgId * 397) ^ (buffs is null ? 0 : RuntimeHelpers.GetHashCode(buffs));

    public static bool operator ==(LengthProtocol a, LengthProtocol b) => a.Equals(b);

    public static bool operator !=(LengthProtocol a, LengthProtocol b) => !a.Equals(b);
}
