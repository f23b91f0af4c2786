namespace Gui;

/// <summary>Process-wide state of the UI package, for a host that starts a new world (tests, a restart).</summary>
public static class GuiRuntime
{
    /// <summary>Drops every package, font, factory extension, pending callback and tween.</summary>
    public static void Reset()
    {
        UiPackage.RemoveAllPackages();
        UiPackage.branch = "";
        UiPackage.SetStringsSource(new System.Xml.XmlDocument());
        FontRegistry.Clear();
        WidgetFactory.ClearAll();
        Timers.Reset();
        LoaderWidget.errorSignUrl = null;
    }
}
