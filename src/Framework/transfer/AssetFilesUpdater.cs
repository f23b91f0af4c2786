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
            CompareRemote();
            return;
        }
        string[] locations =
        {
            $"file://{AssetBundlePath.UpdateAssetsPath}/{AssetManifestName}",
            BuiltInLocation(AssetManifestName),
        };
        FileReadUtil.ChainRead(locations, MimeType.Text, (data, _) =>
        {
            if (data is string text) localManifest = Parse(text, "local");
            else Logger.Debug("Local FileManifest is null!");
            CompareRemote();
        });
    }

    private void CompareRemote()
    {
        if (remoteManifest is not null)
        {
            Finish();
            return;
        }
        string url = string.Format(CultureInfo.InvariantCulture, "{0}/{1}?{2}", remoteUrl, AssetManifestName, DateTime.Now.Ticks);
        TimedTextRead.Read(url, text =>
        {
            if (text is not null) remoteManifest = Checked(Parse(text, "remote"));
            else Logger.DebugFormat("Remote AssetFileManifest is null:{0}", remoteUrl);
            Finish();
        });
    }

    private void Finish()
    {
        try
        {
            if (localManifest is not null && remoteManifest is not null) localManifest.CompareDiff(remoteManifest);
        }
        finally
        {
            try
            {
                completedAction?.Invoke();
            }
            catch (Exception e)
            {
                Logger.ErrorFormat("AssetFilesUpdater completion exception:{0}", e);
            }
        }
    }

    /// <summary>A manifest text that does not parse (a repeated path) counts as missing.</summary>
    private static AssetFileManifest? Parse(string text, string which)
    {
        try
        {
            var manifest = new AssetFileManifest();
            manifest.SetFileInfos(text);
            return manifest;
        }
        catch (Exception e)
        {
            Logger.ErrorFormat("The {0} asset manifest is unusable:{1}", which, e.Message);
            return null;
        }
    }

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
        string staging = AssetBundlePath.DownloadPath;
        var group = new VerifiedGroup { progressAction = progressAction, completedAction = completedAction };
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
            group.Expect(fileUrl, info);
            group.AddTask(fileUrl, dir, info.size);
        }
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
    /// there as the local one, then deletes the staging folder. A move that fails stops the apply with the rest
    /// still staged (false); calling it again finishes the job. Files that were not downloaded and verified by
    /// this updater are never applied.
    /// </summary>
    public bool ApplyDownloadFiles()
    {
        var update = UpdateManifest;
        if (update is null || downloader.State != DownloadState.Success)
        {
            Logger.Error("ApplyDownloadFiles: there is no finished download to apply");
            return false;
        }
        string staging = AssetBundlePath.DownloadPath;
        string target = AssetBundlePath.UpdateAssetsPath;
        foreach (var (path, info) in update)
        {
            if (UpdatePaths.Reject(path) is not null) continue;
            string? from = UpdatePaths.Under(staging, path);
            string? to = UpdatePaths.Under(target, path);
            if (from is null || to is null) continue;
            if (!File.Exists(from))
            {
                // An earlier apply that stopped part-way may already have moved it.
                if (File.Exists(to) && VerifiedGroup.Matches(to, info)) continue;
                Logger.ErrorFormat("ApplyDownloadFiles: the staged file \"{0}\" is missing", path);
                return false;
            }
            if (!FileUtil.MoveFile(from, to))
            {
                Logger.ErrorFormat("ApplyDownloadFiles: could not move \"{0}\"; the remaining files stay staged", path);
                return false;
            }
        }
        // Only once every file is in place: a manifest that ran ahead of its files would hide them from the next update.
        if (!WriteLocalManifest(target)) return false;
        FileUtil.DeleteDirectory(staging);
        return true;
    }

    /// <summary>
    /// The update folder's "AssetManifest.txt" becomes the server's (the entries that passed the path checks):
    /// after an apply that is what the device holds, so the next comparison fetches nothing again. Written
    /// beside it and renamed over it, so a reader never sees half a manifest.
    /// </summary>
    private bool WriteLocalManifest(string target)
    {
        if (remoteManifest is null) return true;
        string path = Path.Combine(target, AssetManifestName);
        string temp = path + ".temp";
        try
        {
            Directory.CreateDirectory(target);
            File.WriteAllText(temp, remoteManifest.ToString(), new System.Text.UTF8Encoding(false));
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.ErrorFormat("ApplyDownloadFiles: could not write \"{0}\":{1}; the update stays staged", AssetManifestName, e.Message);
            SimpleDownloader.DeleteQuietly(temp);
            return false;
        }
    }

    /// <summary>Drops the callbacks and the manifests; a download in flight goes on silently.</summary>
    public virtual void Dispose()
    {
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

        public void Expect(string url, AssetFileInfo info) => expected[url] = info;

        protected override void PrepareTask(TaskInfo task, string savePath)
        {
            if (!File.Exists(savePath) || !expected.TryGetValue(task.url, out var info) || Matches(savePath, info)) return;
            Logger.InfoFormat("Dropping the stale staged file {0}", savePath);
            SimpleDownloader.DeleteQuietly(savePath);
        }

        protected override bool VerifyTask(TaskInfo task, string savePath)
        {
            if (!expected.TryGetValue(task.url, out var info)) return false;
            if (Matches(savePath, info)) return true;
            Logger.ErrorFormat("The downloaded file {0} does not match its manifest entry \"{1}\"", savePath, info.ToString());
            SimpleDownloader.DeleteQuietly(savePath);
            return false;
        }

        /// <summary>Plain files by size and MD5; bundles by size (their digest field is the bundle's hash, not the file's).</summary>
        public static bool Matches(string file, AssetFileInfo info)
        {
            try
            {
                var fi = new FileInfo(file);
                if (!fi.Exists || fi.Length != info.size) return false;
                if (info.Type == AssetType.AssetBundle) return true;
                return string.Equals(FileUtil.GetFileMD5(file), info.md5, StringComparison.OrdinalIgnoreCase);
            }
            catch (IOException)
            {
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return false;
            }
        }
    }
}
