using System.Reflection;

namespace Engine;

/// <summary>Raised when the Java side refuses a call: a class that is not there, a missing method or field.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }

    public JavaException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// What a player backend offers of the Java runtime. Peers are the backend's own references to Java classes and
/// objects; the engine only hands them back. Failures are raised as <see cref="JavaException"/>.
/// </summary>
public interface IJavaBackend
{
    /// <summary>The class by its dotted Java name, or null when the runtime has no such class.</summary>
    object? FindClass(string className);

    /// <summary>A class-wide method; a Java object result comes back as a peer.</summary>
    object? CallStatic(object classPeer, string methodName, object?[] args);

    /// <summary>An object method; a Java object result comes back as a peer.</summary>
    object? Call(object objectPeer, string methodName, object?[] args);

    /// <summary>A class-wide field; a Java object value comes back as a peer.</summary>
    object? GetStatic(object classPeer, string fieldName);

    void Release(object peer);

    /// <summary>Whether the user has granted the runtime permission.</summary>
    bool HasUserAuthorizedPermission(string permission);
}

/// <summary>
/// The engine's Java bridge: class handles by name, class-wide and object calls, class-wide field reads, the
/// runtime-permission query, and the delivery of Java-side messages to scene objects.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's own player class, whose field "currentActivity" holds the running activity.</summary>
    public const string PlayerClassName = "com.engine.player.GamePlayer";

    private static IJavaBackend backend = new DesktopJavaBackend();

    /// <summary>The backend in use; the desktop one (no Java classes) unless a player installs another.</summary>
    public static IJavaBackend Backend
    {
        get => backend;
        set => backend = value ?? new DesktopJavaBackend();
    }

    /// <summary>True when the runtime has the class; the handle it takes for the check is released at once.</summary>
    public static bool HasClass(string className)
    {
        var peer = backend.FindClass(className);
        if (peer is null) return false;
        backend.Release(peer);
        return true;
    }

    public static bool HasUserAuthorizedPermission(string permission) => backend.HasUserAuthorizedPermission(permission);

    /// <summary>
    /// Hands one Java-side text to the method <paramref name="methodName"/> of every component on the scene object
    /// <paramref name="objectName"/>. Main thread only; a failing method is logged by the engine. False when there
    /// is no such object.
    /// </summary>
    public static bool SendMessage(string objectName, string methodName, string? message)
    {
        var go = GameObject.Find(objectName);
        if (go is null)
        {
            Debug.LogWarning($"Java message to {objectName}.{methodName} dropped: no such scene object");
            return false;
        }
        go.SendMessage(methodName, message);
        return true;
    }
}

/// <summary>A handle on a Java class; release it with Dispose.</summary>
public sealed class JavaClass : IDisposable
{
    private readonly IJavaBackend backend;
    private object? peer;

    /// <exception cref="JavaException">The runtime has no such class.</exception>
    public JavaClass(string className)
    {
        backend = JavaBridge.Backend;
        this.className = className;
        peer = backend.FindClass(className) ?? throw new JavaException($"Java class {className} not found");
    }

    public string className { get; }

    private object Peer => peer ?? throw new ObjectDisposedException(className);

    public void CallStatic(string methodName, params object?[] args) => backend.CallStatic(Peer, methodName, args);

    public T? CallStatic<T>(string methodName, params object?[] args) => JavaValues.As<T>(backend, backend.CallStatic(Peer, methodName, args));

    public T? GetStatic<T>(string fieldName) => JavaValues.As<T>(backend, backend.GetStatic(Peer, fieldName));

    public void Dispose()
    {
        var p = peer;
        peer = null;
        if (p is not null) backend.Release(p);
    }
}

/// <summary>A handle on a Java object; release it with Dispose.</summary>
public sealed class JavaObject : IDisposable
{
    private readonly IJavaBackend backend;
    private object? peer;

    internal JavaObject(IJavaBackend backend, object peer)
    {
        this.backend = backend;
        this.peer = peer;
    }

    private object Peer => peer ?? throw new ObjectDisposedException(nameof(JavaObject));

    public void Call(string methodName, params object?[] args) => backend.Call(Peer, methodName, args);

    public T? Call<T>(string methodName, params object?[] args) => JavaValues.As<T>(backend, backend.Call(Peer, methodName, args));

    public void Dispose()
    {
        var p = peer;
        peer = null;
        if (p is not null) backend.Release(p);
    }
}

internal static class JavaValues
{
    public static T? As<T>(IJavaBackend backend, object? value)
    {
        if (value is null) return default;
        if (typeof(T) == typeof(JavaObject)) return (T)(object)new JavaObject(backend, value);
        if (value is T t) return t;
        throw new JavaException($"Java value of type {value.GetType().Name} is not a {typeof(T).Name}");
    }
}

/// <summary>
/// The desktop has no Java runtime: every class is absent, every permission counts as granted, and a call that
/// reaches it anyway is logged and ignored.
/// </summary>
public sealed class DesktopJavaBackend : IJavaBackend
{
    public object? FindClass(string className) => null;

    public object? CallStatic(object classPeer, string methodName, object?[] args) => Ignored(methodName);

    public object? Call(object objectPeer, string methodName, object?[] args) => Ignored(methodName);

    public object? GetStatic(object classPeer, string fieldName) => Ignored(fieldName);

    public void Release(object peer) { }

    public bool HasUserAuthorizedPermission(string permission) => true;

    private static object? Ignored(string member)
    {
        Debug.LogWarning($"Java call {member} ignored: no Java runtime on this platform");
        return null;
    }
}

/// <summary>The engine's version text, as crash reports and diagnostics quote it.</summary>
public static class EngineVersion
{
    public static string text { get; } =
        typeof(EngineVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? typeof(EngineVersion).Assembly.GetName().Version?.ToString() ?? "0";
}
