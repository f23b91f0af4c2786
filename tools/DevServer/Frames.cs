/*
 * Builds and cuts the length-prefixed messages of the game connection. Frames.Encode makes a whole
 * frame; FrameReader takes bytes in pieces of whatever size through Append, and its caller then
 * repeats TryRead until it returns false. Unread bytes lie between start and end and wait there
 * for the rest of their frame.
 */
using System.Buffers.Binary;
using System.Text;

namespace DevServer;

/// <summary>The game's TCP frames: big-endian int32 length (4 + payload), big-endian int32 message id, payload.</summary>
public static class Frames
{
    public const int HeadLength = 4;

    public static byte[] Encode(int msgId, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[8 + payload.Length];
        // The length counts the id but not itself: a 10-byte payload gives 14 here, in an array of
        // 18 bytes.
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length + Frames.HeadLength);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), msgId);
        payload.CopyTo(frame.AsSpan(8));
        return frame;
    }

    public static byte[] Encode(int msgId, string content) => Encode(msgId, Encoding.UTF8.GetBytes(content));
}

/// <summary>Cuts a received byte stream into frames; a length field below 4 or above the limit is an error.</summary>
public sealed class FrameReader
{
    private byte[] buffer = new byte[4096];
    private int start;
    private int end;
    private readonly int maxLength;

    public FrameReader(int maxLength) => this.maxLength = maxLength;

    public void Append(ReadOnlySpan<byte> data)
    {
        if (end + data.Length > buffer.Length)
        {
            int unread = end - start;
            // Summed as long so that it cannot overflow. With 90 unread bytes at 4000 and 100 new
            // ones, 190 fit in 4096, so the unread bytes only move to the front.
            long needed = (long)unread + data.Length;
            if (needed > buffer.Length)
            {
                long size = buffer.Length;
                while (size < needed) size *= 2;
                var grown = new byte[size];
                Buffer.BlockCopy(buffer, start, grown, 0, unread);
                buffer = grown;
            }
            else
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, unread);
            }
            start = 0;
            end = unread;
        }
        data.CopyTo(buffer.AsSpan(end));
        end += data.Length;
    }

    /// <summary>The next complete frame, if one has arrived.</summary>
    public bool TryRead(out int msgId, out byte[] payload)
    {
        msgId = 0;
        payload = Array.Empty<byte>();
        if (end - start < Frames.HeadLength) return false;
        int length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start));
        // Checked before the body arrives, so a bad length fails at once instead of waiting for
        // bytes.
        if (length < Frames.HeadLength || length > maxLength)
            throw new InvalidDataException($"bad frame length {length}");
        if (end - start - Frames.HeadLength < length) return false;
        msgId = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start + 4));
        // Copied out, because a later Append may overwrite this part of the buffer.
        payload = buffer.AsSpan(start + 8, length - Frames.HeadLength).ToArray();
        start += Frames.HeadLength + length;
        if (start == end) start = end = 0;
        return true;
    }
}
