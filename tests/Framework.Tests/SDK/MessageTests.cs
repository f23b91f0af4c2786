/*
 * Follows messages from the platform callbacks to the Lua handler. QuickAdapter or the Java bridge
 * hands a text to SDKProxy, which logs it with secrets masked, requires the Lua module at the
 * first message and calls its onSDKMessage. The test script stores what it gets in received, and
 * the Received property joins that into one text. Log lines are read from w.Warnings.
 */
using System.Text.Json;
using Core.SDK;
using Engine;
using LuaBridge;

namespace Framework.Tests.SDK;

/// <summary>Messages to the scripts through "SDKProxy.onSDKMessage", over a real Lua state.</summary>
public class MessageTests : IDisposable
{
    private readonly SdkWorld w = new();
    private readonly QuickAdapter adapter;

    public MessageTests()
    {
        w.Script(SDKProxy.ModuleName, Scripts.Proxy);
        w.Build(lua: true);
        adapter = new GameObject("QuickSdk").AddComponent<QuickAdapter>();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The "or {}" covers the time before the module is loaded, when received is nil; the result is
    /// then "".
    /// </summary>
    private string Received => w.Lua.Lua!.DoString<string>("return table.concat(received or {}, '\\n')");

    [Fact]
    public void LoginSuccessBecomesOneCompactMessageWithTheKeysInOrder()
    {
        adapter.onLoginSuccess("""{ "userId": "u1", "userToken": "t1", "extra": 5 }""");
        // The user fields are renamed, "extra" is left out, and channel, platform and msgId are
        // added. Comparing the whole text pins the key order and the lack of spaces.
        Assert.Equal("1|{\"userNo\":\"u1\",\"token\":\"t1\",\"channel\":\"Ruvani\",\"platform\":\"iOS\",\"msgId\":30001}", Received);
        // The first two characters, "1|", come from the test script and are cut off before
        // parsing. The msgId must be a number, not quoted text.
        Assert.Equal(JsonValueKind.Number, JsonDocument.Parse(Received[2..]).RootElement.GetProperty("msgId").ValueKind);
    }

    [Fact]
    public void LogoutGives30003AndAfterAnAccountSwitch30002Once()
    {
        adapter.onLogoutSuccess("a");
        // The flag holds for one logout: "b" gives 30002 and resets it, so "c" gives 30003 again.
        adapter.isSwitchAccount = true;
        adapter.onLogoutSuccess("b");
        adapter.onLogoutSuccess("c");
        Assert.Equal("1|{\"msgId\":30003}\n1|{\"msgId\":30002}\n1|{\"msgId\":30003}", Received);
        Assert.False(adapter.isSwitchAccount);
    }

    /// <summary>
    /// The rows are text that is not JSON, an array, a missing token, a number where text is
    /// needed, and a null token.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"userId":"u1"}""")]
    [InlineData("""{"userId":7,"userToken":"t1"}""")]
    [InlineData("""{"userId":"u1","userToken":null}""")]
    public void ABadLoginResultFailsAfterItsLogLineAndSendsNothing(string msg)
    {
        Assert.ThrowsAny<JsonException>(() => adapter.onLoginSuccess(msg));
        // The line is logged before the text is parsed, so a bad result can still be seen in the
        // log.
        Assert.Contains(w.Warnings, l => l.StartsWith("WARN|QuickSdkListener  onLoginSuccess:", StringComparison.Ordinal));
        Assert.Equal("", Received);
    }

    [Fact]
    public void OtherCallbacksOnlyLog()
    {
        adapter.onInitSuccess("i");
        adapter.onInitFailed("f");
        adapter.onLoginFailed("lf");
        adapter.onLogoutFailed("of");
        adapter.onUpdateRoleInfoSuccess("r");
        adapter.onPaySuccess("{\"orderId\":\"o1\"}");
        adapter.onPayFailed("pf");
        adapter.onPayCancel("pc");
        Assert.Equal(new[]
        {
            "WARN|QuickSdkListener onInitSuccess:i", "WARN|QuickSdkListener onInitFailed:f", "WARN|QuickSdkListener onLoginFailed:lf",
            "WARN|QuickSdkListener onLogoutFailed:of", "WARN|QuickSdkListener onUpdateRoleInfoSuccess:r",
            "WARN|QuickSdkListener onPaySuccess:{\"orderId\":\"o1\"}", "WARN|QuickSdkListener onPayFailed:pf", "WARN|QuickSdkListener onPayCancel:pc",
        }, w.Warnings.Where(l => l.Contains("QuickSdkListener", StringComparison.Ordinal)));
        // Even a successful payment sends nothing to the scripts.
        Assert.Equal("", Received);
    }

    [Fact]
    public void TheAndroidSidesMessagesReachTheScriptsUnchangedAndTheModuleIsRequiredOnce()
    {
        _ = w.Manager;
        Assert.Equal("nil", w.Lua.Lua!.DoString<string>("return tostring(proxyLoads)"));
        Assert.True(JavaBridge.SendMessage("SDKProxy", "OnSDKMessage", "{\"msgId\":40000,\"x\":[1]}"));
        // This text is not JSON and still arrives, so the proxy passes messages on without parsing
        // them.
        Assert.True(JavaBridge.SendMessage("SDKProxy", "OnSDKMessage", "second"));
        Assert.Equal("1|{\"msgId\":40000,\"x\":[1]}\n1|second", Received);
        Assert.Equal("1", w.Lua.Lua!.DoString<string>("return tostring(proxyLoads)"));
        // The receiver is found by its object name; an unknown name gives false and no exception.
        Assert.False(JavaBridge.SendMessage("NoSuchObject", "OnSDKMessage", "x"));
    }

    [Fact]
    public void AFailingRequireIsNotTriedAgainAndAMissingHandlerDropsTheMessage()
    {
        var proxy = SDKProxy.Instance;
        // Clears the loaded module and puts in a loader that counts its runs and then fails.
        w.Lua.Lua!.DoString("package.loaded['Common.SDKProxy'] = nil package.preload['Common.SDKProxy'] = function() loads = (loads or 0) + 1 error('broken module') end");
        Assert.Throws<LuaException>(() => proxy.OnSDKMessage("one"));
        // The first message used up the only require. This one finds no handler, logs a warning
        // and returns, so loads stays at 1.
        proxy.OnSDKMessage("two");
        Assert.Equal(1, w.Lua.Lua!.DoString<int>("return loads"));
        Assert.Contains(w.Warnings, l => l.Contains("SDKProxy.onSDKMessage not exists", StringComparison.Ordinal));
    }

    [Fact]
    public void ALuaErrorInTheHandlerReachesTheCaller()
    {
        // The test script raises an error for this text. It must come out of OnSDKMessage as a
        // LuaException and not be swallowed.
        var e = Assert.Throws<LuaException>(() => SDKProxy.Instance.OnSDKMessage("boom"));
        Assert.Contains("handler failed", e.Message);
    }

    [Fact]
    public void SecretsAreMaskedInTheLogButReachTheScripts()
    {
        adapter.onLoginSuccess("""{"userId":"u1","userToken":"s3cr3t-t0ken"}""");
        // The password holds an escaped quote. Masking has to read past it to the real closing
        // quote, or the rest of the value would stay in the log.
        SDKProxy.Instance.OnSDKMessage("""{"msgId":40001,"accessToken":"tok2","password":"pw\"x","note":"keep"}""");
        // The whole log is searched, not just the warnings, so a value leaked at another level is
        // found too.
        var all = string.Join("\n", w.Assets.Log.Entries.Select(e => e.Message));
        Assert.DoesNotContain("s3cr3t-t0ken", all);
        Assert.DoesNotContain("tok2", all);
        Assert.DoesNotContain("pw\\\"x", all);
        Assert.Contains("WARN|QuickSdkListener  onLoginSuccess:{\"userId\":\"u1\",\"userToken\":\"***\"}", w.Warnings);
        Assert.Contains("WARN|SDKProxy OnSDKMessage:{\"userNo\":\"u1\",\"token\":\"***\",\"channel\":\"Ruvani\",\"platform\":\"iOS\",\"msgId\":30001}", w.Warnings);
        Assert.Contains("WARN|SDKProxy OnSDKMessage:{\"msgId\":40001,\"accessToken\":\"***\",\"password\":\"***\",\"note\":\"keep\"}", w.Warnings);
        // Masking changes only the logged copy; the scripts need the real values.
        Assert.Contains("s3cr3t-t0ken", Received);
        Assert.Contains("tok2", Received);
    }
}
