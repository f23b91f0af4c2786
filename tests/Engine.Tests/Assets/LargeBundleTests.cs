/*
 * Tests bundle files too large to treat carelessly: a damaged one must be refused with little
 * memory used, and a valid one must come back byte for byte. The damaged file is put together by
 * hand, field by field, while the valid one comes from the bundle writer.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Assets;

public class LargeBundleTests : IDisposable
{
    private readonly AssetTestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>A sparse file whose header is sound and whose lengths fit its size, but whose checksum does not.</summary>
    private string SparseBundle(long dataLength)
    {
        // One table entry: name length in two bytes, the name, kind length in one byte, the kind,
        // then offset and data length in eight bytes each. Here that is 2 + 14 + 1 + 4 + 8 + 8 =
        // 37 bytes.
        var table = new List<byte>();
        byte[] name = Encoding.UTF8.GetBytes("Assets/big.txt");
        table.AddRange(BitConverter.GetBytes((ushort)name.Length));
        table.AddRange(name);
        table.Add(4);
        table.AddRange("text"u8.ToArray());
        table.AddRange(BitConverter.GetBytes(0UL));
        table.AddRange(BitConverter.GetBytes((ulong)dataLength));
        // Integers are little endian at fixed offsets: table length at 12, data length at 16.
        // Bytes 24 to 39 stay zero.
        var header = new byte[40];
        "QBF1"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), (uint)table.Count);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(16), (ulong)dataLength);
        string file = Path.Combine(w.Dir, "big.ab");
        using var fs = File.Create(file);
        fs.Write(header);
        fs.Write(table.ToArray());
        // Extends the file without writing the data, so hundreds of megabytes are claimed but
        // hardly any written. The length must match the header's sums, or the loader could refuse
        // the file before reaching the checksum.
        fs.SetLength(40 + table.Count + dataLength);
        return file;
    }

    [Fact]
    public void ADamagedHugeBundleIsRefusedWithoutBeingHeldInMemory()
    {
        const long data = 384L << 20;
        string file = SparseBundle(data);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromFile(file));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // At most 4 MiB may be allocated for 384 MiB of data. The counter covers managed
        // allocations of this thread alone.
        Assert.InRange(allocated, 0, 4L << 20);
        Assert.Contains("its checksum does not match its contents", Assert.Single(w.Errors));
    }

    [Fact]
    public void AValidLargeBundleStillLoadsWhole()
    {
        var text = new byte[24 << 20];
        new Random(7).NextBytes(text);
        // Folds the random bytes into a to z, which keeps the text valid; the fixed seed makes
        // each run use the same data.
        for (int i = 0; i < text.Length; i++) text[i] = (byte)('a' + text[i] % 26);
        var wr = new AssetBundleWriter();
        wr.Add("Assets/big.txt", AssetKinds.Text, text);
        wr.Add("Assets/small.txt", AssetKinds.Text, "small"u8.ToArray());
        string file = Path.Combine(w.Dir, "ok.ab");
        wr.WriteTo(file, 8);
        var b = AssetBundle.LoadFromFile(file, 8)!;
        Assert.Equal(text, b.LoadAsset<TextAsset>("Assets/big.txt")!.bytes);
        Assert.Equal("small", b.LoadAsset<TextAsset>("Assets/small.txt")!.text);
        Assert.Empty(w.Errors);
    }
}
