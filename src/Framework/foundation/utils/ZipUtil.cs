/*
 * Packs a file or folder tree into a zip archive and unpacks an archive into a folder, reporting
 * percentages and a final success flag through callbacks. The public overloads check their
 * arguments, gather them in a parameter object and hand it to Run, which queues the work or does
 * it inline; DoZip and DoUnzip then do the copying. Exceptions inside those two are logged and
 * become complete(false), so callers learn of them only through the callback. Zipping lists its
 * files before the archive is created, and unzipping tests each entry's name and then its path on
 * disk before it writes anything.
 */
using ICSharpCode.SharpZipLib.Zip;

namespace Core;

/// <summary>
/// Zips a folder or file and unzips an archive, on the thread pool while <see cref="workOnThread"/> is set.
/// progress and complete are then called on that worker thread, not on the main thread.
/// </summary>
public static class ZipUtil
{
    /// <summary>
    /// Bytes copied per step, 128 KiB. It also sets how often progress can move, as CurrLength is
    /// updated once per chunk.
    /// </summary>
    private const int ChunkSize = 131072;

    /// <summary>
    /// Read once per call in Run, so a change affects only work started afterwards.
    /// </summary>
    public static bool workOnThread = true;

    public class BaseParams
    {
        private long currLength;

        public BaseParams(string? password, Action<float>? progress, Action<bool>? complete, long totalLength)
        {
            Password = password;
            this.progress = progress;
            this.complete = complete;
            TotalLength = totalLength;
        }

        public string? Password { get; }

        public Action<float>? progress;

        public Action<bool>? complete;

        /// <summary>
        /// For zipping, the uncompressed bytes of the listed files, known only once DoZip has
        /// listed them; for unzipping, the length of the archive stream. CurrLength must count in
        /// the same unit.
        /// </summary>
        public long TotalLength { get; internal set; }

        /// <summary>Setting a new value reports the percentage, rounded to one decimal.</summary>
        public long CurrLength
        {
            get => currLength;
            set
            {
                if (value == currLength) return;
                currLength = value;
                // A total of zero or less counts as done, which avoids a division by zero. With a
                // total of 196608, the first chunk of 131072 gives 66.7.
                float percent = TotalLength <= 0 ? 100f : (float)Math.Round(currLength * 100.0 / TotalLength, 1);
                progress?.Invoke(percent);
            }
        }
    }

    public class ZipParams : BaseParams
    {
        public ZipParams(string zipPath, string outPath, string? relativePath, string? password, Action<float>? progress, Action<bool>? complete)
            : base(password, progress, complete, 0)
        {
            ZipPath = zipPath;
            OutPath = outPath;
            RelativePath = relativePath;
        }

        public string ZipPath { get; }
        public string OutPath { get; }
        public string? RelativePath { get; }
    }

    public class UnzipParams : BaseParams
    {
        /// <summary>
        /// The stream must support Length. It is read here on the caller's thread, before DoUnzip's
        /// catch applies.
        /// </summary>
        public UnzipParams(Stream inputStream, string outDir, string? password, Action<float>? progress, Action<bool>? complete)
            : base(password, progress, complete, inputStream.Length)
        {
            InputStream = inputStream;
            OutDir = outDir;
        }

        public Stream InputStream { get; }
        public string OutDir { get; }
    }

    public static void Zip(string zipPath, string outZipPath, string? relativePath)
        => Zip(zipPath, outZipPath, relativePath, null, null, null);

    public static void Zip(string? zipPath, string? outZipPath, string? relativePath, string? password,
        Action<float>? progress, Action<bool>? complete)
    {
        // Rejected arguments are answered at once on the caller's thread, whatever workOnThread
        // says.
        if (string.IsNullOrEmpty(zipPath) || string.IsNullOrEmpty(outZipPath) || !(Directory.Exists(zipPath) || File.Exists(zipPath)))
        {
            complete?.Invoke(false);
            return;
        }
        var p = new ZipParams(zipPath, outZipPath, relativePath, password, progress, complete);
        Run(() => DoZip(p));
    }

    public static void Unzip(byte[]? buff, string? outDir, string? password, Action<float>? progress, Action<bool>? complete)
    {
        if (buff is null)
        {
            complete?.Invoke(false);
            return;
        }
        // The stream wraps the caller's array without copying it, so the array must stay unchanged
        // until complete is called.
        Unzip(new MemoryStream(buff, false), outDir, password, progress, complete);
    }

    /// <summary>
    /// Takes over the stream: DoUnzip's ZipInputStream closes it when it is disposed. When the
    /// arguments are rejected here, the stream is left open.
    /// </summary>
    public static void Unzip(Stream? inputStream, string? outDir, string? password, Action<float>? progress, Action<bool>? complete)
    {
        if (inputStream is null || string.IsNullOrEmpty(outDir))
        {
            complete?.Invoke(false);
            return;
        }
        var p = new UnzipParams(inputStream, outDir, password, progress, complete);
        // Comes on the caller's thread before the work is queued, so it precedes every report of
        // the worker.
        progress?.Invoke(0f);
        Run(() => DoUnzip(p));
    }

