namespace Engine;

/// <summary>
/// The built-in resource store: files under the game's "Resources" folder, found by their path without
/// extension ("Log/Log4Net" is "Resources/Log/Log4Net.xml").
/// </summary>
public static partial class Resources
{
    private static string? rootOverride;

    public static string Root => rootOverride ?? Path.Combine(Application.dataPath, "Resources");

    /// <summary>Points the store at another folder (tests); null restores the game's folder.</summary>
    public static void SetRoot(string? folder) => rootOverride = folder;

    /// <summary>Full file path of a resource, or null when there is none.</summary>
    public static string? FindFile(string path)
    {
        if (!IsSafe(path)) return null;
        string full = Path.Combine(Root, path.Replace('\\', '/'));
        string? dir = Path.GetDirectoryName(full);
        string stem = Path.GetFileName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        string? best = null;
        foreach (var file in Directory.EnumerateFiles(dir))
        {
            if (Path.GetFileNameWithoutExtension(file) != stem) continue;
            if (file.EndsWith(".meta", StringComparison.Ordinal)) continue;
            if (best is null || string.CompareOrdinal(file, best) < 0) best = file;
        }
        return best;
    }

    public static TextAsset? LoadText(string path)
    {
        string? file = FindFile(path);
        if (file is null) return null;
        return new TextAsset(File.ReadAllBytes(file)) { name = Path.GetFileName(path) };
    }

    /// <summary>Every file of a resource path (same name, any extension), in ordinal order.</summary>
    public static string[] FindFiles(string path)
    {
        if (!IsSafe(path)) return Array.Empty<string>();
        string full = Path.Combine(Root, path.Replace('\\', '/'));
        string? dir = Path.GetDirectoryName(full);
        string stem = Path.GetFileName(full);
        if (dir is null || !Directory.Exists(dir)) return Array.Empty<string>();
        var found = Directory.EnumerateFiles(dir)
            .Where(f => Path.GetFileNameWithoutExtension(f) == stem && !f.EndsWith(".meta", StringComparison.Ordinal))
            .ToList();
        found.Sort(string.CompareOrdinal);
        return found.ToArray();
    }

    // Every built-in kind is read by the typed store (Resources.Assets.cs); these are extra kinds taught later.
    private static readonly List<(Type Type, Func<string, EngineObject?> Load)> loaders = new();

    /// <summary>
    /// Teaches the store another kind: <paramref name="load"/> gets the resource path and returns a new object or
    /// null. Later registrations are asked first, before the built-in kinds.
    /// </summary>
    public static void RegisterLoader(Type type, Func<string, EngineObject?> load)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(load);
        lock (loaders) loaders.Add((type, load));
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The first registered kind assignable to <paramref name="type"/> that can read the path, or null.</summary>
    private static EngineObject? LoadRegistered(string path, Type type)
    {
        (Type Type, Func<string, EngineObject?> Load)[] snapshot;
        lock (loaders)
        {
            if (loaders.Count == 0) return null;
            snapshot = loaders.ToArray();
        }
        for (int i = snapshot.Length - 1; i >= 0; i--)
        {
            if (!type.IsAssignableFrom(snapshot[i].Type)) continue;
            var obj = snapshot[i].Load(path);
            if (obj is not null) return obj;
        }
        return null;
    }

    private static readonly string[] imageExtensions = { ".png", ".jpg", ".jpeg" };

    /// <summary>A PNG or JPEG file of the path as a texture; null when there is none or it does not decode.</summary>
    public static Texture2D? LoadTexture(string path)
    {
        foreach (var file in FindFiles(path))
        {
            if (!imageExtensions.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
            var tex = new Texture2D(4, 4);
            if (tex.LoadImage(File.ReadAllBytes(file)))
            {
                tex.name = Path.GetFileName(path);
                return tex;
            }
            EngineObject.DestroyImmediate(tex);
        }
        return null;
    }

    private static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/', '\\'))
        {
            if (part == "..") return false;
        }
        return true;
    }
}

public static partial class Resources
{
    /// <summary>
    /// Every sprite of a resource folder (PNG or JPEG files, not its sub-folders), named after its file, in ordinal
    /// order. A text file "NAME.border" beside a picture holds its nine-slice borders in pixels: left bottom right top.
    /// </summary>
    public static Sprite[] LoadAllSprites(string folder)
    {
        if (!IsSafe(folder + "/x")) return Array.Empty<Sprite>();
        string dir = Path.Combine(Root, folder.Replace('\\', '/'));
        if (!Directory.Exists(dir)) return Array.Empty<Sprite>();
        var files = Directory.EnumerateFiles(dir)
            .Where(f => imageExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .ToList();
        files.Sort(string.CompareOrdinal);
        var list = new List<Sprite>();
        foreach (var file in files)
        {
            var tex = new Texture2D(4, 4);
            if (!tex.LoadImage(File.ReadAllBytes(file)))
            {
                EngineObject.DestroyImmediate(tex);
                continue;
            }
            string name = Path.GetFileNameWithoutExtension(file);
            tex.name = name;
            var border = ReadBorder(Path.Combine(dir, name + ".border"), tex);
            var s = Sprite.Create(tex, new Rect(0f, 0f, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, border);
            s.name = name;
            list.Add(s);
        }
        return list.ToArray();
    }

    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        if (typeof(T) == typeof(Sprite)) return (T[])(object)LoadAllSprites(folder);
        throw new NotSupportedException($"Resources.LoadAll reads sprites only, not {typeof(T).Name}.");
    }

    private static Vector4 ReadBorder(string file, Texture2D tex)
    {
        if (!File.Exists(file)) return Vector4.zero;
        var parts = File.ReadAllText(file).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) throw new InvalidDataException($"{file}: four border sizes are expected (left bottom right top).");
        var v = new float[4];
        for (int i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i]) || v[i] < 0f)
                throw new InvalidDataException($"{file}: \"{parts[i]}\" is not a border size.");
        }
        if (v[0] + v[2] > tex.width || v[1] + v[3] > tex.height)
            throw new InvalidDataException($"{file}: the borders are larger than the {tex.width}x{tex.height} picture.");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }
}
