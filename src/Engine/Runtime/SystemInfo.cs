using System.Runtime.InteropServices;

namespace Engine;

public enum DeviceType { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

/// <summary>Facts about the machine the game runs on. The window backend fills in the graphics ones.</summary>
public static class SystemInfo
{
    public static string operatingSystem => RuntimeInformation.OSDescription;
    public static string processorType => RuntimeInformation.ProcessArchitecture.ToString();
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Memory available to the process, in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    private static int? frequency;

    /// <summary>Processor clock in MHz as the system reports it (Linux: /proc/cpuinfo); 0 when it reports none.</summary>
    public static int processorFrequency => frequency ??= ReadFrequency();

    private static int ReadFrequency()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return 0;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
                int colon = line.IndexOf(':');
                if (colon > 0 && double.TryParse(line[(colon + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double mhz))
                    return (int)Math.Round(mhz);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    public static string deviceModel => "PC";
    public static string deviceName => Environment.MachineName;
    public static DeviceType deviceType => DeviceType.Desktop;

    public static string graphicsDeviceName { get; set; } = "Null Device";
    public static string graphicsDeviceVendor { get; set; } = string.Empty;
    public static string graphicsDeviceVersion { get; set; } = string.Empty;
    public static int graphicsMemorySize { get; set; }
    public static int maxTextureSize { get; set; } = 4096;

    /// <summary>Battery charge from 0 to 1; -1 when the machine reports none.</summary>
    public static float batteryLevel => -1f;
}
