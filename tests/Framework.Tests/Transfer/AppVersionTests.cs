using Core.FS;
using Framework.Tests.Assets;

namespace Framework.Tests.Transfer;

public class AppVersionTests : IDisposable
{
    private readonly AssetWorld w = new();

    public AppVersionTests() => Forget();

    public void Dispose()
    {
        Forget();
        Engine.AssetBundle.UnloadAllAssetBundles(true);
        w.Dispose();
    }

    private static void Forget()
    {
        if (AppVersion.HasInstance) AppVersion.Instance.Dispose();
    }

    private void Ship(string record)
    {
        w.Write(AppVersion.VersionPath, record);
        w.Build(AssetWorld.Description(AppVersion.PackageName, ("rawresources/versioninfos", "Assets/RawResources/VersionInfos", Array.Empty<string>())));
    }

    [Fact]
    public void ARecordWithOnlyAChannelKeepsTheOtherDefaults()
    {
        Ship("""{"channelName":"Dev"}""");
        var info = AppVersion.Instance.Info!;
        Assert.Equal("Dev", info.channelName);
        Assert.Equal(0, info.code);
        Assert.False(info.skipUpdate);
        Assert.Null(info.name);
        Assert.Null(info.assetUpdateUrl);
    }

    [Fact]
    public void WithoutTheAssetTheRecordIsAbsent()
    {
        Assert.Null(AppVersion.Instance.Info);
    }

    [Fact]
    public void ARecordThatIsNotJsonIsLoggedAndLeftAbsent()
    {
        Ship("""{"channelName":"Dev",""");
        Assert.Null(AppVersion.Instance.Info);
        Assert.Contains(w.Lines("ERROR"), l => l.Contains(AppVersion.VersionPath, StringComparison.Ordinal));
    }

    [Fact]
    public void TheSampleGameShipsADevRecord()
    {
        // Found from the test's output folder upwards, so the shipped file itself is what is checked.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "game", AppVersion.VersionPath))) dir = dir.Parent;
        Assert.NotNull(dir);
        Ship(File.ReadAllText(Path.Combine(dir!.FullName, "game", AppVersion.VersionPath)));
        var info = AppVersion.Instance.Info!;
        Assert.Equal("Dev", info.channelName);
        Assert.False(string.IsNullOrEmpty(info.name));
        Assert.StartsWith("http://127.0.0.1:", info.assetUpdateUrl);
    }
}
