/*
 * Checks the asset manifest's text format and comparison rules, and the byte-to-file count that a
 * script reads from it. The first class works on single records, then on manifests built by hand,
 * from text or from a folder, using CompareDiff and the sorted text form. The second class drives
 * a manifest through Lua, where entries keep the order given, because the count runs over them in
 * that order.
 */
using Core;
using Core.FS;

namespace Framework.Tests.Transfer;

public class AssetManifestTests
{
    private const string Md5A = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A line needs exactly four fields, otherwise path and digest stay null: "a|b|1" has three.
    /// "|||" has four empty ones, so its path is empty and not null. A size that is negative or no
    /// number becomes 0. The type may be a number or a name, and an unknown one falls back to
    /// Normal.
    /// </summary>
    [Theory]
    [InlineData("ui/a.ab|" + Md5A + "|1|0", "ui/a.ab", Md5A, 1L, AssetType.Normal)]
    [InlineData("b|d|12|1", "b", "d", 12L, AssetType.AssetBundle)]
    [InlineData("b|d|12|AssetBundle", "b", "d", 12L, AssetType.AssetBundle)]
    [InlineData("b|d|12|Normal", "b", "d", 12L, AssetType.Normal)]
    [InlineData("b|d|12|x", "b", "d", 12L, AssetType.Normal)]
    [InlineData("b|d|12|7", "b", "d", 12L, AssetType.Normal)]
    [InlineData("b|d|big|1", "b", "d", 0L, AssetType.AssetBundle)]
    [InlineData("b|d|-5|1", "b", "d", 0L, AssetType.AssetBundle)]
    [InlineData("|||", "", "", 0L, AssetType.Normal)]
    [InlineData("a|b|1", null, null, 0L, AssetType.Normal)]
    [InlineData("a|b|1|0|x", null, null, 0L, AssetType.Normal)]
    [InlineData("", null, null, 0L, AssetType.Normal)]
    public void ALineParsesIntoItsFourFields(string line, string? path, string? md5, long size, AssetType type)
    {
        var info = new AssetFileInfo(line);
        Assert.Equal((path, md5, size, type), (info.path, info.md5, info.size, info.Type));
    }

    [Fact]
    public void AWellFormedLineWritesBackUnchanged()
    {
        string line = "ui/a.ab|" + Md5A + "|1|0";
        Assert.Equal(line, new AssetFileInfo(line).ToString());
        Assert.Equal("x|y|5|1", new AssetFileInfo("x", "y", 5, AssetType.AssetBundle).ToString());
    }

    [Fact]
    public void RecordsAreEqualByPathDigestAndTypeButNotSize()
    {
        var a = new AssetFileInfo("a", "1", 5, AssetType.Normal);
        Assert.Equal(a, new AssetFileInfo("a", "1", 6, AssetType.Normal));
        Assert.NotEqual(a, new AssetFileInfo("a", "2", 5, AssetType.Normal));
        Assert.NotEqual(a, new AssetFileInfo("a", "1", 5, AssetType.AssetBundle));
        // The hash comes from the path alone, so records that are equal apart from size share it,
        // as equality requires. A record without a path hashes to 0.
        Assert.Equal("a".GetHashCode(), a.GetHashCode());
        Assert.Equal(0, new AssetFileInfo("").GetHashCode());
    }

    private static AssetFileManifest Manifest(params (string Path, string Md5, long Size)[] entries)
    {
        var m = new AssetFileManifest();
        foreach (var (path, md5, size) in entries) m.AddFileInfo(path, md5, size, AssetType.Normal);
        return m;
    }

    [Fact]
    public void CompareDiffListsWhatToDeleteAndWhatToFetchInRemoteOrder()
    {
        var local = Manifest(("a", "1", 1), ("b", "2", 1));
        var remote = Manifest(("c", "4", 7), ("b", "3", 1));
        // a is missing remotely and goes to the delete list. b has a new digest and c is unknown
        // locally, so both are fetched, 1 + 7 = 8 bytes, in the remote's order of c before b.
        local.CompareDiff(remote);
        Assert.Equal(new[] { "a" }, local.DeleteManifest!.Select(p => p.Key).ToArray());
        Assert.Equal(new[] { "c", "b" }, local.UpdateManifest!.Select(p => p.Key).ToArray());
        Assert.Equal(8, local.UpdateManifest!.TotalSize);
        Assert.Equal(2, local.UpdateManifest!.TotalCount);

        // A size difference alone is no change; a new comparison replaces the old results.
        local.CompareDiff(Manifest(("a", "1", 5), ("b", "2", 6)));
        Assert.Equal(0, local.UpdateManifest!.TotalCount);
        Assert.Equal(0, local.DeleteManifest!.TotalCount);
    }

    [Fact]
    public void TheTextIsSortedWithCrLfAfterEveryLine()
    {
        Assert.Equal("", new AssetFileManifest().ToString());
        var m = Manifest(("ui/b.ab", "2", 20), ("Lua/x.ab", "1", 10), ("ui/a.ab", "3", 30));
        Assert.Equal("Lua/x.ab|1|10|0\r\nui/a.ab|3|30|0\r\nui/b.ab|2|20|0\r\n", m.ToString());

        var back = new AssetFileManifest();
        back.SetFileInfos(m.ToString());
        Assert.Equal(m.ToString(), back.ToString());
        // The entries now come in sorted order, since reading keeps the order of the text and the
        // text was written sorted.
        Assert.Equal(new[] { "Lua/x.ab", "ui/a.ab", "ui/b.ab" }, back.Select(p => p.Key).ToArray());
    }

