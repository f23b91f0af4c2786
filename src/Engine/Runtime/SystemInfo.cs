using System.Runtime.InteropServices;

namespace Engine;

public enum DeviceType { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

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

    /// <summary>Battery charge from 0 to 1; -1 when the machine reports none.</summary>
    public static float batteryLevel => -1f;
}
