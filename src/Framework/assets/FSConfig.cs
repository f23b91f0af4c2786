using System.Text.Json;
using Engine;

namespace Core.FS;

/// <summary>
/// The file-system configuration shipped as the built-in resource "FS/Key": the byte offset of bundle files,
/// the flag mixed into hashed bundle names and the key of Lua sources read from bundles.
/// Stored as a JSON object {"offset": int, "flag": text, "encryptKey": text}.
/// </summary>
public sealed class FSConfig : EngineObject
{
    public const string ResourcePath = "FS/Key";

    private static FSConfig? instance;
    private static string? loadedFrom;
    private static string? reportedMissingFor;

    private int offset;
    private string flag = string.Empty;
    private string encryptKey = string.Empty;

    public int Offset => offset;

    public string Flag => flag;

    public string EncryptKey => encryptKey;

    /// <summary>
    /// Loaded from "FS/Key" at the first read and again when the held one was destroyed (or the resource
    /// store was pointed elsewhere); null, reported once, when the resource is missing or unreadable.
    /// </summary>
    public static FSConfig? Instance
    {
        get
        {
            string root = Resources.Root;
            if (IsAlive(instance) && loadedFrom == root) return instance;
            instance = Load(root);
            loadedFrom = instance is null ? null : root;
            return instance;
        }
    }

    /// <summary>Instance, or a clear error naming the missing resource.</summary>
    public static FSConfig Require()
        => Instance ?? throw new InvalidOperationException(
            $"The file-system configuration \"{ResourcePath}\" is missing from the built-in resources.");

    public static FSConfig Create(int offset, string? flag, string? encryptKey)
        => new() { offset = offset, flag = flag ?? string.Empty, encryptKey = encryptKey ?? string.Empty, name = "Key" };

    /// <summary>Reads the JSON form; malformed text throws <see cref="JsonException"/>.</summary>
    public static FSConfig Parse(string json)
    {
        var data = JsonSerializer.Deserialize<Data>(json, JsonUtil.Options)
            ?? throw new JsonException("The file-system configuration is empty.");
        if (data.offset < 0) throw new JsonException("The file-system configuration has a negative offset.");
        return Create(data.offset, data.flag, data.encryptKey);
    }

    public string ToJson() => JsonUtil.ToJson(new Data { offset = offset, flag = flag, encryptKey = encryptKey })!;

    private static FSConfig? Load(string root)
    {
        string? problem;
        try
        {
            var text = Resources.LoadText(ResourcePath);
            if (text is not null) return Parse(text.text);
            problem = "is missing from the built-in resources";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = "could not be read: " + e.Message;
        }
        if (reportedMissingFor != root)
        {
            reportedMissingFor = root;
            Logger.ErrorFormat("The file-system configuration \"{0}\" {1}", ResourcePath, problem);
        }
        return null;
    }

    private sealed class Data
    {
        public int offset;
        public string? flag;
        public string? encryptKey;
    }
}
