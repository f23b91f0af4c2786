namespace Framework.Tests.SDK;

/// <summary>Recording stand-ins for the game's SDK scripts.</summary>
internal static class Scripts
{
    /// <summary>Records each call as "name:argument count:type of the first"; counts its loads in "standaloneLoads".</summary>
    public const string Standalone = """
        standaloneLoads = (standaloneLoads or 0) + 1
        calls = calls or {}
        StandaloneLuaObject = {}
        local function rec(name, ...)
          local n = select('#', ...)
          calls[#calls + 1] = name .. ":" .. n .. ":" .. (n > 0 and type((...)) or "-")
        end
        function StandaloneLuaObject.login(...) rec("login", ...) end
        function StandaloneLuaObject.logout(...) rec("logout", ...) end
        function StandaloneLuaObject.switchAccount(...) rec("switchAccount", ...) end
        function StandaloneLuaObject.pay(...) rec("pay", ...) end
        function StandaloneLuaObject.getBundleIdentifier(...) rec("getBundleIdentifier", ...) return "com.test.dev" end
        return StandaloneLuaObject
        """;

    /// <summary>Records each message as "argument count|text"; counts its loads in "proxyLoads".</summary>
    public const string Proxy = """
        proxyLoads = (proxyLoads or 0) + 1
        received = received or {}
        SDKProxy = {}
        function SDKProxy.onSDKMessage(...)
          received[#received + 1] = select('#', ...) .. "|" .. tostring((...))
          if (...) == "boom" then error("handler failed") end
        end
        return SDKProxy
        """;
}
