/*
 * Covers the file-system configuration, the bundle names and folders built from it, the address
 * manifest, and text reading that prefers updated files. FSConfig.Instance is loaded from
 * Resources/FS/Key.json and then held, so tests write the file through WriteConfig, which drops
 * the held copy, before they ask for names. Each test gets its own TestWorld, and LoggedLines
 * captures what is reported instead of thrown.
 */
using Core;
using Core.FS;
using Engine;
using Framework.Tests.Utils;

namespace Framework.Tests.FS;

public class BundlePathTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Destroying the held instance makes the next access read the new file. Asking for Instance
    /// here may itself load the file just written, so a malformed one is already reported inside
    /// this call.
    /// </summary>
    private void WriteConfig(string json)
    {
        string dir = Path.Combine(Application.dataPath, "Resources", "FS");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Key.json"), json);
        if (FSConfig.Instance is { } held) EngineObject.DestroyImmediate(held);
    }

    [Fact]
    public void BundleNamesHashValueAndFlag()
    {
        WriteConfig("{\"offset\":16,\"flag\":\"\",\"encryptKey\":\"k\"}");
        // The literal pins the hash: if it changed, names computed at run time would no longer
        // match bundles already built.
        Assert.Equal("2555380112.ab", AssetBundlePath.GetBundleName("abc"));
        Assert.Equal(16, FSConfig.Instance!.Offset);
        Assert.Equal("k", FSConfig.Instance.EncryptKey);
        string plain = AssetBundlePath.GetBundleName("AddressManifest", "");
        string flagged = AssetBundlePath.GetBundleName("AddressManifest", "salt");
        Assert.NotEqual(plain, flagged);
        foreach (var name in new[] { plain, flagged })
        {
            // The name must be a plain decimal number without sign or leading zeros, at most ten
            // digits, which is what an unsigned 32-bit value needs.
            Assert.Matches(@"^[1-9][0-9]{0,9}\.ab$|^0\.ab$", name);
        }
    }

    [Fact]
    public void TheFlagOfTheConfigurationIsAppended()
    {
        WriteConfig("{\"offset\":0,\"flag\":\"salt\",\"encryptKey\":\"\"}");
        // The one-argument overload must take its flag from the configuration and so agree with
        // passing "salt" explicitly.
        Assert.Equal(AssetBundlePath.GetBundleName("abc", "salt"), AssetBundlePath.GetBundleName("abc"));
    }

    [Fact]
    public void AMissingConfigurationIsReportedOnceByName()
    {
        using var log = new LoggedLines();
        // The failed load is remembered: two reads and the name request below leave a single log
        // line, while the name request itself throws because it cannot work without a flag.
        Assert.Null(FSConfig.Instance);
        Assert.Null(FSConfig.Instance);
        var e = Assert.Throws<InvalidOperationException>(() => AssetBundlePath.GetBundleName("abc"));
        Assert.Contains("\"FS/Key\"", e.Message);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("ERROR|The file-system configuration \"FS/Key\" is missing", line);
    }

    [Fact]
    public void AMalformedConfigurationIsReportedNotThrown()
    {
        // Capture has to start before WriteConfig, since that call already touches Instance and
        // triggers the report.
        using var log = new LoggedLines();
        WriteConfig("{\"offset\":\"x\"");
        Assert.Null(FSConfig.Instance);
        Assert.StartsWith("ERROR|The file-system configuration \"FS/Key\" could not be read", Assert.Single(log.Lines));
    }

    [Fact]
    public void TheSampleGameShipsAConfiguration()
    {
        // Five levels up from the build output (framework, configuration, bin, project, tests) is
        // the repository root, so this depends on the default output layout.
        string sample = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../game/Resources/FS/Key.json"));
        var config = FSConfig.Parse(File.ReadAllText(sample));
        Assert.True(config.Offset >= 0);
        Assert.False(string.IsNullOrEmpty(config.EncryptKey));
    }

    [Fact]
    public void FoldersOnThisDesktop()
    {
        Assert.Equal("Unknown", AssetBundlePath.PlatformName);
        Assert.Equal(Application.persistentDataPath + "/Unknown", AssetBundlePath.UpdateAssetsPath);
        Assert.Equal(Application.streamingAssetsPath + "/Unknown", AssetBundlePath.InternalAssetsPath);
        // Unlike the update and built-in folders, the download folder has no platform part.
        Assert.Equal(Application.persistentDataPath + "/Download", AssetBundlePath.DownloadPath);
    }

    [Fact]
    public void AddressManifestParsesAndWritesSorted()
    {
        // The text mixes all three line endings. "a|b|c" has too many fields and "single" too few,
        // so both are skipped with the blank line, while "a.png|" is kept with an empty path,
        // leaving three entries.
        var m = new AddressManifest("z/b.prefab|b1.ab\r\na|b|c\na.png|\r\n\nsingle\rA/x.mat|x.ab\n");
        Assert.Equal(3, m.Count);
        Assert.Equal("", m.GetABPath("a.png"));
        Assert.Equal("b1.ab", m.GetABPath("z/b.prefab"));
        Assert.Null(m.GetABPath("a"));
        Assert.Null(m.GetABPath(null));
        string nl = Environment.NewLine;
        string text = m.ToString();
        // The order ignores case: a plain ordinal sort would put "A/x.mat" before "a.png". Sorted
        // output makes equal manifests give equal text, whatever order they were filled in.
        Assert.Equal($"a.png|{nl}A/x.mat|x.ab{nl}z/b.prefab|b1.ab{nl}", text);
        Assert.Equal(text, new AddressManifest(text).ToString());
        Assert.Equal(text, new AddressManifest(new Dictionary<string, string> { ["z/b.prefab"] = "b1.ab", ["A/x.mat"] = "x.ab", ["a.png"] = "" }).ToString());
    }

    [Fact]
    public void ARepeatedAddressFailsTheParse()
    {
        // A duplicate is an error rather than last-one-wins, and the message names the address so
        // it can be found.
        var e = Assert.Throws<ArgumentException>(() => new AddressManifest("a|1\nb|2\na|3"));
        Assert.Contains("\"a\"", e.Message);
    }

    [Fact]
    public void ReadTextPrefersTheUpdateFolder()
    {
        string res = Path.Combine(Application.dataPath, "Resources", "Log");
        Directory.CreateDirectory(res);
        File.WriteAllText(Path.Combine(res, "Console.json"), "built-in");
        Assert.Equal("built-in", FileReadUtil.ReadText("Log/Console.json"));
        string upd = Path.Combine(AssetBundlePath.UpdateAssetsPath, "Log");
        Directory.CreateDirectory(upd);
        File.WriteAllText(Path.Combine(upd, "Console.json"), "updated");
        // The same path was read a moment ago from Resources, so this also shows that the earlier
        // result is not reused once an updated file exists.
        Assert.Equal("updated", FileReadUtil.ReadText("Log/Console.json"));
        Assert.Null(FileReadUtil.ReadText("Log/None.json"));
    }
}