    /// <summary>
    /// The cases are a bare line feed, no end after the last line, mixed ends, and blank lines,
    /// which add no entry.
    /// </summary>
    [Theory]
    [InlineData("a|1|1|0\nb|2|2|0\n")]
    [InlineData("a|1|1|0\nb|2|2|0")]
    [InlineData("a|1|1|0\r\nb|2|2|0\n")]
    [InlineData("\na|1|1|0\n\r\n\nb|2|2|0\r\n")]
    public void ALineFeedAloneEndsALineAndTheTextIsWrittenWithCrLf(string text)
    {
        var m = new AssetFileManifest();
        m.SetFileInfos(text);
        Assert.Equal(new[] { "a", "b" }, m.Select(p => p.Key).ToArray());
        Assert.Equal("1", m.First().Value.md5);
        Assert.Equal("a|1|1|0\r\nb|2|2|0\r\n", m.ToString());
        // Null and empty text add nothing and clear nothing, so the two entries stay. Reading adds
        // to a manifest and does not replace it.
        m.SetFileInfos(null);
        m.SetFileInfos("");
        Assert.Equal(2, m.TotalCount);
    }

    [Fact]
    public void ARepeatedPathFailsTheParseAtThatLine()
    {
        var m = new AssetFileManifest();
        // "bad line" and "|||" are passed over without an error. The second a throws, so a and b,
        // read before it, remain and c is not reached.
        var e = Assert.Throws<ArgumentException>(() => m.SetFileInfos("a|1|1|0\r\nbad line\r\n|||\r\nb|2|2|0\r\na|3|3|0\r\nc|4|4|0\r\n"));
        Assert.Contains("\"a\"", e.Message);
        Assert.Equal(new[] { "a", "b" }, m.Select(p => p.Key).ToArray());

        // AddFileInfo replaces instead, keeping the entry's place.
        m.AddFileInfo("a", "9", 9, AssetType.AssetBundle);
        Assert.Equal("a|9|9|1", m.First().Value.ToString());
    }

    [Fact]
    public void APlainPackageFolderAddsEveryFileUnderTheFolderName()
    {
        // A unique folder name keeps runs at the same time from sharing files.
        string root = Path.Combine(Path.GetTempPath(), "manifest-" + Guid.NewGuid().ToString("N"));
        try
        {
            string pkg = Path.Combine(root, "Config");
            Directory.CreateDirectory(Path.Combine(pkg, "sub"));
            File.WriteAllText(Path.Combine(pkg, "a.txt"), "abc");
            File.WriteAllBytes(Path.Combine(pkg, "sub", "b.bin"), new byte[] { 1, 2 });
            var m = new AssetFileManifest();
            m.AddFilePackage(pkg, AssetType.Normal);
            // A folder that does not exist adds no entries and does not throw, so the expected
            // text below lists Config alone.
            m.AddFilePackage(Path.Combine(root, "Missing"), AssetType.Normal);
            // The first digest is written out as a literal, the known MD5 of "abc", so the check
            // does not rest on FileUtil alone.
            Assert.Equal(
                "Config/a.txt|900150983cd24fb0d6963f7d28e17f72|3|0\r\n" +
                $"Config/sub/b.bin|{FileUtil.GetFileMD5(Path.Combine(pkg, "sub", "b.bin"))}|2|0\r\n",
                m.ToString());
            // With the trailing slash the last path segment is empty, which leaves no folder name
            // to put before the entries.
            Assert.Throws<ArgumentException>(() => m.AddFilePackage(pkg + "/", AssetType.Normal));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

/// <summary>What the update's progress asks of a manifest from a script: the files a number of bytes covers.</summary>
public class ManifestFileCountScriptTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly LuaBridge.LuaState lua;

    public ManifestFileCountScriptTests()
    {
        lua = BoundLua.Start();
        // Entries in the order given (the order they download), not sorted: 10, 0, 20 and 30 bytes.
        lua.DoString("m = Core.FS.AssetFileManifest.New(); m:SetFileInfos('z|a|10|0\\r\\nb|a|0|0\\r\\na|a|20|1\\r\\nc|a|30|0\\r\\n')");
    }

    public void Dispose()
    {
        // Closed before the world, the reverse of the order in which the two were created.
        lua.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// The running sums are 10, 10, 30 and 60. So 10 bytes already cover two files, as the empty
    /// one adds nothing, while 29.5 is still short of the third. Huge values stop at the four
    /// entries; negative values and NaN (0/0) give 0.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("9", 0)]
    [InlineData("10", 2)]
    [InlineData("29.5", 2)]
    [InlineData("30", 3)]
    [InlineData("59", 3)]
    [InlineData("60", 4)]
    [InlineData("1e300", 4)]
    [InlineData("-1", 0)]
    [InlineData("0/0", 0)]
    public void CountsTheEntriesInOrderThatTheBytesCover(string bytes, int files)
        => Assert.Equal(files, lua.DoString<int>($"return m:CountFilesWithin({bytes})"));

    [Fact]
    public void AChangedManifestCountsAfresh()
    {
        // Counts once before the change, so a result kept from the old content would show
        // afterwards. The added 5 bytes raise the full sum to 65: 60 still gives 4 and 65 gives 5.
        Assert.Equal(4, lua.DoString<int>("return m:CountFilesWithin(60)"));
        lua.DoString("m:SetFileInfos('d|a|5|0')");
        Assert.Equal(4, lua.DoString<int>("return m:CountFilesWithin(60)"));
        Assert.Equal(5, lua.DoString<int>("return m:CountFilesWithin(65)"));
        Assert.Equal(0, lua.DoString<int>("return Core.FS.AssetFileManifest.New():CountFilesWithin(100)"));
    }
}
