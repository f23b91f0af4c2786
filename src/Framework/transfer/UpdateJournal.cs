using System.Text;

namespace Core.FS;

/// <summary>
/// Makes applying an update all or nothing across a crash. Before the first file moves, the list of moves
/// and the manifest they lead to are written to a journal (whole, through a renamed temporary file); every
/// file that gets replaced is first moved aside into a backup folder. Only when every file and the manifest
/// are in place is the journal removed. A start that finds a journal finishes the apply when every new file
/// is still at hand, and otherwise puts back what had moved, before anything reads the update folder: the
/// game starts wholly on the old files or wholly on the new ones.
/// </summary>
internal sealed class UpdateJournal
{
    public const string FileName = "UpdateJournal.txt";
    private const string Header = "asset update journal 1";
    private const string FileLine = "file|";
    private const string ManifestLine = "manifest";

    /// <summary>Called after every step that changed the disk, with its name (for tests that stop a process there).</summary>
    internal static Action<string>? StepHook;

    private readonly List<AssetFileInfo> files;
    private readonly string manifest;
    private readonly string staging;
    private readonly string target;
    private readonly string backup;
    private readonly ulong bundleOffset;

    private UpdateJournal(List<AssetFileInfo> files, string manifest)
    {
        this.files = files;
        this.manifest = manifest;
        staging = AssetBundlePath.DownloadPath;
        target = AssetBundlePath.UpdateAssetsPath;
        backup = BackupPath;
        bundleOffset = AssetFileCheck.BundleOffset;
    }

    public static string JournalPath => $"{AssetBundlePath.PersistentDataPath}/{FileName}";

    /// <summary>Where replaced files wait until the apply is complete: "files" mirrors the update folder.</summary>
    public static string BackupPath => $"{AssetBundlePath.PersistentDataPath}/UpdateBackup";

    private string ManifestPath => Path.Combine(target, AssetFilesUpdater.AssetManifestName);

    private string ManifestBackup => Path.Combine(backup, AssetFilesUpdater.AssetManifestName);

    /// <summary>
    /// Moves the staged files of <paramref name="files"/> into the update folder and writes
    /// <paramref name="manifestText"/> as its manifest, then removes the staging folder. On a failure
    /// everything is put back as it was (the staged files staged again) and false returned.
    /// </summary>
    public static bool Apply(List<AssetFileInfo> files, string manifestText)
    {
        if (File.Exists(JournalPath))
        {
            // Its files are half in place; only the start, before anything reads them, may finish or undo it.
            Logger.ErrorFormat("ApplyDownloadFiles: an earlier apply is unfinished ({0}); the next start finishes it", JournalPath);
            return false;
        }
        var journal = new UpdateJournal(files, manifestText);
        foreach (var info in files)
        {
            var (from, to, _) = journal.Places(info.path!);
            if (File.Exists(from) || journal.IsNew(to, info)) continue;
            Logger.ErrorFormat("ApplyDownloadFiles: the staged file \"{0}\" is missing", info.path!);
            return false;
        }
        // Left from a start that was cut off after it finished an apply: it belongs to no journal.
        DeleteTree(journal.backup);
        if (!journal.Write()) return false;
        Step("journal written");
        if (journal.Forward(out string why))
        {
            journal.Commit(true);
            return true;
        }
        Logger.ErrorFormat("ApplyDownloadFiles: {0}; the update is undone and stays staged", why);
        if (journal.Backward(out why)) journal.Commit(false);
        else Logger.ErrorFormat("ApplyDownloadFiles: undoing the update failed ({0}); the next start finishes it", why);
        return false;
    }

    /// <summary>
    /// At start, before anything reads the update folder: finishes or undoes an apply that a crash or a
    /// kill cut off. Without a journal it only removes what a finished apply may have left behind.
    /// </summary>
    public static void Recover()
    {
        try
        {
            RecoverJournal();
        }
        catch (Exception e)
        {
            // The game must start whatever is found here; the journal stays for the next start.
            Logger.ErrorFormat("Recovering an asset update that was cut off failed:{0}", e);
        }
    }

