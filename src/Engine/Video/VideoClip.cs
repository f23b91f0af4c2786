using System.Security.Cryptography;

namespace Engine;

public enum VideoRenderMode { CameraFarPlane = 0, CameraNearPlane = 1, RenderTexture = 2, MaterialOverride = 3, APIOnly = 4 }

/// <summary>
/// A video: its frame count and rate and, for a clip made from a file, the file, its picture size and its sound.
/// A clip without a file only keeps time. A file that cannot be read as video still makes a clip; playing it
/// reports the reason through the player's error event. The file's facts are read in the background: a player
/// waits for them without holding up frames, a reader of a fact waits for it.
/// </summary>
public sealed class VideoClip : EngineObject
{
    public const string Tag = "video";

    /// <summary>Pictures larger than this on a side are scaled down by the decoder, keeping their aspect.</summary>
    public const int MaxSide = 4096;

    /// <summary>How the decoder's helper tools are started; without a platform, playing a file reports that there is no video backend.</summary>
    public static IHelperProcesses? helperProcesses { get; set; }

    [SerializeField] private ulong m_FrameCount;
    [SerializeField] private double m_FrameRate = 30.0;

    private Task<VideoFacts>? probe;
    private uint w, h;
    private string? problem;
    private VideoFacts facts = new();

    public VideoClip() => name = string.Empty;

    public ulong frameCount { get { Settle(); return m_FrameCount; } set { Settle(); m_FrameCount = value; } }
    public double frameRate { get { Settle(); return m_FrameRate; } set { Settle(); m_FrameRate = value > 0 ? value : 30.0; } }
    public double length => frameCount / frameRate;

    /// <summary>The file the pictures come from; empty for a clip that only keeps time.</summary>
    public string originalPath { get; private set; } = string.Empty;

    /// <summary>The size of the decoded pictures (the file's, scaled down to <see cref="MaxSide"/>).</summary>
    public uint width { get { Settle(); return w; } }
    public uint height { get { Settle(); return h; } }
    public ushort audioTrackCount { get { Settle(); return facts.Channels > 0 ? (ushort)1 : (ushort)0; } }

    /// <summary>True once the file's facts are known (at once for a clip without a file).</summary>
    internal bool IsReady => probe is null || probe.IsCompleted;

    /// <summary>Why the file cannot be played; null when it can.</summary>
    internal string? Problem { get { Settle(); return problem; } }

    /// <summary>The file's facts: colour matrix and sound.</summary>
    internal VideoFacts Facts { get { Settle(); return facts; } }

    /// <summary>A clip of the file; its facts are read with ffprobe in the background.</summary>
    public static VideoClip FromFile(string path, string? clipName = null)
    {
        var clip = new VideoClip { name = clipName ?? Path.GetFileNameWithoutExtension(path), originalPath = path };
        // A thread of its own that waits for the probe, so the probe never outlives the thread that started it.
        var done = new TaskCompletionSource<VideoFacts>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() => done.SetResult(VideoProbe.Run(path))) { IsBackground = true, Name = "Video probe" }.Start();
        clip.probe = done.Task;
        return clip;
    }

    private void Settle()
    {
        if (probe is null) return;
        var f = probe.Result;
        probe = null;
        facts = f;
        problem = f.Error;
        if (f.Error is not null) return;
        m_FrameRate = f.Rate;
        m_FrameCount = f.Frames;
        Fit(f.Width, f.Height, out int fw, out int fh);
        w = (uint)fw;
        h = (uint)fh;
    }

    /// <summary>The picture size inside <see cref="MaxSide"/>, keeping the aspect; even, as 4:2:0 pictures are.</summary>
    internal static void Fit(int width, int height, out int fw, out int fh)
    {
        if (width <= MaxSide && height <= MaxSide) { fw = width; fh = height; return; }
        double s = (double)MaxSide / Math.Max(width, height);
        fw = Math.Max(2, (int)(width * s) & ~1);
        fh = Math.Max(2, (int)(height * s) & ~1);
    }

    internal static void Register()
    {
        AssetKinds.Register(Tag, (b, n, _) => FromPayload(b, n));
        foreach (var e in new[] { ".mp4", ".webm", ".mkv", ".mov", ".ogv" }) AssetKinds.MapExtension(e, Tag);
    }

    private static int cacheSwept;

    /// <summary>A clip stored in a bundle goes to the cache folder once, named by its content, and plays from there.</summary>
    private static VideoClip FromPayload(byte[] payload, string assetName)
    {
        string dir = Path.Combine(Application.temporaryCachePath, "Video");
        Directory.CreateDirectory(dir);
        if (Interlocked.Exchange(ref cacheSwept, 1) == 0) SweepPartials(dir);
        string file = Path.Combine(dir, Convert.ToHexString(MD5.HashData(payload)).ToLowerInvariant() + Path.GetExtension(assetName));
        if (!File.Exists(file))
        {
            // Named by the writer, so two players sharing the cache never write into one file.
            string part = $"{file}.{Environment.ProcessId}.part";
            File.WriteAllBytes(part, payload);
            File.Move(part, file, true);
        }
        return FromFile(file, Path.GetFileNameWithoutExtension(assetName));
    }

    /// <summary>Removes what killed runs left half-written: partial files whose writer no longer runs.</summary>
    internal static void SweepPartials(string dir)
    {
        foreach (var part in Directory.EnumerateFiles(dir, "*.part"))
        {
            var stem = Path.GetFileNameWithoutExtension(part);
            if (int.TryParse(Path.GetExtension(stem).TrimStart('.'), out int pid) && pid != Environment.ProcessId && Running(pid)) continue;
            if (pid == Environment.ProcessId) continue;
            try { File.Delete(part); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    protected override void OnDestroyObject()
    {
        // A probe still running finishes on its own thread; nothing else is held.
        probe = null;
    }
}
