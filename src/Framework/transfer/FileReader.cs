using Engine;
using Engine.Networking;

namespace Core.FS;

/// <summary>Reads one location (a local file, the built-in folder or an http address) through the engine's web request.</summary>
internal class FileReader
{
    protected string? path;
    protected AudioType audioType = AudioType.OGGVORBIS;
    protected MimeType mimeType;
    private ReadCompletedAction? completedAction;

    public FileReader(string path, MimeType mimeType)
    {
        this.path = path;
        this.mimeType = mimeType;
    }

    public FileReader(string path, AudioType audioType)
    {
        this.path = path;
        this.audioType = audioType;
        mimeType = MimeType.Audio;
    }

    protected FileReader() { }

    public event ReadCompletedAction? CompletedEvent
    {
        add => completedAction += value;
        remove => completedAction -= value;
    }

    /// <summary>Starts the read and returns at once; the callbacks run on the main thread in a later frame.</summary>
    public virtual void Read()
    {
        string location = path ?? string.Empty;
        WebRequest request;
        switch (mimeType)
        {
            case MimeType.Byte:
            case MimeType.Text:
                request = WebRequest.Get(location);
                break;
            case MimeType.Texture:
                request = WebRequestTexture.GetTexture(location);
                break;
            case MimeType.Audio:
                request = WebRequestMultimedia.GetAudioClip(location, audioType);
                break;
            default:
                Logger.ErrorFormat("MimeType dont realize:{0}", mimeType);
                // Still answered, so a caller waiting for this read is never left hanging.
                Completed(null);
                return;
        }
        // A server that accepts and never answers must not leave the reader waiting for ever.
        if (IsRemote(location)) request.timeout = RemoteTimeoutSeconds;
        request.SendWebRequest().completed += op => OnRequestCompleted(op.webRequest);
    }

    /// <summary>Time-out of a read from an http(s) location, in seconds.</summary>
    internal static int RemoteTimeoutSeconds { get; set; } = 20;

    private static bool IsRemote(string location)
        => location.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
        || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private void OnRequestCompleted(WebRequest request)
    {
        try
        {
            if (completedAction is null) return;
            if (request.result != WebRequestResult.Success)
            {
                Completed(null);
                return;
            }
            object? content = mimeType switch
            {
                MimeType.Byte => request.downloadHandler?.data,
                MimeType.Text => request.downloadHandler?.text,
                MimeType.Texture => DownloadHandlerTexture.GetContent(request),
                MimeType.Audio => DownloadHandlerAudioClip.GetContent(request),
                _ => null,
            };
            Completed(content);
        }
        finally
        {
            request.Dispose();
        }
    }

    protected void Completed(object? data) => completedAction?.Invoke(data, path);

    protected void Completed(object? data, string? location) => completedAction?.Invoke(data, location);
}

/// <summary>Tries locations in order and delivers the first that reads; (null, last location) when none does.</summary>
internal class ChainReader : FileReader
{
    private readonly Queue<string> pathQueue = new();
    private string? curPath;

    public ChainReader(string[]? paths, MimeType mimeType)
    {
        this.mimeType = mimeType;
        Enqueue(paths);
    }

    public ChainReader(string[]? paths, AudioType audioType)
    {
        this.audioType = audioType;
        mimeType = MimeType.Audio;
        Enqueue(paths);
    }

    public override void Read()
    {
        if (pathQueue.Count == 0)
        {
            Completed(null, curPath);
            return;
        }
        curPath = pathQueue.Dequeue();
        var reader = mimeType == MimeType.Audio ? new FileReader(curPath, audioType) : new FileReader(curPath, mimeType);
        reader.CompletedEvent += OnInnerCompleted;
        reader.Read();
    }

    private void OnInnerCompleted(object? data, string? location)
    {
        if (data is not null) Completed(data, location);
        else Read();
    }

    private void Enqueue(string[]? paths)
    {
        if (paths is null) return;
        foreach (var p in paths) pathQueue.Enqueue(p);
    }
}
