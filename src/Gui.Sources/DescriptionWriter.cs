using System.Text;
using Engine;

namespace Gui.Sources;

/// <summary>Little-endian writer of a UI package description with its string table (src/Gui/Package/PackageFormat.md).</summary>
public sealed class DescriptionWriter
{
    private readonly MemoryStream body = new();
    private readonly BinaryWriter w;
    private readonly List<string> strings = new();
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    public DescriptionWriter() => w = new BinaryWriter(body, Encoding.UTF8, true);

    public long Position => body.Position;

    public void U8(int v) => w.Write((byte)v);
    public void Bool(bool v) => w.Write((byte)(v ? 1 : 0));
    public void U16(int v) => w.Write((ushort)v);
    public void I32(int v) => w.Write(v);
    public void F32(float v) => w.Write(v);
    public void Bytes(byte[] b) => w.Write(b);

    public void Colour(Color c)
    {
        Color32 k = c;
        w.Write(k.r); w.Write(k.g); w.Write(k.b); w.Write(k.a);
    }

    /// <summary>A string by table index; null is the none index.</summary>
    public void S(string? s)
    {
        if (s is null) { U16(DescriptionFormat.NoString); return; }
        if (!index.TryGetValue(s, out int i))
        {
            if (strings.Count >= DescriptionFormat.MaxStrings) throw new UiSourceException($"A UI package uses more than {DescriptionFormat.MaxStrings} distinct strings.");
            i = strings.Count;
            strings.Add(s);
            index[s] = i;
        }
        U16(i);
    }

    /// <summary>Writes what <paramref name="inner"/> writes as a block preceded by its i32 length.</summary>
    public void Block(Action<DescriptionWriter> inner)
    {
        long lenAt = body.Position;
        I32(0);
        long start = body.Position;
        inner(this);
        long end = body.Position;
        body.Position = lenAt;
        I32((int)(end - start));
        body.Position = end;
    }

    /// <summary>Reserves an i32 at the current position; the returned action writes there the offset (from <paramref name="blockStart"/>) of wherever it is called.</summary>
    public Action MarkOffset(long blockStart)
    {
        long at = body.Position;
        I32(0);
        return () =>
        {
            long now = body.Position;
            body.Position = at;
            I32((int)(now - blockStart));
            body.Position = now;
        };
    }

    /// <summary>The file: signature, version, flags, strings, then the body written so far.</summary>
    public byte[] ToFile()
    {
        w.Flush();
        using var ms = new MemoryStream();
        using var o = new BinaryWriter(ms, Encoding.UTF8, true);
        o.Write(DescriptionFormat.Signature);
        o.Write((ushort)DescriptionFormat.Version);
        o.Write((ushort)DescriptionFormat.Flags);
        o.Write(strings.Count);
        foreach (var s in strings)
        {
            var b = Encoding.UTF8.GetBytes(s);
            if (b.Length > DescriptionFormat.MaxStringBytes) throw new UiSourceException($"A UI package string is longer than {DescriptionFormat.MaxStringBytes} bytes.");
            o.Write((ushort)b.Length);
            o.Write(b);
        }
        o.Write(body.ToArray());
        o.Flush();
        return ms.ToArray();
    }
}
