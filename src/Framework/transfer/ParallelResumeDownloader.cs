namespace Core;

/// <summary>Several resumable files started together and reported as one download.</summary>
public class ParallelResumeDownloader : Downloader
{
    private readonly Dictionary<string, ResumeDownloader> taskMap = new();
    private readonly HashSet<string> downloadTaskMap = new();
    private ResumeDownloader[] running = Array.Empty<ResumeDownloader>();
    private int remaining;
    private int failed;

    /// <summary>Adds a file; ignored for an empty URL or folder or a URL already present.</summary>
    public void AddTask(string url, string saveDir)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(saveDir)) return;
        lock (taskMap)
        {
            if (taskMap.ContainsKey(url)) return;
            var child = new ResumeDownloader(url, saveDir);
            child.progressAction = OnChildProgress;
            child.completedAction = OnChildCompleted;
            taskMap.Add(url, child);
        }
    }

    internal override bool TryGetTotalLength()
    {
        ResumeDownloader[] children;
        lock (taskMap) children = taskMap.Values.ToArray();
        downloadTaskMap.Clear();
        long total = 0;
        var chosen = new List<ResumeDownloader>();
        foreach (var child in children)
        {
            if (child.State == DownloadState.Success) continue;
            child.timeout = timeout;
            child.flushSize = flushSize;
            if (!child.TryGetTotalLength()) return false;
            total += child.TotalLength;
            downloadTaskMap.Add(child.Url);
            chosen.Add(child);
        }
        TotalLength = total;
        running = chosen.ToArray();
        return true;
    }

    protected override void StartHttpDownload()
    {
        var children = running;
        if (children.Length == 0)
        {
            OnCompleted(true);
            return;
        }
        Volatile.Write(ref failed, 0);
        Volatile.Write(ref remaining, children.Length);
        foreach (var child in children) child.Start(useThread);
    }

    // The whole completes from its last child's run, after its own run has returned.
    internal override bool IsRunning => base.IsRunning || Array.Exists(running, c => c.IsRunning);

    private void OnChildProgress(Downloader _)
    {
        long download = 0, completed = 0;
        foreach (var child in running)
        {
            download += child.DownloadLength;
            completed += child.CompletedLength;
        }
        SetDownloadLength(download);
        SetCompletedLength(completed);
    }

    private void OnChildCompleted(Downloader child)
    {
        if (!child.IsSuccess) Interlocked.Exchange(ref failed, 1);
        // Children finish on their own threads; only the last one to finish completes the whole.
        if (Interlocked.Decrement(ref remaining) == 0) OnCompleted(Volatile.Read(ref failed) == 0);
    }
}
