/*
 * Checks the reader that fetches two version texts, one from a local folder and one from the
 * server, and reports through a single callback. ReadOnce starts a read and runs frames until the
 * shared counter rises, after which LocalText and RemoteText can be checked. The callback comes
 * even when a text is missing.
 */
using System.Text;
using Core.FS;
using Framework.Tests.Utils;

namespace Framework.Tests.Transfer;

public class AssetVersionReaderTests : IDisposable
{
    private readonly TransferWorld w = new();
    private int completions;

    public void Dispose() => w.Dispose();

    private void ReadOnce(AssetVersionReader reader)
    {
        // The counter spans several readers and reads in one test, so the wait looks for a rise
        // and not for a fixed value.
        int before = completions;
        reader.Read();
        w.RunUntil(() => completions > before);
    }

    [Fact]
    public void BothTextsAreReadOnceAndASecondReadOnlyReportsAgain()
    {
        string builtIn = Path.Combine(AssetBundlePath.InternalAssetsPath, AssetVersionReader.AssetVersionName);
        Directory.CreateDirectory(Path.GetDirectoryName(builtIn)!);
        File.WriteAllText(builtIn, "1.0.0");
        w.Serve(AssetVersionReader.AssetVersionName, Encoding.UTF8.GetBytes("1.0.1"));
        // The base address ends in a slash here and has none in the other test; both must lead to
        // the same server path.
        var reader = new AssetVersionReader(w.Server.BaseUrl + "/", () => completions++);
        ReadOnce(reader);
        Assert.Equal(("1.0.0", "1.0.1"), (reader.LocalText, reader.RemoteText));
        var read = Assert.Single(w.RequestsFor(AssetVersionReader.AssetVersionName));
        Assert.Matches("^\\?\\d+$", read.Query);

        // The second read adds a completion but no request, because the texts are kept.
        ReadOnce(reader);
        Assert.Equal(2, completions);
        Assert.Single(w.RequestsFor(AssetVersionReader.AssetVersionName));
    }

    [Fact]
    public void MissingTextsAreLoggedAndTheCompletionStillComes()
    {
        using var log = new LoggedLines();
        string update = Path.Combine(AssetBundlePath.UpdateAssetsPath, AssetVersionReader.AssetVersionName);
        Directory.CreateDirectory(Path.GetDirectoryName(update)!);
        File.WriteAllText(update, "2.0");
        var reader = new AssetVersionReader(w.Server.BaseUrl, () => completions++);
        ReadOnce(reader);
        Assert.Equal(1, completions);
        Assert.Equal("2.0", reader.LocalText);
        Assert.Null(reader.RemoteText);
        Assert.Contains(log.Lines, l => l.StartsWith("DEBUG|Remote AssetVersion is null:" + w.Url(AssetVersionReader.AssetVersionName) + "?", StringComparison.Ordinal));

        // Removing the update folder's copy leaves no local text in either folder, so a new reader
        // reports null and logs the built-in location.
        File.Delete(update);
        var none = new AssetVersionReader(w.Server.BaseUrl, () => completions++);
        ReadOnce(none);
        Assert.Null(none.LocalText);
        Assert.Contains("DEBUG|Local AssetVersion is null:" + AssetFilesUpdater.BuiltInLocation(AssetVersionReader.AssetVersionName), log.Lines);
    }
}
