using System.Collections;
using System.Runtime.InteropServices;
using System.Text;
using LuaBridge;

namespace Player;

/// <summary>
/// Starts the player once more with LuaJIT preloaded. On x86-64 LuaJIT puts its machine code within ±2 GiB of
/// its own library; loaded after the .NET runtime, the library can land where the runtime has already reserved
/// that space, and then no trace compiles. Preloaded, it is mapped before the runtime reserves anything.
/// </summary>
internal static class JitPreload
{
    /// <summary>Set in the started-again process, so that it happens once.</summary>
    public const string Marker = "QUARN_JIT_PRELOADED";

    /// <summary>"0" turns the restart off (to measure a start without it).</summary>
    public const string Switch = "QUARN_JIT_PRELOAD";

    private const string Preload = "LD_PRELOAD";
    private const string PreviousPreload = "QUARN_JIT_PREVIOUS_PRELOAD";

    /// <summary>
    /// Restarts the process with the library preloaded, unless already done, turned off or not needed; returns
    /// only when it did not restart. In the restarted process, children get the environment back as it was.
    /// </summary>
    public static void RestartIfNeeded()
    {
        Core.Lua.ToLuaManager.CheckJitAtStart = true;
        if (Environment.GetEnvironmentVariable(Marker) is not null)
        {
            Environment.SetEnvironmentVariable(Preload, Environment.GetEnvironmentVariable(PreviousPreload));
            Environment.SetEnvironmentVariable(PreviousPreload, null);
            Environment.SetEnvironmentVariable(Marker, null);
            return;
        }
        if (Environment.GetEnvironmentVariable(Switch) == "0") return;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        string[]? argv = CommandLine();
        if (argv is null || JitProbe.LibraryPath() is not string library) return;
        string? previous = Environment.GetEnvironmentVariable(Preload);
        if (previous is not null && previous.Split(':', ' ').Contains(library)) return;

        var env = new List<string?>();
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            string key = (string)e.Key;
            if (key is Preload or Marker or PreviousPreload) continue;
            env.Add(key + "=" + e.Value);
        }
        env.Add(Preload + "=" + (string.IsNullOrEmpty(previous) ? library : library + ":" + previous));
        if (previous is not null) env.Add(PreviousPreload + "=" + previous);
        env.Add(Marker + "=1");
        env.Add(null);
        var args = new List<string?>(argv) { null };
        Console.Out.Flush();
        Console.Error.Flush();
        execve("/proc/self/exe", args.ToArray(), env.ToArray());
        // Only reached when the restart failed: this start goes on, and the start-up probe says if traces fail.
    }

    /// <summary>The process's own argument vector, exactly as it was started (the host's included).</summary>
    private static string[]? CommandLine()
    {
        try
        {
            byte[] raw = File.ReadAllBytes("/proc/self/cmdline");
            if (raw.Length == 0) return null;
            var parts = Encoding.UTF8.GetString(raw).Split('\0');
            // The vector ends with a NUL, which leaves one empty part behind.
            return parts[^1].Length == 0 ? parts[..^1] : parts;
        }
        catch (IOException)
        {
            return null;
        }
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int execve(string path, string?[] argv, string?[] envp);
}
