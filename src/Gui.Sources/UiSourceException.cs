namespace Gui.Sources;

/// <summary>A UI source that cannot be compiled; the message names the file and, where known, the line.</summary>
public sealed class UiSourceException : Exception
{
    public UiSourceException(string message) : base(message) { }
}
