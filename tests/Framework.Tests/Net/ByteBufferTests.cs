/*
 * Pins down the byte layout, growth and index rules of `ByteBuffer`. Each test builds its own
 * buffer, writes through the chained write methods, and checks the result through `ToArray`,
 * `ReadableBytes`, `ReaderIndex` or `GetCapacity`. Reads and writes move separate indexes, so what
 * a test sees depends on the order of its calls: the bytes must be inspected before they are read.
 * `Values` feeds one theory with write, read and expected bytes per type.
 */
using Core.Net;

namespace Framework.Tests.Net;

public class ByteBufferTests
{
    public static IEnumerable<object[]> Values()
    {
        // The cast to `short` before boxing matters, since a boxed `short` does not equal a boxed
        // `int` of the same value. The row therefore also pins the type that the read returns.
        yield return new object[] { "short", (Action<ByteBuffer>)(b => b.WriteShort(-2)), (Func<ByteBuffer, object>)(b => b.ReadShort()), (object)(short)-2, "FF FE" };
        yield return new object[] { "ushort", (Action<ByteBuffer>)(b => b.WriteUshort(0xABCD)), (Func<ByteBuffer, object>)(b => b.ReadUshort()), (object)(ushort)0xABCD, "AB CD" };
        yield return new object[] { "int", (Action<ByteBuffer>)(b => b.WriteInt(1)), (Func<ByteBuffer, object>)(b => b.ReadInt()), (object)1, "00 00 00 01" };
        yield return new object[] { "uint", (Action<ByteBuffer>)(b => b.WriteUint(0xFFFFFFFE)), (Func<ByteBuffer, object>)(b => b.ReadUint()), (object)0xFFFFFFFEu, "FF FF FF FE" };
        // Shifting -1 left by 40 clears the low 40 bits, so three FF bytes are followed by five
        // zero bytes. Reversed or half-swapped bytes would show at once.
        yield return new object[] { "long", (Action<ByteBuffer>)(b => b.WriteLong(-1L << 40)), (Func<ByteBuffer, object>)(b => b.ReadLong()), (object)(-1L << 40), "FF FF FF 00 00 00 00 00" };
        yield return new object[] { "ulong", (Action<ByteBuffer>)(b => b.WriteUlong(0x0102030405060708)), (Func<ByteBuffer, object>)(b => b.ReadUlong()), (object)0x0102030405060708ul, "01 02 03 04 05 06 07 08" };
        yield return new object[] { "float", (Action<ByteBuffer>)(b => b.WriteFloat(1f)), (Func<ByteBuffer, object>)(b => b.ReadFloat()), (object)1f, "3F 80 00 00" };
        yield return new object[] { "double", (Action<ByteBuffer>)(b => b.WriteDouble(-2.5)), (Func<ByteBuffer, object>)(b => b.ReadDouble()), (object)-2.5, "C0 04 00 00 00 00 00 00" };
        // The prefix is a four-byte count of UTF-8 bytes, not of characters: "hé" has two
        // characters but gives 3, because é is encoded as C3 A9.
        yield return new object[] { "string", (Action<ByteBuffer>)(b => b.WriteString("hé")), (Func<ByteBuffer, object>)(b => b.ReadString()), (object)"hé", "00 00 00 03 68 C3 A9" };
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesAreBigEndianAndReadBack(string kind, Action<ByteBuffer> write, Func<ByteBuffer, object> read, object expected, string hex)
    {
        // Two bytes hold only the short and ushort rows, so the wider rows also go through growth
        // in the middle of the round trip.
        var b = new ByteBuffer(2);
        write(b);
        // Has to run before the read below, which consumes the bytes. The hex digits are joined in
        // pairs, so the result has the form "FF FE".
        Assert.Equal(hex, Convert.ToHexString(b.ToArray()).Chunk(2).Select(c => new string(c)).Aggregate((x, y) => x + " " + y));
        Assert.Equal(expected, read(b));
        Assert.True(b.ReadableBytes == 0, $"{kind}: {b.ReadableBytes} bytes left unread");
    }

    [Theory]
    [InlineData(2048, 1, 2048)]
    [InlineData(2048, 2049, 4096)]
    [InlineData(2048, 5000, 16384)]
    [InlineData(3, 4, 16)]
    [InlineData(0, 1, 4)]
    [InlineData(0, 5, 16)]
    public void StorageGrowsByDoublingThePowerOfTwo(int initial, int written, int capacity)
    {
        var b = new ByteBuffer(initial);
        b.WriteBytes(new byte[written]);
        Assert.Equal(capacity, b.GetCapacity());
        Assert.Equal(written, b.ReadableBytes);
    }

    [Fact]
    public void WriteOfAnotherBufferAppendsOnlyItsUnreadBytes()
    {
        var other = new ByteBuffer(16);
        other.WriteBytes(new byte[] { 1, 2, 3, 4 });
        other.ReadByte();
        other.ReadByte();
        // Two of the four bytes were read from `other`, so only 3 and 4 follow the 9. The
        // assertion on `other` afterwards shows that being copied from does not consume its bytes.
        var b = new ByteBuffer(4).WriteByte(9).Write(other);
        Assert.Equal(new byte[] { 9, 3, 4 }, b.ToArray());
        Assert.Equal(2, other.ReadableBytes);

        other.ReadByte();
        other.ReadByte();
        // A drained buffer and null both append nothing, and the chain goes on after either.
        b.Write(other).Write(null);
        Assert.Equal(3, b.ReadableBytes);
    }

    [Fact]
    public void ReadsPastTheWrittenContentThrowAndLeaveTheIndex()
    {
        var b = new ByteBuffer(8).WriteShort(1);
        // The storage has room for eight bytes but only two are written, so the limit is the
        // written content and not the capacity.
        Assert.Throws<IndexOutOfRangeException>(() => b.ReadInt());
        Assert.Equal(0, b.ReaderIndex);
        Assert.Equal((short)1, b.ReadShort());
    }

    [Fact]
    public void MarksResetAndDiscardKeepTheirMeaning()
    {
        var b = new ByteBuffer(8);
        b.WriteInt(7).WriteInt(8);
        b.ReadInt();
        b.MarkReaderIndex();
        Assert.Equal(8, b.ReadInt());
        b.ResetReaderIndex();
        b.MarkWriterIndex();
        // Four of the eight bytes are read by now. The unread four move to the front, the reader
        // index returns to 0 and the capacity shrinks from 8 to 4.
        b.DiscardReadBytes();
        Assert.Equal(0, b.ReaderIndex);
        Assert.Equal(4, b.ReadableBytes);
        Assert.Equal(4, b.GetCapacity());
        Assert.Equal(8, b.ReadInt());

        // Positions outside the buffer are ignored rather than clamped or thrown on: the index
        // stays at 4, where the last read left it.
        b.SetReaderIndex(-1);
        b.SetReaderIndex(99);
        Assert.Equal(4, b.ReaderIndex);
        b.Clear();
        Assert.Equal(0, b.ReadableBytes);
        // The zeros appended here let an empty array pass, while a leftover 8 from the earlier
        // write would still fail.
        Assert.Equal(new byte[4], b.ToArray().Concat(new byte[4]).Take(4).ToArray());
    }

    [Fact]
    public void ArrayConstructorUsesTheArrayWithNothingReadable()
    {
        var storage = new byte[] { 1, 2, 3 };
        var b = new ByteBuffer(storage);
        Assert.Equal(0, b.ReadableBytes);
        Assert.Equal(3, b.GetCapacity());
        // The array is wrapped and not copied, and writing starts at index 0, so the caller's own
        // first element changes.
        b.WriteByte(7);
        Assert.Equal(7, storage[0]);
    }
}
