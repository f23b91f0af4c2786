namespace Core.Net;

/// <summary>
/// The script side of the connection callbacks: global functions found by dotted name
/// ("NetChannel.onReceive"). The Lua host installs one in <see cref="RemoteScriptCalls.Script"/> when its
/// state starts and removes it when the state closes.
/// </summary>
public interface INetChannelScript
{
    /// <summary>
    /// The global function of that dotted name, or null when the scripts define none. A miss is reported by
    /// the implementation (once per lookup; handlers look each name up only once).
    /// </summary>
    INetChannelFunction? GetFunction(string fullName);
}

/// <summary>A script function held by a connection's handler.</summary>
public interface INetChannelFunction
{
    /// <summary>
    /// Protected call with these arguments, in order: strings as strings, ints as numbers. A script error
    /// is thrown as an exception; the caller logs it and goes on.
    /// </summary>
    void Call(params object?[] args);
}

/// <summary>Where connection handlers find the scripts.</summary>
public static class RemoteScriptCalls
{
    /// <summary>The scripts' side, or null while no script state runs (handlers then call nothing and cache nothing).</summary>
    public static INetChannelScript? Script { get; set; }
}
