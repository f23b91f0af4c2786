using System.Text;
using Core;
using Core.Net;
using LuaBridge;

/// <summary>
/// Strings go out as their UTF-8 bytes unchanged; script tables by <see cref="LuaTableJson"/>; anything
/// else as compact JSON. Received payloads are decoded as UTF-8, malformed sequences becoming U+FFFD.
/// </summary>
public class JsonMessagePacker : IMessagePacker
{
    public byte[]? Serialize(object? obj)
    {
        switch (obj)
        {
            case null:
                return null;
            case string text:
                return Encoding.UTF8.GetBytes(text);
            case IDictionary<object, object?> or LuaTable:
                return Encoding.UTF8.GetBytes(JsonUtil.ToJson(LuaTableJson.Normalize(obj)) ?? "null");
            default:
                var json = JsonUtil.ToJson(obj);
                return json is null ? null : Encoding.UTF8.GetBytes(json);
        }
    }

    public T Deserialize<T>(byte[] bytes)
    {
        string text = Encoding.UTF8.GetString(bytes);
        if (typeof(T) == typeof(string)) return (T)(object)text;
        return JsonUtil.ToObject<T>(text)!;
    }
}
