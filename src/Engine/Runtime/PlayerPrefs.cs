using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Typed preferences in one JSON file under the persistent data path. Writes go to memory; Save (and quit)
/// writes the file atomically, so a crash mid-write leaves the previous file whole.
/// </summary>
public static class PlayerPrefs
{
    private const string FileName = "PlayerPrefs.json";
    private static readonly object gate = new();
    private static Dictionary<string, object>? entries;
    private static bool dirty;

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    private static Dictionary<string, object> Entries
    {
        get
        {
            if (entries is null) entries = Load();
            return entries;
        }
    }

    public static void SetInt(string key, int value) { lock (gate) { Entries[key] = value; dirty = true; } }
    public static void SetFloat(string key, float value) { lock (gate) { Entries[key] = value; dirty = true; } }
    public static void SetString(string key, string value) { lock (gate) { Entries[key] = value ?? string.Empty; dirty = true; } }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return Entries.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return Entries.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Entries.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static bool HasKey(string key) { lock (gate) return Entries.ContainsKey(key); }

    public static void DeleteKey(string key) { lock (gate) { if (Entries.Remove(key)) dirty = true; } }

    public static void DeleteAll() { lock (gate) { Entries.Clear(); dirty = true; } }

    public static void Save()
    {
        lock (gate)
        {
            if (!dirty && File.Exists(FilePath)) return;
            var root = new JsonObject();
            foreach (var (key, value) in Entries)
            {
                root[key] = value switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    _ => new JsonObject { ["string"] = (string)value },
                };
            }
            string path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, path, overwrite: true);
            dirty = false;
        }
    }

    /// <summary>Forgets what is in memory; the next access reads the file again (a restart, as far as prefs go).</summary>
    public static void Reload()
    {
        lock (gate) { entries = null; dirty = false; }
    }

    private static Dictionary<string, object> Load()
    {
        var result = new Dictionary<string, object>();
        string path = FilePath;
        if (!File.Exists(path)) return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (root is null) return result;
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject typed) continue;
                if (typed["int"] is JsonValue iv && iv.TryGetValue(out int i)) result[key] = i;
                else if (typed["float"] is JsonValue fv && fv.TryGetValue(out float f)) result[key] = f;
                else if (typed["string"] is JsonValue sv && sv.TryGetValue(out string? s)) result[key] = s ?? string.Empty;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Player preferences could not be read ({e.Message}); starting empty.");
        }
        return result;
    }
}
