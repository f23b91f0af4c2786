/*
 * Checks the length-prefixed frame format in both directions: a big-endian length, a message id,
 * then the payload, where the length counts the id and the payload but not itself. Decoded frames
 * are pushed to a dispatcher that collects them, so tests feed chunks to `Decode` and compare what
 * was collected. The coder keeps an unfinished frame between calls, which makes chunk order and
 * `Clear` part of the contract. The fuzz class feeds random chunks through one coder and clean
 * streams through another, using the frame builder of the first class.
 */
using System.Text;
using Core;
using Core.Net;
using Engine;

namespace Framework.Tests.Net;

public class LengthProtocolCoderTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly CollectingDispatcher frames = new();
    private readonly LengthProtocolCoder coder;

    public LengthProtocolCoderTests() => coder = new LengthProtocolCoder(frames);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a frame without using `Encode`, so decoding is checked against an independent layout
    /// and payloads may exceed the send limit. A payload of 1 byte gives length 5 and 9 bytes in
    /// total.
    /// </summary>
    internal static byte[] Frame(int msgId, byte[] payload)
    {
        var b = new ByteBuffer(8 + payload.Length);
        return b.WriteInt(payload.Length + 4).WriteInt(msgId).WriteBytes(payload).ToArray();
    }

    private (int, string)[] Decoded() => frames.Frames.Select(f => (f.GetMsgId(), Encoding.UTF8.GetString(f.GetBuffs()))).ToArray();

    [Fact]
    public void HeartbeatIsExactlyTheEighteenBytesAndDecodesBack()
    {
        var payload = new JsonMessagePacker().Serialize(new HeartbeatInfo())!;
        var frame = coder.Encode(500, payload)!;
        // The JSON text is 10 bytes, so the length is 10 + 4 = 14, or 0E, and id 500 is 1F4. With
        // the length field itself that makes 18 bytes.
        Assert.Equal("0000000E000001F4" + "7B2274696D65223A307D", Convert.ToHexString(frame));
        coder.Decode(frame, 0, frame.Length);
        Assert.Equal(new[] { (500, "{\"time\":0}") }, Decoded());
    }

    [Fact]
    public void EmptyPayloadIsAnEightByteFrame()
    {
        var frame = coder.Encode(7, Array.Empty<byte>())!;
        // The length is 4 and not 0, because the id is counted even when there is no payload.
        Assert.Equal("0000000400000007", Convert.ToHexString(frame));
        coder.Decode(frame, 0, frame.Length);
        Assert.Empty(Assert.Single(frames.Frames).GetBuffs());
    }

    [Theory]
    [InlineData(2044, true)]
    [InlineData(2045, false)]
    public void SendLimitIsALengthFieldOf2048(int payloadLength, bool accepted)
    {
        using var log = new LogCapture();
        var frame = coder.Encode(1, new byte[payloadLength]);
        if (accepted)
        {
            Assert.Equal(2052, frame!.Length);
            Assert.Empty(log.Entries);
        }
        else
        {
            Assert.Null(frame);
            Assert.Equal(("Encode buff is out of range 2049", LogType.Log), log.Entries.Select(e => (e.Message, e.Type)).Single());
            // Nothing was buffered: the next frame is clean.
            Assert.Equal("000000050000000261", Convert.ToHexString(coder.Encode(2, new byte[] { 0x61 })!));
        }
    }

    [Fact]
    public void StreamSplitAtEveryByteOrCoalescedGivesTheSameFramesInOrder()
    {
        var stream = new List<byte>();
        var expected = new List<(int, string)>();
        for (int i = 0; i < 6; i++)
        {
            // The texts are 0, 3, 6, 9, 12 and 15 characters long, so the stream starts with an
            // empty payload and its frame boundaries are unevenly spaced.
            string text = new string((char)('a' + i), i * 3);
            stream.AddRange(Frame(1000 + i, Encoding.UTF8.GetBytes(text)));
            expected.Add((1000 + i, text));
        }
        var bytes = stream.ToArray();

        foreach (int b in bytes.Select((_, i) => i))
        {
            coder.Decode(bytes, b, 1);
            // Checked after each byte: what has been decoded so far must be a prefix of the
            // expected list, so a frame that comes early, damaged or out of order fails at the
            // byte that caused it.
            Assert.Equal(expected.Take(frames.Frames.Count), Decoded());
        }
        Assert.Equal(expected, Decoded());

        frames.Frames.Clear();
        coder.Decode(bytes, 0, bytes.Length);
        Assert.Equal(expected, Decoded());

        // A chunk ending inside a frame delivers the complete ones and keeps the rest.
        frames.Frames.Clear();
        // 8 + 5 = 13 bytes: the whole first frame, then the length and one byte of the id of the
        // second.
        int cut = Frame(1000, Array.Empty<byte>()).Length + 5;
        coder.Decode(bytes, 0, cut);
        Assert.Single(frames.Frames);
        coder.Decode(bytes, cut, bytes.Length - cut);
        Assert.Equal(expected, Decoded());
        Assert.Equal(0, coder.BufferedBytes);
    }

    [Fact]
    public void LargeFrameIsDeliveredWholeAndTheBufferStaysSmallOverALongStream()
    {
        var big = new byte[100000];
        new Random(1).NextBytes(big);
        var frame = Frame(3, big);
        for (int i = 0; i < frame.Length; i += 2048) coder.Decode(frame, i, Math.Min(2048, frame.Length - i));
        Assert.Equal(big, Assert.Single(frames.Frames).GetBuffs());

        // Two megabytes in receive-sized chunks: consumed bytes are reclaimed, so storage does not follow the total.
        var sink = new CollectingDispatcher();
        var small = new LengthProtocolCoder(sink);
        var stream = Enumerable.Range(0, 10000).SelectMany(i => Frame(i, new byte[190])).ToArray();
        for (int at = 0, i = 0; at < stream.Length; i++)
        {
            // Sizes run from 1500 to 2048 and keep changing, so the cuts wander through the
            // 198-byte frames instead of repeating the same offsets.
            int n = Math.Min(1500 + i % 549, stream.Length - at);
            small.Decode(stream, at, n);
            at += n;
        }
        Assert.Equal(10000, sink.Frames.Count);
        // At most 197 bytes of an unfinished frame remain when up to 2048 new ones arrive, 2245 in
        // total, which a single doubling of 2048 covers.
        Assert.True(small.DecodeCapacity <= 4096, $"capacity {small.DecodeCapacity}");
    }

    /// <summary>
    /// A length below 4 cannot hold the id, and one above the cap is refused. The extreme values
    /// catch arithmetic that overflows when the size of the length field is added.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(LengthProtocolCoder.DEFAULT_MAX_RECEIVE_LENGTH + 1)]
    public void ImpossibleLengthFailsAfterTheFramesBeforeIt(int length)
    {
        var good = Frame(1, new byte[] { 0x41 });
        var bad = new ByteBuffer(8).WriteInt(length).WriteInt(2).ToArray();
        var chunk = good.Concat(bad).Concat(good).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => coder.Decode(chunk, 0, chunk.Length));
        Assert.StartsWith($"Decode length error:{length}", e.Message);
        // The good frame before the bad length is delivered, but the one behind it is not: after a
        // wrong length there is no way to tell where the next frame starts. The buffer is emptied
        // and returns to its 2048 bytes.
        Assert.Single(frames.Frames);
        Assert.Equal(0, coder.BufferedBytes);
        Assert.Equal(2048, coder.DecodeCapacity);
    }

    [Fact]
    public void ReceiveCapIsConfigurableAndTheCapItselfIsAccepted()
    {
        // The cap is compared with the length field, so 104 allows a payload of exactly 100 bytes.
        coder.MaxReceiveLength = 104;
        var atCap = Frame(1, new byte[100]);
        coder.Decode(atCap, 0, atCap.Length);
        Assert.Single(frames.Frames);
        var over = Frame(1, new byte[101]);
        // Only the four length bytes are passed in. 105 is refused at once, before an id or any
        // payload has been buffered.
        Assert.Throws<InvalidDataException>(() => coder.Decode(over, 0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => coder.MaxReceiveLength = 3);
    }

    [Fact]
    public void ClearDropsHalfAFrameOfTheLastConnection()
    {
        var frame = Frame(9, Encoding.UTF8.GetBytes("hello"));
        // Six bytes are the length and half of the id. Without `Clear` they would join the next
        // connection's bytes and yield a frame with id 0 and a garbled payload.
        coder.Decode(frame, 0, 6);
        coder.Clear();
        coder.Decode(frame, 0, frame.Length);
        Assert.Equal(new[] { (9, "hello") }, Decoded());
    }
}

