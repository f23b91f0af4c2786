namespace Core.Net;

/// <summary>
/// Frames: a big-endian int32 length (message id plus payload), the big-endian int32 message id, the payload.
/// Sends are limited to a length field of <see cref="Connection.MAX_BUFF_SIZE"/>; receives to <see cref="MaxReceiveLength"/>.
/// </summary>
public class LengthProtocolCoder : IProtocolCoder
{
    public const int HEAD_LENGTH = 4;

    /// <summary>Largest length field accepted on receive unless a coder is told otherwise.</summary>
    public const int DEFAULT_MAX_RECEIVE_LENGTH = 16 * 1024 * 1024;

    private readonly ByteBuffer encodeBuff = new(Connection.MAX_BUFF_SIZE);
    private readonly ByteBuffer decodeBuff = new(Connection.MAX_BUFF_SIZE);
    private readonly IProtocolDispatcher protocolDispatcher;
    private int maxReceiveLength = DEFAULT_MAX_RECEIVE_LENGTH;

    public LengthProtocolCoder(IProtocolDispatcher protocolDispatcher)
    {
        this.protocolDispatcher = protocolDispatcher ?? throw new ArgumentNullException(nameof(protocolDispatcher));
    }

    /// <summary>
    /// Largest length field a received frame may carry. Servers may send frames far above the send limit,
    /// but a length beyond this is treated as a broken stream rather than buffered.
    /// </summary>
    public int MaxReceiveLength
    {
        get => maxReceiveLength;
        set => maxReceiveLength = value >= HEAD_LENGTH ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    internal int BufferedBytes => decodeBuff.ReadableBytes;

    internal int DecodeCapacity => decodeBuff.GetCapacity();

    public byte[]? Encode(int msgId, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int length = bytes.Length + HEAD_LENGTH;
        if (length > Connection.MAX_BUFF_SIZE)
        {
            Engine.Debug.LogFormat("Encode buff is out of range {0}", length);
            return null;
        }
        encodeBuff.WriteInt(length).WriteInt(msgId).WriteBytes(bytes);
        var frame = encodeBuff.ToArray();
        encodeBuff.Clear();
        return frame;
    }

    public void Decode(byte[] buffs, int offset, int length)
    {
        decodeBuff.WriteBytes(buffs, offset, length);
        while (decodeBuff.ReadableBytes >= HEAD_LENGTH)
        {
            decodeBuff.MarkReaderIndex();
            int frameLength = decodeBuff.ReadInt();
            if (frameLength < HEAD_LENGTH || frameLength > maxReceiveLength)
            {
                // Nothing after a bad length field can be trusted to start a frame.
                decodeBuff.Clear();
                throw new InvalidDataException(frameLength < HEAD_LENGTH
                    ? $"Decode length error:{frameLength}"
                    : $"Decode length error:{frameLength} is over the receive limit {maxReceiveLength}");
            }
            if (decodeBuff.ReadableBytes < frameLength)
            {
                decodeBuff.ResetReaderIndex();
                break;
            }
            int msgId = decodeBuff.ReadInt();
            var payload = new byte[frameLength - HEAD_LENGTH];
            decodeBuff.ReadBytes(payload, 0, payload.Length);
            protocolDispatcher.Push(new LengthProtocol(msgId, payload));
        }
        // Consumed bytes are reclaimed at once, so a long connection never grows the buffer.
        if (decodeBuff.ReadableBytes == 0) decodeBuff.Reset();
        else decodeBuff.Compact();
    }

    public void Clear()
    {
        encodeBuff.Clear();
        decodeBuff.Clear();
    }
}
