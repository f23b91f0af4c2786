using System.Buffers.Binary;
using System.Text;

namespace Gui;

/// <summary>A description that cannot be read: truncated, out-of-range offsets, or unknown values.</summary>
public sealed class PackageFormatException : Exception
{
    public PackageFormatException(string message) : base(message) { }
}

/// <summary>
/// Little-endian reader over a description's bytes. Every read checks the bytes it needs against the end of
/// the window it may see, so outside input can only end in <see cref="PackageFormatException"/>.
/// Strings are indices into the package's string table.
/// </summary>
public sealed class PackageReader
{
    private readonly byte[] data;
    private readonly int start, end;
    private int pos;
    internal string[] strings = Array.Empty<string>();

    public PackageReader(byte[] data) : this(data, 0, data.Length) { }

    public PackageReader(byte[] data, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset < 0 || length < 0 || offset > data.Length - length)
            throw new ArgumentOutOfRangeException(nameof(length), "The window lies outside the data.");
        this.data = data;
        start = offset;
        end = offset + length;
        pos = offset;
    }

    /// <summary>Position relative to the start of this reader's window.</summary>
    public int position
    {
        get => pos - start;
        set
        {
            if (value < 0 || value > end - start) throw new PackageFormatException($"Offset {value} is outside a block of {end - start} bytes.");
            pos = start + value;
        }
    }

    public int length => end - start;
    public int bytesRemaining => end - pos;

    private int Take(int n)
    {
        if (n < 0 || n > end - pos) throw new PackageFormatException($"Needs {n} bytes at offset {pos - start}, {end - pos} left.");
        int p = pos;
        pos += n;
        return p;
    }

    public void Skip(int n) => Take(n);
    public byte ReadByte() => data[Take(1)];
    public bool ReadBool() => data[Take(1)] != 0;
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(Take(2), 2));
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(Take(2), 2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Take(4), 4));

    public float ReadFloat()
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(Take(4), 4));
        if (!float.IsFinite(f)) throw new PackageFormatException($"A number at offset {pos - start - 4} is not finite.");
        return f;
    }

    /// <summary>A count that must be at most <paramref name="max"/> (and non-negative).</summary>
    public int ReadCount(int max = int.MaxValue)
    {
        int n = ReadInt();
        if (n < 0 || n > max) throw new PackageFormatException($"Count {n} at offset {pos - start - 4} is out of range.");
        return n;
    }

    /// <summary>An enumeration value checked against its defined range.</summary>
    public T ReadEnum<T>(int maxValue) where T : struct, Enum
    {
        int v = ReadByte();
        if (v > maxValue) throw new PackageFormatException($"Value {v} of {typeof(T).Name} at offset {pos - start - 1} is unknown.");
        return (T)(object)v;
    }

    /// <summary>A string by index into the string table; 0xFFFF is null.</summary>
    public string? ReadS()
    {
        int i = ReadUShort();
        if (i == DescriptionFormat.NoString) return null;
        if (i >= strings.Length) throw new PackageFormatException($"String index {i} at offset {pos - start - 2} is outside a table of {strings.Length}.");
        return strings[i];
    }

    public string ReadSNonNull() => ReadS() ?? "";

    /// <summary>A string stored in place: 16-bit byte length, UTF-8 bytes.</summary>
    public string ReadInlineString()
    {
        int n = ReadUShort();
        int p = Take(n);
        try { return new UTF8Encoding(false, true).GetString(data, p, n); }
        catch (DecoderFallbackException) { throw new PackageFormatException($"Text at offset {p - start} is not UTF-8."); }
    }

    public Color ReadColor()
    {
        int p = Take(4);
        return new Color32(data[p], data[p + 1], data[p + 2], data[p + 3]);
    }

    public byte[] ReadBytes(int n)
    {
        int p = Take(n);
        return data.AsSpan(p, n).ToArray();
    }

    /// <summary>A sub-reader over the next <paramref name="n"/> bytes, sharing the string table.</summary>
    public PackageReader ReadBlock(int n)
    {
        int p = Take(n);
        return new PackageReader(data, p, n) { strings = strings };
    }

    /// <summary>A sub-reader over a block given as (offset, length) relative to this window.</summary>
    public PackageReader Slice(int offset, int n)
    {
        if (offset < 0 || n < 0 || offset > end - start - n) throw new PackageFormatException($"Block at {offset} of {n} bytes is outside a block of {end - start}.");
        return new PackageReader(data, start + offset, n) { strings = strings };
    }
}