    private static void Run(Action work)
    {
        if (workOnThread) ThreadPool.QueueUserWorkItem(_ => work());
        else work();
    }

    private static void DoZip(ZipParams p)
    {
        bool ok = false;
        try
        {
            // A trailing separator would make GetDirectoryName return the folder itself. Trimmed,
            // "/data/pack/" gives the prefix "/data" and entry names such as "pack/a.txt", so the
            // archive keeps the top folder's name.
            string source = Path.TrimEndingDirectorySeparator(Path.GetFullPath(p.ZipPath));
            string outFile = Path.GetFullPath(p.OutPath);
            string prefix = string.IsNullOrEmpty(p.RelativePath)
                ? Path.GetDirectoryName(source) ?? source
                : Path.GetFullPath(p.RelativePath);
            string fallbackPrefix = Path.GetDirectoryName(source) ?? source;

            string[] files = Directory.Exists(source) ? TreeFiles(source) : new[] { source };
            // The archive being written must not be read into itself.
            files = files.Where(f => !string.Equals(Path.GetFullPath(f), outFile, StringComparison.Ordinal)).ToArray();

            string? outFolder = Path.GetDirectoryName(outFile);
            if (!string.IsNullOrEmpty(outFolder)) Directory.CreateDirectory(outFolder);

            // Must be set before the first chunk is counted, since the CurrLength setter divides
            // by it. Content is used here as in the loop below, so that both measure the same
            // bytes for a link.
            p.TotalLength = files.Sum(f => Content(f).Length);
            p.progress?.Invoke(0f);
            using (var file = File.Create(outFile))
            using (var zip = new ZipOutputStream(file))
            {
                zip.SetLevel(7);
                // Has to be set before the first PutNextEntry, as encryption is decided per entry.
                if (!string.IsNullOrEmpty(p.Password)) zip.Password = p.Password;
                var buffer = new byte[ChunkSize];
                foreach (var path in files)
                {
                    var info = Content(path);
                    var entry = new ZipEntry(EntryName(prefix, fallbackPrefix, path))
                    {
                        DateTime = DateTime.Now,
                        Size = info.Length,
                    };
                    zip.PutNextEntry(entry);
                    using (var input = info.OpenRead())
                    {
                        int n;
                        // An empty file never enters this loop: it still gets its entry but causes
                        // no progress report.
                        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            zip.Write(buffer, 0, n);
                            p.CurrLength += n;
                        }
                    }
                    zip.CloseEntry();
                }
                zip.Finish();
            }
            // Reached only after both streams have closed, so a failure while closing also reports
            // false.
            ok = true;
        }
        catch (Exception e)
        {
            Logger.ErrorFormat("Zip Exception,OutDirectory:{0},Exception:{1}", p.OutPath, e.Message);
        }
        // After the archive is closed, so a listener may open it at once.
        p.complete?.Invoke(ok);
    }

    /// <summary>
    /// The files of a folder tree in listing order, folder by folder. Links are not followed out of the tree:
    /// a linked folder is skipped (it may lead anywhere, or back into the tree), and so is a linked file
    /// whose target lies outside it.
    /// </summary>
    private static string[] TreeFiles(string source)
    {
        // The trailing separator keeps a sibling such as "/data/pack2" from passing as a path
        // inside "/data/pack".
        string root = source + Path.DirectorySeparatorChar;
        var files = new List<string>();
        var folders = new Queue<string>();
        folders.Enqueue(source);
        while (folders.Count > 0)
        {
            foreach (var info in new DirectoryInfo(folders.Dequeue()).EnumerateFileSystemInfos())
            {
                if (info.LinkTarget is not null)
                {
                    // A linked folder fails the cast and leaves target null, so it is skipped
                    // below. For a file, true follows a chain of links to its last target.
                    string? target = (info as FileInfo)?.ResolveLinkTarget(true)?.FullName;
                    bool inside = target is not null && File.Exists(target) && target.StartsWith(root, StringComparison.Ordinal);
                    if (!inside || info is DirectoryInfo)
                    {
                        Logger.WarnFormat("Zip skipped a link that leads out of the tree:{0}", info.FullName);
                        continue;
                    }
                }
                // Folders wait in the queue, so all files of one level are listed before those of
                // the next. Empty folders leave no trace in the result.
                if (info is DirectoryInfo) folders.Enqueue(info.FullName);
                else files.Add(info.FullName);
            }
        }
        return files.ToArray();
    }

    /// <summary>The file whose bytes an entry holds: a link's target (a link itself has a length of its own).</summary>
    private static FileInfo Content(string path)
    {
        var info = new FileInfo(path);
        // Also covers a source path that is itself a link to a file, which TreeFiles never sees.
        return info.LinkTarget is null ? info : info.ResolveLinkTarget(true) as FileInfo ?? info;
    }

    /// <summary>The file's path below the prefix with "/" separators; a prefix that is no ancestor falls back to the source's folder.</summary>
    private static string EntryName(string prefix, string fallbackPrefix, string file)
    {
        // With prefix "/data", "/data/pack/a.txt" becomes "pack/a.txt". With prefix "/other" it
        // would become "../data/pack/a.txt", so the fallback prefix is used. A rooted result
        // arises when the two paths share no root, as with two Windows drives.
        string name = Path.GetRelativePath(prefix, file);
        if (name.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            name = Path.GetRelativePath(fallbackPrefix, file);
        return name.Replace('\\', '/');
    }

    private static void DoUnzip(UnzipParams p)
    {
        bool ok = false;
        try
        {
            // SafeTarget compares against this root and ThroughLink cuts it off by length, so both
            // rely on the separator at its end.
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(p.OutDir)) + Path.DirectorySeparatorChar;
            using (var zip = new ZipInputStream(p.InputStream))
            {
                if (!string.IsNullOrEmpty(p.Password)) zip.Password = p.Password;
                var buffer = new byte[ChunkSize];
                ZipEntry? entry;
                while ((entry = zip.GetNextEntry()) is not null)
                {
                    // Folders are created only as files need them, so an empty folder in the
                    // archive is not recreated. Moving on without reading is fine: GetNextEntry
                    // passes over the rest of the current entry.
                    if (entry.IsDirectory || string.IsNullOrEmpty(entry.Name)) continue;
                    string? target = SafeTarget(root, entry.Name);
                    if (target is null)
                    {
                        Logger.WarnFormat("Unzip skipped entry outside the output folder:{0}", entry.Name);
                        continue;
                    }
                    // Comes after SafeTarget, because it slices the target at root's length, and
                    // before CreateDirectory, which would itself follow a link. It runs for each
                    // entry anew, against what is on disk by then.
                    if (ThroughLink(root, target))
                    {
                        Logger.WarnFormat("Unzip skipped entry that would write through a link:{0}", entry.Name);
                        continue;
                    }
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    // An existing file of that name is replaced.
                    using (var output = File.Create(target))
                    {
                        int n;
                        while ((n = zip.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            output.Write(buffer, 0, n);
                            // Progress follows the position in the compressed input, not the bytes
                            // written. The reader fetches input in blocks, so several chunks may
                            // see the same position, which the setter does not report again.
                            p.CurrLength = p.InputStream.Position;
                        }
                    }
                }
                // Reading may stop before the end of the stream, where the archive's directory
                // lies, so the last step to 100 is made here.
                p.CurrLength = p.TotalLength;
            }
            ok = true;
        }
        catch (Exception e)
        {
            Logger.ErrorFormat("Unzip Exception : {0}", e.Message);
        }
        p.complete?.Invoke(ok);
    }

    /// <summary>
    /// Whether a folder on the way to the target, or the target itself, is a link already in the output
    /// folder: writing there would land wherever the link points.
    /// </summary>
    private static bool ThroughLink(string root, string target)
    {
        // Starts at the output folder without testing it, so that folder may itself be a link. For
        // root "/out/" and target "/out/a/b.txt" the loop tests "/out/a", then "/out/a/b.txt".
        string current = Path.TrimEndingDirectorySeparator(root);
        foreach (var part in target[root.Length..].Split(Path.DirectorySeparatorChar))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget is not null) return true;
            // Nothing can exist below a missing part, so the walk ends early. Directory.Exists is
            // needed because FileInfo.Exists is false for a folder.
            if (!info.Exists && !Directory.Exists(current)) return false;
        }
        return false;
    }

    /// <summary>The entry's full target path, or null when the name is rooted or leads outside the folder.</summary>
    private static string? SafeTarget(string root, string name)
    {
        // Archives made on Windows may use "\" as separator.
        string normalized = name.Replace('\\', '/');
        // The colon test catches drive names such as "C:x" on systems where IsPathRooted does not
        // treat them as rooted.
        if (normalized.StartsWith('/') || Path.IsPathRooted(normalized) || (normalized.Length > 1 && normalized[1] == ':')) return null;
        // GetFullPath resolves ".." before the comparison. Under "/out/", "a/../b.txt" becomes
        // "/out/b.txt" and is accepted, while "../x" becomes "/x" and gives null. The length test
        // rejects a name like "a/../", which resolves to the folder itself.
        string full = Path.GetFullPath(Path.Combine(root, normalized));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full : null;
    }
}
