/*
 * Exercises EncryptUtil's keyed byte cipher and ZipUtil's packing and unpacking against real files
 * in a temporary TestWorld folder. The archive tests build a source tree or a raw archive, call
 * ZipUtil, then compare the callback results, the entry names and the files on disk. ZipUtil
 * reports through callbacks rather than return values, so the lists that collect them are the main
 * evidence, and LoggedLines captures the messages where logging is part of the contract. The tests
 * share the static ZipUtil.workOnThread switch, which the constructor clears and Dispose sets
 * again.
 */
using System.Text;
using Core;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Tests.Utils;

public class CipherAndZipTests : IDisposable
{
    private readonly TestWorld world = new();

    /// <summary>
    /// With the switch off, each call has finished its work and run its callbacks by the time it
    /// returns. The tests read their result lists and archives on the very next line, without
    /// waiting, and so depend on this.
    /// </summary>
    public CipherAndZipTests() => ZipUtil.workOnThread = false;

    public void Dispose()
    {
        ZipUtil.workOnThread = true;
        world.Dispose();
    }

    [Fact]
    public void XorCipherRoundTripsAndKeepsItsEdgeCases()
    {
        var input = Encoding.UTF8.GetBytes("kz-secret-source");
        // An empty key means no encryption, and the very same array instance comes back, so a
        // caller must not treat the result as a private copy.
        Assert.Same(input, EncryptUtil.Encrypt("", input));
        var enc = EncryptUtil.Encrypt("key", input);
        // The cipher is a plain XOR: the key and the input both start with 'k', and equal bytes
        // cancel to 0.
        Assert.Equal(0, enc[0]);
        Assert.Equal(input, EncryptUtil.Decrypt("key", enc));
        Assert.Equal(input, EncryptUtil.DecryptFromString("key", EncryptUtil.EncryptToString("key", input)));
        // XOR with zero bytes exposes the key itself, so two zeros yield its first two characters,
        // 'a' and a space. The output keeps the input's length of 2 however long the key is.
        var longKey = EncryptUtil.Encrypt("a much longer key than the input", new byte[] { 0, 0 });
        Assert.Equal(new[] { (byte)'a', (byte)' ' }, longKey);
        // Text that is not Base64 throws to the caller instead of giving null or an empty array.
        Assert.Throws<FormatException>(() => EncryptUtil.DecryptFromString("k", "not base64!"));
    }

    /// <summary>
    /// Creates a/b with one.txt and c/two.bin and returns the path of b. The binary file holds
    /// 300,000 bytes whose values step by 7 and wrap at 256, so lost or shifted blocks would show
    /// up in a byte comparison.
    /// </summary>
    private string MakeTree()
    {
        string src = Path.Combine(world.Dir, "a", "b");
        Directory.CreateDirectory(Path.Combine(src, "c"));
        File.WriteAllText(Path.Combine(src, "one.txt"), "1");
        File.WriteAllBytes(Path.Combine(src, "c", "two.bin"), Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray());
        return src;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("pw")]
    public void ZipThenUnzipGivesTheTreeBack(string? password)
    {
        string src = MakeTree();
        string zip = Path.Combine(world.Dir, "out", "t.zip");
        var results = new List<bool>();
        var progress = new List<float>();
        // With a null prefix, entry names begin with the source folder's own name, hence "b/..."
        // below. Nothing in this test creates the "out" folder, so Zip has to make it.
        ZipUtil.Zip(src, zip, null, password, progress.Add, results.Add);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(0f, progress[0]);
        Assert.Equal(100f, progress[^1]);
        using (var zf = new ZipFile(zip))
        {
            // Sorting by ordinal value makes the check independent of the order in which Zip walks
            // the tree.
            Assert.Equal(new[] { "b/c/two.bin", "b/one.txt" }, zf.Cast<ZipEntry>().Select(e => e.Name).OrderBy(n => n, StringComparer.Ordinal));
            Assert.Equal(password is not null, zf.Cast<ZipEntry>().All(e => e.IsCrypted));
        }
        string outDir = Path.Combine(world.Dir, "unzipped");
        // Progress is cleared so that the first and last values below belong to Unzip alone. The
        // results list is kept, which is why two true values are expected afterwards.
        progress.Clear();
        ZipUtil.Unzip(File.ReadAllBytes(zip), outDir, password, progress.Add, results.Add);
        Assert.Equal(new[] { true, true }, results);
        Assert.Equal(0f, progress[0]);
        Assert.Equal(100f, progress[^1]);
        // Pairs each progress value with its successor, so a repeated or falling percentage fails.
        // The Zip called here is the LINQ method, not ZipUtil's.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First < p.Second));
        Assert.Equal(File.ReadAllBytes(Path.Combine(src, "c", "two.bin")), File.ReadAllBytes(Path.Combine(outDir, "b", "c", "two.bin")));
    }

