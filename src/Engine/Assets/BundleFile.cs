using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>The bundle file format (BundleFormat.md beside this file): a checked table of named, typed payloads.</summary>
internal sealed class BundleFile
{
    public const int HeaderSize = 40;
    public static ReadOnlySpan<byte> Magic => "QBF1"u8;
    public const ushort Version = 1;
    public const int MaxNameBytes = 4096;

    public readonly struct Entry
    {
        public Entry(string name, string tag, long offset, long length) { Name = name; Tag = tag; Offset = offset; Length = length; }
        public string Name { get; }
        public string Tag { get; }
        public long Offset { get; }
        public long Length { get; }
    }

    private readonly byte[] body;
    private readonly long dataStart;

    private BundleFile(byte[] body, long dataStart, Entry[] entries, Hash128 hash)
    {
        this.body = body;
        this.dataStart = dataStart;
        Entries = entries;
        Hash = hash;
    }

    public Entry[] Entries { get; }
    public Hash128 Hash { get; }

    public byte[] Payload(in Entry e) => body.AsSpan((int)(dataStart + e.Offset), (int)e.Length).ToArray();

    /// <summary>Reads the bundle stored at <paramref name="offset"/> in a file; null and a reason when it is missing or damaged.</summary>
    public static BundleFile? Read(string path, ulong offset, out string? error)
    {
        byte[] body;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long len = fs.Length;
            if ((ulong)len < offset + HeaderSize) { error = $"the file is shorter than its header ({len} bytes, offset {offset})"; return null; }
            long size = len - (long)offset;
            // The header and the length it declares are checked first: a large file that is no bundle, or
            // not the bundle its header describes, is refused without being read.
            Span<byte> header = stackalloc byte[HeaderSize];
            fs.Seek((long)offset, SeekOrigin.Begin);
            fs.ReadExactly(header);
            if (!CheckHeader(header, (ulong)size, out error)) return null;
            if (size > int.MaxValue) { error = "the file is too large"; return null; }
            // The checksum too is checked in pieces before the payload is allocated, so a damaged bundle costs
            // a small buffer whatever its size. Parse checks the bytes it is given once more.
            if (ChecksumOfRest(fs, header, out error) is null) return null;
            fs.Seek((long)offset + HeaderSize, SeekOrigin.Begin);
            body = new byte[size];
            header.CopyTo(body);
            fs.ReadExactly(body.AsSpan(HeaderSize));
        }
        catch (FileNotFoundException) { error = "the file does not exist"; return null; }
        catch (DirectoryNotFoundException) { error = "the file does not exist"; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return null; }
        return Parse(body, out error);
    }

    /// <summary>Signature, version, flags, and the declared length against the <paramref name="size"/> of the bundle.</summary>
    private static bool CheckHeader(ReadOnlySpan<byte> span, ulong size, out string? error)
    {
        error = null;
        if (!span[..4].SequenceEqual(Magic)) { error = "it is not a bundle file (bad signature)"; return false; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != Version) { error = $"unsupported bundle format version {version}"; return false; }
        if (BinaryPrimitives.ReadUInt16LittleEndian(span[6..]) != 0) { error = "unknown header flags"; return false; }
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        ulong dataLength = BinaryPrimitives.ReadUInt64LittleEndian(span[16..]);
        // Checked so that a data length near 2^64 cannot wrap the sum round to the file's size.
        if (dataLength > ulong.MaxValue - HeaderSize - tableLength || (ulong)HeaderSize + tableLength + dataLength != size)
        {
            error = dataLength > ulong.MaxValue - HeaderSize - tableLength
                ? "its header gives an impossible length (damaged)"
                : $"its length is {size} bytes where the header gives {(ulong)HeaderSize + tableLength + dataLength} (truncated or damaged)";
            return false;
        }
        return true;
    }

    /// <summary>
    /// The content hash of the bundle stored at <paramref name="offset"/> in a file, computed from its bytes as
    /// the writer computes it, read in pieces (a large file is never held whole); null and a reason when the
    /// file is missing, is no bundle, or its bytes do not give the hash its header records.
    /// </summary>
    public static Hash128? HashFile(string path, ulong offset, out string? error)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long len = fs.Length;
            if ((ulong)len < offset + HeaderSize) { error = $"the file is shorter than its header ({len} bytes, offset {offset})"; return null; }
            fs.Seek((long)offset, SeekOrigin.Begin);
            Span<byte> header = stackalloc byte[HeaderSize];
            fs.ReadExactly(header);
            if (!CheckHeader(header, (ulong)(len - (long)offset), out error)) return null;
            return ChecksumOfRest(fs, header, out error);
        }
        catch (FileNotFoundException) { error = "the file does not exist"; return null; }
        catch (DirectoryNotFoundException) { error = "the file does not exist"; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return null; }
    }

    /// <summary>The MD5 of the stream from its position to its end when it is the one the header records; else null and why.</summary>
    private static Hash128? ChecksumOfRest(Stream fs, ReadOnlySpan<byte> header, out string? error)
    {
        error = null;
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[1 << 16];
        int n;
        while ((n = fs.Read(buffer)) > 0) md5.AppendData(buffer, 0, n);
        var digest = md5.GetHashAndReset();
        if (!header.Slice(24, 16).SequenceEqual(digest)) { error = "its checksum does not match its contents (damaged)"; return null; }
        return Hash128.FromBytes(digest);
    }

    public static BundleFile? Parse(byte[] body, out string? error)
    {
        error = null;
        if (body.Length < HeaderSize) { error = "the data is shorter than a bundle header"; return null; }
        var span = body.AsSpan();
        if (!CheckHeader(span, (ulong)body.Length, out error)) return null;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        ulong dataLength = BinaryPrimitives.ReadUInt64LittleEndian(span[16..]);
        var digest = MD5.HashData(span[HeaderSize..]);
        if (!span.Slice(24, 16).SequenceEqual(digest)) { error = "its checksum does not match its contents (damaged)"; return null; }

        // The smallest entry is 21 bytes; a count beyond that is damage, not a reason to allocate.
        if (count > tableLength / 21) { error = "its table of contents is cut short"; return null; }
        var entries = new Entry[count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        int pos = HeaderSize;
        int tableEnd = HeaderSize + (int)tableLength;
        for (int i = 0; i < count; i++)
        {
            if (pos + 2 > tableEnd) { error = "its table of contents is cut short"; return null; }
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(span[pos..]);
            pos += 2;
            if (nameLen == 0 || nameLen > MaxNameBytes || pos + nameLen + 1 > tableEnd) { error = "its table of contents has a bad name"; return null; }
            string name;
            try { name = new UTF8Encoding(false, true).GetString(span.Slice(pos, nameLen)); }
            catch (DecoderFallbackException) { error = "its table of contents has a name that is not UTF-8"; return null; }
            pos += nameLen;
            int tagLen = span[pos++];
            if (tagLen == 0 || pos + tagLen + 16 > tableEnd) { error = "its table of contents has a bad type tag"; return null; }
            var tagSpan = span.Slice(pos, tagLen);
            foreach (byte c in tagSpan) if (c < 0x21 || c > 0x7e) { error = "its table of contents has a bad type tag"; return null; }
            string tag = Encoding.ASCII.GetString(tagSpan);
            pos += tagLen;
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(span[pos..]);
            ulong len = BinaryPrimitives.ReadUInt64LittleEndian(span[(pos + 8)..]);
            pos += 16;
            if (off > dataLength || len > dataLength - off) { error = $"the payload of {name} lies outside the file"; return null; }
            if (!names.Add(name)) { error = $"it names {name} twice"; return null; }
            entries[i] = new Entry(name, tag, (long)off, (long)len);
        }
        if (pos != tableEnd) { error = "its table of contents has trailing bytes"; return null; }
        return new BundleFile(body, tableEnd, entries, Hash128.FromBytes(digest));
    }
}

