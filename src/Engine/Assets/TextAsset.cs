using System.Text;

namespace Engine;

/// <summary>A text or binary file as an asset: the same bytes, read as UTF-8 text on demand.</summary>
public class TextAsset : EngineObject
{
    private readonly byte[] data;
    private string? decoded;

    public TextAsset() : this(Array.Empty<byte>()) { }

    public TextAsset(string text)
    {
        decoded = text ?? string.Empty;
        data = Encoding.UTF8.GetBytes(decoded);
    }

    public TextAsset(byte[] bytes) => data = bytes ?? Array.Empty<byte>();

    public byte[] bytes => data;

    public string text => decoded ??= DecodeText(data);

    private static string DecodeText(byte[] b)
    {
        // A leading byte-order mark is not part of the text.
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    public override string ToString() => text;
}
