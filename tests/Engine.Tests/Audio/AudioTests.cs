/*
 * Checks how long an AudioSource plays, which calls reach the audio backend, and how AudioClip
 * reads WAV, OGG Vorbis and MP3 bytes. The timing tests use no sound device: the constructor makes
 * a loop on a manual clock and asserts that the null backend is active, and time passes only
 * through RunFrame. Source and Clip build the objects, and PlayingFor counts frames until playing
 * stops. AudioSystem.backend, AudioListener.pause and Debug.writeToStderr are static, so a test
 * that changes one puts it back.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

public class AudioTests
{
    // A binary fraction, so frame times add up exactly.
    private const float Step = 1f / 64f;

    private readonly EngineLoop loop;

    public AudioTests()
    {
        loop = new EngineLoop(new ManualClock());
        Assert.True(AudioSystem.backend.isNull);
        loop.RunFrame(Step);
    }

    /// <summary>
    /// The sample count is seconds times frequency, cut to a whole number: 0.25 s at 8000 Hz gives
    /// 2000 samples in one channel.
    /// </summary>
    private static AudioClip Clip(float seconds, int frequency = 8000)
        => AudioClip.Create("c", (int)(seconds * frequency), 1, frequency, false);

    /// <summary>
    /// The component is enabled as soon as it is added, but it has no clip yet, and playOnAwake is
    /// off before one is assigned, so nothing plays until the test calls Play.
    /// </summary>
    private AudioSource Source(AudioClip clip)
    {
        var s = new GameObject("s").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    /// <summary>Seconds from now until the source stops playing, counted in frames of <see cref="Step"/>.</summary>
    private float PlayingFor(AudioSource s, Action<int>? atFrame = null)
    {
        int frames = 0;
        while (s.isPlaying)
        {
            // Runs before the frame and passes the number of frames already run, so a callback
            // that sees 64 acts after exactly one second.
            atFrame?.Invoke(frames);
            loop.RunFrame(Step);
            frames++;
            // Stops a source that never ends: 10,000 frames are 156.25 s, far longer than any clip
            // played here.
            Assert.True(frames < 10_000, "still playing");
        }
        return frames * Step;
    }

    /// <summary>
    /// The expected time is length / pitch. For 3 s at pitch 1.5 that is 2 s, or 128 frames, and it
    /// is compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 2f, 1f)]
    [InlineData(1f, 0.5f, 2f)]
    [InlineData(3f, 1.5f, 2f)]
    [InlineData(0.25f, 1f, 0.25f)]
    public void PlaysForExactlyTheClipLengthOverThePitch(float length, float pitch, float expected)
    {
        var s = Source(Clip(length));
        s.pitch = pitch;
        s.Play();
        Assert.Equal(expected, PlayingFor(s));
        // A source that reached its end goes back to time zero.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void PauseStopsTheClockAndUnpauseGoesOnWhereItWas()
    {
        var s = Source(Clip(1f));
        s.Play();
        // 16 frames play 0.25 s. The 32 frames run while paused add nothing, which leaves 0.75 s,
        // or 48 frames, after UnPause.
        for (int i = 0; i < 16; i++) loop.RunFrame(Step);
        s.Pause();
        Assert.False(s.isPlaying);
        for (int i = 0; i < 32; i++) loop.RunFrame(Step);
        Assert.Equal(0.25f, s.time);
        s.UnPause();
        Assert.Equal(0.75f, PlayingFor(s));
    }

    [Fact]
    public void ChangingPitchWhilePlayingKeepsThePositionAndChangesTheRate()
    {
        var s = Source(Clip(2f));
        s.Play();
        // One second at pitch 1, then the remaining second at pitch 4 takes a quarter second.
        Assert.Equal(1.25f, PlayingFor(s, f => { if (f == 64) s.pitch = 4f; }));
    }

    [Fact]
    public void StartOffsetSetBeforePlayShortensThePlay()
    {
        var s = Source(Clip(1f));
        // Play must start from a time set beforehand and not reset it to zero.
        s.time = 0.5f;
        s.Play();
        Assert.Equal(0.5f, s.time);
        Assert.Equal(0.5f, PlayingFor(s));
    }

    [Fact]
    public void LoopingNeverEndsAndTimeWraps()
    {
        var s = Source(Clip(0.5f));
        s.loop = true;
        s.Play();
        // 80 frames are 1.25 s, that is two and a half passes of the 0.5 s clip, so the time
        // stands at 0.25.
        for (int i = 0; i < 80; i++) loop.RunFrame(Step);
        Assert.True(s.isPlaying);
        Assert.Equal(0.25f, s.time);
        // Turning the loop off lets the current pass finish.
        s.loop = false;
        Assert.Equal(0.25f, PlayingFor(s));
    }

    [Fact]
    public void ListenerPauseHoldsEverySourceButTheOnesThatIgnoreIt()
    {
        var held = Source(Clip(1f));
        var free = Source(Clip(1f));
        free.ignoreListenerPause = true;
        held.Play();
        free.Play();
        AudioListener.pause = true;
        for (int i = 0; i < 32; i++) loop.RunFrame(Step);
        // The held source has used none of its clip in 32 frames, so once the pause is lifted it
        // still needs the full second.
        Assert.Equal(0f, held.time);
        Assert.Equal(0.5f, free.time);
        AudioListener.pause = false;
        Assert.Equal(1f, PlayingFor(held));
    }

    [Fact]
    public void DisablingStopsAndANewClipStopsTheOldOne()
    {
        var s = Source(Clip(1f));
        s.Play();
        // Assigning another clip stops the playing one and does not start the new one.
        s.clip = Clip(2f);
        Assert.False(s.isPlaying);
        s.Play();
        s.enabled = false;
        Assert.False(s.isPlaying);
        // Keeps whatever the refused Play logs out of the test output; finally turns the output
        // back on even if Play throws.
        Debug.writeToStderr = false;
        try { s.Play(); }
        finally { Debug.writeToStderr = true; }
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenEnabled()
    {
        var go = new GameObject("g");
        // The object is switched off before the component is added, so that the clip is in place
        // when activation enables the source. playOnAwake keeps its default, which the last
        // assertion shows to be on.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Clip(1f);
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void EveryCallReachesTheBackendWithThePanTheEngineMeans()
    {
        var spy = new SpyAudio();
        AudioSystem.backend = spy;
        try
        {
            var s = Source(Clip(1f));
            s.panStereo = -1f;
            s.volume = 0.5f;
            s.Play();
            s.Pause();
            s.UnPause();
            s.mute = true;
            s.Stop();
            // The voice is created on Play, so the pan and volume set earlier arrive together in
            // one call before it starts. Muting sends volume 0, and Stop keeps the voice, as no
            // destroy entry follows.
            Assert.Equal(new[] { "create", "set 0.5 1 -1 False", "play 0", "pause", "resume", "set 0 1 -1 False", "stop" }, spy.Calls);
        }
        finally { AudioSystem.backend = new NullAudioBackend(); }
    }

    /// <summary>A file beside this test's source (tone.ogg: 0.8 s at 22050 Hz mono; the MP3s made by the same tool).</summary>
    private static string Fixture(string name)
    {
        // Climbs from the test's output folder towards the drive root until a parent holds
        // Audio/Fixtures with that file, so it does not depend on how deep the output folder lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "Audio", "Fixtures", name);
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("test fixture not found", name);
    }

    /// <summary>
    /// 17640 samples are 0.8 s at 22050 Hz. For the MP3 rows -1 means that no exact count is
    /// expected and the length is checked against a range.
    /// </summary>
    [Theory]
    [InlineData("tone.ogg", AudioEncoding.OggVorbis, 1, 22050, 17640)]
    [InlineData("tone.mp3", AudioEncoding.Mp3, 1, 22050, -1)]
    [InlineData("stereo.mp3", AudioEncoding.Mp3, 2, 44100, -1)]
    public void CompressedFilesGiveChannelsRateAndLength(string file, AudioEncoding encoding, int channels, int rate, int samples)
    {
        var clip = AudioClip.FromBytes(File.ReadAllBytes(Fixture(file)), file, out var error);
        // Passing the error as the assertion's message shows the loader's own reason when the clip
        // is null.
        Assert.True(clip is not null, error);
        Assert.Equal(encoding, clip!.Encoding);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        if (samples >= 0) Assert.Equal(samples, clip.samples);
        // MP3 frames are whole: the encoder pads the 0.8 s / 0.6 s tones by less than two frames.
        else Assert.InRange(clip.length, file == "tone.mp3" ? 0.8f : 0.6f, (file == "tone.mp3" ? 0.8f : 0.6f) + 0.12f);
    }

    [Fact]
    public void MpegInfoFrameGivesTheFrameCountWithoutWalkingTheFrames()
    {
        var d = File.ReadAllBytes(Fixture("tone.mp3"));
        // An unpadded frame of the file's kind (MPEG-2 layer III, 32 kbit/s, 22050 Hz, mono) holding an Info tag.
        var info = new byte[72 * 32000 / 22050];
        // The buffer is 104 bytes, 72 * 32000 / 22050 rounded down. Copying the real header keeps
        // version, bit rate, sample rate and channel mode equal to those of the frames that
        // follow.
        d.AsSpan(0, 4).CopyTo(info);
        // Clears the padding bit, since a padded frame would be one byte longer than this buffer.
        info[2] &= unchecked((byte)~2);
        int tag = 4 + 9; // after the mono side information
        "Info"u8.CopyTo(info.AsSpan(tag));
        // Flag 1 says that the tag carries a frame count, which is the 100 written in the next
        // four bytes.
        BinaryPrimitives.WriteUInt32BigEndian(info.AsSpan(tag + 4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(info.AsSpan(tag + 8), 100);

        var clip = AudioClip.FromBytes(info.Concat(d).ToArray(), "x", out var error);
        Assert.True(clip is not null, error);
        // A frame of this kind holds 576 samples, so the tag promises 57600. The tone behind it
        // lasts only about 0.8 s, so counting its real frames could not give that number.
        Assert.Equal(100 * 576, clip!.samples);
    }

    [Fact]
    public void WavMadeInCodeReadsBackWithTheSameShape()
    {
        var made = AudioClip.Create("m", 12345, 2, 16000, false);
        made.SetData(Enumerable.Repeat(0.5f, 100).ToArray(), 10);
        var clip = AudioClip.FromBytes(made.GetFileBytes(), "m", out var error);
        Assert.True(clip is not null, error);
        // The length counts samples per channel, so the stereo clip reads back as 12345 and not as
        // 24690.
        Assert.Equal((AudioEncoding.Wav, 2, 16000, 12345), (clip!.Encoding, clip.channels, clip.frequency, clip.samples));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var wav = AudioClip.Create("m", 100, 1, 8000, false).GetFileBytes();
        // The WAV rows cut the file after its 36 bytes of headers, leave out the format chunk, or
        // zero the channel count at bytes 22 and 23. Changing byte 29 of the OGG file spoils the
        // first letter of "vorbis" in its first packet. A bare "OggS" is enough to be recognised
        // as OGG but not to be read.
        return new TheoryData<string, byte[]>
        {
            { "not a WAV, OGG Vorbis or MP3 file", "hello world, this is text"u8.ToArray() },
            { "not a WAV, OGG Vorbis or MP3 file", Array.Empty<byte>().Append((byte)0xFF).ToArray() },
            { "WAV file has no data chunk", wav.Take(36).ToArray() },
            { "WAV file has no format chunk", "RIFF\0\0\0\0WAVEdata\0\0\0\0"u8.ToArray() },
            { "WAV format chunk is invalid", wav.Take(22).Concat(new byte[] { 0, 0 }).Concat(wav.Skip(24)).ToArray() },
            { "OGG file does not hold Vorbis audio", File.ReadAllBytes(Fixture("tone.ogg")).Select((b, i) => i == 29 ? (byte)'X' : b).ToArray() },
            { "OGG file is too short", "OggS"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesAreRefusedWithTheReason(string reason, byte[] data)
    {
        Assert.Null(AudioClip.FromBytes(data, "bad", out var error));
        // Compares the whole message, so rewording one in the loader means changing its row too.
        Assert.Equal(reason, error);
    }

    private sealed class SpyAudio : IAudioBackend
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The engine makes its calls even to a backend that answers true here, as the expected
        /// list in the test shows.
        /// </summary>
        public bool isNull => true;
        public string name => "spy";
        public object? CreateVoice(AudioClip clip) { Calls.Add("create"); return new object(); }
        public void DestroyVoice(object voice) => Calls.Add("destroy");
        public void Play(object voice, double fromSeconds) => Calls.Add($"play {fromSeconds}");
        public void Stop(object voice) => Calls.Add("stop");
        public void Pause(object voice) => Calls.Add("pause");
        public void Resume(object voice) => Calls.Add("resume");
        public void Seek(object voice, double seconds) => Calls.Add($"seek {seconds}");
        /// <summary>
        /// Formatted with the invariant culture so that 0.5 has a point on every machine; the
        /// expected text depends on it.
        /// </summary>
        public void SetParameters(object voice, float volume, float pitch, float pan, bool loop)
            => Calls.Add(FormattableString.Invariant($"set {volume} {pitch} {pan} {loop}"));
        /// <summary>
        /// This call and Update are left unrecorded, so they never appear in a compared list.
        /// </summary>
        public void SetMasterVolume(float volume) { }
        public void Update() { }
    }
}
