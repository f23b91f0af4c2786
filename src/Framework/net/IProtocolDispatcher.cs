namespace Core.Net;

/// <summary>Takes decoded frames on the socket thread and delivers them on the main thread.</summary>
public interface IProtocolDispatcher : IUpdateable
{
    void Push(LengthProtocol protocol);
}
