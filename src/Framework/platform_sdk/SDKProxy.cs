using Core.Lua;
using LuaBridge;

namespace Core.SDK;

/// <summary>
/// The single doorway of the platform's messages to the scripts: every JSON text goes to "SDKProxy.onSDKMessage".
/// Its scene object "SDKProxy" is what the Android side addresses (method "OnSDKMessage").
/// </summary>
public sealed class SDKProxy : MonoSingleton<SDKProxy>
{
    public const string ModuleName = "Common.SDKProxy";
    public const string FunctionName = "SDKProxy.onSDKMessage";

    private bool isRequired;

    /// <summary>The Lua host's state, without creating the host; null before it is set up.</summary>
    internal static LuaState? LuaState => ToLuaManager.HasInstance ? ToLuaManager.Instance.Lua : null;

    public void OnSDKMessage(string jsonParam)
    {
        Logger.WarnFormat("SDKProxy OnSDKMessage:{0}", SecretMask.Mask(jsonParam));
        var lua = LuaState;
        if (lua is null)
        {
            // Marking the module required here would keep it from ever loading once the host is up.
            Logger.ErrorFormat("SDKProxy: the Lua host is not running, the message is dropped");
            return;
        }
        if (!isRequired)
        {
            // Set first: a require that fails is not tried again.
            isRequired = true;
            lua.Require(ModuleName);
        }
        using var f = lua.GetFunction(FunctionName, true);
        f?.Call(jsonParam);
    }
}
