/*
 * Turns JSON values into the field values of components, data assets and the plain types nested in
 * them, by reflection. ReadInto looks up each name in the data among the fields that Of collects
 * and passes its value to Convert, which picks a reader by the field's type. ToArray and
 * ToComposite call Convert again for their parts, so lists and structs can nest. ToReference
 * leaves finding the named object to the IObjectResolver handed down through the calls. The field
 * lists are cached per type and shared by their callers.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Bad asset data: a malformed template, scene, data asset or bundle. Loaders turn it into one error line.</summary>
public sealed class AssetFormatException : Exception
{
    public AssetFormatException(string message) : base(message) { }
    public AssetFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Finds the objects that saved references name: other assets by path, or objects inside the tree being built.</summary>
internal interface IObjectResolver
{
    /// <summary>
    /// Null means the asset was not found; ToReference turns that into an AssetFormatException
    /// naming the path.
    /// </summary>
    EngineObject? ResolveAsset(string path, Type type);
    /// <summary>
    /// The component is null when the data names none as a string, so the resolver then has only
    /// the path and the wanted type to go by.
    /// </summary>
    EngineObject? ResolveNode(string path, string? component, Type type);
}

/// <summary>
/// The saved state of components and data assets: public and [SerializeField] instance fields (not readonly, not
/// [NonSerialized]), read from JSON values.
/// </summary>
internal static class SerializedFields
{
    /// <summary>
    /// Holds the very arrays that Of returns, so a caller that sorted or changed one would change
    /// it for later reads too.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    /// <summary>
    /// The base types at which collecting stops, so their own state is never saved. ValueType and
    /// object are here so that structs and plain classes end the walk as well.
    /// </summary>
    private static bool IsStop(Type t)
        => t == typeof(MonoBehaviour) || t == typeof(Behaviour) || t == typeof(Component) || t == typeof(ScriptableObject)
           || t == typeof(EngineObject) || t == typeof(object) || t == typeof(ValueType);

    /// <summary>
    /// Two threads asking for a new type at once may both build the list, but only one result is
    /// kept.
    /// </summary>
    public static FieldInfo[] Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        var chain = new List<Type>();
        for (var c = t; c is not null && !IsStop(c); c = c.BaseType) chain.Add(c);
        // Base classes come first, then derived ones. ToComposite relies on this order when it
        // fills a class from a JSON list.
        chain.Reverse();
        foreach (var c in chain)
        {
            // DeclaredOnly with a walk up the chain is needed because reflection does not return a
            // base class's private fields when asked about a derived type.
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                if (f.GetCustomAttribute<NonSerializedAttribute>() is not null) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// The match is case-sensitive. If a base and a derived class both save a field of the same
    /// name, the base one is found, as it comes first.
    /// </summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type)) if (f.Name == name) return f;
        return null;
    }

    /// <summary>
    /// The copy is shallow: lists, arrays and other objects end up shared by both sides. The target
    /// must be of the source's type or derived from it, or SetValue throws.
    /// </summary>
    public static void CopyAll(object from, object to)
    {
        foreach (var f in Of(from.GetType())) f.SetValue(to, f.GetValue(from));
    }

    /// <summary>Sets the fields named in <paramref name="fields"/>; a name the type lacks is bad data.</summary>
    public static void ReadInto(object target, JsonElement fields, IObjectResolver? resolver)
    {
        // Undefined is what a default JsonElement holds, so a caller can pass one for "no fields"
        // and the target keeps its values.
        if (fields.ValueKind == JsonValueKind.Undefined || fields.ValueKind == JsonValueKind.Null) return;
        if (fields.ValueKind != JsonValueKind.Object)
            throw new AssetFormatException($"the fields of {target.GetType().Name} must be a JSON object");
        var type = target.GetType();
        foreach (var prop in fields.EnumerateObject())
        {
            var f = Find(type, prop.Name)
                    ?? throw new AssetFormatException($"{type.FullName} has no saved field \"{prop.Name}\"");
            object? value;
            // The type and field name are put in front of the reason here, once, at the outermost
            // field; the readers below report only the bad value.
            try { value = Convert(prop.Value, f.FieldType, resolver); }
            catch (AssetFormatException e) { throw new AssetFormatException($"{type.Name}.{f.Name}: {e.Message}", e); }
            // Fields are set as they are read: a repeated name takes its last value, and those set
            // before a failure stay set.
            f.SetValue(target, value);
        }
    }

    public static object? Convert(JsonElement v, Type type, IObjectResolver? resolver)
    {
        // For int? the rest of the method works with int; a boxed int can be stored in an int?
        // field.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            type = nullable;
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Without this, SetValue would quietly store the type's default for a null.
            if (type.IsValueType) throw new AssetFormatException($"null is not a {type.Name}");
            return null;
        }
        try
        {
            // The order of these tests matters: enums, numbers and decimal are value types too,
            // and an engine object may have an empty constructor, so all must be caught before the
            // composite case at the end.
            if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(v, type);
            if (type == typeof(bool)) return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Bad(v, type) };
            if (type.IsEnum) return ToEnum(v, type);
            if (type.IsPrimitive || type == typeof(decimal)) return ToNumber(v, type);
            if (type == typeof(byte[]))
            {
                // Bytes may be base64 text or a list of numbers; text that is not base64 throws
                // FormatException, reported below as a bad value.
                if (v.ValueKind == JsonValueKind.String) return System.Convert.FromBase64String(v.GetString()!);
                return ToArray(v, typeof(byte), resolver);
            }
            if (typeof(EngineObject).IsAssignableFrom(type)) return ToReference(v, type, resolver);
            if (type.IsArray) return ToArray(v, type.GetElementType()!, resolver);
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var elem = type.GetGenericArguments()[0];
                // The items are converted into an array first, so lists and arrays follow the same
                // rules for nulls and bad items.
                var arr = (Array)ToArray(v, elem, resolver);
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in arr) list.Add(item);
                return list;
            }
            if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) return ToComposite(v, type, resolver);
        }
        catch (FormatException e) { throw new AssetFormatException($"bad {type.Name} value {Short(v)}", e); }
        catch (OverflowException e) { throw new AssetFormatException($"{Short(v)} is out of range for {type.Name}", e); }
        catch (InvalidOperationException e) { throw new AssetFormatException($"bad {type.Name} value {Short(v)}", e); }
        throw new AssetFormatException($"fields of type {type.Name} cannot be read from data");
    }

    private static AssetFormatException Bad(JsonElement v, Type t) => new($"{Short(v)} is not a {t.Name}");

    private static string Short(JsonElement v)
    {
        string s = v.GetRawText();
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    private static object ToEnum(JsonElement v, Type type)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // Names are case-sensitive, but TryParse also takes digits in quotes and names joined
            // by commas.
            if (Enum.TryParse(type, v.GetString(), false, out var e)) return e!;
            throw Bad(v, type);
        }
        // The number is not checked against the declared members, so combined flags pass; a
        // fraction makes GetInt64 throw FormatException.
        if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt64());
        throw Bad(v, type);
    }

    private static object ToNumber(JsonElement v, Type type)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Bad(v, type);
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(decimal)) return v.GetDecimal();
        if (type == typeof(char)) return (char)v.GetUInt16();
        // Going through decimal keeps 64-bit integers exact. ChangeType rounds halves to even, so
        // 2.5 becomes 2 for an int, and 300 for a byte throws OverflowException, which Convert
        // reports as out of range.
        return System.Convert.ChangeType(v.GetDecimal(), type, CultureInfo.InvariantCulture);
    }

    private static Array ToArray(JsonElement v, Type elem, IObjectResolver? resolver)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"{Short(v)} is not a list of {elem.Name}");
        var arr = Array.CreateInstance(elem, v.GetArrayLength());
        int i = 0;
        foreach (var item in v.EnumerateArray()) arr.SetValue(Convert(item, elem, resolver), i++);
        return arr;
    }

    /// <summary>{"$asset": path} names another asset; {"$node": "a/b", "component": "Type"} an object of the tree being built.</summary>
    private static EngineObject? ToReference(JsonElement v, Type type, IObjectResolver? resolver)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"{Short(v)} is not a reference to a {type.Name}");
        // A null resolver is allowed for data without references; a JSON null never gets this far,
        // since Convert has already returned it as an empty reference.
        if (resolver is null) throw new AssetFormatException($"references to {type.Name} cannot be resolved here");
        // When both keys are present as strings, $asset wins.
        if (v.TryGetProperty("$asset", out var asset) && asset.ValueKind == JsonValueKind.String)
        {
            return resolver.ResolveAsset(asset.GetString()!, type)
                   ?? throw new AssetFormatException($"the {type.Name} asset \"{asset.GetString()}\" is missing");
        }
        if (v.TryGetProperty("$node", out var node) && node.ValueKind == JsonValueKind.String)
        {
            string? comp = v.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            return resolver.ResolveNode(node.GetString()!, comp, type)
                   ?? throw new AssetFormatException($"no {type.Name} at \"{node.GetString()}\" in this tree");
        }
        throw new AssetFormatException($"{Short(v)} is not a reference to a {type.Name}");
    }

    private static object ToComposite(JsonElement v, Type type, IObjectResolver? resolver)
    {
        // A struct is boxed here and SetValue changes that box, so the variable must stay an
        // object; unboxing it early would lose the writes.
        object target = Activator.CreateInstance(type)!;
        // Reflection promises no field order, so a struct's public fields are sorted by metadata
        // token, which follows their declaration.
        var fields = type.IsValueType && v.ValueKind == JsonValueKind.Array
            ? type.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken).ToArray()
            : Of(type);
        if (v.ValueKind == JsonValueKind.Array)
        {
            // Vectors, colours and rects: [x, y, z] in field order.
            int n = v.GetArrayLength();
            // Fewer values are fine: [1, 2] for a struct of three floats leaves the third at its
            // default.
            if (n > fields.Length) throw new AssetFormatException($"{Short(v)} has too many values for a {type.Name}");
            int i = 0;
            foreach (var item in v.EnumerateArray()) { fields[i].SetValue(target, Convert(item, fields[i].FieldType, resolver)); i++; }
            return target;
        }
        if (v.ValueKind != JsonValueKind.Object) throw Bad(v, type);
        foreach (var prop in v.EnumerateObject())
        {
            // The fallback accepts public fields that Of leaves out, such as readonly ones, which
            // ReadInto would refuse on its own target.
            var f = fields.FirstOrDefault(x => x.Name == prop.Name)
                    ?? type.GetField(prop.Name, BindingFlags.Instance | BindingFlags.Public)
                    ?? throw new AssetFormatException($"{type.Name} has no field \"{prop.Name}\"");
            f.SetValue(target, Convert(prop.Value, f.FieldType, resolver));
        }
        return target;
    }
}
