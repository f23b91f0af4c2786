/*
 * Holds sound as encoded file bytes, as float samples in memory, or as a callback asked for
 * samples during playback; a clip has just one of these sources. FromBytes has AudioFileInfo read
 * the format, channels, rate and length from the headers without decoding any audio, while the
 * Create methods build clips from given numbers. SetData changes held samples and raises
 * DataVersion, and EncodeWav turns them into a WAV file for decoders. AudioFileInfo picks a parser
 * by the leading bytes, and each parser fills its result only on success, giving a reason
 * otherwise.
 */
using System.Buffers.Binary;

namespace Engine;

public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }

public enum AudioClipLoadType { DecompressOnLoad = 0, CompressedInMemory = 1, Streaming = 2 }

/// <summary>The encodings a clip can be read from.</summary>
public enum AudioEncoding { Pcm = 0, Wav = 1, OggVorbis = 2, Mp3 = 3 }

/// <summary>
/// Sound data: an encoded WAV/OGG/MP3 file, or samples set in code. Length, channels and rate are read
/// from the file here, so the timing of playback is the same with or without an audio device.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Fills <paramref name="data"/> with the next interleaved samples of a streamed clip.</summary>
    public delegate void PCMReaderCallback(float[] data);

    /// <summary>Moves a streamed clip's reading to sample frame <paramref name="position"/>.</summary>
    public delegate void PCMSetPositionCallback(int position);

    /// <summary>
    /// Interleaved samples, samples * channels long; null for clips read from a file and for
    /// streamed ones, which is how SetData and GetData tell that there is nothing to work on.
    /// </summary>
    private float[]? pcm;

    private AudioClip(string name, AudioEncoding encoding, byte[]? encoded, int channels, int frequency, int samples)
    {
        this.name = name;
        Encoding = encoding;
        EncodedData = encoded;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float length => frequency > 0 ? (float)((double)samples / frequency) : 0f;

    /// <summary>
    /// Constant, because a clip only comes into being once its headers are read or its buffer or
    /// reader is in place.
    /// </summary>
    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;
    public AudioClipLoadType loadType => reader is not null ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad;

    private PCMReaderCallback? reader;
    private PCMSetPositionCallback? setPosition;

    /// <summary>True for a clip whose samples are read as it plays (made with a reader callback): it holds none.</summary>
    public bool IsStreamed => reader is not null;

    /// <summary>A streamed clip's next samples; silence when its reader throws (logged).</summary>
    public void ReadStream(float[] data)
    {
        // A clip without a reader gives silence, so the caller's buffer never keeps old samples.
        if (reader is null) { Array.Clear(data); return; }
        try { reader(data); }
        catch (Exception e)
        {
            // The reader may have filled part of the buffer before it threw, so the whole of it is
            // cleared.
            Array.Clear(data);
            Debug.LogError($"AudioClip {name}: its reader failed: {e.Message}");
        }
    }

    /// <summary>Moves a streamed clip's reading to a sample frame.</summary>
    public void SeekStream(int position)
    {
        // Negative positions become 0; without a position callback the call does nothing.
        try { setPosition?.Invoke(Math.Max(0, position)); }
        catch (Exception e) { Debug.LogError($"AudioClip {name}: its position callback failed: {e.Message}"); }
    }
    public bool preloadAudioData => true;
    public bool loadInBackground => false;
    public bool ambisonic => false;

    public AudioEncoding Encoding { get; }

    /// <summary>The file bytes the clip was read from; null for a clip made with <see cref="Create"/>.</summary>
    public byte[]? EncodedData { get; }

    /// <summary>Bumped by <see cref="SetData"/>, so a backend knows to take the samples again.</summary>
    public int DataVersion { get; private set; }

    /// <summary>
    /// Opaque to this class, which only checks it for null when the clip is destroyed.
    /// </summary>
    public object? NativeHandle { get; set; }

    /// <summary>
    /// One callback shared by all clips; it is called only for a clip whose NativeHandle is set.
    /// </summary>
    public static Action<AudioClip>? NativeRelease { get; set; }

    /// <summary>
    /// Neither this nor UnloadAudioData does any work, so unloading frees no memory.
    /// </summary>
    public bool LoadAudioData() => true;
    public bool UnloadAudioData() => true;

    /// <summary>A clip from WAV, OGG Vorbis or MP3 file bytes; null (with the reason) when they are none of these.</summary>
    public static AudioClip? FromBytes(byte[] data, string name, out string? error)
    {
        error = null;
        if (data is null || data.Length == 0) { error = "no data"; return null; }
        if (!AudioFileInfo.TryRead(data, out var info, out error)) return null;
        // The bytes are cloned so that later changes to the caller's array cannot make them
        // disagree with the lengths read here.
        return new AudioClip(name ?? string.Empty, info.encoding, (byte[])data.Clone(), info.channels, info.frequency, info.samples);
    }

    public static AudioClip? FromBytes(byte[] data, string name) => FromBytes(data, name, out _);

    /// <summary>A clip of silence whose samples are filled in with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        // These checks keep length free of a zero rate and keep the buffer from being empty.
        if (lengthSamples <= 0) throw new ArgumentException("Length must be positive.", nameof(lengthSamples));
        if (channels is < 1 or > 8) throw new ArgumentException("Channels must be 1 to 8.", nameof(channels));
        if (frequency <= 0) throw new ArgumentException("Frequency must be positive.", nameof(frequency));
        return new AudioClip(name ?? string.Empty, AudioEncoding.Pcm, null, channels, frequency, lengthSamples)
        {
            pcm = new float[(long)lengthSamples * channels],
        };
    }

    /// <summary>
    /// A clip of <paramref name="lengthSamples"/> frames; with <paramref name="stream"/> and a reader, its samples are
    /// asked of <paramref name="pcmreadercallback"/> as it plays and never held, so its length costs no memory.
    /// </summary>
    internal static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream,
        PCMReaderCallback? pcmreadercallback, PCMSetPositionCallback? pcmsetpositioncallback = null)
    {
        // Without both the stream flag and a reader, the clip holds its samples, and a reader is
        // called once for all of them.
        if (!stream || pcmreadercallback is null)
        {
            var held = Create(name, lengthSamples, channels, frequency, stream);
            // The position is set before the read, so a reader that keeps its own place starts at
            // frame 0. Exceptions from either callback reach the caller here, unlike in ReadStream
            // and SeekStream.
            pcmsetpositioncallback?.Invoke(0);
            if (pcmreadercallback is not null)
            {
                var all = new float[(long)lengthSamples * channels];
                pcmreadercallback(all);
                held.SetData(all, 0);
            }
            return held;
        }
        // Repeated because this path does not pass through the other Create; no buffer is made, so
        // pcm stays null and SetData refuses the clip.
        if (lengthSamples <= 0) throw new ArgumentException("Length must be positive.", nameof(lengthSamples));
        if (channels is < 1 or > 8) throw new ArgumentException("Channels must be 1 to 8.", nameof(channels));
        if (frequency <= 0) throw new ArgumentException("Frequency must be positive.", nameof(frequency));
        return new AudioClip(name ?? string.Empty, AudioEncoding.Pcm, null, channels, frequency, lengthSamples)
        {
            reader = pcmreadercallback,
            setPosition = pcmsetpositioncallback,
        };
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/>; only clips made in code take data.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (pcm is null) { Debug.LogError("AudioClip.SetData only works on clips made with AudioClip.Create."); return false; }
        if (data is null || offsetSamples < 0) return false;
        // Offsets count frames, the array counts samples. The product is a long because a large
        // offset times 8 channels would overflow an int.
        long start = (long)offsetSamples * channels;
        if (start >= pcm.Length) return false;
        // Data past the end is dropped: a stereo clip of 100 frames holds 200 samples, so writing
        // 50 at frame 90 starts at 180 and copies 20.
        int n = (int)Math.Min(data.Length, pcm.Length - start);
        Array.Copy(data, 0, pcm, start, n);
        DataVersion++;
        return true;
    }

    /// <summary>
    /// Copies up to the clip's end and leaves the rest of the caller's array as it was. File and
    /// streamed clips return false, as they hold no decoded samples.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (pcm is null || data is null || offsetSamples < 0) return false;
        long start = (long)offsetSamples * channels;
        if (start >= pcm.Length) return false;
        int n = (int)Math.Min(data.Length, pcm.Length - start);
        Array.Copy(pcm, start, data, 0, n);
        return true;
    }

    /// <summary>The clip as a file a decoder reads: the original bytes, or 16-bit WAV from the samples set in code.</summary>
    public byte[] GetFileBytes() => EncodedData ?? EncodeWav();

    /// <summary>
    /// Writes a 44-byte header (12 bytes of RIFF, 24 of format chunk, 8 of data chunk head) and
    /// then the samples, all little-endian.
    /// </summary>
    private byte[] EncodeWav()
    {
        var src = pcm ?? Array.Empty<float>();
        int dataBytes = src.Length * 2;
        var b = new byte[44 + dataBytes];
        void Tag(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        Tag(0, "RIFF");
        // The RIFF size leaves out its own 8 leading bytes, so it is 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), frequency);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4. Both must
        // match the 16 bits per sample written below.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Tag(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < src.Length; i++)
        {
            // Clamping comes first, since a sample beyond 1 would not fit a short. 1 becomes
            // 32767, -1 becomes -32767 and 0.5 becomes 16384.
            short s = (short)Math.Round(Math.Clamp(src[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), s);
        }
        return b;
    }

    protected override void OnDestroyObject()
    {
        // The release runs before the handle is cleared, so the callback can still read it from
        // the clip.
        if (NativeHandle is not null) NativeRelease?.Invoke(this);
        NativeHandle = null;
    }
}

/// <summary>Channels, rate and length read from the headers of a WAV, OGG Vorbis or MP3 file.</summary>
internal static class AudioFileInfo
{
    public struct Info
    {
        public AudioEncoding encoding;
        public int channels;
        public int frequency;
        /// <summary>
        /// Frames per channel, not the total over all channels.
        /// </summary>
        public int samples;
    }

    /// <summary>
    /// The MP3 test comes last because it rests on a few header bits, while WAV and OGG files open
    /// with clear tags. On failure info stays at its default.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> d, out Info info, out string? error)
    {
        info = default;
        error = null;
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8)) return Wav(d, ref info, out error);
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8)) return Ogg(d, ref info, out error);
        if (LooksLikeMp3(d)) return Mp3(d, ref info, out error);
        error = "not a WAV, OGG Vorbis or MP3 file";
        return false;
    }

    private static bool Wav(ReadOnlySpan<byte> d, ref Info info, out string? error)
    {
        error = null;
        // Chunks start after "RIFF", the size and "WAVE". Each has a 4-byte id, a 4-byte size and
        // its body.
        int pos = 12;
        // -1 marks a chunk not yet seen, so that a real size or count of 0 can be told apart from
        // a missing one.
        int format = -1, channels = 0, rate = 0, blockAlign = 0;
        long dataBytes = -1, factFrames = -1;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            // Kept as a long because an unsigned 32-bit size may exceed an int and would turn
            // negative.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > d.Length) { error = "WAV format chunk is too short"; return false; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 12, 2));
                // An extensible header keeps the actual format code in its extension, 24 bytes
                // into the chunk.
                if (format == 0xFFFE && size >= 40 && body + 26 <= d.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("fact"u8) && body + 4 <= d.Length)
            {
                factFrames = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(body, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A writer that never went back to fill in the size leaves it too large: take what is there.
                dataBytes = Math.Min(size, d.Length - body);
                // Nothing after the data chunk is read, so the format and fact chunks count only
                // when they come before it.
                break;
            }
            // Bodies are padded to an even length, so a chunk of 5 bytes moves on by 6. The sum is
            // a long capped at the file's end, so a huge size ends the loop instead of wrapping
            // around.
            pos = (int)Math.Min(d.Length, body + size + (size & 1));
        }
        if (format < 0) { error = "WAV file has no format chunk"; return false; }
        if (dataBytes < 0) { error = "WAV file has no data chunk"; return false; }
        // A rate above the int range became negative in the cast and is refused here; the check
        // also protects the division below.
        if (channels <= 0 || rate <= 0 || blockAlign <= 0) { error = "WAV format chunk is invalid"; return false; }
        // These formats have a fixed number of bytes per frame: 176400 bytes in blocks of 4 are
        // 44100 frames. For others the byte count says nothing about length, so the fact chunk
        // must give it; without one, frames is -1 and the file is refused.
        long frames = format is 1 or 3 or 6 or 7 ? dataBytes / blockAlign : factFrames;
        if (frames < 0) { error = $"WAV encoding {format} is not supported"; return false; }
        if (frames > int.MaxValue) { error = "WAV file is too long"; return false; }
        info = new Info { encoding = AudioEncoding.Wav, channels = channels, frequency = rate, samples = (int)frames };
        return true;
    }

    private static bool Ogg(ReadOnlySpan<byte> d, ref Info info, out string? error)
    {
        error = null;
        if (d.Length < 28) { error = "OGG file is too short"; return false; }
        int segments = d[26];
        // A page header is 27 bytes plus a table with one byte per segment, counted in byte 26.
        // With one segment the first packet starts at 28.
        int packet = 27 + segments;
        // 16 bytes cover the packet type, "vorbis", the version, the channel count at 11 and the
        // rate at 12 to 15.
        if (packet + 16 > d.Length) { error = "OGG file is too short"; return false; }
        if (d[packet] != 1 || !d.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            error = "OGG file does not hold Vorbis audio";
            return false;
        }
        // Identifies this stream, so that pages of others in the same file are passed over in the
        // search below.
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(14, 4));
        int channels = d[packet + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(packet + 12, 4));
        if (channels <= 0 || rate <= 0) { error = "OGG Vorbis header is invalid"; return false; }
        // The last page of the stream carries the position of its last sample.
        long granule = -1;
        // The search runs backwards from the last place a whole page header fits, so the first
        // match is the stream's last usable page.
        for (int p = d.Length - 27; p >= 0; p--)
        {
            if (d[p] != (byte)'O' || !d.Slice(p, 4).SequenceEqual("OggS"u8)) continue;
            if (BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(p + 14, 4)) != serial) continue;
            long g = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(p + 6, 8));
            // A negative position marks a page on which no packet ends, so an earlier page must
            // supply it.
            if (g < 0) continue;
            granule = g;
            break;
        }
        // The position is used directly as the frame count: 132300 at 44100 Hz is 3 seconds.
        if (granule < 0 || granule > int.MaxValue) { error = "OGG file has no valid end position"; return false; }
        info = new Info { encoding = AudioEncoding.OggVorbis, channels = channels, frequency = rate, samples = (int)granule };
        return true;
    }

    /// <summary>
    /// Kilobits per second for MPEG version 1: rows are layers I, II and III, columns the header's
    /// bitrate index 0 to 14. TryFrame refuses indexes 0 and 15 before looking here.
    /// </summary>
    private static readonly int[,] BitratesV1 =
    {
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
    };

    /// <summary>
    /// The same layout for versions 2 and 2.5, which share one table.
    /// </summary>
    private static readonly int[,] BitratesV2 =
    {
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
    };

    private struct Mp3Frame
    {
        /// <summary>
        /// The length is in bytes with the 4-byte header included, so adding it to a frame's
        /// position gives the next one; samples are per channel.
        /// </summary>
        public int length, samples, rate, channels, sideInfo;
    }

    /// <summary>
    /// Returns where the audio may begin: 0 without a tag, otherwise at least 10, which
    /// LooksLikeMp3 uses as its sign that a tag is there.
    /// </summary>
    private static int SkipId3(ReadOnlySpan<byte> d)
    {
        if (d.Length < 10 || !d[..3].SequenceEqual("ID3"u8)) return 0;
        // Each size byte carries 7 bits: 0, 0, 2, 1 means 2 * 128 + 1 = 257, and with the 10-byte
        // header the tag ends at 267.
        int size = (d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F);
        // This flag announces a 10-byte footer, which the stored size leaves out.
        int total = 10 + size + ((d[5] & 0x10) != 0 ? 10 : 0);
        return Math.Min(total, d.Length);
    }

    private static bool LooksLikeMp3(ReadOnlySpan<byte> d)
    {
        int start = SkipId3(d);
        if (start > 0) return true;
        // Untagged data must have a frame at byte 0 and a second one right after it, unless the
        // first reaches the end, because a lone match can easily be chance.
        return TryFrame(d, 0, out var f) && (f.length >= d.Length || TryFrame(d, f.length, out _));
    }

    /// <summary>
    /// Reads the 4-byte header at pos, and only that, so a frame cut short by the end of the file
    /// still succeeds. For example FF FB 90 00 is version 1, layer III, 128 kbps at 44100 Hz: 144 *
    /// 128000 / 44100 gives 417 bytes and 1152 samples.
    /// </summary>
    private static bool TryFrame(ReadOnlySpan<byte> d, int pos, out Mp3Frame f)
    {
        f = default;
        if (pos < 0 || pos + 4 > d.Length) return false;
        byte b1 = d[pos + 1], b2 = d[pos + 2], b3 = d[pos + 3];
        if (d[pos] != 0xFF || (b1 & 0xE0) != 0xE0) return false;
        int version = (b1 >> 3) & 3;  // 0: 2.5, 2: 2, 3: 1
        int layer = (b1 >> 1) & 3;    // 1: III, 2: II, 3: I
        int brIndex = b2 >> 4, srIndex = (b2 >> 2) & 3, padding = (b2 >> 1) & 1;
        // Refuses reserved values and the two bitrate indexes that give no usable rate; either
        // would break the table lookup or the length.
        if (version == 1 || layer == 0 || brIndex is 0 or 15 || srIndex == 3) return false;
        int li = 3 - layer; // 0: I, 1: II, 2: III
        int kbps = version == 3 ? BitratesV1[li, brIndex] : BitratesV2[li, brIndex];
        int baseRate = srIndex switch { 0 => 44100, 1 => 48000, _ => 32000 };
        // Version 2 halves the base rate and 2.5 quarters it: 44100, 22050, 11025.
        int rate = version switch { 3 => baseRate, 2 => baseRate / 2, _ => baseRate / 4 };
        int bitrate = kbps * 1000;
        int samples, length;
        if (li == 0) { samples = 384; length = (12 * bitrate / rate + padding) * 4; }
        else if (li == 1) { samples = 1152; length = 144 * bitrate / rate + padding; }
        else { samples = version == 3 ? 1152 : 576; length = (version == 3 ? 144 : 72) * bitrate / rate + padding; }
        if (length < 4) return false;
        bool mono = (b3 >> 6) == 3;
        // The side info size is where Mp3 looks for a Xing or Info tag: 4 + 32 = 36 bytes into a
        // version 1 stereo frame.
        f = new Mp3Frame
        {
            length = length,
            samples = samples,
            rate = rate,
            channels = mono ? 1 : 2,
            sideInfo = version == 3 ? (mono ? 17 : 32) : (mono ? 9 : 17),
        };
        return true;
    }

    private static bool Mp3(ReadOnlySpan<byte> d, ref Info info, out string? error)
    {
        error = null;
        int pos = SkipId3(d);
        // The first frame is the first header followed by another (or by the end of the file).
        Mp3Frame first = default;
        int firstPos = -1;
        // Stray bytes between the tag and the audio are stepped over one at a time until a frame
        // is confirmed by its successor.
        for (int p = pos; p + 4 <= d.Length; p++)
        {
            if (!TryFrame(d, p, out var f)) continue;
            if (p + f.length < d.Length && !TryFrame(d, p + f.length, out _)) continue;
            first = f;
            firstPos = p;
            break;
        }
        if (firstPos < 0) { error = "MP3 file has no audio frames"; return false; }

        // Stays -1 unless a tag gives a frame count, which sends the code to the slow walk below.
        long total = -1;
        int tag = firstPos + 4 + first.sideInfo;
        if (tag + 12 <= d.Length && (d.Slice(tag, 4).SequenceEqual("Xing"u8) || d.Slice(tag, 4).SequenceEqual("Info"u8)))
        {
            uint flags = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(tag + 4, 4));
            // Bit 0 says that a frame count follows the flags. 1000 frames of 1152 samples make
            // 1152000, about 26 seconds at 44100 Hz.
            if ((flags & 1) != 0) total = (long)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(tag + 8, 4)) * first.samples;
        }
        else if (firstPos + 36 + 18 <= d.Length && d.Slice(firstPos + 36, 4).SequenceEqual("VBRI"u8))
        {
            // This tag sits at a fixed 36 bytes into the frame, whatever the side info size, with
            // its frame count 14 bytes further on.
            total = (long)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(firstPos + 36 + 14, 4)) * first.samples;
        }
        if (total < 0)
        {
            total = 0;
            int p = firstPos;
            while (p + 4 <= d.Length)
            {
                // Without a count, the frames are added up header by header. A differing rate is
                // taken as a false match, and the walk then moves one byte at a time to find the
                // next frame.
                if (TryFrame(d, p, out var f) && f.rate == first.rate)
                {
                    total += f.samples;
                    p += f.length;
                }
                else p++;
            }
        }
        // The total is a long so that this check sees the true value before the cast.
        if (total > int.MaxValue) { error = "MP3 file is too long"; return false; }
        info = new Info { encoding = AudioEncoding.Mp3, channels = first.channels, frequency = first.rate, samples = (int)total };
        return true;
    }
}
