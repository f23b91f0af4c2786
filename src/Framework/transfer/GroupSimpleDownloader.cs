namespace Core;

/// <summary>
/// A first-in first-out queue of files downloaded one after another, reported as one download. A failed
/// file stays at the head of the queue, so <see cref="Downloader.Retry"/> continues with it.
/// </summary>
public class GroupSimpleDownloader : Downloader
{
    public readonly struct TaskInfo : IEquatable<TaskInfo>
    {
        public readonly string url;
        public readonly string saveDir;
        public readonly long fileLength;

        public TaskInfo(string url, string saveDir, long fileLength)
        {
            this.url = url;
            this.saveDir = saveDir;
            this.fileLength = fileLength;
        }

        public bool Equals(TaskInfo other) => url == other.url && saveDir == other.saveDir && fileLength == other.fileLength;

        public override bool Equals(object? obj) => obj is TaskInfo other && Equals(other);

        public override int GetHashCode()
        {
            unchecked
            {
                int hash = url is null ? 0 : url.GetHashCode();
                hash = (hash * 397) ^ (saveDir is null ? 0 : saveDir.GetHashCode());
                return (hash * 397) ^ fileLength.GetHashCode();
            }
        }

        public override string ToString() => url;
    }

    private readonly Queue<TaskInfo> taskQueue = new();
    // The queue's tasks again, for the duplicate check: a search of the queue made queuing n files n² work.
    private readonly HashSet<TaskInfo> queued = new();
    private long finishedDownload;
    private long finishedCompleted;

    /// <summary>Queues a file; ignored for an empty URL or folder, a negative length or a task already queued.</summary>
    public void AddTask(string url, string saveDir, long fileLength)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(saveDir) || fileLength < 0) return;
        var task = new TaskInfo(url, saveDir, fileLength);
        lock (taskQueue)
        {
            if (!queued.Add(task)) return;
            taskQueue.Enqueue(task);
        }
    }

    /// <summary>Tasks not yet downloaded, head first.</summary>
    public int TaskCount
    {
        get
        {
            lock (taskQueue) return taskQueue.Count;
        }
    }

    internal override bool TryGetTotalLength()
    {
        finishedDownload = 0;
        finishedCompleted = 0;
        long total = 0;
        lock (taskQueue)
        {
            foreach (var task in taskQueue) total += task.fileLength;
        }
        TotalLength = total;
        SetDownloadLength(0);
        return true;
    }

    protected override void StartHttpDownload()
    {
        // One file after another in this run's own loop: a long queue never deepens the stack.
        while (true)
        {
            TaskInfo task;
            lock (taskQueue)
            {
                if (taskQueue.Count == 0) break;
                task = taskQueue.Peek();
            }
            var child = new SimpleDownloader(task.url, task.saveDir, task.fileLength)
            {
                timeout = timeout,
                flushSize = flushSize,
                progressAction = OnChildProgress,
            };
            PrepareTask(task, child.SavePath);
            child.Start(false);
            if (!child.IsSuccess || !VerifyTask(task, child.SavePath))
            {
                OnCompleted(false);
                return;
            }
            finishedDownload += child.DownloadLength;
            finishedCompleted += child.CompletedLength;
            lock (taskQueue) queued.Remove(taskQueue.Dequeue());
        }
        // An empty queue has nothing left to fetch: that is a finished download, not one that never ends.
        OnCompleted(true);
    }

    /// <summary>Runs on the download's thread before a file is fetched (a file already in place counts as fetched).</summary>
    protected virtual void PrepareTask(TaskInfo task, string savePath) { }

    /// <summary>
    /// Decides whether a file that arrived counts as downloaded; on false the run fails with the task still
    /// at the head of the queue. Runs on the download's thread.
    /// </summary>
    protected virtual bool VerifyTask(TaskInfo task, string savePath) => true;

    private void OnChildProgress(Downloader child)
    {
        SetDownloadLength(finishedDownload + child.DownloadLength);
        SetCompletedLength(finishedCompleted + child.CompletedLength);
    }
}
