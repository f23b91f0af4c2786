using System.Runtime.InteropServices;

namespace Engine;

public enum DeviceType { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

public enum BatteryStatus { Unknown = 0, Charging = 1, Discharging = 2, NotCharging = 3, Full = 4 }

/// <summary>Facts about the machine the game runs on. The window backend fills in the graphics ones.</summary>
public static class SystemInfo
{
    public static string operatingSystem => RuntimeInformation.OSDescription;

    private static string? processorName;

    /// <summary>The processor's model name as the system reports it (Linux: /proc/cpuinfo), else its architecture.</summary>
    public static string processorType => processorName ??= CpuInfo("model name") ?? RuntimeInformation.ProcessArchitecture.ToString();

    public static int processorCount => Environment.ProcessorCount;

    private static int? memory;

    /// <summary>The machine's memory in megabytes (Linux: /proc/meminfo), else what the runtime may use.</summary>
    public static int systemMemorySize => memory ??= ReadMemory();

    private static int ReadMemory()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    // "MemTotal:       16314560 kB"
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) return (int)(kb / 1024);
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static string? CpuInfo(string key)
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                int colon = line.IndexOf(':');
                if (colon > 0) return line[(colon + 1)..].Trim();
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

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
    /// <summary>The graphics interface, such as "OpenGLCore"; "Null" without a window.</summary>
    public static string graphicsDeviceType { get; set; } = "Null";
    /// <summary>Megabytes of graphics memory; 0 when the driver does not say.</summary>
    public static int graphicsMemorySize { get; set; }
    /// <summary>Shader capability as major × 10 + minor (GLSL 4.50 is 45); 0 without a window.</summary>
    public static int graphicsShaderLevel { get; set; }
    public static bool graphicsMultiThreaded { get; set; }
    public static int maxTextureSize { get; set; } = 4096;
    public static int maxCubemapSize { get; set; }
    public static int supportedRenderTargetCount { get; set; }
    /// <summary>Sample counts of multisampled textures the driver takes; 0 for none.</summary>
    public static int supportsMultisampledTextures { get; set; }
    public static bool supports3DTextures { get; set; }
    public static bool supports2DArrayTextures { get; set; }
    public static bool supportsCubemapArrayTextures { get; set; }
    public static bool supportsInstancing { get; set; }
    public static bool supportsComputeShaders { get; set; }
    public static bool supportsShadows { get; set; }
    public static bool supports3DRenderTextures { get; set; }
    public static bool supportsTextureWrapMirrorOnce { get; set; }
    public static bool supportsSeparatedRenderTargetsBlend { get; set; }
    public static bool supportsGraphicsFence { get; set; }
    public static bool supportsSetConstantBuffer { get; set; }
    public static bool hasDynamicUniformArrayIndexingInFragmentShaders { get; set; }
    public static int minConstantBufferOffsetAlignment { get; set; }
    public static bool graphicsUVStartsAtTop { get; set; }
    public static bool usesReversedZBuffer { get; set; }

    /// <summary>Where the machine's facts are read (Linux: "/"); tests point it at a folder of their own.</summary>
    internal static string MachineRoot { get; set; } = "/";

    /// <summary>Battery charge from 0 to 1 (Linux: the first battery under /sys/class/power_supply); -1 when the machine reports none.</summary>
    public static float batteryLevel
        => Battery("capacity") is string c && int.TryParse(c, out int percent) ? Math.Clamp(percent, 0, 100) / 100f : -1f;

    public static BatteryStatus batteryStatus => Battery("status") switch
    {
        "Charging" => BatteryStatus.Charging,
        "Discharging" => BatteryStatus.Discharging,
        "Not charging" => BatteryStatus.NotCharging,
        "Full" => BatteryStatus.Full,
        _ => BatteryStatus.Unknown,
    };

    /// <summary>The machine's id (Linux: /etc/machine-id), or an empty text where it has none.</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            foreach (var rel in new[] { "etc/machine-id", "var/lib/dbus/machine-id" })
            {
                string? id = ReadLine(Path.Combine(MachineRoot, rel));
                if (!string.IsNullOrEmpty(id)) return id;
            }
            return string.Empty;
        }
    }

    private static string? Battery(string file)
    {
        string dir = Path.Combine(MachineRoot, "sys", "class", "power_supply");
        try
        {
            if (!Directory.Exists(dir)) return null;
            foreach (var supply in Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal))
                if (ReadLine(Path.Combine(supply, "type")) == "Battery") return ReadLine(Path.Combine(supply, file));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    private static string? ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
