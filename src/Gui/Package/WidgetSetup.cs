namespace Gui;

/// <summary>Reads each kind's properties from its block of a component description.</summary>
internal static partial class WidgetSetup
{
    public static void ReadBase(Widget w, PackageReader b, int beginPos) { }
    public static void ReadAfterAdd(Widget w, PackageReader b, int beginPos) { }
    public static void ReadImage(ImageWidget w, PackageReader b) { }
    public static void ReadGraph(GraphWidget w, PackageReader b) { }
    public static void ReadLoader(LoaderWidget w, PackageReader b, out string? url) { url = null; }
    public static void ReadList(ListWidget w, PackageReader b) { }
    public static void ReadText(TextWidget w, PackageReader b) { }
}
