using System.Globalization;
using Engine;

namespace Core.FS;

/// <summary>
/// Drives one hot update in three script-started steps: <see cref="Compare"/> the local and the server's
/// "AssetManifest.txt", <see cref="Download"/> the changed files into the staging folder (each verified
/// against its entry), and <see cref="ApplyDownloadFiles"/> into the update folder, searched first by loads.
/// </summary>
public class AssetFilesUpdater : IDisposable
{
    public const string AssetManifestName = "AssetManifest.txt";

    private readonly string remoteUrl;
    private Action? completedAction;
    private AssetFileManifest? localManifest;
    private AssetFileManifest? remoteManifest;
    private GroupSimpleDownloader downloader = new();
    private bool disposed;

    public AssetFilesUpdater(string remoteUrl, Action? completedAction)
    {
        this.remoteUrl = (remoteUrl ?? string.Empty).TrimEnd('/');
        this.completedAction = completedAction;
    }

    /// <summary>The files to fetch from the last comparison; null when no comparison was made (a manifest was missing).</summary>
    public AssetFileManifest? UpdateManifest => localManifest?.UpdateManifest;

    /// <summary>The current download (an empty group before the first <see cref="Download"/>).</summary>
    internal GroupSimpleDownloader Downloader => downloader;

    /// <summary>Reads both manifests (each once per updater), compares them and calls the completion, whatever happened.</summary>
    public void Compare()
    {
        if (localManifest is not null)
        {
            ReadRemote(null, null);
            return;
        }
        string[] locations =
        {
            $"file://{AssetBundlePath.UpdateAssetsPath}/{AssetManifestName}",
            BuiltInLocation(AssetManifestName),
        };
        FileReadUtil.ChainRead(locations, MimeType.Text, (data, location) =>
        {
            string? text = data as string;
            if (text is null) Logger.Debug("Local FileManifest is null!");
            ReadRemote(text, location);
        });
    }

    private void ReadRemote(string? localText, string? localLocation)
    {
        if (remoteManifest is not null)
        {
            CompareAside(localText, localLocation, null);
            return;
        }
        string url = string.Format(CultureInfo.InvariantCulture, "{0}/{1}?{2}", remoteUrl, AssetManifestName, DateTime.Now.Ticks);
        TimedTextRead.Read(url, text =>
        {
            if (text is null) Logger.DebugFormat("Remote AssetFileManifest is null:{0}", remoteUrl);
            CompareAside(localText, localLocation, text);
        });
    }

    /// <summary>
    /// Parsing and comparing scale with the manifests (a hundred thousand entries take far longer than a
    /// frame), so they run on the thread pool; the results and the completion come back on the main thread.
    /// </summary>
    private void CompareAside(string? localText, string? localLocation, string? remoteText)
    {
        var local = localManifest;
        var remote = remoteManifest;
        Task.Run(() =>
        {
            try
            {
                if (local is null && localText is not null) local = ParseLocal(localText, localLocation);
                if (remote is null && remoteText is not null) remote = Checked(ParseRemote(remoteText));
                if (local is not null && remote is not null) local.CompareDiff(remote);
            }
            catch (Exception e)
            {
                Logger.ErrorFormat("AssetFilesUpdater compare exception:{0}", e);
            }
            MainThreadCaller.Call(() => Finish(local, remote));
        });
    }

    private void Finish(AssetFileManifest? local, AssetFileManifest? remote)
    {
        if (disposed) return;
        localManifest = local;
        remoteManifest = remote;
        try
        {
            completedAction?.Invoke();
        }
        catch (Exception e)
        {
            Logger.ErrorFormat("AssetFilesUpdater completion exception:{0}", e);
        }
    }

    /// <summary>A server manifest that does not parse (a repeated path) counts as missing: the server is at fault.</summary>
    private AssetFileManifest? ParseRemote(string text)
    {
        try
        {
            var manifest = new AssetFileManifest();
            manifest.SetFileInfos(text);
            return manifest;
        }
        catch (ArgumentException e)
        {
            Logger.ErrorFormat("The asset manifest from {0} is unusable:{1}", remoteUrl, e.Message);
            return null;
        }
    }

    /// <summary>
    /// The device's own manifest only says what is already in place, so damage in it must never stop an update:
    /// a path listed more than once counts as not present (its file is fetched again), the rest is kept.
    /// </summary>
    private static AssetFileManifest ParseLocal(string text, string? location)
    {
        var lines = AssetFileManifest.Lines(text, out int malformed);
        if (malformed > 0)
            Logger.WarnFormat("The local asset manifest {0} has unreadable lines ({1}); the files they named count as absent and are fetched again", LocalName(location), malformed);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var repeated = new HashSet<string>(StringComparer.Ordinal);
        foreach (var info in lines)
        {
            if (!seen.Add(info.path!)) repeated.Add(info.path!);
        }
        var manifest = new AssetFileManifest();
        foreach (var info in lines)
        {
            if (!repeated.Contains(info.path!)) manifest.AddFileInfo(info);
        }
        foreach (var path in repeated)
            Logger.WarnFormat("The local asset manifest {0} lists \"{1}\" more than once; that file counts as absent and is fetched again", LocalName(location), path);
        return manifest;
    }

    private static string LocalName(string? location)
        => location is not null && location.StartsWith("file://", StringComparison.Ordinal) ? location["file://".Length..] : location ?? AssetManifestName;

