using Core.Lua;

namespace Core.SDK;

/// <summary>Development account: every request goes to the scripts' stand-in functions.</summary>
public sealed class StandaloneAccount : IAccount
{
    public void Initial() { }

    public void Login() => StandaloneLuaObject.Instance.CallLuaFunc("login", null);

    public void Logout() => StandaloneLuaObject.Instance.CallLuaFunc("logout", null);

    public void SwitchAccount() => StandaloneLuaObject.Instance.CallLuaFunc("switchAccount", null);

    // The stand-in needs no payment details.
    public void Pay(string param) => StandaloneLuaObject.Instance.CallLuaFunc("pay", null);

    public void SubmitInfo(string param) { }
}

/// <summary>Development device: the bundle identifier from the scripts; every permission counts as granted.</summary>
public sealed class StandaloneDevice : IDevice
{
    public string? GetBundleIdentifier() => StandaloneLuaObject.Instance.InvokeLuaFunc<string>("getBundleIdentifier");

    public void RequestPermission(string[] permissions) => SDKProxy.Instance.OnSDKMessage(AndroidDevice.PermissionGrantedMessage);
}

/// <summary>The scripts' stand-ins for the Android side: the module "Common.StandaloneLuaObject", loaded at the first use.</summary>
public sealed class StandaloneLuaObject : Singleton<StandaloneLuaObject>
{
    public const string ModuleName = "Common.StandaloneLuaObject";
    private const string Prefix = "StandaloneLuaObject.";

    protected override void OnInitial()
    {
        base.OnInitial();
        var lua = SDKProxy.LuaState;
        if (lua is null)
        {
            Logger.ErrorFormat("StandaloneLuaObject: the Lua host is not running, {0} is not loaded", ModuleName);
            return;
        }
        lua.Require(ModuleName);
    }

    public void CallLuaFunc(string funcName, string? jsonParam)
    {
        using var f = SDKProxy.LuaState?.GetFunction(Prefix + funcName, true);
        f?.Call(jsonParam);
    }

    public T? InvokeLuaFunc<T>(string funcName)
    {
        using var f = SDKProxy.LuaState?.GetFunction(Prefix + funcName, true);
        return f is null ? default : f.Invoke<T>();
    }
}
