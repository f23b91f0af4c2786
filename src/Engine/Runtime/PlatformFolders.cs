namespace Engine;

/// <summary>Where the platform keeps a game's own files; a host passes its own in <see cref="ApplicationSettings.folders"/>.</summary>
public interface IPlatformFolders
{
    /// <summary>The folder for files that outlive the run (preferences, downloaded updates).</summary>
    string PersistentDataPath(string productName);

    /// <summary>The folder for files the platform may drop between runs (logs, caches).</summary>
    string TemporaryCachePath(string productName);
}

/// <summary>Without a platform: folders under the system's temporary folder, so nothing lands in a user's home.</summary>
public sealed class HeadlessFolders : IPlatformFolders
{
    public static readonly HeadlessFolders Instance = new();

    public string PersistentDataPath(string productName) => Path.Combine(Path.GetTempPath(), productName, "data");

    public string TemporaryCachePath(string productName) => Path.Combine(Path.GetTempPath(), productName, "cache");
}
