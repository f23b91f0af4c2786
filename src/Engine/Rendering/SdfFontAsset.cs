using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A distance-field font: the TTF it is made from, the glyph size its atlas is generated at and the spread of the
/// field. A backend that draws distance fields builds the atlas once and scales it to any size; one that does not
/// draws the plain font at each size.
/// </summary>
public sealed class SdfFontAsset : EngineObject
{
    /// <summary>Payload signature; see <see cref="Encode"/>.</summary>
    public static ReadOnlySpan<byte> Signature => "SDF1"u8;

    public SdfFontAsset(Font font, int baseSize, int spread, string name)
    {
        this.font = font ?? throw new ArgumentNullException(nameof(font));
        this.baseSize = baseSize > 0 ? baseSize : 48;
        this.spread = spread > 0 ? spread : 8;
        this.name = name;
    }

    public Font font { get; }

    /// <summary>Pixel size of the glyphs in the atlas.</summary>
    public int baseSize { get; }

    /// <summary>Pixels the field reaches beyond a glyph's outline.</summary>
    public int spread { get; }

    /// <summary>The payload: "SDF1", u16 base size, u16 spread (little-endian), then the TTF/OTF file.</summary>
    public static byte[] Encode(byte[] fontFile, int baseSize, int spread)
    {
        if (baseSize is < 8 or > 256) throw new ArgumentOutOfRangeException(nameof(baseSize), "8 to 256 pixels");
        if (spread is < 1 or > 64) throw new ArgumentOutOfRangeException(nameof(spread), "1 to 64 pixels");
        var b = new byte[8 + fontFile.Length];
        Signature.CopyTo(b);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), (ushort)baseSize);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), (ushort)spread);
        fontFile.CopyTo(b, 8);
        return b;
    }

    /// <summary>The built payload, or (read from loose files) the JSON source whose "font" is an asset path.</summary>
    internal static SdfFontAsset Decode(byte[] b, string name, AssetLookup lookup)
    {
        if (b.Length > 0 && b[0] is (byte)'{' or (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') return FromSource(b, name, lookup);
        if (b.Length < 8 || !b.AsSpan(0, 4).SequenceEqual(Signature)) throw new AssetFormatException("not a distance-field font (no SDF1 signature)");
        int size = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(4)), spread = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(6));
        if (size is < 8 or > 256 || spread is < 1 or > 64) throw new AssetFormatException($"distance-field font size {size} or spread {spread} is out of range");
        var font = Font.FromBytes(b.AsSpan(8).ToArray(), name) ?? throw new AssetFormatException("the distance-field font holds no TrueType or OpenType font");
        return new SdfFontAsset(font, size, spread, name);
    }

    private static SdfFontAsset FromSource(byte[] b, string name, AssetLookup lookup)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(b, new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
            var root = doc.RootElement;
            string path = root.GetProperty("font").GetString() ?? "";
            int size = root.TryGetProperty("size", out var s) ? s.GetInt32() : 48;
            int spread = root.TryGetProperty("spread", out var sp) ? sp.GetInt32() : 8;
            if (size is < 8 or > 256 || spread is < 1 or > 64) throw new AssetFormatException($"distance-field font size {size} or spread {spread} is out of range");
            var font = lookup(path, typeof(Font)) as Font ?? throw new AssetFormatException($"the distance-field font's font {path} is missing");
            return new SdfFontAsset(font, size, spread, name);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new AssetFormatException("not a distance-field font source: " + e.Message);
        }
    }
}
