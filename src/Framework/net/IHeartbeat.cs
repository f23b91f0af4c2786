/*
 * Adds start and stop control to an object driven by updates.
 */
namespace Core.Net;

public interface IHeartbeat : IUpdateable
{
    void Start();

    void Stop();
}
