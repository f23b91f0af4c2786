/*
 * Holds bytes in one array that is swapped for a larger one when a write does not fit. Writes go
 * through EnsureWritable and Advance, which keep the storage, write index and dirty length in
 * step; reads go through Take, which checks the unread count before moving the read index. Reading
 * reclaims no storage by itself; Clear, Reset, Compact and DiscardReadBytes do. A stream decoder
 * can mark the read index, try to read a frame and go back to the mark when bytes are missing.
 */
using System.Buffers.Binary;
using System.Text;

namespace Core.Net;

/// <summary>
/// Growable big-endian read/write buffer with a read index, a write index and marks.
/// Only the two byte writers lock (a monitor on the buffer); everything else is single-threaded.
/// </summary>
public class ByteBuffer
{
    private byte[] buf;
    private int readIndex;
    private int writeIndex;
    private int markReadIndex;
    private int markWirteIndex;
    /// <summary>
    /// Mirrors buf.Length, so code that replaces buf must set it as well.
    /// </summary>
    private int capacity;
    // Bytes at and above this index are known to be zero, so Clear need not wipe the whole storage.
    private int dirtyLength;

    /// <summary>
    /// Zero is allowed: the first one-byte write then grows the storage to 2 * FixSize(0) = 4
    /// bytes.
    /// </summary>
    public ByteBuffer(int capacity)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        buf = new byte[capacity];
        this.capacity = capacity;
    }

    /// <summary>Takes the array itself as storage; nothing is readable until written.</summary>
    public ByteBuffer(byte[] bytes)
    {
        buf = bytes ?? throw new ArgumentNullException(nameof(bytes));
        capacity = bytes.Length;
        // The array's content is unknown, so all of it counts as dirty. Clear therefore wipes the
        // caller's own array for as long as it is still the storage.
        dirtyLength = bytes.Length;
    }

    // P(m): 2 for m <= 2, else the smallest power of two >= m and >= 8. Computed in 64 bits.
    private static long FixSize(long m)
    {
        if (m <= 2) return 2;
        long p = 8;
        while (p < m) p <<= 1;
        return p;
    }

    private void EnsureWritable(int n)
    {
        // Added as a long, because an int sum near the maximum would wrap negative and pass the
        // check below.
        long needed = (long)writeIndex + n;
        if (needed <= buf.Length) return;
        if (needed > Array.MaxLength) throw new InvalidOperationException($"ByteBuffer cannot hold {needed} bytes");
        // Doubles the current size first and sizes from the need only if that is too small. With
        // 2048 bytes, needing 2100 gives 4096; needing 7000 gives 2 * 8192 = 16384.
        long size = 2 * FixSize(buf.Length);
        if (size < needed) size = 2 * FixSize(needed);
        if (size > Array.MaxLength) size = Array.MaxLength;
        var grown = new byte[size];
        // Copies the whole old storage to the same offsets, so the indexes and marks stay valid
        // without adjustment.
        Buffer.BlockCopy(buf, 0, grown, 0, buf.Length);
        buf = grown;
        capacity = grown.Length;
    }

    private void Advance(int n)
    {
        writeIndex += n;
        if (writeIndex > dirtyLength) dirtyLength = writeIndex;
    }

    public ByteBuffer WriteBytes(byte[] bytes, int startIndex, int length)
    {
        lock (this)
        {
            // An empty write returns before the null and range checks, so a null array with length
            // 0 is accepted.
            if (length <= 0) return this;
            ArgumentNullException.ThrowIfNull(bytes);
            if (startIndex < 0 || (long)startIndex + length > bytes.Length)
                throw new ArgumentOutOfRangeException(nameof(startIndex), "range is outside the source array");
            EnsureWritable(length);
            Buffer.BlockCopy(bytes, startIndex, buf, writeIndex, length);
            Advance(length);
            return this;
        }
    }

    public ByteBuffer WriteBytes(byte[] bytes, int length) => WriteBytes(bytes, 0, length);

    public ByteBuffer WriteBytes(byte[] bytes) => WriteBytes(bytes, 0, bytes.Length);

    /// <summary>Appends the unread bytes of <paramref name="other"/>; the other buffer is not consumed.</summary>
    public ByteBuffer Write(ByteBuffer? other)
    {
        if (other is null || other.ReadableBytes <= 0) return this;
        // The source array is passed by reference before any growth, so appending a buffer to
        // itself still reads the old storage correctly.
        return WriteBytes(other.buf, other.readIndex, other.ReadableBytes);
    }

    public ByteBuffer WriteByte(byte value)
    {
        lock (this)
        {
            EnsureWritable(1);
            buf[writeIndex] = value;
            Advance(1);
            return this;
        }
    }

    /// <summary>
    /// Claims n bytes and advances before they are filled. The span must be taken after
    /// EnsureWritable, which may replace buf, and be written before anything else grows the buffer.
    /// </summary>
    private Span<byte> Reserve(int n)
    {
        EnsureWritable(n);
        var span = buf.AsSpan(writeIndex, n);
        Advance(n);
        return span;
    }

    public ByteBuffer WriteShort(short value) { BinaryPrimitives.WriteInt16BigEndian(Reserve(2), value); return this; }
    public ByteBuffer WriteUshort(ushort value) { BinaryPrimitives.WriteUInt16BigEndian(Reserve(2), value); return this; }
    public ByteBuffer WriteInt(int value) { BinaryPrimitives.WriteInt32BigEndian(Reserve(4), value); return this; }
    public ByteBuffer WriteUint(uint value) { BinaryPrimitives.WriteUInt32BigEndian(Reserve(4), value); return this; }
    public ByteBuffer WriteLong(long value) { BinaryPrimitives.WriteInt64BigEndian(Reserve(8), value); return this; }
    public ByteBuffer WriteUlong(ulong value) { BinaryPrimitives.WriteUInt64BigEndian(Reserve(8), value); return this; }
    public ByteBuffer WriteFloat(float value) { BinaryPrimitives.WriteSingleBigEndian(Reserve(4), value); return this; }
    public ByteBuffer WriteDouble(double value) { BinaryPrimitives.WriteDoubleBigEndian(Reserve(8), value); return this; }

    public ByteBuffer WriteString(string value)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" is written as length 2 followed by
        // two bytes.
        var bytes = Encoding.UTF8.GetBytes(value);
        WriteInt(bytes.Length);
        return WriteBytes(bytes);
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        // Checked before the index moves, so a failed read of a single value consumes nothing. The
        // returned span views the storage without copying, so it must be used before the buffer is
        // changed.
        if (writeIndex - readIndex < n)
            throw new IndexOutOfRangeException($"ByteBuffer has {writeIndex - readIndex} readable bytes, {n} needed");
        var span = new ReadOnlySpan<byte>(buf, readIndex, n);
        readIndex += n;
        return span;
    }

    public byte ReadByte() => Take(1)[0];
    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));
    public ushort ReadUshort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
    public uint ReadUint() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));
    public ulong ReadUlong() => BinaryPrimitives.ReadUInt64BigEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    public string ReadString()
    {
        // The four length bytes are consumed even if the checks that follow throw; a caller that
        // wants to retry must mark the read index beforehand.
        int count = ReadInt();
        if (count < 0) throw new InvalidDataException($"ByteBuffer string length {count} is negative");
        return Encoding.UTF8.GetString(Take(count));
    }

    public void ReadBytes(byte[] disbytes, int disstart, int len)
    {
        if (len <= 0) return;
        ArgumentNullException.ThrowIfNull(disbytes);
        if (disstart < 0 || (long)disstart + len > disbytes.Length)
            throw new ArgumentOutOfRangeException(nameof(disstart), "range is outside the target array");
        Take(len).CopyTo(disbytes.AsSpan(disstart, len));
    }

    public int ReadableBytes => writeIndex - readIndex;

    /// <summary>All written content from index 0 (bytes already read included).</summary>
    public byte[] ToArray() => buf.AsSpan(0, writeIndex).ToArray();

    public void Clear()
    {
        // Wipes only up to dirtyLength and keeps the storage, so the capacity does not shrink.
        Array.Clear(buf, 0, Math.Min(dirtyLength, buf.Length));
        dirtyLength = 0;
        readIndex = writeIndex = markReadIndex = markWirteIndex = 0;
    }

    /// <summary>
    /// Drops the read bytes by moving to a new, smaller array. With 10 bytes of storage, read index
    /// 4 and write index 7, the storage becomes 6 bytes, the read index 0 and the write index 3.
    /// </summary>
    public void DiscardReadBytes()
    {
        if (readIndex <= 0) return;
        int shift = readIndex;
        var kept = new byte[buf.Length - shift];
        Buffer.BlockCopy(buf, shift, kept, 0, kept.Length);
        buf = kept;
        capacity = kept.Length;
        writeIndex -= shift;
        dirtyLength = Math.Max(0, dirtyLength - shift);
        readIndex = 0;
        markReadIndex = Math.Max(0, markReadIndex - shift);
        markWirteIndex -= shift;
        // A write mark that lay in the discarded part, or falls before the read mark, no longer
        // names a usable position, so it moves to the write index. In the example above, a write
        // mark of 3 becomes -1 and then 3.
        if (markWirteIndex < 0 || markWirteIndex < markReadIndex) markWirteIndex = writeIndex;
    }

    /// <summary>Moves the unread bytes to the front of the same storage (no allocation); marks are dropped.</summary>
    internal void Compact()
    {
        if (readIndex <= 0) return;
        int unread = writeIndex - readIndex;
        // Source and target may overlap; BlockCopy handles that as if through a temporary copy.
        Buffer.BlockCopy(buf, readIndex, buf, 0, unread);
        // Needs the old write index, so it must run before the next assignment. With read index 6
        // and write index 10, four bytes move to 0..3 and 4..9 are zeroed.
        Array.Clear(buf, unread, writeIndex - unread);
        writeIndex = unread;
        dirtyLength = unread;
        readIndex = markReadIndex = markWirteIndex = 0;
    }

    /// <summary>Empties the buffer without wiping it; for a buffer whose content is all consumed.</summary>
    internal void Reset()
    {
        // dirtyLength is left alone because the old bytes remain in the storage; zeroing it here
        // would make a following Clear skip them.
        readIndex = writeIndex = markReadIndex = markWirteIndex = 0;
    }

    /// <summary>Sets the read index; an index outside 0..write index is ignored.</summary>
    public void SetReaderIndex(int index)
    {
        if (index < 0 || index > writeIndex) return;
        readIndex = index;
    }

    public int ReaderIndex => readIndex;

    public int MarkReaderIndex()
    {
        markReadIndex = readIndex;
        return markReadIndex;
    }

    public void MarkWriterIndex() => markWirteIndex = writeIndex;

    /// <summary>
    /// Makes the bytes read since the mark unread again. LengthProtocolCoder.Decode relies on this
    /// to put back a length field whose frame has not fully arrived.
    /// </summary>
    public void ResetReaderIndex() => readIndex = markReadIndex;

    /// <summary>
    /// Takes back what was written after the mark by moving the index only; the bytes stay in the
    /// storage until overwritten or wiped.
    /// </summary>
    public void ResetWriterIndex() => writeIndex = markWirteIndex;

    public int GetCapacity() => capacity;
}
