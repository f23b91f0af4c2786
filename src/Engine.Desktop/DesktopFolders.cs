namespace Engine.Desktop;

/// <summary>The desktop's per-user folders: the XDG data and cache homes, else their usual places under the home folder.</summary>
public sealed class DesktopFolders : IPlatformFolders
{
    public static readonly DesktopFolders Instance = new();

    public string PersistentDataPath(string productName) => Path.Combine(Home("XDG_DATA_HOME", ".local", "share"), productName);

    public string TemporaryCachePath(string productName) => Path.Combine(Home("XDG_CACHE_HOME", ".cache"), productName);

    private static string Home(string variable, params string[] fallback)
    {
        string? home = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(home) ? Path.Combine([Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), .. fallback]) : home;
    }
}
