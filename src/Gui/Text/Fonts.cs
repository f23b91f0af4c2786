namespace Gui;

/// <summary>A font the UI draws text with, registered by name.</summary>
public abstract class UiFont
{
    protected UiFont(string name) => this.name = name;

    public string name { get; }

    /// <summary>The engine font text is drawn and measured with.</summary>
    public abstract Font engineFont { get; }
}

/// <summary>A font rasterised on demand at every size from the engine's TTF font.</summary>
public sealed class DynamicFont : UiFont
{
    public DynamicFont(string name, Font font) : base(name) => this.font = font ?? throw new ArgumentNullException(nameof(font));

    public Font font { get; }
    public override Font engineFont => font;
}

/// <summary>A distance-field font: one atlas drawn sharp at any size.</summary>
public sealed class SdfFont : UiFont
{
    public SdfFont(string name, SdfFontAsset asset) : base(name) => this.asset = asset ?? throw new ArgumentNullException(nameof(asset));

    public SdfFontAsset asset { get; }
    public override Font engineFont => asset.font;
}

/// <summary>Fonts by name (and alias), and the name used when a text asks for none.</summary>
public static class FontRegistry
{
    private static readonly Dictionary<string, UiFont> fonts = new(StringComparer.Ordinal);
    private static string defaultName = "";

    /// <summary>The font a text without a font name uses; empty means the engine's default font.</summary>
    public static string defaultFontName
    {
        get => defaultName;
        set => defaultName = value ?? "";
    }

    public static void RegisterFont(UiFont font, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(font);
        fonts[font.name] = font;
        if (!string.IsNullOrEmpty(alias)) fonts[alias] = font;
    }

    public static void UnregisterFont(UiFont font)
    {
        foreach (var k in fonts.Where(kv => kv.Value == font).Select(kv => kv.Key).ToArray()) fonts.Remove(k);
    }

    public static UiFont? Get(string? name) => name is not null && fonts.TryGetValue(name, out var f) ? f : null;

    /// <summary>The registered font a text of font <paramref name="name"/> uses (its own, else the default), or null.</summary>
    public static UiFont? ResolveFont(string? name)
    {
        if (!string.IsNullOrEmpty(name) && fonts.TryGetValue(name, out var f)) return f;
        return defaultName.Length > 0 && fonts.TryGetValue(defaultName, out f) ? f : null;
    }

    /// <summary>The font called <paramref name="name"/>, else the default font, else null (engine default).</summary>
    public static Font? Resolve(string? name) => ResolveFont(name)?.engineFont;

    static FontRegistry() => ProcessState.Register(Clear);

    internal static void Clear()
    {
        fonts.Clear();
        defaultName = "";
    }
}
