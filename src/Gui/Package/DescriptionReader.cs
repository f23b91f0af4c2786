namespace Gui;

/// <summary>Reads a package description (see PackageFormat.md).</summary>
internal static class DescriptionReader
{
    public static void Read(UiPackage pkg, byte[] data) => throw new PackageFormatException("Not a UI package description.");
    public static IEnumerable<PackageItem> ReferencedItems(UiPackage pkg, PackageItem component) => Array.Empty<PackageItem>();
    public static void BuildComponent(PanelWidget panel, PackageItem item) { }
}