    /// <summary>The server's manifest without the entries whose paths could lead outside the update folders.</summary>
    private static AssetFileManifest? Checked(AssetFileManifest? manifest)
    {
        if (manifest is null) return null;
        var safe = new AssetFileManifest();
        foreach (var (path, info) in manifest)
        {
            string? reason = UpdatePaths.Reject(path);
            if (reason is null) safe.AddFileInfo(info);
            else Logger.ErrorFormat("Rejected asset manifest entry \"{0}\": {1}", path, reason);
        }
        return safe;
    }

    /// <summary>
    /// Fetches the update list from "{url}/{path}" into the staging folder on the thread pool; the callbacks
    /// run on the main thread. Does nothing without a comparison or with nothing to fetch.
    /// </summary>
    public void Download(string url, DownloadProgressAction? progressAction, DownloadCompletedAction? completedAction)
    {
        var update = UpdateManifest;
        if (update is null || update.TotalCount == 0) return;
        string baseUrl = (url ?? string.Empty).TrimEnd('/');
        var group = new VerifiedGroup(update, baseUrl, AssetBundlePath.DownloadPath, AssetFileCheck.BundleOffset) { progressAction = progressAction, completedAction = completedAction };
        downloader = group;
        group.mainThreadCall = true;
        group.Start(true);
    }

    /// <summary>After a failed download: continues on the thread pool with the file that failed.</summary>
    public void RetryDownload()
    {
        if (downloader.State == DownloadState.Fail) downloader.Start(true);
    }

    /// <summary>
    /// Moves the staged files of a successful download into the update folder, records the server's manifest
    /// there as the local one, then deletes the staging folder: all of it or, when a step fails, none of it
    /// (false, the files still staged for a later apply). A crash part-way is finished or undone at the next
    /// start. Files that were not downloaded and verified by this updater are never applied.
    /// </summary>
    public bool ApplyDownloadFiles()
    {
        var update = UpdateManifest;
        if (update is null || remoteManifest is null || downloader.State != DownloadState.Success)
        {
            Logger.Error("ApplyDownloadFiles: there is no finished download to apply");
            return false;
        }
        string staging = AssetBundlePath.DownloadPath;
        string target = AssetBundlePath.UpdateAssetsPath;
        var files = new List<AssetFileInfo>(update.TotalCount);
        foreach (var (path, info) in update)
        {
            if (UpdatePaths.Reject(path) is not null || UpdatePaths.Under(staging, path) is null || UpdatePaths.Under(target, path) is null) continue;
            files.Add(info);
        }
        // The server's manifest (the entries that passed the path checks) becomes the local one: after an apply
        // that is what the device holds, so the next comparison fetches nothing again.
        return UpdateJournal.Apply(files, remoteManifest.ToString());
    }

    /// <summary>Drops the callbacks and the manifests; a download in flight goes on silently.</summary>
    public virtual void Dispose()
    {
        disposed = true;
        completedAction = null;
        localManifest = null;
        remoteManifest = null;
        downloader.progressAction = null;
        downloader.completedAction = null;
        downloader.Dispose();
        GC.SuppressFinalize(this);
    }

    internal static string BuiltInLocation(string name)
    {
        string path = $"{AssetBundlePath.InternalAssetsPath}/{name}";
        return Application.isEditor || Application.platform == RuntimePlatform.Android ? path : "file://" + path;
    }

    public override string ToString() => nameof(AssetFilesUpdater);

    /// <summary>The updater's group: a stale staged file is dropped before its task, and every file that arrives is checked against its entry.</summary>
    private sealed class VerifiedGroup : GroupSimpleDownloader
    {
        private readonly Dictionary<string, AssetFileInfo> expected = new(StringComparer.Ordinal);
        private AssetFileManifest? pending;
        private readonly string baseUrl;
        private readonly string staging;

        private readonly ulong bundleOffset;

        public VerifiedGroup(AssetFileManifest update, string baseUrl, string staging, ulong bundleOffset)
        {
            this.bundleOffset = bundleOffset;
            pending = update;
            this.baseUrl = baseUrl;
            this.staging = staging;
        }

        /// <summary>The update list is queued by the first run, on its thread: a long list would hold up a frame.</summary>
        internal override bool TryGetTotalLength()
        {
            if (pending is not null)
            {
                Queue(pending);
                pending = null;
            }
            return base.TryGetTotalLength();
        }

        private void Queue(AssetFileManifest update)
        {
            foreach (var (path, info) in update)
            {
                string? reason = UpdatePaths.Reject(path) ?? (UpdatePaths.Under(staging, path) is null ? "outside the staging folder" : null);
                if (reason is not null)
                {
                    Logger.ErrorFormat("Rejected asset manifest entry \"{0}\": {1}", path, reason);
                    continue;
                }
                int slash = path.LastIndexOf('/');
                string dir = slash < 0 ? staging : $"{staging}/{path[..slash]}";
                string fileUrl = $"{baseUrl}/{path}";
                expected[fileUrl] = info;
                AddTask(fileUrl, dir, info.size);
            }
        }

        protected override void PrepareTask(TaskInfo task, string savePath)
        {
            if (!File.Exists(savePath) || !expected.TryGetValue(task.url, out var info) || AssetFileCheck.Matches(savePath, info, bundleOffset)) return;
            Logger.InfoFormat("Dropping the stale staged file {0}", savePath);
            SimpleDownloader.DeleteQuietly(savePath);
        }

        protected override bool VerifyTask(TaskInfo task, string savePath)
        {
            if (!expected.TryGetValue(task.url, out var info)) return false;
            if (AssetFileCheck.Matches(savePath, info, bundleOffset)) return true;
            Logger.ErrorFormat("The downloaded file {0} does not match its manifest entry \"{1}\"", savePath, info.ToString());
            SimpleDownloader.DeleteQuietly(savePath);
            return false;
        }
    }
}
