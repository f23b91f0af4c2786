namespace Engine;

/// <summary>The system clipboard's text, as a platform offers it.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>Keeps the text in the process when no system clipboard is there (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = string.Empty;
    public string GetText() => text;
    public void SetText(string value) => text = value ?? string.Empty;
}

public static class GUIUtility
{
    /// <summary>The platform's clipboard; the window backend installs the system one.</summary>
    public static IClipboard clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The clipboard's text; failures of the system clipboard read as empty text.</summary>
    public static string systemCopyBuffer
    {
        get
        {
            try { return clipboard.GetText() ?? string.Empty; }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogWarning($"Clipboard read failed: {e.Message}");
                return string.Empty;
            }
        }
        set
        {
            try { clipboard.SetText(value ?? string.Empty); }
            catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogWarning($"Clipboard write failed: {e.Message}"); }
        }
    }
}
