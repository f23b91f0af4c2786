namespace Core.Net;

/// <summary>Turns messages into frames and the received byte stream back into frames.</summary>
public interface IProtocolCoder
{
    /// <summary>One complete frame, or null when refused.</summary>
    byte[]? Encode(int msgId, byte[] bytes);

    /// <summary>Appends received bytes and delivers every complete frame; throws on a frame that cannot be valid.</summary>
    void Decode(byte[] buffs, int offset, int length);

    /// <summary>Forgets all buffered bytes.</summary>
    void Clear();
}
