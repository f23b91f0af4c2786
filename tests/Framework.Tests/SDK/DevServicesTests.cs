/*
 * Runs SDKManager on a channel whose requests are answered by Lua functions. A test builds the
 * world with a Lua state, calls the manager, then reads Lua globals such as calls, received and
 * standaloneLoads, which the test scripts fill. The constructor registers a default pair of
 * scripts, and a test that needs others registers them again before Build.
 */
using Core.SDK;
using Engine;

namespace Framework.Tests.SDK;

/// <summary>The "Dev" channel over a real Lua state: every request goes to the scripts' stand-ins.</summary>
public class DevServicesTests : IDisposable
{
    private readonly SdkWorld w = new();

    public DevServicesTests()
    {
        w.Record("""{"channelName":"Dev"}""");
        w.Script(StandaloneLuaObject.ModuleName, Scripts.Standalone);
        w.Script(SDKProxy.ModuleName, Scripts.Proxy);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Returns a Lua expression as text. Values that may be nil are wrapped in tostring by the
    /// caller, so that they come back as "nil".
    /// </summary>
    private string Lua(string expr) => w.Lua.Lua!.DoString<string>("return " + expr);

    /// <summary>
    /// The expected text is the function's name, its argument count and the argument: "login:1:nil"
    /// is one argument that is nil.
    /// </summary>
    public static TheoryData<string, string> Requests() => new()
    {
        { "Login", "login:1:nil" },
        { "Logout", "logout:1:nil" },
        { "SwitchAccount", "switchAccount:1:nil" },
        // The payment text stays on the C# side.
        { "Pay", "pay:1:nil" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void AccountRequestsCallTheStandInWithOneNil(string request, string expected)
    {
        w.Build(lua: true);
        var m = w.Manager;
        // Creating the manager does not load the module; that waits for the first request.
        Assert.Equal("nil", Lua("tostring(standaloneLoads)"));
        switch (request)
        {
            case "Login": m.Login(); break;
            case "Logout": m.Logout(); break;
            case "SwitchAccount": m.SwitchAccount(); break;
            case "Pay": m.Pay("{\"amount\":6}"); break;
        }
        // SubmitInfo must leave no entry in calls, so the list still holds the one request.
        m.SubmitInfo("role");
        Assert.Equal(expected, Lua("table.concat(calls, ',')"));
    }

    [Fact]
    public void TheModuleIsLoadedOnceAtTheFirstUseAndTheBundleIdComesFromIt()
    {
        w.Build(lua: true);
        var m = w.Manager;
        Assert.Equal("com.test.dev", m.GetBundleIdentifier());
        m.Login();
        Assert.Equal("com.test.dev", m.GetBundleIdentifier());
        Assert.Equal("1", Lua("tostring(standaloneLoads)"));
        // The script is asked for the identifier on both calls, so the value is not cached, while
        // the module is loaded just once.
        Assert.Equal("getBundleIdentifier:0:-,login:1:nil,getBundleIdentifier:0:-", Lua("table.concat(calls, ',')"));
    }

    [Fact]
    public void AMissingStandInIsLoggedAndGivesNull()
    {
        // The module loads but its table is empty, so it is the function lookup that fails, not
        // the require.
        w.Script(StandaloneLuaObject.ModuleName, "StandaloneLuaObject = {} return StandaloneLuaObject");
        w.Build(lua: true);
        var m = w.Manager;
        Assert.Null(m.GetBundleIdentifier());
        // A request without its function logs a warning and returns; it does not throw.
        m.Login();
        Assert.Contains(w.Warnings, l => l.Contains("StandaloneLuaObject.getBundleIdentifier not exists", StringComparison.Ordinal));
        Assert.Contains(w.Warnings, l => l.Contains("StandaloneLuaObject.login not exists", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("android.permission.CAMERA,android.permission.RECORD_AUDIO")]
    public void APermissionRequestIsAnsweredAtOnce(string asked)
    {
        var permissions = asked.Split(',', StringSplitOptions.RemoveEmptyEntries);
        w.Build(lua: true);
        w.Manager.RequestPermission(permissions);
        // No frame is run before this check, so the answer must arrive inside the request, even
        // for an empty list, and without a Java call.
        Assert.Equal("1|{\"msgId\":31001}", Lua("table.concat(received, ',')"));
        Assert.Empty(w.Java.Calls);
    }

    [Fact]
    public void TheScriptsReachTheFacadeThroughItsBinding()
    {
        w.Build(lua: true);
        _ = w.Manager;
        // Lua() puts "return" in front of its text, so the statements are wrapped in a function
        // that is called at once. The Lua table reaches C# as the permission list, and the two
        // user calls must not raise an error on this channel, or no result would come back.
        Assert.Equal("com.test.dev|1|{\"msgId\":31001}", Lua("""
            (function()
              local m = Core.SDK.SDKManager.GetInstance()
              local id = m:GetBundleIdentifier()
              m:RequestPermission({ "android.permission.CAMERA" })
              m:SetUserId("u1")
              m:SetUserSceneTag(4)
              return id .. "|" .. received[1]
            end)()
            """));
    }

    [Fact]
    public void TheShippedScriptsAnswerLoginAndPermissionsOnTheDevChannel()
    {
        string root = GameRoot();
        // The shipped scripts take the place of the test ones registered in the constructor, so
        // this test covers the real Lua code.
        w.Script(StandaloneLuaObject.ModuleName, File.ReadAllText(Path.Combine(root, "Common/StandaloneLuaObject.lua")));
        w.Script(SDKProxy.ModuleName, File.ReadAllText(Path.Combine(root, "Common/SDKProxy.lua")));
        w.Build(lua: true);
        var m = w.Manager;
        // The listeners are added before the requests, because both answers arrive while the
        // requests are still running.
        w.Lua.Lua!.DoString("""
            got = {}
            require "Common.SDKProxy"
            SDKProxy.addListener(SDKProxy.LOGIN_SUCCESS, function(msg) got[#got + 1] = msg.userNo .. "/" .. msg.channel end)
            SDKProxy.addListener(SDKProxy.PERMISSION_GRANTED, function(msg) got[#got + 1] = "granted" end)
            """);
        Assert.False(string.IsNullOrEmpty(m.GetBundleIdentifier()));
        m.Login();
        m.RequestPermission(new[] { "android.permission.CAMERA" });
        Assert.Equal("dev-user/Ruvani,granted", Lua("table.concat(got, ',')"));
    }

    /// <summary>
    /// Climbs from the output folder to the first parent that holds the Lua scripts. The assertion
    /// fails if none does.
    /// </summary>
    private static string GameRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "game", "Assets", "Scripts", "Lua", "Common"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "game", "Assets", "Scripts", "Lua");
    }
}
