/*
 * Covers the order in which the SDK bridge and the Lua host come up. One test starts both through
 * the Main component and lets the entry script look for the manager; the other sends messages by
 * hand before and after the host is initialised.
 */
using Core;
using Core.Lua;
using Core.SDK;
using Engine;
using Framework.Tests.Scripting;

namespace Framework.Tests.SDK;

public class StartupTests : IDisposable
{
    private readonly SdkWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void TheEntryComponentCreatesTheBridgeBeforeTheLuaHost()
    {
        w.Record("""{"channelName":"Dev"}""");
        // The entry script stores its finding in a Lua global, which is read back after the frame.
        w.Host.Entry("""
            return { start = function()
              sawManager = Core.SDK.SDKManager.Instance ~= nil
            end }
            """);
        w.Build();
        new GameObject("Main").AddComponent<Main>();
        w.Frame(0.016f);
        Assert.True(SDKManager.HasInstance);
        Assert.IsType<StandaloneAccount>(SDKManager.Instance.Account);
        Assert.NotNull(GameObject.Find("SDKProxy"));
        Assert.True(ToLuaManager.Instance.Lua!.DoString<bool>("return sawManager"));
    }

    [Fact]
    public void AMessageBeforeTheLuaHostIsDroppedWithoutGivingUpTheModule()
    {
        w.Script(SDKProxy.ModuleName, Scripts.Proxy);
        w.Build();
        SDKProxy.Instance.OnSDKMessage("early");
        Assert.Contains(w.Assets.Lines("ERROR"), l => l.Contains("Lua host is not running", StringComparison.Ordinal));

        ToLuaManager.Instance.Initial(HostWorld.Roots);
        SDKProxy.Instance.OnSDKMessage("late");
        // One entry, with an argument count of 1, shows that "early" was not queued and that the
        // module still loads afterwards.
        Assert.Equal("1|late", ToLuaManager.Instance.Lua!.DoString<string>("return table.concat(received, ',')"));
    }
}
