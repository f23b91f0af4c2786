using System.Diagnostics;

namespace TestKit;

/// <summary>
/// The environment a test gives the processes it starts: only what a process needs to run at all, so that
/// nothing in the caller's shell (the game's QUARN_* settings, XDG_* homes, a display) changes what a test sees.
/// The test adds what it means to set.
/// </summary>
public static class ChildEnvironment
{
    private static readonly string[] Kept = { "PATH", "HOME", "TMPDIR", "LANG", "DOTNET_ROOT" };

    /// <summary>Threads of the software rasteriser per process: several players draw at once, each on its own display.</summary>
    public const string RasteriserThreads = "2";

    /// <summary>Replaces <paramref name="psi"/>'s inherited environment with the kept variables and the given homes.</summary>
    public static void Reset(ProcessStartInfo psi, string dataHome, string cacheHome)
    {
        var keep = Kept.Select(k => (k, v: Environment.GetEnvironmentVariable(k))).Where(x => x.v is not null).ToArray();
        psi.Environment.Clear();
        foreach (var (k, v) in keep) psi.Environment[k] = v;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["LP_NUM_THREADS"] = RasteriserThreads;
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        psi.Environment["XDG_CACHE_HOME"] = cacheHome;
    }
}
