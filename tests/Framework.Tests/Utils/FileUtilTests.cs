/*
 * Checks FileUtil on real files below a temporary folder: single-file operations, whole-tree
 * copies and moves, listings, MD5 digests and textures as Base64. Fixtures are written and results
 * read mostly through System.IO, so that FileUtil is not used to prove itself. A recurring rule is
 * that a missing source quietly gives false, null or an empty list, while an operation that throws
 * inside is logged under its name and returns false.
 */
using Core;
using Engine;

namespace Framework.Tests.Utils;

public class FileUtilTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly string root;

    /// <summary>
    /// Uses forward slashes because the listing tests compare FileUtil's output with these paths as
    /// exact strings.
    /// </summary>
    public FileUtilTests() => root = Path.Combine(world.Dir, "files").Replace('\\', '/');

    public void Dispose() => world.Dispose();

    private string P(string relative) => root + "/" + relative;

    /// <summary>
    /// Creates the parent folders first, since File.WriteAllText does not. A test can therefore
    /// name a nested file directly.
    /// </summary>
    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    [Fact]
    public void ResultsOfTheSimpleOperations()
    {
        using var log = new LoggedLines();
        Assert.True(FileUtil.CreateDirectory(P("d")));
        // Creating a folder that already exists also counts as success.
        Assert.True(FileUtil.CreateDirectory(P("d")));
        Assert.True(FileUtil.ExistsDirectory(P("d")));
        Assert.True(FileUtil.CreateFile(P("d/e/t.txt"), "héllo"));
        // The 'é' becomes the two UTF-8 bytes C3 A9, and the file starts directly with 'h' (68),
        // so no byte order mark is written.
        Assert.Equal(new byte[] { 0x68, 0xC3, 0xA9 }, File.ReadAllBytes(P("d/e/t.txt")).Take(3).ToArray());
        Assert.Equal("héllo", FileUtil.ReadText(P("d/e/t.txt")));
        Assert.False(FileUtil.DeleteFile(P("missing")));
        Assert.False(FileUtil.DeleteDirectory(P("missing")));
        Assert.False(FileUtil.CopyFile(P("missing"), P("x")));
        Assert.False(FileUtil.CreateFile("", "x"));
        // The cast picks the byte-array overload; null content is refused without a log line.
        Assert.False(FileUtil.CreateFile(P("n"), (byte[]?)null));
        Assert.Null(FileUtil.ReadText(P("missing")));
        // The folder still contains e/t.txt, so the delete has to be recursive.
        Assert.True(FileUtil.DeleteDirectory(P("d")));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FailuresAreLoggedWithTheOperationName()
    {
        using var log = new LoggedLines();
        Write("a.txt", "a");
        // A bare file name has no folder to create.
        Assert.False(FileUtil.CreateFile("bare.txt", "x"));
        // The target would need a.txt to be a folder, but it is a file, so the copy fails inside
        // and is logged.
        Assert.False(FileUtil.CopyFile(P("a.txt"), P("a.txt/inside")));
        Assert.Equal(2, log.Lines.Length);
        Assert.StartsWith("ERROR|CreateFile Exception:", log.Lines[0]);
        Assert.StartsWith("ERROR|CopyFile Exception:", log.Lines[1]);
    }

    [Fact]
    public void MoveFileReplacesTheTarget()
    {
        Write("src.txt", "new");
        Write("out/des.txt", "old");
        Assert.True(FileUtil.MoveFile(P("src.txt"), P("out/des.txt")));
        Assert.Equal("new", File.ReadAllText(P("out/des.txt")));
        Assert.False(File.Exists(P("src.txt")));
        // The source is gone after the first move. The second call must notice this before it
        // touches the target, whose content is checked again below.
        Assert.False(FileUtil.MoveFile(P("src.txt"), P("out/des.txt")));
        Assert.Equal("new", File.ReadAllText(P("out/des.txt")));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("/", "")]
    [InlineData("", "/")]
    [InlineData("/", "/")]
    public void TreeCopyTargetsDoNotDependOnTrailingSlashes(string srcSlash, string desSlash)
    {
        Write("src/top.lua", "1");
        Write("src/sub/deep.lua", "2");
        Write("src/sub/skip.txt", "3");
        // A single extension given as a string selects what to copy, so skip.txt is left behind.
        Assert.True(FileUtil.CopyDirectoryFiles(P("src") + srcSlash, P("des") + desSlash, ".lua"));
        Assert.Equal(new[] { "sub/deep.lua", "top.lua" }, Relative(P("des")));
        // A set of extensions works the other way round and names what to leave out. Excluding
        // ".txt" therefore yields the same two files.
        Assert.True(FileUtil.CopyDirectoryFiles(P("src") + srcSlash, P("all") + desSlash, new HashSet<string> { ".txt" }));
        Assert.Equal(new[] { "sub/deep.lua", "top.lua" }, Relative(P("all")));
        Assert.True(FileUtil.MoveDirectory(P("src") + srcSlash, P("moved") + desSlash));
        Assert.Equal(new[] { "sub/deep.lua", "sub/skip.txt", "top.lua" }, Relative(P("moved")));
        // The move takes every file, skip.txt included, but leaves the source's folders standing
        // empty.
        Assert.True(Directory.Exists(P("src/sub")));
        Assert.Empty(Directory.GetFiles(P("src"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void TreeOperationsOnAMissingSourceAreFalseWithoutALine()
    {
        using var log = new LoggedLines();
        Assert.False(FileUtil.CopyDirectoryFiles(P("none"), P("x"), ".lua"));
        Assert.False(FileUtil.MoveDirectory(P("none"), P("x")));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Lists the files below a folder as sorted relative paths with forward slashes, so that
    /// expectations do not depend on enumeration order or platform.
    /// </summary>
    private static string[] Relative(string dir)
        => Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).OrderBy(s => s, StringComparer.Ordinal).ToArray();

    [Fact]
    public void ListingsUseSlashesAndAreEmptyForAMissingFolder()
    {
        Write("l/a.lua", "");
        Write("l/b.txt", "");
        Write("l/s/c.lua", "");
        Directory.CreateDirectory(P("l/t"));
        var lua = FileUtil.GetFilesPath(P("l"), ".lua");
        Assert.Equal(new[] { P("l/a.lua"), P("l/s/c.lua") }, lua.OrderBy(s => s, StringComparer.Ordinal));
        // As with the tree copy, the set excludes: leaving out ".lua" gives b.txt.
        // GetFilesPathByExtensions on the next line takes a set of extensions to include.
        Assert.Equal(new[] { P("l/b.txt") }, FileUtil.GetFilesPath(P("l"), new HashSet<string> { ".lua" }));
        Assert.Equal(new[] { P("l/b.txt") }, FileUtil.GetFilesPathByExtensions(P("l"), new HashSet<string> { ".txt" }));
        Assert.Equal(new[] { P("l/s"), P("l/t") }, FileUtil.GetSubDirectories(P("l")).OrderBy(s => s, StringComparer.Ordinal));
        Assert.Empty(FileUtil.GetFilesPath(P("none"), ".lua"));
        Assert.Empty(FileUtil.GetSubDirectories(null));
    }

    [Fact]
    public void Md5DigestsAgreeForTextAndFile()
    {
        // This is the standard MD5 of the three bytes "abc" in lowercase hex. The file below holds
        // the same bytes without a byte order mark, so its digest must match.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileUtil.GetStringMD5("abc"));
        // Empty text gives null rather than the digest of zero bytes.
        Assert.Null(FileUtil.GetStringMD5(""));
        Write("abc.txt", "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileUtil.GetFileMD5(P("abc.txt")));
        Assert.Null(FileUtil.GetFileMD5(P("none")));
    }

    [Fact]
    public void Base64TexturesRoundTripAndNonImagesGiveNull()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(1, 1, new Color32(10, 20, 30, 255));
        string? b64 = FileUtil.Texture2DToBase64(tex);
        var back = FileUtil.Base64ToTexture2D(b64);
        Assert.NotNull(back);
        Assert.Equal((3, 2), (back!.width, back.height));
        // Pixels are stored row by row, so (1, 1) in a texture 3 wide is at index 1 * 3 + 1 = 4.
        // An exact match means that the encoding lost no colour.
        Assert.Equal(new Color32(10, 20, 30, 255), back.GetPixels32()[1 * 3 + 1]);
        // Valid Base64 whose three bytes are not an image gives null instead of a texture.
        Assert.Null(FileUtil.Base64ToTexture2D(Convert.ToBase64String(new byte[] { 1, 2, 3 })));
        Assert.Null(FileUtil.Base64ToTexture2D(""));
        Assert.Null(FileUtil.Texture2DToBase64(null));
    }
}
