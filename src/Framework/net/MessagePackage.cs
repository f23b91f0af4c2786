/*
 * Carries one message id with its text and compares two packages by id and content reference, so
 * equal text in two separate strings makes unequal packages.
 */
namespace Core.Net;

/// <summary>One received message on its way to the main thread.</summary>
public readonly struct MessagePackage : IEquatable<MessagePackage>
{
    private readonly int msgId;
    private readonly object? content;

    public MessagePackage(int msgId, string content)
    {
        this.msgId = msgId;
        this.content = content;
    }

    public int MsgId => msgId;

    public object? Content => content;

    public bool Equals(MessagePackage other) => msgId == other.msgId && ReferenceEquals(content, other.content);

    public override bool Equals(object? obj) => obj is MessagePackage other && Equals(other);

    /// <summary>
    /// Reference-equal contents hash alike, so this agrees with Equals; null content, as in a
    /// default value, counts as 0.
    /// </summary>
    public override int GetHashCode() => (msgId * 397) ^ (content?.GetHashCode() ?? 0);

    public override string ToString() => string.Format("MsgId:{0},Content:{1}", msgId, content);

    public static bool operator ==(MessagePackage a, MessagePackage b) => a.Equals(b);

    public static bool operator !=(MessagePackage a, MessagePackage b) => !a.Equals(b);
}
