/*
 * Lets scripts start file reads by turning a Lua function, with or without a self table, into the
 * ReadCompletedAction that FileReadUtil expects. The overloads differ only in one path or several,
 * MIME or audio type, and the self table; they build the delegate through Callback and leave the
 * reading to the base class.
 */
using Core.FS;
using Core.Lua;
using Engine;
using LuaBridge;

namespace Core;

/// <summary>The file reads of <see cref="FileReadUtil"/> for the scripts: a Lua function (and self table) as the callback.</summary>
public class LuaFileReadUtil : FileReadUtil
{
    /// <summary>
    /// The third argument is already a ReadCompletedAction here, so the call resolves to the base
    /// class's overload and not back to this one.
    /// </summary>
    public static void Read(string path, MimeType mimeType, LuaFunction? func)
        => FileReadUtil.Read(path, mimeType, Callback(func, null));

    public static void Read(string path, MimeType mimeType, LuaFunction? func, LuaTable? self)
        => FileReadUtil.Read(path, mimeType, Callback(func, self));

    public static void Read(string path, AudioType audioType, LuaFunction? func)
        => FileReadUtil.Read(path, audioType, Callback(func, null));

    public static void Read(string path, AudioType audioType, LuaFunction? func, LuaTable? self)
        => FileReadUtil.Read(path, audioType, Callback(func, self));

    /// <summary>
    /// A null array is passed on as it is, without a check here.
    /// </summary>
    public static void ChainRead(string[]? paths, MimeType mimeType, LuaFunction? func)
        => FileReadUtil.ChainRead(paths, mimeType, Callback(func, null));

    public static void ChainRead(string[]? paths, MimeType mimeType, LuaFunction? func, LuaTable? self)
        => FileReadUtil.ChainRead(paths, mimeType, Callback(func, self));

    public static void ChainRead(string[]? paths, AudioType audioType, LuaFunction? func)
        => FileReadUtil.ChainRead(paths, audioType, Callback(func, null));

    public static void ChainRead(string[]? paths, AudioType audioType, LuaFunction? func, LuaTable? self)
        => FileReadUtil.ChainRead(paths, audioType, Callback(func, self));

    /// <summary>
    /// Both forms meet here: the overloads without a self table pass null for it, and a null func
    /// is handed on unchecked. A change to how callbacks are built therefore reaches single and
    /// chained reads alike.
    /// </summary>
    private static ReadCompletedAction Callback(LuaFunction? func, LuaTable? self)
        => ToLuaHelper.CreateLuaDelegate<ReadCompletedAction>(func, self);
}