    private static void RecoverJournal()
    {
        string path = JournalPath;
        DeleteFile(path + ".temp");
        if (!File.Exists(path))
        {
            DeleteTree(BackupPath);
            // Folders without a file are what a start cut off while clearing up leaves; staged files stay for the next download.
            string staging = AssetBundlePath.DownloadPath;
            if (Directory.Exists(staging) && !Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories).Any()) DeleteTree(staging);
            return;
        }
        UpdateJournal? journal;
        try
        {
            journal = Read(File.ReadAllText(path, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.ErrorFormat("The asset update journal {0} cannot be read ({1}); the update folder is left as it is", path, e.Message);
            return;
        }
        if (journal is null)
        {
            string aside = path + ".damaged";
            Logger.ErrorFormat("The asset update journal {0} is damaged; it is kept as {1} and the update folder is left as it is", path, aside);
            try { File.Move(path, aside, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Logger.ErrorFormat("Could not move {0} aside:{1}", path, e.Message); }
            return;
        }
        string? missing = journal.Missing();
        string why = missing ?? string.Empty;
        if (missing is null && journal.Forward(out why))
        {
            journal.Commit(true);
            Logger.InfoFormat("Finished an asset update that was cut off ({0} files)", journal.files.Count);
            return;
        }
        if (journal.Backward(out string backWhy))
        {
            journal.Commit(false);
            Logger.WarnFormat("Undid an asset update that was cut off ({0}); the game starts on the files it had", why);
            return;
        }
        Logger.ErrorFormat("An asset update that was cut off can be neither finished ({0}) nor undone ({1}); the next start tries again", why, backWhy);
    }

    private (string From, string To, string Aside) Places(string path)
        => (Under(staging, path), Under(target, path), Under(Path.Combine(backup, "files"), path));

    private static string Under(string root, string path)
        => UpdatePaths.Under(root, path) ?? throw new InvalidDataException($"\"{path}\" lies outside {root}");

    /// <summary>Whether the file in the update folder is already the new one.</summary>
    private bool IsNew(string to, AssetFileInfo info) => File.Exists(to) && AssetFileCheck.Matches(to, info, bundleOffset);

    /// <summary>Why the apply cannot be finished: a new file neither staged nor in place; null when it can.</summary>
    private string? Missing()
    {
        foreach (var info in files)
        {
            var (from, to, _) = Places(info.path!);
            if (!File.Exists(from) && !IsNew(to, info)) return $"the new file \"{info.path}\" is gone";
        }
        return null;
    }

    private bool Forward(out string why)
    {
        why = string.Empty;
        try
        {
            foreach (var info in files)
            {
                var (from, to, aside) = Places(info.path!);
                if (!File.Exists(from)) continue; // moved before the cut
                if (File.Exists(to) && !File.Exists(aside))
                {
                    Move(to, aside);
                    Step("kept " + info.path);
                }
                Move(from, to);
                Step("moved " + info.path);
            }
            string current = ManifestPath;
            if (!(File.Exists(current) && File.ReadAllText(current, Encoding.UTF8) == manifest))
            {
                if (File.Exists(current) && !File.Exists(ManifestBackup))
                {
                    Move(current, ManifestBackup);
                    Step("kept " + AssetFilesUpdater.AssetManifestName);
                }
                WriteWhole(current, manifest);
                Step("wrote " + AssetFilesUpdater.AssetManifestName);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Puts back every file kept aside and stages the new files again, last moved first.</summary>
    private bool Backward(out string why)
    {
        why = string.Empty;
        try
        {
            for (int i = files.Count - 1; i >= 0; i--)
            {
                var info = files[i];
                var (from, to, aside) = Places(info.path!);
                if (!File.Exists(from) && IsNew(to, info))
                {
                    Move(to, from);
                    Step("staged again " + info.path);
                }
                if (File.Exists(aside))
                {
                    Move(aside, to);
                    Step("put back " + info.path);
                }
            }
            string current = ManifestPath;
            if (File.Exists(ManifestBackup))
            {
                Move(ManifestBackup, current);
                Step("put back " + AssetFilesUpdater.AssetManifestName);
            }
            else if (File.Exists(current) && File.ReadAllText(current, Encoding.UTF8) == manifest)
            {
                File.Delete(current);
                Step("removed " + AssetFilesUpdater.AssetManifestName);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The apply (or its undoing) is over once the journal is gone; what is left after that is clearing up,
    /// which a later start repeats if it is cut off.
    /// </summary>
    private void Commit(bool applied)
    {
        DeleteFile(JournalPath);
        Step("journal removed");
        DeleteTree(backup);
        // Undone, the new files stay staged: a later download finds them in place and checks them.
        if (applied) DeleteTree(staging);
        Step("cleared");
    }

    private bool Write()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var info in files) sb.Append(FileLine).Append(info.ToString()).Append('\n');
        sb.Append(ManifestLine).Append('\n').Append(manifest);
        try
        {
            Directory.CreateDirectory(AssetBundlePath.PersistentDataPath);
            WriteWhole(JournalPath, sb.ToString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.ErrorFormat("ApplyDownloadFiles: could not write the update journal {0}:{1}; nothing was applied", JournalPath, e.Message);
            return false;
        }
    }

    /// <summary>The journal's moves and manifest; null when the text is not a whole journal.</summary>
    private static UpdateJournal? Read(string text)
    {
        int manifestAt = text.IndexOf("\n" + ManifestLine + "\n", StringComparison.Ordinal);
        if (!text.StartsWith(Header + "\n", StringComparison.Ordinal) || manifestAt < 0) return null;
        var files = new List<AssetFileInfo>();
        string moves = manifestAt > Header.Length ? text[(Header.Length + 1)..manifestAt] : string.Empty;
        foreach (var line in moves.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!line.StartsWith(FileLine, StringComparison.Ordinal)) return null;
            var info = new AssetFileInfo(line[FileLine.Length..]);
            if (UpdatePaths.Reject(info.path) is not null) return null;
            files.Add(info);
        }
        return new UpdateJournal(files, text[(manifestAt + ManifestLine.Length + 2)..]);
    }

    /// <summary>Written beside the file, flushed to the disk and renamed over it: a reader sees the old text or the whole new one.</summary>
    private static void WriteWhole(string path, string text)
    {
        string temp = path + ".temp";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(new UTF8Encoding(false).GetBytes(text));
            fs.Flush(true);
        }
        File.Move(temp, path, true);
    }

    private static void Move(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Move(from, to, true);
    }

    private static void Step(string name) => StepHook?.Invoke(name);

    private static void DeleteTree(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.WarnFormat("Could not delete {0}:{1}", path, e.Message);
        }
    }

    private static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.WarnFormat("Could not delete {0}:{1}", path, e.Message);
        }
    }
}
