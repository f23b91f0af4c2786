using System.Text;
using Engine;

namespace Core.Lua;

/// <summary>
/// One Lua source file of the "Lua" package, its bytes exactly as packaged: plain from loose files and built-in
/// resources, enciphered in bundles (the file loader deciphers those).
/// </summary>
public class LuaAsset : ScriptableObject
{
    [SerializeField] private byte[]? mBytes;

    public byte[]? bytes => mBytes;

    public string? text => mBytes is null ? null : Encoding.UTF8.GetString(mBytes);

    public static LuaAsset Create(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var asset = CreateInstance<LuaAsset>();
        asset.mBytes = Encoding.UTF8.GetBytes(text);
        return asset;
    }

    public static LuaAsset Create(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var asset = CreateInstance<LuaAsset>();
        asset.mBytes = (byte[])bytes.Clone();
        return asset;
    }
}