    [Fact]
    public void WrongPasswordAndMissingInputsReportFalse()
    {
        string src = MakeTree();
        string zip = Path.Combine(world.Dir, "t.zip");
        var results = new List<bool>();
        ZipUtil.Zip(src, zip, src, "right", null, results.Add);
        using var log = new LoggedLines();
        ZipUtil.Unzip(File.ReadAllBytes(zip), Path.Combine(world.Dir, "u"), "wrong", null, results.Add);
        // The cast selects the Stream overload. A null stream is reported through the callback as
        // false instead of throwing.
        ZipUtil.Unzip((Stream?)null, Path.Combine(world.Dir, "u"), null, null, results.Add);
        ZipUtil.Zip(Path.Combine(world.Dir, "missing"), zip, null, null, null, results.Add);
        // In call order: the archive made with "right", the wrong password, the null stream and
        // the missing source folder. Each call reports once, even when it fails.
        Assert.Equal(new[] { true, false, false, false }, results);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR|Unzip Exception : ", StringComparison.Ordinal));
    }

    [Fact]
    public void ARelativePrefixNamesEntriesBelowItAndTheArchiveIsNotZippedIntoItself()
    {
        string src = MakeTree();
        string zip = Path.Combine(src, "self.zip");
        // The output path lies inside the source and already holds a file, so a walk that did not
        // exclude it would add "self.zip" as an entry.
        File.WriteAllText(zip, "stale");
        var results = new List<bool>();
        // Passing the source as its own prefix strips "b/" from the names. The trailing slash on
        // the source must not alter them.
        ZipUtil.Zip(src + "/", zip, src, null, null, results.Add);
        Assert.Equal(new[] { true }, results);
        using var zf = new ZipFile(zip);
        Assert.Equal(new[] { "c/two.bin", "one.txt" }, zf.Cast<ZipEntry>().Select(e => e.Name).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void ASingleFileIsNamedWithoutItsFolder()
    {
        string src = MakeTree();
        string zip = Path.Combine(world.Dir, "one.zip");
        // With a null prefix and a file as the source, the entry is just the file name, with no
        // "b/" in front as there is for a folder.
        ZipUtil.Zip(Path.Combine(src, "one.txt"), zip, null);
        using var zf = new ZipFile(zip);
        Assert.Equal("one.txt", Assert.Single(zf.Cast<ZipEntry>()).Name);
    }

    [Fact]
    public void EntriesLeadingOutsideTheFolderAreSkippedAndLogged()
    {
        var ms = new MemoryStream();
        // The writer would clean the names; the fixture needs them raw, as a hostile archive has them.
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false, NameTransform = new RawNames() })
        {
            // Four names lead out: a parent step, a root with each kind of slash, and a path that
            // enters "ok" and then climbs two levels, ending at "../up.txt". Only "ok/in.txt"
            // stays inside.
            foreach (var name in new[] { "../x.txt", "/abs.txt", "\\back.txt", "ok/../../up.txt", "ok/in.txt" })
            {
                zip.PutNextEntry(new ZipEntry(name));
                zip.Write(Encoding.UTF8.GetBytes(name));
                zip.CloseEntry();
            }
        }
        string outDir = Path.Combine(world.Dir, "x", "out");
        Directory.CreateDirectory(outDir);
        using var log = new LoggedLines();
        var results = new List<bool>();
        // The bytes are taken after the writer is disposed, because closing it writes the
        // directory at the archive's end that a reader needs.
        ZipUtil.Unzip(ms.ToArray(), outDir, null, null, results.Add);
        // Skipped entries do not make the extraction fail; the remaining entry is still written
        // and the result is true.
        Assert.Equal(new[] { true }, results);
        // The search starts at "x", one level above the output folder, so that files escaping
        // through "../" would be found as well.
        var written = Directory.GetFiles(Path.Combine(world.Dir, "x"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(outDir, f).Replace('\\', '/')).ToArray();
        Assert.Equal(new[] { "ok/in.txt" }, written);
        // A file at the filesystem root lies beyond the search above and needs its own check.
        Assert.False(File.Exists("/abs.txt"));
        Assert.Equal(4, log.Lines.Count(l => l.StartsWith("WARN|Unzip skipped entry outside the output folder:", StringComparison.Ordinal)));
    }

    [Fact]
    public void ZipDoesNotFollowLinksOutOfItsSource()
    {
        string src = MakeTree();
        string outside = Path.Combine(world.Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "s");
        // Three links must be left out: a folder outside the tree, a link back to the source root
        // that would make a walk endless, and a file outside. The fourth, again.txt, points to a
        // file within the tree and is archived under its own name.
        Directory.CreateSymbolicLink(Path.Combine(src, "c", "away"), outside);
        Directory.CreateSymbolicLink(Path.Combine(src, "loop"), src);
        File.CreateSymbolicLink(Path.Combine(src, "secret.txt"), Path.Combine(outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(src, "again.txt"), Path.Combine(src, "one.txt"));
        string zip = Path.Combine(world.Dir, "t.zip");
        using var log = new LoggedLines();
        var results = new List<bool>();
        ZipUtil.Zip(src, zip, src, null, null, results.Add);
        Assert.Equal(new[] { true }, results);
        using var zf = new ZipFile(zip);
        Assert.Equal(new[] { "again.txt", "c/two.bin", "one.txt" }, zf.Cast<ZipEntry>().Select(e => e.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("WARN|Zip skipped a link that leads out of the tree:", StringComparison.Ordinal)));
    }

    [Fact]
    public void UnzipDoesNotWriteThroughALinkInTheOutputFolder()
    {
        var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            // The first three names each meet a link prepared below: a linked folder, a linked
            // file, and a linked folder beneath the real folder "deep". Each entry's content is
            // its own name, so a write can be recognised by its text.
            foreach (var name in new[] { "away/planted.txt", "victim.txt", "deep/away/planted.txt", "ok/in.txt" })
            {
                zip.PutNextEntry(new ZipEntry(name));
                zip.Write(Encoding.UTF8.GetBytes(name));
                zip.CloseEntry();
            }
        }
        string outside = Path.Combine(world.Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "victim.txt"), "keep");
        string outDir = Path.Combine(world.Dir, "out");
        Directory.CreateDirectory(Path.Combine(outDir, "deep"));
        Directory.CreateSymbolicLink(Path.Combine(outDir, "away"), outside);
        Directory.CreateSymbolicLink(Path.Combine(outDir, "deep", "away"), outside);
        File.CreateSymbolicLink(Path.Combine(outDir, "victim.txt"), Path.Combine(outside, "victim.txt"));
        using var log = new LoggedLines();
        var results = new List<bool>();
        ZipUtil.Unzip(ms.ToArray(), outDir, null, null, results.Add);
        Assert.Equal(new[] { true }, results);
        // The listing shows that nothing was planted in the link target, and the next check that
        // the existing file was not overwritten through its link.
        Assert.Equal(new[] { "victim.txt" }, Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "victim.txt")));
        Assert.Equal("ok/in.txt", File.ReadAllText(Path.Combine(outDir, "ok", "in.txt")));
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("WARN|Unzip skipped entry that would write through a link:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Hands names through unchanged so that ZipOutputStream stores "../" and leading slashes as
    /// given.
    /// </summary>
    private sealed class RawNames : ICSharpCode.SharpZipLib.Core.INameTransform
    {
        public string TransformFile(string name) => name;
        public string TransformDirectory(string name) => name;
    }
}
