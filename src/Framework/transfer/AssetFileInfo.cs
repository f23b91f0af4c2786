using System.Globalization;

namespace Core.FS;

/// <summary>One line of "AssetManifest.txt": path|md5|size|type.</summary>
public struct AssetFileInfo : IEquatable<AssetFileInfo>
{
    public const char SEPARATOR = '|';

    public string? path;
    public string? md5;
    public long size;
    public AssetType Type;

    public AssetFileInfo(string? path, string? md5, long size, AssetType type)
    {
        this.path = path;
        this.md5 = md5;
        this.size = size;
        Type = type;
    }

    /// <summary>Parses a manifest line; an empty or malformed line (not four fields) gives an empty record (no path).</summary>
    public AssetFileInfo(string? line)
    {
        path = null;
        md5 = null;
        size = 0;
        Type = AssetType.Normal;
        if (string.IsNullOrEmpty(line)) return;
        var fields = line.Split(SEPARATOR);
        if (fields.Length != 4) return;
        path = fields[0];
        md5 = fields[1];
        size = long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;
        Type = ParseType(fields[3]);
    }

    /// <summary>Same path, digest and type; the size is not compared.</summary>
    public readonly bool Equals(AssetFileInfo other) => path == other.path && md5 == other.md5 && Type == other.Type;

    public override readonly bool Equals(object? obj) => obj is AssetFileInfo other && Equals(other);

    public override readonly int GetHashCode() => path is null ? 0 : path.GetHashCode();

    public static bool operator ==(AssetFileInfo left, AssetFileInfo right) => left.Equals(right);

    public static bool operator !=(AssetFileInfo left, AssetFileInfo right) => !left.Equals(right);

    public override readonly string ToString()
        => string.Concat(path, "|", md5, "|", size.ToString(CultureInfo.InvariantCulture), "|", ((int)Type).ToString(CultureInfo.InvariantCulture));

    private static AssetType ParseType(string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            return Enum.IsDefined(typeof(AssetType), number) ? (AssetType)number : AssetType.Normal;
        return text switch
        {
            nameof(AssetType.AssetBundle) => AssetType.AssetBundle,
            _ => AssetType.Normal,
        };
    }
}