/// <summary>The decoder alone on a million random chunks: no world, no log, so it runs beside the others.</summary>
[Collection(nameof(LengthProtocolCoderFuzzTests))]
public class LengthProtocolCoderFuzzTests
{
    private readonly CollectingDispatcher frames = new();

    [Fact]
    public void FuzzedChunksNeverEscapeAnythingButTheLengthErrorAndStayUnderTheCap()
    {
        const int cap = 64 * 1024;
        const int chunks = 1_000_000;
        // The fixed seed repeats the same sequence on a given runtime, so a failure can be
        // reproduced.
        var rng = new Random(20240601);
        var sink = new CountingDispatcher();
        var fuzz = new LengthProtocolCoder(sink) { MaxReceiveLength = cap };
        var buffer = new byte[4096];
        int errors = 0, maxBuffered = 0, maxCapacity = 0;
        var valid = new List<(int, int)>();
        for (int i = 0; i < chunks; i++)
        {
            int n;
            // Half of the draws, 2 and 3, land in the default case. The coder carries leftovers
            // from one chunk to the next, so a valid frame that follows a cut one is often
            // consumed as the payload of the earlier one.
            switch (rng.Next(4))
            {
                case 0:
                    // Pure noise.
                    n = rng.Next(1, 64);
                    rng.NextBytes(buffer.AsSpan(0, n));
                    break;
                case 1:
                    // A plausible head with an arbitrary length, truncated anywhere.
                    n = rng.Next(1, 12);
                    // The range runs from -8 to cap + 63, so it crosses both limits: lengths below
                    // 4 and lengths just above the cap.
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(buffer, rng.Next(-8, cap + 64));
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(4), rng.Next());
                    break;
                default:
                    // A valid frame, cut at a random point.
                    int len = rng.Next(0, 300);
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(buffer, len + 4);
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(4), i);
                    rng.NextBytes(buffer.AsSpan(8, len));
                    // The upper bound is exclusive, so `n` reaches at most len + 8, which is the
                    // complete frame.
                    n = rng.Next(1, len + 9);
                    break;
            }
            try
            {
                fuzz.Decode(buffer, 0, n);
            }
            catch (InvalidDataException)
            {
                errors++;
                // Starts over as a new connection would. Only `InvalidDataException` is caught, so
                // any other exception ends the test as a failure.
                fuzz.Clear();
            }
            maxBuffered = Math.Max(maxBuffered, fuzz.BufferedBytes);
            maxCapacity = Math.Max(maxCapacity, fuzz.DecodeCapacity);
        }
        // Guards against an empty success: the run must have met both bad lengths and complete
        // frames.
        Assert.True(errors > 0 && sink.Count > 0);
        // The largest frame takes cap + 4 bytes, and a chunk can add no more than the 4096 bytes
        // of `buffer`, which makes 69636.
        Assert.True(maxBuffered < cap + 4 + 4096, $"buffered {maxBuffered}");
        // Doubling growth may hold up to twice the largest frame, never more.
        Assert.True(maxCapacity <= 2 * 2 * (cap + 4 + 4096), $"capacity {maxCapacity}");

        // Clean streams cut at random points decode exactly.
        var clean = new LengthProtocolCoder(frames);
        var stream = new List<byte>();
        for (int i = 0; i < 2000; i++)
        {
            var payload = new byte[rng.Next(0, 200)];
            rng.NextBytes(payload);
            stream.AddRange(LengthProtocolCoderTests.Frame(i, payload));
            valid.Add((i, payload.Length));
        }
        var all = stream.ToArray();
        for (int at = 0; at < all.Length;)
        {
            // Pieces of 1 to 699 bytes may hold part of a frame or several frames, since a frame
            // here is 8 to 207 bytes long.
            int n = Math.Min(rng.Next(1, 700), all.Length - at);
            clean.Decode(all, at, n);
            at += n;
        }
        Assert.Equal(valid, frames.Frames.Select(f => (f.GetMsgId(), f.GetBuffs().Length)));
    }

    /// <summary>
    /// Counts frames without keeping them, so the long run does not pile up payloads in memory.
    /// </summary>
    private sealed class CountingDispatcher : IProtocolDispatcher
    {
        public int Count;
        public void Push(LengthProtocol protocol) => Count++;
        public void Update(float deltaTime) { }
    }
}
