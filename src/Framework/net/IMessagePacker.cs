/// <summary>Turns outgoing values into payload bytes and payload bytes back into values.</summary>
public interface IMessagePacker
{
    /// <summary>Payload bytes, or null when there is nothing to send.</summary>
    byte[]? Serialize(object? obj);

    T Deserialize<T>(byte[] bytes);
}
