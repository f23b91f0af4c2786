using Engine;

namespace Core;

/// <summary>Writes straight to the engine log; used when the logging configuration cannot be applied.</summary>
public sealed class UnityLogger : ILogger
{
    public void Debug(object message) => Engine.Debug.Log(message);
    public void DebugFormat(string format, params object[] args) => Engine.Debug.LogFormat(format, args);
    public void Info(object message) => Engine.Debug.Log(message);
    public void InfoFormat(string format, params object[] args) => Engine.Debug.LogFormat(format, args);
    public void Warn(object message) => Engine.Debug.LogWarning(message);
    public void WarnFormat(string format, params object[] args) => Engine.Debug.LogWarningFormat(format, args);
    public void Error(object message) => Engine.Debug.LogError(message);
    public void ErrorFormat(string format, params object[] args) => Engine.Debug.LogErrorFormat(format, args);
    public void Fatal(object message) => Engine.Debug.Log(LogType.Exception, message);
    public void FatalFormat(string format, params object[] args) => Engine.Debug.LogFormat(LogType.Exception, format, args);
}
