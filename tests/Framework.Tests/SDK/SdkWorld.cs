/*
 * Provides the test environment for the SDK bridge: a Java backend that records instead of
 * calling, and a world that installs it over freshly built asset packages. A test writes its
 * record and scripts first, then calls Build, then touches Manager or Lua, since files written
 * after Build are not in the packages. The managers involved are process-wide singletons, so the
 * world clears them both when it is created and when it is disposed.
 */
using Core;
using Core.FS;
using Core.Lua;
using Core.SDK;
using Engine;
using Framework.Tests.Assets;
using Framework.Tests.Scripting;

namespace Framework.Tests.SDK;

/// <summary>A recording Java runtime: the classes it knows, the permissions granted, every call made.</summary>
internal sealed class FakeJava : IJavaBackend
{
    /// <summary>
    /// Stands for a Java class or object handle. It carries just a name, which is what calls and
    /// releases are logged under.
    /// </summary>
    public sealed record Peer(string Name);

    public sealed record JavaCall(string Target, string Method, object?[] Args)
    {
        /// <summary>
        /// Gives calls a comparable form such as "activity.Pay(x)". Null becomes "null" and
        /// booleans are lower case, while other values use their own ToString, so argument types
        /// are lost here.
        /// </summary>
        public override string ToString() => $"{Target}.{Method}({string.Join(",", Args.Select(a => a switch { null => "null", bool b => b ? "true" : "false", _ => a.ToString() }))})";
    }

    public readonly HashSet<string> Classes = new() { JavaBridge.PlayerClassName, AndroidBugly.AgentClassName };
    public readonly HashSet<string> Granted = new();
    public readonly List<JavaCall> Calls = new();
    public readonly List<string> Released = new();
    /// <summary>
    /// When false, the player class is still found but its current activity reads as null.
    /// </summary>
    public bool HasActivity = true;

    public IEnumerable<JavaCall> To(string method) => Calls.Where(c => c.Method == method);

    /// <summary>
    /// Names of the classes looked up successfully, one entry per lookup. Comparing its counts with
    /// those in Released shows whether handles are given back.
    /// </summary>
    public readonly List<string> Found = new();

    public object? FindClass(string className)
    {
        // An unknown class yields null and leaves no entry in Found, so failed lookups don't upset
        // the balance with Released.
        if (!Classes.Contains(className)) return null;
        Found.Add(className);
        return new Peer(className);
    }

    public object? CallStatic(object classPeer, string methodName, object?[] args) => Record(classPeer, methodName, args);

    public object? Call(object objectPeer, string methodName, object?[] args) => Record(objectPeer, methodName, args);

    private object? Record(object peer, string method, object?[] args)
    {
        // The cast makes a handle that did not come from this backend fail at once. Every recorded
        // call returns null, so callers see no Java result.
        Calls.Add(new JavaCall(((Peer)peer).Name, method, args));
        return null;
    }

    public object? GetStatic(object classPeer, string fieldName)
    {
        // One field is known, the activity on the player class; any other read throws, so an
        // unexpected access can't go unnoticed.
        if (((Peer)classPeer).Name == JavaBridge.PlayerClassName && fieldName == "currentActivity")
            return HasActivity ? new Peer("activity") : null;
        throw new JavaException($"no field {fieldName}");
    }

    public void Release(object peer) => Released.Add(((Peer)peer).Name);

    public bool HasUserAuthorizedPermission(string permission) => Granted.Contains(permission);
}

/// <summary>
/// A fresh world for the SDK bridge: the fake Java runtime installed, an optional version record in the "Quarn"
/// package and the crash-report setting, and the Lua host over test scripts when asked for.
/// </summary>
internal sealed class SdkWorld : IDisposable
{
    public const string AppId = "7c2e5a03bd";

    public readonly HostWorld Host = new();
    public readonly FakeJava Java = new();
    private bool hasRecord;

    public SdkWorld(bool withSetting = true)
    {
        // Clears singletons an earlier test may have left, before the new backend goes in, so that
        // the next manager is built against this world.
        Forget();
        JavaBridge.Backend = Java;
        if (withSetting) Host.Assets.WriteResource(AndroidBugly.SettingsPath + ".json", $"{{\"appId\":\"{AppId}\"}}");
    }

    public AssetWorld Assets => Host.Assets;

    public void Record(string json)
    {
        Assets.Write(AppVersion.VersionPath, json);
        // Makes Build add the "Quarn" package; without the flag the written file would not be
        // packed.
        hasRecord = true;
    }

    /// <summary>
    /// Turns a dotted module name into a path, so "a.b" is stored as "a/b" under the script root.
    /// </summary>
    public void Script(string module, string source) => Host.Script(HostWorld.ScriptRoot, module.Replace('.', '/'), source);

    /// <summary>Builds the packages; with <paramref name="lua"/> also sets up the Lua host (its entry module is not run).</summary>
    public void Build(bool lua = false)
    {
        HostWorld.CopySupportLibrary(Path.Combine(Assets.Src, HostWorld.BridgeRoot));
        // The script folder is named in the package list below even when a test adds no scripts,
        // so it is created here.
        Directory.CreateDirectory(Path.Combine(Assets.Src, HostWorld.ScriptRoot));
        string packages =
            "{\"name\":\"Lua\",\"bundles\":[" +
            $"{{\"name\":\"lua/scripts\",\"folders\":[\"{HostWorld.ScriptRoot}\"],\"dependencies\":[]}}," +
            $"{{\"name\":\"lua/tolua\",\"folders\":[\"{HostWorld.BridgeRoot}\"],\"dependencies\":[]}}]}}";
        if (hasRecord)
            packages += ",{\"name\":\"Quarn\",\"bundles\":[{\"name\":\"rawresources/versioninfos\",\"folders\":[\"Assets/RawResources/VersionInfos\"],\"dependencies\":[]}]}";
        Assets.Build("{\"packages\":[" + packages + "]}");
        // Runs after the build because the Lua host loads its scripts from the packages.
        if (lua) ToLuaManager.Instance.Initial(HostWorld.Roots);
    }

    public ToLuaManager Lua => ToLuaManager.Instance;

    public SDKManager Manager => SDKManager.Instance;

    public string[] Warnings => Assets.Lines("WARN");

    /// <summary>The texts handed to SDKProxy, as its log line shows them.</summary>
    public string[] ProxyMessages => Warnings.Where(l => l.StartsWith("WARN|SDKProxy OnSDKMessage:", StringComparison.Ordinal))
        .Select(l => l["WARN|SDKProxy OnSDKMessage:".Length..]).ToArray();

    public void Frame(float dt) => Host.World.Frame(dt);

    private static void Forget()
    {
        // HasInstance is asked first because reading Instance would create the very singleton that
        // is to be removed. The device is unhooked before its manager is disposed, while it can
        // still be reached through it.
        if (SDKManager.HasInstance)
        {
            (SDKManager.Instance.Device as AndroidDevice)?.Unhook();
            SDKManager.Instance.Dispose();
        }
        AndroidBugly.Shutdown();
        if (StandaloneLuaObject.HasInstance) StandaloneLuaObject.Instance.Dispose();
        if (AppVersion.HasInstance) AppVersion.Instance.Dispose();
    }

    public void Dispose()
    {
        // The singletons go first, while the Java backend is still installed, and the asset host
        // goes last.
        Forget();
        JavaBridge.Backend = null!;
        Engine.AssetBundle.UnloadAllAssetBundles(true);
        Host.Dispose();
    }
}
