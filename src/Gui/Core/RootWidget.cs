namespace Gui;

/// <summary>
/// The top of the UI tree: as large as the screen in UI units (screen pixels divided by the scale factor).
/// Its touchable flag is the game's switch for UI touches; its size-changed event follows the window.
/// </summary>
public sealed class RootWidget : PanelWidget
{
    private static RootWidget? current;

    internal RootWidget(Stage stage)
    {
        this.stage = stage;
        name = "Root";
        current = this;
    }

    /// <summary>The root of the stage (creating the stage when needed).</summary>
    public static RootWidget inst => current is not null && !current.isDisposed ? current : Stage.inst.root;

    /// <summary>The root if the stage exists, without creating it.</summary>
    public static RootWidget? instance => current is not null && !current.isDisposed ? current : null;

    public Stage stage { get; }

    public float contentScaleFactor => stage.scaler.scaleFactor;

    /// <summary>Shows a widget on top of the others as a window-like layer.</summary>
    public void ShowPopup(Widget popup)
    {
        AddChild(popup);
        popup.Center();
    }

    public void HidePopup(Widget popup) => RemoveChild(popup);

    public override void Dispose()
    {
        base.Dispose();
        if (current == this) current = null;
    }
}
