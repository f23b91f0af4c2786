using System.Security.Cryptography;

namespace Engine;

public enum VideoRenderMode { CameraFarPlane = 0, CameraNearPlane = 1, RenderTexture = 2, MaterialOverride = 3, APIOnly = 4 }

/// <summary>
/// A video: its frame count and rate and, for a clip made from a file, the file, its picture size and its sound.
/// A clip without a file only keeps time. A file that cannot be read as video still makes a clip; playing it
/// reports the reason through the player's error event.
/// </summary>
public sealed class VideoClip : EngineObject
{
    public const string Tag = "video";

    [SerializeField] private ulong m_FrameCount;
    [SerializeField] private double m_FrameRate = 30.0;

    public VideoClip() => name = string.Empty;

    public ulong frameCount { get => m_FrameCount; set => m_FrameCount = value; }
    public double frameRate { get => m_FrameRate; set => m_FrameRate = value > 0 ? value : 30.0; }
    public double length => m_FrameCount / m_FrameRate;

    /// <summary>The file the pictures come from; empty for a clip that only keeps time.</summary>
    public string originalPath { get; private set; } = string.Empty;
    public uint width { get; private set; }
    public uint height { get; private set; }
    public ushort audioTrackCount => audio is null ? (ushort)0 : (ushort)1;

    /// <summary>Why the file cannot be played; null when it can.</summary>
    internal string? Problem { get; private set; }
    internal AudioClip? audio;

    /// <summary>Reads the file's facts with ffprobe and its sound (when it has one) with ffmpeg.</summary>
    public static VideoClip FromFile(string path, string? clipName = null)
    {
        var clip = new VideoClip { name = clipName ?? Path.GetFileNameWithoutExtension(path), originalPath = path };
        if (!VideoProbe.Run(path, out int w, out int h, out double rate, out ulong frames, out bool sound, out var error))
        {
            clip.Problem = error;
            return clip;
        }
        clip.width = (uint)w;
        clip.height = (uint)h;
        clip.frameRate = rate;
        clip.frameCount = frames;
        if (sound) clip.audio = ReadSound(path, clip.name);
        return clip;
    }

    private static AudioClip? ReadSound(string path, string clipName)
    {
        string wav = path + ".wav";
        if (!File.Exists(wav))
        {
            string part = wav + ".part";
            if (VideoProbe.Tool("ffmpeg", out var error, "-nostdin", "-v", "error", "-y", "-i", path, "-vn", "-acodec", "pcm_s16le", "-f", "wav", part) is null)
            {
                Debug.LogWarning($"Video {clipName}: its sound cannot be read: {error}");
                return null;
            }
            File.Move(part, wav, true);
        }
        return AudioClip.FromBytes(File.ReadAllBytes(wav), clipName);
    }

    internal static void Register()
    {
        AssetKinds.Register(Tag, (b, n, _) => FromPayload(b, n));
        foreach (var e in new[] { ".mp4", ".webm", ".mkv", ".mov", ".ogv" }) AssetKinds.MapExtension(e, Tag);
    }

    /// <summary>A clip stored in a bundle goes to the cache folder once, named by its content, and plays from there.</summary>
    private static VideoClip FromPayload(byte[] payload, string assetName)
    {
        string dir = Path.Combine(Application.temporaryCachePath, "Video");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, Convert.ToHexString(MD5.HashData(payload)).ToLowerInvariant() + Path.GetExtension(assetName));
        if (!File.Exists(file))
        {
            string part = file + ".part";
            File.WriteAllBytes(part, payload);
            File.Move(part, file, true);
        }
        return FromFile(file, Path.GetFileNameWithoutExtension(assetName));
    }
}
