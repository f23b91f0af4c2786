/*
 * Plays the engine's clips through raylib in two ways: a clip with file bytes becomes a music
 * stream over a native copy of them, and a streamed clip gets a raw audio stream filled from the
 * clip's own reader. TryOpen is the way in. CreateVoice then hands out an opaque voice that the
 * caller passes back to the other methods, and Update must run regularly to feed playing voices.
 * Voices of one clip share its ClipData, whose bytes are freed when the clip has let go and no
 * voice reads them. Dispose therefore unloads voices before it frees bytes, and closes the device
 * last.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound through raylib's audio device. Every voice is a music stream over the clip's file bytes (kept in
/// native memory for as long as a stream reads them), which gives seeking, looping, pitch and pan.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class ClipData
    {
        public byte* bytes;
        public int length;
        /// <summary>
        /// Counts the live voices whose music reads these bytes; CreateVoice raises it and
        /// DestroyVoice lowers it.
        /// </summary>
        public int users;
        public bool clipGone;
        /// <summary>
        /// The clip's DataVersion when the bytes were copied; a mismatch makes DataFor take a new
        /// copy.
        /// </summary>
        public int version;
    }

    private sealed class Voice
    {
        /// <summary>
        /// Kept as a field because Music is a struct: SetParameters changes Looping here, and
        /// Update passes this same copy on.
        /// </summary>
        public Music music;
        public required ClipData data;
    }

    /// <summary>A streamed clip's voice: raylib's raw stream, refilled from the clip's reader as its buffers drain.</summary>
    private sealed class StreamVoice
    {
        public AudioStream stream;
        public required AudioClip clip;
        public required float[] samples;
        public required short[] pcm;
        public int frames;
    }

    // Frames of one of the stream's two buffers: about 85 ms at 48 kHz.
    private const int StreamFrames = 4096;

    private readonly HashSet<Voice> voices = new();
    private readonly HashSet<StreamVoice> streams = new();
    private readonly HashSet<ClipData> clips = new();
    /// <summary>
    /// Clips already warned about, so a clip that fails on each play is logged once.
    /// </summary>
    private readonly HashSet<AudioClip> reported = new();
    private bool disposed;

    private RaylibAudioBackend() => AudioClip.NativeRelease = ReleaseClip;

    public bool isNull => false;
    public string name => "raylib";

    /// <summary>Opens the default output device; null when there is none (raylib only warns then).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // Has to come before InitAudioDevice, which is the call that makes ALSA print.
        QuietAlsa();
        // The caller reports a missing device in its own words.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        return null;
    }

    /// <summary>The engine's pan runs from −1 (left) to +1 (right); raylib's from 1 (left) to 0 (right).</summary>
    internal static float ToRaylibPan(float pan) => Math.Clamp(0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f, 0f, 1f);

    public object? CreateVoice(AudioClip clip)
    {
        if (clip.IsStreamed) return CreateStreamVoice(clip);
        var data = DataFor(clip);
        if (data is null) return null;
        // raylib picks its decoder by file extension, and reads the name as a zero-terminated C
        // string.
        var ext = clip.Encoding switch
        {
            AudioEncoding.OggVorbis => ".ogg\0"u8,
            AudioEncoding.Mp3 => ".mp3\0"u8,
            _ => ".wav\0"u8,
        };
        Music music;
        fixed (byte* e = ext) music = Raylib.LoadMusicStreamFromMemory((sbyte*)e, data.bytes, data.length);
        if (!Raylib.IsMusicValid(music))
        {
            if (reported.Add(clip)) Debug.LogWarning($"Audio: the clip \"{clip.name}\" could not be decoded; it plays silent.");
            return null;
        }
        // raylib loads music with looping on; it stays off here until SetParameters asks for it.
        music.Looping = false;
        data.users++;
        var v = new Voice { music = music, data = data };
        voices.Add(v);
        return v;
    }

    /// <summary>
    /// Returns the clip's current native copy, or replaces it when the data version changed. An old
    /// copy that voices still read lives on until the last of them is destroyed. Null means the
    /// clip has no bytes.
    /// </summary>
    private ClipData? DataFor(AudioClip clip)
    {
        if (clip.NativeHandle is ClipData d && d.version == clip.DataVersion && !d.clipGone) return d;
        if (clip.NativeHandle is ClipData old) Forget(old);
        var bytes = clip.GetFileBytes();
        if (bytes.Length == 0) return null;
        // Native memory, because raylib keeps the pointer after the load call returns and the
        // garbage collector may move a managed array.
        var data = new ClipData { bytes = (byte*)NativeMemory.Alloc((nuint)bytes.Length), length = bytes.Length, version = clip.DataVersion };
        bytes.AsSpan().CopyTo(new Span<byte>(data.bytes, bytes.Length));
        clips.Add(data);
        clip.NativeHandle = data;
        return data;
    }

    private StreamVoice? CreateStreamVoice(AudioClip clip)
    {
        // This default is global to raylib, so it is put back to 0 (raylib's own choice) right
        // after the load; otherwise later streams would get this size too.
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        var stream = Raylib.LoadAudioStream((uint)clip.frequency, 16, (uint)clip.channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            if (reported.Add(clip)) Debug.LogWarning($"Audio: the clip \"{clip.name}\" could not be streamed; it plays silent.");
            return null;
        }
        // The buffers are sized in samples, not frames: a stereo clip needs 4096 * 2 = 8192
        // entries in each.
        var v = new StreamVoice
        {
            stream = stream,
            clip = clip,
            frames = StreamFrames,
            samples = new float[StreamFrames * clip.channels],
            pcm = new short[StreamFrames * clip.channels],
        };
        streams.Add(v);
        return v;
    }

    /// <summary>Hands the stream its next buffers while it has room for them.</summary>
    private static void Refill(StreamVoice v)
    {
        while (Raylib.IsAudioStreamProcessed(v.stream))
        {
            v.clip.ReadStream(v.samples);
            // Clamped before the cast so that loud samples saturate instead of wrapping: 1.5
            // scales to 49150.5 and becomes 32767.
            for (int i = 0; i < v.samples.Length; i++) v.pcm[i] = (short)Math.Clamp(v.samples[i] * 32767f, -32768f, 32767f);
            fixed (short* p = v.pcm) Raylib.UpdateAudioStream(v.stream, p, v.frames);
        }
    }

    public void DestroyVoice(object voice)
    {
        if (voice is StreamVoice sv)
        {
            if (streams.Remove(sv)) Raylib.UnloadAudioStream(sv.stream);
            return;
        }
        if (voice is not Voice v || !voices.Remove(v)) return;
        // Unloaded before the count drops, as the stream may read the bytes until then. If the
        // clip still holds them, they stay cached for its next voice.
        Raylib.UnloadMusicStream(v.music);
        v.data.users--;
        if (v.data.users <= 0 && v.data.clipGone) Free(v.data);
    }

    public void Play(object voice, double fromSeconds)
    {
        if (voice is StreamVoice sv)
        {
            Raylib.StopAudioStream(sv.stream);
            // The reader is moved before the refill, so the first buffers already hold the asked
            // position: 1.5 s at 48000 Hz is frame 72000.
            sv.clip.SeekStream((int)(fromSeconds * sv.clip.frequency));
            Refill(sv);
            Raylib.PlayAudioStream(sv.stream);
            return;
        }
        if (voice is not Voice v) return;
        Raylib.StopMusicStream(v.music);
        Raylib.PlayMusicStream(v.music);
        // Stopping rewound the music, so a start at zero needs no seek.
        if (fromSeconds > 0d) Raylib.SeekMusicStream(v.music, (float)fromSeconds);
    }

    public void Stop(object voice)
    {
        if (voice is StreamVoice sv) Raylib.StopAudioStream(sv.stream);
        if (voice is Voice v) Raylib.StopMusicStream(v.music);
    }

    public void Pause(object voice)
    {
        if (voice is StreamVoice sv) Raylib.PauseAudioStream(sv.stream);
        if (voice is Voice v) Raylib.PauseMusicStream(v.music);
    }

    public void Resume(object voice)
    {
        if (voice is StreamVoice sv) Raylib.ResumeAudioStream(sv.stream);
        if (voice is Voice v) Raylib.ResumeMusicStream(v.music);
    }

    public void Seek(object voice, double seconds)
    {
        // Moves the reader alone. Buffers already queued still play first, up to 8192 frames or
        // about 0.17 s at 48 kHz.
        if (voice is StreamVoice sv) sv.clip.SeekStream((int)(seconds * sv.clip.frequency));
        if (voice is Voice v) Raylib.SeekMusicStream(v.music, (float)seconds);
    }

    public void SetParameters(object voice, float volume, float pitch, float pan, bool loop)
    {
        // The loop flag has no effect on a streamed voice; what follows the end is up to the
        // clip's reader.
        if (voice is StreamVoice sv)
        {
            Raylib.SetAudioStreamVolume(sv.stream, volume);
            Raylib.SetAudioStreamPitch(sv.stream, pitch);
            Raylib.SetAudioStreamPan(sv.stream, ToRaylibPan(pan));
            return;
        }
        if (voice is not Voice v) return;
        Raylib.SetMusicVolume(v.music, volume);
        Raylib.SetMusicPitch(v.music, pitch);
        Raylib.SetMusicPan(v.music, ToRaylibPan(pan));
        v.music.Looping = loop;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    internal int VoiceCount => voices.Count;
    internal int ClipDataCount => clips.Count;
    internal int PlayingCount => voices.Count(v => Raylib.IsMusicStreamPlaying(v.music)) + streams.Count(v => Raylib.IsAudioStreamPlaying(v.stream));
    internal int StreamCount => streams.Count;

    public void Update()
    {
        foreach (var v in voices)
        {
            // Paused music does not count as playing, so it is skipped here and gets no new data
            // until resumed.
            if (Raylib.IsMusicStreamPlaying(v.music)) Raylib.UpdateMusicStream(v.music);
        }
        foreach (var v in streams)
        {
            if (Raylib.IsAudioStreamPlaying(v.stream)) Refill(v);
        }
    }

    private void ReleaseClip(AudioClip clip)
    {
        if (clip.NativeHandle is not ClipData d) return;
        clip.NativeHandle = null;
        Forget(d);
    }

    /// <summary>The clip lets go of its bytes; they are freed once no stream reads them.</summary>
    private void Forget(ClipData d)
    {
        d.clipGone = true;
        if (d.users <= 0) Free(d);
    }

    private void Free(ClipData d)
    {
        // The removal doubles as a guard: DataFor can forget the same copy twice when a clip has
        // no bytes, and the second call must not free again.
        if (!clips.Remove(d)) return;
        NativeMemory.Free(d.bytes);
        d.bytes = null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices) Raylib.UnloadMusicStream(v.music);
        voices.Clear();
        foreach (var v in streams) Raylib.UnloadAudioStream(v.stream);
        streams.Clear();
        foreach (var d in clips) NativeMemory.Free(d.bytes);
        clips.Clear();
        // Clips outlive the backend. A handle left in place would look current to a later
        // backend's DataFor and give it freed bytes.
        foreach (var c in EngineObject.FindObjectsOfType<AudioClip>()) c.NativeHandle = null;
        // Another backend may have installed its own hook since, and that one must stay.
        if (AudioClip.NativeRelease == ReleaseClip) AudioClip.NativeRelease = null;
        Raylib.CloseAudioDevice();
    }

    // ALSA prints a page of errors to stderr when there is no sound card; the missing device is reported once instead.
    private static void QuietAlsa()
    {
        try { snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsaError); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>
    /// ALSA's handler type takes variable arguments after fmt. Under cdecl the caller cleans the
    /// stack, so they can be left undeclared.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);
}
