namespace Gui;

/// <summary>
/// The fixed values of the package description (PackageFormat.md) that its reader and the source compiler
/// both depend on, kept in one place so the two cannot drift apart.
/// </summary>
public static class DescriptionFormat
{
    public static ReadOnlySpan<byte> Signature => "GUIP"u8;
    public const int Version = 1;
    public const int Flags = 0;

    /// <summary>The string index that stands for none; also the size limit of the table and of one string.</summary>
    public const int NoString = 0xFFFF;
    public const int MaxStrings = 0xFFFF;
    public const int MaxStringBytes = 0xFFFF;

    /// <summary>Bits of an image child's flip byte.</summary>
    public const int FlipX = 1, FlipY = 2;

    public const int MinFontSize = 1, MaxFontSize = 1000;

    /// <summary>How deep components may nest inside one another (building recurses once per level).</summary>
    public const int MaxNesting = 64;

    /// <summary>The kinds a component item may build; other kinds are only children.</summary>
    public static bool IsComponentKind(WidgetKind kind)
        => kind is WidgetKind.Button or WidgetKind.ProgressBar or WidgetKind.Slider or WidgetKind.Label or WidgetKind.Panel;
}
