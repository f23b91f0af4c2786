using System.Text;

namespace Engine.Networking;

/// <summary>Receives a request's body; kinds that decode (textures, audio) do it on the main thread at completion.</summary>
public abstract class DownloadHandler : IDisposable
{
    private byte[]? body;
    private string? decodedText;

    public byte[]? data => body;

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); null before any body arrived.</summary>
    public string? text
    {
        get
        {
            if (body is null) return null;
            if (decodedText is not null) return decodedText;
            int skip = body.Length >= 3 && body[0] == 0xEF && body[1] == 0xBB && body[2] == 0xBF ? 3 : 0;
            return decodedText = Encoding.UTF8.GetString(body, skip, body.Length - skip);
        }
    }

    public bool isDone { get; private set; }

    public string? error { get; private set; }

    /// <summary>Main thread: keeps the body and lets the kind decode it; returns false when decoding failed.</summary>
    internal bool Complete(byte[] bytes, bool decode)
    {
        body = bytes;
        decodedText = null;
        if (decode)
        {
            error = Decode(bytes);
        }
        isDone = true;
        return error is null;
    }

    /// <summary>Turns the body into the kind's content; returns an error text when it cannot.</summary>
    protected virtual string? Decode(byte[] bytes) => null;

    public virtual void Dispose() { }
}

/// <summary>Keeps the body as bytes and text.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    public static string? GetContent(WebRequest www) => www.downloadHandler?.text;
}

/// <summary>Decodes the body (PNG or JPEG) into a texture.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    public Texture2D? texture { get; private set; }

    public static Texture2D? GetContent(WebRequest www) => (www.downloadHandler as DownloadHandlerTexture)?.texture;

    protected override string? Decode(byte[] bytes)
    {
        var tex = new Texture2D(4, 4);
        if (tex.LoadImage(bytes))
        {
            texture = tex;
            return null;
        }
        EngineObject.DestroyImmediate(tex);
        return "Failed to decode the texture data";
    }
}

/// <summary>Decodes the body into an audio clip of the expected encoding.</summary>
public sealed class DownloadHandlerAudioClip : DownloadHandler
{
    private readonly string url;

    public DownloadHandlerAudioClip(string url, AudioType audioType)
    {
        this.url = url ?? string.Empty;
        this.audioType = audioType;
    }

    public AudioType audioType { get; }

    public AudioClip? audioClip { get; private set; }

    public static AudioClip? GetContent(WebRequest www) => (www.downloadHandler as DownloadHandlerAudioClip)?.audioClip;

    protected override string? Decode(byte[] bytes)
    {
        string name = Path.GetFileNameWithoutExtension(url.Split('?')[0]);
        var clip = AudioClip.FromBytes(bytes, name, out var reason);
        if (clip is null) return "Failed to decode the audio data: " + reason;
        if (audioType != AudioType.UNKNOWN && !Matches(audioType, clip.Encoding))
        {
            EngineObject.DestroyImmediate(clip);
            return $"The audio data is not {audioType}";
        }
        audioClip = clip;
        return null;
    }

    private static bool Matches(AudioType type, AudioEncoding encoding) => type switch
    {
        AudioType.MPEG => encoding == AudioEncoding.Mp3,
        AudioType.OGGVORBIS => encoding == AudioEncoding.OggVorbis,
        AudioType.WAV => encoding is AudioEncoding.Wav or AudioEncoding.Pcm,
        _ => false,
    };
}
