namespace Engine;

/// <summary>Measures text for a font; the window backend installs one that knows the real glyphs.</summary>
public interface IFontMetrics
{
    /// <summary>Width and height in pixels of text drawn at <paramref name="size"/> pixels; lines split at '\n'.</summary>
    Vector2 Measure(Font font, string text, float size, float spacing);
}

/// <summary>The font files installed on the machine; a host installs its own in <see cref="Font.installedFonts"/>.</summary>
public interface IInstalledFonts
{
    /// <summary>Paths of the installed TrueType/OpenType files, in a stable order (the first of a name wins).</summary>
    IReadOnlyList<string> FontFiles();
}

/// <summary>
/// A TrueType/OpenType font held as its file bytes; the backend rasterises glyphs at the sizes drawn.
/// A font without bytes stands for the backend's built-in font.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? defaultFont;
    private static IReadOnlyList<string>? osFontFiles;
    private static IInstalledFonts installed = NoInstalledFonts.Instance;

    public Font() : this(null, "Default") { }

    public Font(string name) : this(null, name) { }

    private Font(byte[]? data, string name)
    {
        this.data = data;
        this.name = name;
        fontNames = new[] { name };
    }

    /// <summary>The font file's bytes, or null for the backend's built-in font.</summary>
    public byte[]? data { get; }

    public string[] fontNames { get; set; }

    /// <summary>The size a dynamic font was asked for; 0 when any size is drawn on demand.</summary>
    public int fontSize { get; private set; }

    public bool dynamic => true;

    public object? NativeHandle { get; set; }

    public static Action<Font>? NativeRelease { get; set; }

    /// <summary>Where installed fonts are found; without a platform there are none and the backend's built-in font serves.</summary>
    public static IInstalledFonts installedFonts
    {
        get => installed;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, installed)) return;
            installed = value;
            osFontFiles = null;
            defaultFont = null;
        }
    }

    /// <summary>Set by the window backend; without it text is measured with an estimate.</summary>
    public static IFontMetrics? Metrics { get; set; }

    /// <summary>A font from TTF/OTF file bytes; null when the bytes are not a font file.</summary>
    public static Font? FromBytes(byte[] bytes, string name)
    {
        if (!LooksLikeFont(bytes)) return null;
        return new Font((byte[])bytes.Clone(), string.IsNullOrEmpty(name) ? "Font" : name);
    }

    public static Font? LoadFromFile(string path)
    {
        try { return FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>An installed font found by name ("DejaVu Sans" or "DejaVuSans"); the default font when none matches.</summary>
    public static Font CreateDynamicFontFromOSFont(string fontname, int size)
    {
        var f = FindOSFont(fontname);
        var font = f is null ? null : LoadFromFile(f);
        if (font is null) return GetDefault();
        font.fontSize = size;
        return font;
    }

    public static Font CreateDynamicFontFromOSFont(string[] fontnames, int size)
    {
        foreach (var n in fontnames ?? Array.Empty<string>())
        {
            var f = FindOSFont(n);
            if (f is null) continue;
            var font = LoadFromFile(f);
            if (font is not null) { font.fontSize = size; return font; }
        }
        return GetDefault();
    }

    /// <summary>DejaVu Sans when it is installed, else the backend's built-in font.</summary>
    public static Font GetDefault()
    {
        if (IsAlive(defaultFont)) return defaultFont!;
        var file = FindOSFont("DejaVuSans");
        defaultFont = (file is null ? null : LoadFromFile(file)) ?? new Font(null, "Default");
        defaultFont.hideFlags = HideFlags.DontUnloadUnusedAsset;
        return defaultFont;
    }

    public static string[] GetOSInstalledFontNames()
        => OSFontFiles().Select(Path.GetFileNameWithoutExtension).OfType<string>().Distinct().OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public Vector2 MeasureText(string text, float size, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, size);
        return Metrics?.Measure(this, text, size, spacing) ?? Estimate(text, size, spacing);
    }

    /// <summary>Without glyph data: half an em per Latin character, a whole em for wide (CJK) ones.</summary>
    internal static Vector2 Estimate(string text, float size, float spacing)
    {
        float widest = 0f, line = 0f;
        int lines = 1, inLine = 0;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                widest = MathF.Max(widest, line - (inLine > 0 ? spacing : 0f));
                line = 0f; inLine = 0; lines++;
                continue;
            }
            line += EstimateAdvance(ch, size) + spacing;
            inLine++;
        }
        widest = MathF.Max(widest, line - (inLine > 0 ? spacing : 0f));
        return new Vector2(widest, lines * size);
    }

    internal static float EstimateAdvance(int codepoint, float size) => codepoint >= 0x2E80 ? size : size * 0.5f;

    private static bool LooksLikeFont(byte[]? b)
    {
        if (b is null || b.Length < 12) return false;
        uint tag = (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
        return tag is 0x00010000u or 0x4F54544Fu /* OTTO */ or 0x74727565u /* true */ or 0x74746366u /* ttcf */;
    }

    private static string? FindOSFont(string fontname)
    {
        if (string.IsNullOrWhiteSpace(fontname)) return null;
        string want = fontname.Replace(" ", string.Empty);
        foreach (var f in OSFontFiles())
        {
            var stem = Path.GetFileNameWithoutExtension(f);
            if (string.Equals(stem, want, StringComparison.OrdinalIgnoreCase)) return f;
        }
        return null;
    }

    private static IReadOnlyList<string> OSFontFiles() => osFontFiles ??= installed.FontFiles();

    private sealed class NoInstalledFonts : IInstalledFonts
    {
        public static readonly NoInstalledFonts Instance = new();

        public IReadOnlyList<string> FontFiles() => [];
    }

    protected override void OnDestroyObject()
    {
        if (NativeHandle is not null) NativeRelease?.Invoke(this);
        NativeHandle = null;
    }
}
