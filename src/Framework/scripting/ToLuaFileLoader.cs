using Core.FS;
using Engine;
using LuaBridge;

namespace Core.Lua;

/// <summary>
/// The source of every <c>require</c>: the module's file in the asset package "Lua", under the first root that
/// has it; sources that came out of a bundle are deciphered with the file-system configuration's key.
/// </summary>
public class ToLuaFileLoader : LuaFileLoader
{
    public const string PackageName = "Lua";

    public readonly string LUA_SUFFIX = ".lua";

    private readonly List<string> luaPaths;

    public ToLuaFileLoader(string[] luaPaths)
    {
        ArgumentNullException.ThrowIfNull(luaPaths);
        this.luaPaths = new List<string>(luaPaths);
    }

    public IReadOnlyList<string> LuaPaths => luaPaths;

    public override byte[]? ReadFile(string fileName)
    {
        if (!fileName.EndsWith(LUA_SUFFIX, StringComparison.Ordinal)) fileName += LUA_SUFFIX;
        foreach (var root in luaPaths)
        {
            if (LoadAsset(root + "/" + fileName, out var bytes)) return bytes;
        }
        Logger.WarnFormat("Load lua file is null:{0}", fileName);
        return null;
    }

    private bool LoadAsset(string path, out byte[]? bytes)
    {
        bytes = null;
        // Each root is tried in turn; a file no root has is reported by ReadFile.
        var asset = ResourceManager.Instance.Get(PackageName).Probe(path);
        if (asset is null) return false;
        // The reference is never given back: a loaded source stays cached until the package is cleared.
        var lua = asset.Get<LuaAsset>();
        if (!EngineObject.IsAlive(lua) || lua!.bytes is null)
        {
            Logger.WarnFormat("Lua file is null:{0}", path);
            return false;
        }
        if (asset.AssetMode != AssetMode.AssetBundle)
        {
            bytes = lua.bytes;
            return true;
        }
        var config = FSConfig.Instance;
        if (config is null)
        {
            // Without the key the bytes would only fail later as a baffling syntax error.
            Logger.ErrorFormat("Lua file cannot be deciphered without the file-system configuration:{0}", path);
            return false;
        }
        bytes = EncryptUtil.Decrypt(config.EncryptKey, lua.bytes);
        return true;
    }
}
