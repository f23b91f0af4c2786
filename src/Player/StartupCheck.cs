using Core;
using Core.Lua;
using Engine;
using Engine.Desktop;
using LuaBridge;

namespace Player;

/// <summary>
/// Looks once, after the first frame (where the entry component starts), whether the scripts' entry module loaded
/// and its "start" ran. The error itself is already in the log. A run without a watcher (a frame count or no
/// window) then quits with exit code 1; a window whose entry module did not load stays open and shows the error.
/// </summary>
public sealed class StartupCheck : IFrameHooks, IDisposable
{
    private readonly EngineLoop loop;
    private readonly bool quitOnFailure;
    private readonly DesktopHost? window;
    private bool done;

    public StartupCheck(EngineLoop loop, bool quitOnFailure, DesktopHost? window = null)
    {
        this.loop = loop;
        this.quitOnFailure = quitOnFailure;
        this.window = window;
        loop.AddHooks(this);
    }

    void IFrameHooks.BeforeFrame() { }

    void IFrameHooks.AfterFrame()
    {
        if (done) return;
        done = true;
        var host = ToLuaManager.HasInstance ? ToLuaManager.Instance : null;
        bool loaded = host is { EntryLoaded: true };
        if (loaded && host!.StartError is null) return;
        string line = loaded
            ? $"Start-up failed: \"start\" of the entry module \"{ToLuaManager.MainModule}\" raised an error (the error is above)."
            : $"Start-up failed: the entry module \"{ToLuaManager.MainModule}\" did not load (the error is above).";
        Logger.Fatal(line);
        if (quitOnFailure) Application.Quit(1);
        // A game that never started leaves an empty window: say why in it until it is closed.
        else if (!loaded) window?.ShowError(ScreenText(host?.StartError, $"The entry module \"{ToLuaManager.MainModule}\" did not load; the game cannot start."));
    }

    /// <summary>The error as a reader needs it: its message and Lua traceback, or the line when there is no error object.</summary>
    internal static string ScreenText(Exception? error, string line)
    {
        if (error is null) return line;
        string message = error is LuaException le ? le.LuaMessage : error.Message;
        string? traceback = error is LuaException { LuaTraceback.Length: > 0 } lt ? lt.LuaTraceback : TerminalLog.LuaTraceback(error.StackTrace ?? string.Empty);
        return traceback is null || message.Contains("stack traceback:", StringComparison.Ordinal) ? $"{message}\n\n{line}" : $"{message}\n{traceback}\n\n{line}";
    }

    public void Dispose() => loop.RemoveHooks(this);
}
