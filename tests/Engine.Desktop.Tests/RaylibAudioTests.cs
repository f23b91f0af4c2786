/*
 * Plays clips and a video's sound through the real device backend, with ALSA's default device
 * redirected to its null output. Each test writes the ALSA configuration, points the process at
 * it, and only then opens the backend and installs it as the static AudioSystem.backend, which
 * Dispose replaces again. The checks compare what the engine reports for its sources with the
 * backend's own counts of voices, streams and clip data, so that a leaked resource shows up as a
 * number.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

/// <summary>The device backend over ALSA's null output, which takes sound without a sound card.</summary>
public class RaylibAudioTests : IDisposable
{
    private readonly string config = Path.Combine(Path.GetTempPath(), $"alsa-null-{Guid.NewGuid():N}.conf");

    /// <summary>
    /// .NET's own SetEnvironmentVariable changes only the runtime's copy on Unix, which native code
    /// such as libasound does not see.
    /// </summary>
    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        // The backend is static and the test has already disposed the one it opened, so a silent
        // one takes its place for whatever runs next.
        AudioSystem.backend = new NullAudioBackend();
        File.Delete(config);
    }

    private static string Fixture(string name)
    {
        // Climbs from the build output until a parent folder holds the fixture, so the depth of
        // the output path does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "Fixtures", name);
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("test fixture not found", name);
    }

    [Fact]
    public void EveryFormatDecodesPlaysAndIsFreedAfterItsLastVoice()
    {
        // Loads the system's configuration first, then replaces its default device; the
        // exclamation mark overrides the definition instead of merging with it.
        File.WriteAllText(config, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
        // Has to come before TryOpen, since ALSA reads the path when the device is opened. The
        // last argument replaces a value that is already set.
        setenv("ALSA_CONFIG_PATH", config, 1);
        var loop = new EngineLoop(new ManualClock());
        using var backend = RaylibAudioBackend.TryOpen();
        Assert.True(backend is not null, "no audio device even over ALSA's null output (is libasound2 installed?)");
        AudioSystem.backend = backend!;

        // 8000 mono samples at 8000 Hz make one second; a step of 0.3 radians per sample is a tone
        // of about 382 Hz.
        var tone = AudioClip.Create("tone", 8000, 1, 8000, false);
        tone.SetData(Enumerable.Range(0, 8000).Select(i => MathF.Sin(i * 0.3f) * 0.2f).ToArray(), 0);
        var clips = new[]
        {
            tone,
            AudioClip.FromBytes(File.ReadAllBytes(Fixture("tone.ogg")), "ogg")!,
            AudioClip.FromBytes(File.ReadAllBytes(Fixture("tone.mp3")), "mp3")!,
        };
        var sources = clips.Select(c =>
        {
            var s = new GameObject(c.name).AddComponent<AudioSource>();
            s.clip = c;
            s.Play();
            return s;
        }).ToArray();
        Assert.All(sources, s => Assert.True(s.isPlaying));
        Assert.Equal(3, backend!.VoiceCount);
        Assert.Equal(3, backend.PlayingCount);

        // ALSA's null output drains faster than real time: a stream may already have run out here, which the
        // engine's timing ignores. The device's own state is checked right after each call.
        Thread.Sleep(20);
        loop.RunFrame(0.02f);
        AudioSystem.Update();
        Assert.All(sources, s => Assert.True(s.isPlaying));
        // Restarting gives each source a fresh stream, so the device count of 3 holds even if one
        // had run out during the sleep.
        foreach (var s in sources) { s.Stop(); s.Play(); }
        Assert.Equal(3, backend.PlayingCount);
        sources[0].Pause();
        Assert.Equal(2, backend.PlayingCount);
        sources[0].UnPause();
        Assert.Equal(3, backend.PlayingCount);
        sources[2].Stop();
        Assert.Equal(2, backend.PlayingCount);
        Assert.True(sources[1].isPlaying && !sources[2].isPlaying);

        // A destroyed clip's bytes stay while its voice reads them, and go with the voice.
        EngineObject.DestroyImmediate(clips[1]);
        // The clip is gone, but sources[1] still has a voice on it, so all three byte buffers
        // remain.
        Assert.Equal(3, backend.ClipDataCount);
        EngineObject.DestroyImmediate(sources[1]);
        Assert.Equal(2, backend.ClipDataCount);
        // Two voices remain although sources[2] was stopped: stopping ends the sound but keeps the
        // voice, and destroying the source releases it.
        Assert.Equal(2, backend.VoiceCount);

        loop.Shutdown();
        Assert.Equal(0, backend.VoiceCount);
    }

    [Fact]
    public void AVideosSoundStreamsFromItsDecoderAndGoesWithThePlayer()
    {
        File.WriteAllText(config, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
        setenv("ALSA_CONFIG_PATH", config, 1);
        string clipFile = Path.Combine(Path.GetTempPath(), $"video-sound-{Guid.NewGuid():N}.mp4");
        // Makes a four-second clip with a black picture and a 440 Hz tone, long enough to be still
        // playing at the checks below.
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=black:s=16x16:r=10:d=4", "-f", "lavfi",
            "-i", "sine=frequency=440:duration=4", "-c:v", "mpeg4", "-c:a", "aac", "-shortest", clipFile })
            psi.ArgumentList.Add(a);
        using (var make = System.Diagnostics.Process.Start(psi)!)
        {
            // Read to the end before waiting: ffmpeg could block on a full pipe and never exit.
            string err = make.StandardError.ReadToEnd();
            make.WaitForExit();
            Assert.True(make.ExitCode == 0, err);
        }
        try
        {
            var loop = new EngineLoop(new ManualClock());
            using var backend = RaylibAudioBackend.TryOpen();
            Assert.True(backend is not null, "no audio device even over ALSA's null output (is libasound2 installed?)");
            AudioSystem.backend = backend!;
            VideoClip.helperProcesses = DesktopProcesses.Instance;
            var player = new GameObject("Video").AddComponent<VideoPlayer>();
            player.clip = VideoClip.FromFile(clipFile);
            player.Play();
            // The file is probed in the background; the sound starts with the decoding.
            WaitFor(() =>
            {
                // A frame of zero length lets the player notice that the probe has finished
                // without moving game time forward.
                loop.RunFrame(0f);
                return player.SoundProcessId;
            });
            Assert.True(player.isPlaying);
            Assert.Equal(1, backend!.StreamCount);
            // Kept now because the player is destroyed before the process is checked.
            int sound = player.SoundProcessId!.Value;
            // Frames go by while the device drains the stream and the backend refills it from the decoder's pipe.
            for (int i = 0; i < 10; i++)
            {
                // Ten rounds take about 0.2 s of real time and 0.5 s of game time, well inside the
                // four-second clip.
                Thread.Sleep(20);
                loop.RunFrame(0.05f);
            }
            Assert.Equal(1, backend.PlayingCount);
            EngineObject.DestroyImmediate(player.gameObject);
            Assert.Equal(0, backend.StreamCount);
            // The stream count drops at once, but the process may need a moment to end, so it is
            // polled.
            Assert.True(WaitFor(() => Exited(sound) ? 1 : (int?)null) == 1, "the sound's decoder outlived its player");
            loop.Shutdown();
        }
        finally { File.Delete(clipFile); }
    }

    /// <summary>
    /// Calls the function on the caller's own thread about every 10 ms until it returns a value.
    /// Null means not yet, and any number ends the wait, zero included.
    /// </summary>
    private static int WaitFor(Func<int?> what)
    {
        var until = Environment.TickCount64 + 10_000;
        while (Environment.TickCount64 < until)
        {
            if (what() is int v) return v;
            Thread.Sleep(10);
        }
        throw new TimeoutException("nothing came within 10 s");
    }

    private static bool Exited(int pid)
    {
        try
        {
            // Throws ArgumentException when no process has this id, which here means that the
            // decoder has ended.
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException) { return true; }
    }
}
