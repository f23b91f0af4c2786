using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Typed preferences in one JSON file under the persistent data path. Writes go to memory; Save (and quit)
/// writes the file atomically, so a crash mid-write leaves the previous file whole. A damaged file is kept
/// beside it under a new name and the entries that still parse are recovered, so a write never loses it.
/// </summary>
public static partial class PlayerPrefs
{
    public const string DamagedSuffix = ".damaged";

    private const string FileName = "PlayerPrefs.json";
    private static readonly object gate = new();
    private static Dictionary<string, object>? entries;
    private static bool dirty;
    // A damaged file that could not be moved aside is never written over.
    private static bool saveBlocked;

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
            if (saveBlocked || (!dirty && File.Exists(FilePath))) return;
            Write();
        }
    }

    private static void Write()
    {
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

    /// <summary>Forgets what is in memory; the next access reads the file again (a restart, as far as prefs go).</summary>
    public static void Reload()
    {
        lock (gate) { entries = null; dirty = false; saveBlocked = false; }
    }

    private static Dictionary<string, object> Load()
    {
        var result = new Dictionary<string, object>();
        string path = FilePath;
        if (!File.Exists(path)) return result;
        string? problem;
        string text = string.Empty;
        try
        {
            text = File.ReadAllText(path);
            problem = ReadStrict(text, result);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null) return result;

        result.Clear();
        Recover(text, result);
        string? kept = KeepAside(path);
        if (kept is null)
        {
            saveBlocked = true;
            Debug.LogWarning($"Player preferences file {path} is damaged ({problem}) and could not be moved aside; it is left as it is, {result.Count} entries recovered, and preferences are not saved in this run.");
            return result;
        }
        Debug.LogWarning($"Player preferences file {path} is damaged ({problem}); kept as {kept}, {result.Count} entries recovered.");
        entries = result;
        try
        {
            Write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The recovered entries stay in memory; the next save tries again.
            dirty = true;
            Debug.LogWarning($"Player preferences file {path} could not be written: {e.Message}");
        }
        return result;
    }

    /// <summary>Every entry of a well-formed file; the reason when anything in it is not.</summary>
    private static string? ReadStrict(string text, Dictionary<string, object> result)
    {
        JsonNode? parsed;
        try { parsed = JsonNode.Parse(text); }
        catch (Exception e) when (e is JsonException or ArgumentException) { return e.Message; }
        if (parsed is not JsonObject root) return "it is not a JSON object";
        try
        {
            foreach (var (key, node) in root)
            {
                if (node is JsonObject typed && typed.Count == 1)
                {
                    if (typed["int"] is JsonValue iv && iv.TryGetValue(out int i)) { result[key] = i; continue; }
                    if (typed["float"] is JsonValue fv && fv.TryGetValue(out float f) && float.IsFinite(f)) { result[key] = f; continue; }
                    if (typed["string"] is JsonValue sv && sv.TryGetValue(out string? s)) { result[key] = s ?? string.Empty; continue; }
                }
                return $"the entry {key} is not a preference";
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return e.Message;
        }
        return null;
    }

    // One entry as Save writes it; it must follow "{" or "," so that text inside a string value never matches.
    [GeneratedRegex("""(?<=[{,]\s*)"((?:[^"\\]|\\.)*)"\s*:\s*\{\s*"(int|float|string)"\s*:\s*("(?:[^"\\]|\\.)*"|-?\d+(?:\.\d+)?(?:[eE][+-]?\d+)?)\s*\}""")]
    private static partial Regex EntryPattern();

    /// <summary>The entries of a damaged file that are still whole, wherever the damage is.</summary>
    private static void Recover(string text, Dictionary<string, object> result)
    {
        foreach (Match m in EntryPattern().Matches(text))
        {
            try
            {
                string key = JsonSerializer.Deserialize<string>("\"" + m.Groups[1].Value + "\"")!;
                string value = m.Groups[3].Value;
                switch (m.Groups[2].Value)
                {
                    case "int" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i):
                        result[key] = i;
                        break;
                    case "float" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f):
                        result[key] = f;
                        break;
                    case "string" when value.StartsWith('"'):
                        result[key] = JsonSerializer.Deserialize<string>(value) ?? string.Empty;
                        break;
                }
            }
            catch (JsonException)
            {
                // A bad escape: this entry is lost, the others are not.
            }
        }
    }

    /// <summary>Moves the file to a name of its own beside it; null when that is impossible. Never replaces a file.</summary>
    private static string? KeepAside(string path)
    {
        for (int n = 0; n < 1000; n++)
        {
            string target = n == 0 ? path + DamagedSuffix : $"{path}{DamagedSuffix}.{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken meanwhile: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }
}
