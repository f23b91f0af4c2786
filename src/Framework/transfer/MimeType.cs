namespace Core.FS;

/// <summary>The kind of content a file read delivers.</summary>
public enum MimeType
{
    Byte = 0,
    Text = 1,
    Texture = 2,
    Audio = 3,
}

/// <summary>The content of a read (bytes, text, texture or audio clip by kind; null on failure) and the location that produced it.</summary>
public delegate void ReadCompletedAction(object? data, string? path);
