using LuaBridge;

namespace Framework.Tests;

/// <summary>The Lua state as the Lua host sets it up, for tests that drive the framework from Lua without the host.</summary>
internal static class BoundLua
{
    /// <summary>A started state with the framework bound and the delegate factory ready; the caller disposes it.</summary>
    public static LuaState Start()
    {
        // Another test may have installed its own loader; the support library comes from the default one.
        _ = new LuaFileLoader();
        var state = new LuaState();
        LuaBinder.Bind(state);
        DelegateFactory.Init();
        state.Start();
        return state;
    }
}
