/*
 * Measures what it costs to frame and unframe a 200-byte message with LengthProtocolCoder and with
 * DotNetty's length-field handlers. Setup builds the payload, both codecs and a stream of 64
 * joined frames, which the benchmark methods then reuse. The single-frame pair encodes and
 * decodes, while the batch pair decodes the prepared stream. Both sides share one NullDispatcher,
 * so the DotNetty path also pays for building a LengthProtocol and pushing it.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Core.Net;
using DotNetty.Buffers;
using DotNetty.Codecs;
using DotNetty.Transport.Channels.Embedded;

namespace Net.Bench;

/// <summary>
/// Encode and decode of 200-byte JSON payloads, our frame coder against DotNetty's length-field codecs
/// on the same wire format (4-byte big-endian length counting the message id, then id and payload).
/// Each side ends with what the connection needs: the frame bytes to send, and the message id and a
/// payload array per received frame.
/// </summary>
[MemoryDiagnoser]
public class CoderBench
{
    private const int MsgId = 1001;
    /// <summary>
    /// Frames joined in batchStream. With no OperationsPerInvoke set, a batch result is the time
    /// for the 64 frames together, not per frame.
    /// </summary>
    private const int Batch = 64;

    private byte[] payload = null!;
    private LengthProtocolCoder coder = null!;
    private NullDispatcher sink = null!;
    private byte[] batchStream = null!;

    private EmbeddedChannel encoder = null!;
    private EmbeddedChannel decoder = null!;

    private sealed class NullDispatcher : IProtocolDispatcher
    {
        /// <summary>
        /// Both totals keep growing across iterations and across the two codecs; reading the
        /// payload length makes use of the delivered array.
        /// </summary>
        public int Count;
        public long Bytes;
        public void Push(LengthProtocol protocol)
        {
            Count++;
            Bytes += protocol.GetBuffs().Length;
        }
        public void Update(float deltaTime) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        // The filler stops at 198 characters and the closing quote and brace add two. The text is
        // ASCII, so 200 characters encode to 200 bytes, which the check below confirms.
        var sb = new StringBuilder("{\"cmd\":\"move\",\"seq\":12345,\"path\":\"");
        while (sb.Length < 198) sb.Append('a');
        sb.Append("\"}");
        payload = Encoding.UTF8.GetBytes(sb.ToString());
        if (payload.Length != 200) throw new InvalidOperationException($"payload is {payload.Length} bytes");

        sink = new NullDispatcher();
        coder = new LengthProtocolCoder(sink);
        var stream = new List<byte>();
        for (int i = 0; i < Batch; i++) stream.AddRange(coder.Encode(MsgId, payload)!);
        batchStream = stream.ToArray();

        encoder = new EmbeddedChannel(new LengthFieldPrepender(4));
        // Length field at offset 0, 4 bytes wide, no adjustment, and 4 bytes stripped, so a
        // decoded frame starts at the message id.
        decoder = new EmbeddedChannel(new LengthFieldBasedFrameDecoder(16 * 1024 * 1024, 0, 4, 0, 4));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        encoder.CloseAsync().Wait();
        decoder.CloseAsync().Wait();
    }

    [Benchmark(Baseline = true, Description = "LengthProtocolCoder: encode + decode one frame")]
    public int OursOne()
    {
        var frame = coder.Encode(MsgId, payload)!;
        coder.Decode(frame, 0, frame.Length);
        return sink.Count;
    }

    [Benchmark(Description = "DotNetty prepender + frame decoder: one frame (goal: Ratio >= 1.5)")]
    public int DotNettyOne()
    {
        var frame = DotNettyEncode();
        decoder.WriteInbound(Unpooled.WrappedBuffer(frame));
        return DrainDecoded();
    }

    [Benchmark(Description = "LengthProtocolCoder: decode 64 coalesced frames")]
    public int OursBatch()
    {
        coder.Decode(batchStream, 0, batchStream.Length);
        return sink.Count;
    }

    [Benchmark(Description = "DotNetty frame decoder: 64 coalesced frames (goal: >= 1.5x the time of our 64 frames)")]
    public int DotNettyBatch()
    {
        decoder.WriteInbound(Unpooled.WrappedBuffer(batchStream));
        return DrainDecoded();
    }

    private byte[] DotNettyEncode()
    {
        var message = Unpooled.Buffer(4 + payload.Length);
        message.WriteInt(MsgId);
        message.WriteBytes(payload);
        encoder.WriteOutbound(message);
        // The prepender emits the length field and the message as separate buffers; the socket gets one array.
        var header = encoder.ReadOutbound<IByteBuffer>();
        var body = encoder.ReadOutbound<IByteBuffer>();
        // 4 bytes of length plus 204 of id and payload give a 208-byte frame. The body is copied
        // to offset 4, which relies on the prepender's 4-byte field.
        var frame = new byte[header.ReadableBytes + body.ReadableBytes];
        header.ReadBytes(frame, 0, header.ReadableBytes);
        body.ReadBytes(frame, 4, body.ReadableBytes);
        header.Release();
        body.Release();
        return frame;
    }

    private int DrainDecoded()
    {
        int count = 0;
        IByteBuffer? frame;
        while ((frame = decoder.ReadInbound<IByteBuffer>()) is not null)
        {
            // Reading the id advances the reader index by 4, so ReadableBytes is then the payload
            // alone: 204 - 4 = 200.
            int msgId = frame.ReadInt();
            var bytes = new byte[frame.ReadableBytes];
            frame.ReadBytes(bytes);
            frame.Release();
            sink.Push(new LengthProtocol(msgId, bytes));
            count++;
        }
        return count;
    }
}
