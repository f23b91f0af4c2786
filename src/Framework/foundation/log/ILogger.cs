/*
 * Separates callers from the logging backend: Logger returns and forwards to this contract, and
 * Log4NetLogger implements it, skipping entries whose level is disabled.
 */
namespace Core;

public interface ILogger
{
    void Debug(object message);
    void DebugFormat(string format, params object[] args);
    void Info(object message);
    void InfoFormat(string format, params object[] args);
    void Warn(object message);
    void WarnFormat(string format, params object[] args);
    void Error(object message);
    void ErrorFormat(string format, params object[] args);
    void Fatal(object message);
    void FatalFormat(string format, params object[] args);
}
