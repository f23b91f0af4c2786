using System.Globalization;

namespace Core.FS;

/// <summary>
/// Reads the local "AssetVersion.txt" (update folder first, built-in folder second) and the update
/// server's copy for the scripts, which compare the two texts. What was read is kept for later reads.
/// </summary>
public class AssetVersionReader
{
    public const string AssetVersionName = "AssetVersion.txt";

    private readonly string remoteUrl;
    private readonly Action? completedAction;

    public AssetVersionReader(string remoteUrl, Action? completedAction)
    {
        this.remoteUrl = (remoteUrl ?? string.Empty).TrimEnd('/');
        this.completedAction = completedAction;
    }

    public string? LocalText { get; private set; }

    public string? RemoteText { get; private set; }

    /// <summary>Reads what is still missing, then calls the completion once, also when a text could not be read.</summary>
    public void Read()
    {
        if (!string.IsNullOrEmpty(LocalText))
        {
            ReadRemote();
            return;
        }
        string[] locations =
        {
            $"file://{AssetBundlePath.UpdateAssetsPath}/{AssetVersionName}",
            AssetFilesUpdater.BuiltInLocation(AssetVersionName),
        };
        FileReadUtil.ChainRead(locations, MimeType.Text, (data, path) =>
        {
            if (data is string text) LocalText = text;
            else Logger.DebugFormat("Local AssetVersion is null:{0}", path ?? string.Empty);
            ReadRemote();
        });
    }

    private void ReadRemote()
    {
        if (RemoteText is not null)
        {
            Complete();
            return;
        }
        string url = string.Format(CultureInfo.InvariantCulture, "{0}/{1}?{2}", remoteUrl, AssetVersionName, DateTime.Now.Ticks);
        TimedTextRead.Read(url, text =>
        {
            if (text is not null) RemoteText = text;
            else Logger.DebugFormat("Remote AssetVersion is null:{0}", url);
            Complete();
        });
    }

    private void Complete()
    {
        try
        {
            completedAction?.Invoke();
        }
        catch (Exception e)
        {
            Logger.ErrorFormat("AssetVersionReader completion exception:{0}", e);
        }
    }

    public override string ToString() => nameof(AssetVersionReader);
}
