using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Core;

/// <summary>
/// JSON text to objects and back, mapping public fields and properties by name. Missing keys keep their
/// defaults; malformed text throws <see cref="JsonException"/> to the caller. Every call uses its own writer.
/// </summary>
public static class JsonUtil
{
    private static readonly JsonSerializerOptions compact = CreateOptions(false);
    private static readonly JsonSerializerOptions pretty = CreateOptions(true);

    /// <summary>The mapping rules (engine value types included) for callers that serialise themselves.</summary>
    public static JsonSerializerOptions Options => compact;

    public static string? ToJson(object? obj) => ToJson(obj, false);

    public static string? ToJson(object? obj, bool isPretty)
    {
        if (obj is null) return null;
        return JsonSerializer.Serialize(obj, obj.GetType(), isPretty ? pretty : compact);
    }

    /// <summary>The generic value tree; null for an empty text or the literal null.</summary>
    public static JsonNode? ToObject(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        return JsonNode.Parse(json, null, new JsonDocumentOptions { AllowTrailingCommas = false });
    }

    public static T? ToObject<T>(string? json)
    {
        if (string.IsNullOrEmpty(json)) return default;
        return JsonSerializer.Deserialize<T>(json, compact);
    }

    public static object? ToObject(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(json)) return type.IsValueType ? Activator.CreateInstance(type) : null;
        return JsonSerializer.Deserialize(json, type, compact);
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            // Texts go to our own server and files, never into HTML: keep non-ASCII and "+" readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.Strict,
        };
        UnityTypeBindings.Register(options);
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
