using System.Diagnostics;

namespace Core;

/// <summary>Named stopwatches that log "{name} Cost {ms}:ms" when ended. Main thread only.</summary>
public class ProfilerUtil
{
    private static int serialId;
    private static readonly Dictionary<int, StopwatchInfo> stopwatchMap = new();

    public struct StopwatchInfo : IDisposable
    {
        public string name;
        public Stopwatch stopwatch;

        public StopwatchInfo(string name)
        {
            this.name = name;
            stopwatch = Stopwatch.StartNew();
        }

        public readonly void Dispose() => stopwatch?.Stop();
    }

    public static int Begin(string flagName)
    {
        int id = serialId++;
        stopwatchMap[id] = new StopwatchInfo(flagName);
        return id;
    }

    public static void End(int id)
    {
        if (!stopwatchMap.Remove(id, out var info)) return;
        long ms = info.stopwatch.ElapsedMilliseconds;
        info.Dispose();
        Logger.InfoFormat("{0} Cost {1}:ms", info.name, ms.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
