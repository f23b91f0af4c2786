using Core.Lua;
using Core.Net;
using Engine;
using Framework.Tests.Assets;

namespace Framework.Tests.Scripting;

/// <summary>
/// A fresh world with a "Lua" package built from test sources (the game's root and the bridge's root, which also
/// gets the bridge's support library), and the Lua host over it.
/// </summary>
internal sealed class HostWorld : IDisposable
{
    public const string ScriptRoot = "Assets/Scripts/Lua";
    public const string BridgeRoot = "Assets/ThirdParty/ToLua/ToLua/Lua";
    public static readonly string[] Roots = { ScriptRoot, BridgeRoot };

    /// <summary>An entry module that records every call it gets (name, argument count, arguments) in the global "calls".</summary>
    public const string RecordingEntry = """
        calls = {}
        local function rec(name, ...)
          local parts = { name, select('#', ...) }
          for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
          calls[#calls + 1] = table.concat(parts, ":")
        end
        local M = {}
        function M.start(...) rec("start", ...) end
        function M.onApplicationFocus(...) rec("onApplicationFocus", ...) end
        function M.onApplicationPause(...) rec("onApplicationPause", ...) end
        function M.onScreenOrientation(...) rec("onScreenOrientation", ...) end
        function M.onApplicationQuit(...) print("entry quit " .. select('#', ...)) end
        return M
        """;

    public readonly AssetWorld Assets = new();

    public TestWorld World => Assets.World;

    public void Script(string root, string module, string source) => Assets.Write(root + "/" + module + ".lua", source);

    public void Entry(string source) => Script(ScriptRoot, "Core/Common/Main", source);

    /// <summary>Builds the package: the support library joins the bridge's root, as the player build places it.</summary>
    public void Build()
    {
        CopySupportLibrary(Path.Combine(Assets.Src, BridgeRoot));
        Directory.CreateDirectory(Path.Combine(Assets.Src, ScriptRoot));
        Assets.Build(AssetWorld.Description("Lua",
            ("lua/scripts", ScriptRoot, Array.Empty<string>()),
            ("lua/tolua", BridgeRoot, Array.Empty<string>())));
    }

    public static void CopySupportLibrary(string target)
    {
        string source = Path.Combine(AppContext.BaseDirectory, "Lua");
        foreach (var file in Directory.EnumerateFiles(source, "*.lua", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
    }

    /// <summary>Builds, makes the host and sets it up; with <paramref name="startLua"/> also runs the entry module.</summary>
    public ToLuaManager Start(bool startLua = true)
    {
        Build();
        var host = ToLuaManager.Instance;
        host.Initial(Roots);
        if (startLua) host.StartLua();
        return host;
    }

    public string Calls(ToLuaManager host) => host.Lua!.DoString<string>("return table.concat(calls, ',')");

    public void Frame() => World.Frame();

    /// <summary>Info lines of the game's log (Lua's print lands here), without their level.</summary>
    public string[] Printed => Assets.Lines("INFO").Select(l => l["INFO|".Length..]).ToArray();

    /// <summary>Error entries, without the logging facade's copies of engine exceptions ("FATAL|…").</summary>
    public (string Message, string Stack)[] Errors
        => Assets.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception)
            .Where(e => !e.Message.StartsWith("FATAL|", StringComparison.Ordinal))
            .Select(e => (e.Message, e.Stack)).ToArray();

    public void Dispose()
    {
        if (ToLuaManager.HasInstance) EngineObject.DestroyImmediate(ToLuaManager.Instance);
        RemoteScriptCalls.Script = null;
        Screen.ClearOverrides();
        Assets.Dispose();
    }
}
