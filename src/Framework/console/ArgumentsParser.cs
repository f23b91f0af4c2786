using System.Globalization;
using Engine;

namespace Core.Log;

/// <summary>
/// Converts one token into a value of a requested type, and maps types to the short names scripts use.
/// </summary>
public sealed class ArgumentsParser
{
    public delegate bool ParseArgumentFunc(string input, out object? output);

    public delegate bool ContainsFallback(Type type);

    public delegate bool ParseFallback(string input, Type type, out object? output);

    // Insertion-ordered: the name lookup walks registrations in order.
    private readonly List<KeyValuePair<Type, ParseArgumentFunc>> parseFuncList = new();
    private readonly Dictionary<Type, ParseArgumentFunc> parseFuncMap = new();
    private readonly List<KeyValuePair<Type, string>> typeNameList = new();
    private readonly Dictionary<Type, string> typeNameMap = new();
    private readonly List<ContainsFallback> containsFallbacks = new();
    private readonly List<ParseFallback> parseFallbacks = new();

    public ArgumentsParser()
    {
        const NumberStyles integer = NumberStyles.Integer;
        RegisterParse(typeof(int), (string s, out object? o) => Done(int.TryParse(s, integer, CultureInfo.CurrentCulture, out int v), v, out o));
        RegisterParse(typeof(uint), (string s, out object? o) => Done(uint.TryParse(s, integer, CultureInfo.CurrentCulture, out uint v), v, out o));
        RegisterParse(typeof(long), (string s, out object? o) => Done(long.TryParse(s, integer, CultureInfo.CurrentCulture, out long v), v, out o));
        RegisterParse(typeof(ulong), (string s, out object? o) => Done(ulong.TryParse(s, integer, CultureInfo.CurrentCulture, out ulong v), v, out o));
        RegisterParse(typeof(short), (string s, out object? o) => Done(short.TryParse(s, integer, CultureInfo.CurrentCulture, out short v), v, out o));
        RegisterParse(typeof(ushort), (string s, out object? o) => Done(ushort.TryParse(s, integer, CultureInfo.CurrentCulture, out ushort v), v, out o));
        RegisterParse(typeof(byte), (string s, out object? o) => Done(byte.TryParse(s, integer, CultureInfo.CurrentCulture, out byte v), v, out o));
        RegisterParse(typeof(sbyte), (string s, out object? o) => Done(sbyte.TryParse(s, integer, CultureInfo.CurrentCulture, out sbyte v), v, out o));
        const NumberStyles floating = NumberStyles.Float | NumberStyles.AllowThousands;
        RegisterParse(typeof(float), (string s, out object? o) => Done(float.TryParse(s, floating, CultureInfo.CurrentCulture, out float v), v, out o));
        RegisterParse(typeof(double), (string s, out object? o) => Done(double.TryParse(s, floating, CultureInfo.CurrentCulture, out double v), v, out o));
        RegisterParse(typeof(decimal), (string s, out object? o) => Done(decimal.TryParse(s, NumberStyles.Number, CultureInfo.CurrentCulture, out decimal v), v, out o));
        RegisterParse(typeof(char), (string s, out object? o) => Done(s.Length == 1, s.Length == 1 ? s[0] : '\0', out o));
        RegisterParse(typeof(string), (string s, out object? o) =>
        {
            o = s;
            return true;
        });
        RegisterParse(typeof(bool), ParseBool);
    }

    private static bool Done<T>(bool ok, T value, out object? output) where T : struct
    {
        output = ok ? value : default(T);
        return ok;
    }

    private static bool ParseBool(string input, out object? output)
    {
        if (input == "1" || string.Equals(input, "true", StringComparison.OrdinalIgnoreCase))
        {
            output = true;
            return true;
        }
        output = false;
        return input == "0" || string.Equals(input, "false", StringComparison.OrdinalIgnoreCase);
    }

    public bool ContainsParse(Type type)
    {
        if (parseFuncMap.ContainsKey(type)) return true;
        foreach (var fallback in containsFallbacks)
            if (fallback(type)) return true;
        return false;
    }

    public bool TryParse(string input, Type type, out object? output)
    {
        if (parseFuncMap.TryGetValue(type, out var func)) return func(input, out output);
        foreach (var fallback in parseFallbacks)
            if (fallback(input, type, out output)) return true;
        output = null;
        return false;
    }

    /// <summary>The first conversion registered for a type wins; the type's short name comes with it.</summary>
    public void RegisterParse(Type type, ParseArgumentFunc func)
    {
        if (parseFuncMap.ContainsKey(type)) return;
        parseFuncMap.Add(type, func);
        parseFuncList.Add(new(type, func));
        RegisterTypeName(type);
    }

    public void RegisterTypeName(Type type) => RegisterTypeName(type, type.Name);

    public void RegisterTypeName(Type type, string name)
    {
        if (typeNameMap.ContainsKey(type)) return;
        typeNameMap.Add(type, name);
        typeNameList.Add(new(type, name));
    }

    public string GetParseTypeName(Type type) => typeNameMap.TryGetValue(type, out var name) ? name : type.Name;

    public Type? GetParseType(string name)
    {
        Type? result;
        int at = name.LastIndexOf("[]", StringComparison.Ordinal);
        if (at >= 0)
        {
            Type? element = FindType(name[..at]);
            result = element == typeof(int) || element == typeof(float) || element == typeof(long) || element == typeof(bool) || element == typeof(string)
                ? element.MakeArrayType()
                : null;
        }
        else
        {
            result = FindType(name);
        }
        if (result is null) Debug.LogWarning($"GetParseType is null,name:{name}");
        return result;
    }

    private Type? FindType(string name)
    {
        foreach (var pair in typeNameList)
            if (pair.Value == name) return pair.Key;
        return null;
    }

    public void AddContainsFallback(ContainsFallback fallback)
    {
        if (!containsFallbacks.Contains(fallback)) containsFallbacks.Add(fallback);
    }

    public void AddParseFallback(ParseFallback fallback)
    {
        if (!parseFallbacks.Contains(fallback)) parseFallbacks.Add(fallback);
    }
}