/// <summary>Writes bundle files (the builder's side of the format).</summary>
public sealed class AssetBundleWriter
{
    private readonly List<(string Name, string Tag, byte[] Payload)> items = new();
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    public int Count => items.Count;

    public void Add(string name, string tag, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(payload);
        if (Encoding.UTF8.GetByteCount(name) > BundleFile.MaxNameBytes) throw new ArgumentException($"Asset name too long: {name}", nameof(name));
        if (tag.Length > 255 || tag.Any(c => c < 0x21 || c > 0x7e)) throw new ArgumentException($"Bad type tag: {tag}", nameof(tag));
        if (!names.Add(name)) throw new ArgumentException($"The bundle already holds {name}.", nameof(name));
        items.Add((name, tag, payload));
    }

    /// <summary>The bundle's bytes after <paramref name="filler"/> bytes of leading filler; <paramref name="hash"/> is its content hash.</summary>
    public byte[] ToBytes(int filler, out Hash128 hash)
    {
        if (filler < 0) throw new ArgumentOutOfRangeException(nameof(filler));
        using var table = new MemoryStream();
        long dataLength = 0;
        Span<byte> num = stackalloc byte[8];
        foreach (var (name, tag, payload) in items)
        {
            var nb = Encoding.UTF8.GetBytes(name);
            BinaryPrimitives.WriteUInt16LittleEndian(num, (ushort)nb.Length);
            table.Write(num[..2]);
            table.Write(nb);
            table.WriteByte((byte)tag.Length);
            table.Write(Encoding.ASCII.GetBytes(tag));
            BinaryPrimitives.WriteUInt64LittleEndian(num, (ulong)dataLength);
            table.Write(num);
            BinaryPrimitives.WriteUInt64LittleEndian(num, (ulong)payload.Length);
            table.Write(num);
            dataLength += payload.Length;
        }
        long total = filler + BundleFile.HeaderSize + table.Length + dataLength;
        if (total > int.MaxValue) throw new InvalidOperationException("The bundle is too large.");
        var bytes = new byte[total];
        // Filler: a fixed, non-zero pattern, so a reader that ignores the offset fails loudly.
        for (int i = 0; i < filler; i++) bytes[i] = (byte)(0xA5 ^ i);
        var span = bytes.AsSpan(filler);
        BundleFile.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFile.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)items.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)table.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(span[16..], (ulong)dataLength);
        table.GetBuffer().AsSpan(0, (int)table.Length).CopyTo(span[BundleFile.HeaderSize..]);
        int at = BundleFile.HeaderSize + (int)table.Length;
        foreach (var (_, _, payload) in items) { payload.CopyTo(span[at..]); at += payload.Length; }
        var digest = MD5.HashData(span[BundleFile.HeaderSize..]);
        digest.CopyTo(span[24..]);
        hash = Hash128.FromBytes(digest);
        return bytes;
    }

    /// <summary>Writes the file through a temporary name, so a reader never sees half a bundle.</summary>
    public Hash128 WriteTo(string path, int filler)
    {
        var bytes = ToBytes(filler, out var hash);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return hash;
    }
}
