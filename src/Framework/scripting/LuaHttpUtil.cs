using Core.Lua;
using LuaBridge;

namespace Core;

/// <summary>The HTTP requests of <see cref="HttpUtil"/> for the scripts: a Lua function (and self table) as the callback.</summary>
public class LuaHttpUtil : HttpUtil
{
    public static void Get(string url, LuaFunction? func)
        => HttpUtil.Get(url, Callback(func, null));

    public static void Get(string url, LuaFunction? func, LuaTable? self)
        => HttpUtil.Get(url, Callback(func, self));

    public static void Post(string url, string text, LuaFunction? func)
        => HttpUtil.Post(url, text, Callback(func, null));

    public static void Post(string url, string text, LuaFunction? func, LuaTable? self)
        => HttpUtil.Post(url, text, Callback(func, self));

    public override string ToString() => nameof(LuaHttpUtil);

    private static HttpCompletedAction Callback(LuaFunction? func, LuaTable? self)
        => ToLuaHelper.CreateLuaDelegate<HttpCompletedAction>(func, self);
}
