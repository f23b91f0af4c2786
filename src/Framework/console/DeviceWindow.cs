/*
 * Fills the console's device pages with readings of the garbage collector, process, application,
 * paths, system, screen, graphics and input. OnStart pairs a title with a fill method for each
 * page, and each fill method writes label and value pairs into the dictionary it is given. The
 * fill methods keep no state between calls, so a page depends on what the engine and runtime
 * report at that moment. Raw numbers that need units or a fallback go through the public static
 * text helpers lower down. Rows without a reading hold either the Unavailable text or a fixed
 * answer.
 */
using System.Globalization;
using Engine;

namespace Core.Log;

public sealed partial class ConsoleController
{
    /// <summary>What the engine reports about the device; values the desktop lacks read "Unavailable".</summary>
    public sealed class DeviceWindow : ItemInfoWindow
    {
        /// <summary>
        /// Shared marker for a missing reading. The battery helper returns it too, so a reader of a
        /// row may meet this text where a number or flag would otherwise stand.
        /// </summary>
        public const string Unavailable = "Unavailable";
        /// <summary>
        /// Ordered by rising powers of 1024, because GetByteSizeText uses the number of divisions
        /// it made as the index. Its loop bound follows the array length, so a larger unit can be
        /// appended here alone.
        /// </summary>
        private static readonly string[] units = { "B", "KB", "MB", "GB", "TB" };

        /// <summary>
        /// Hands over the fill methods themselves and not their results, so nothing is measured
        /// here. A new page needs a method taking the dictionary and one more entry in this list.
        /// </summary>
        protected override void OnStart()
        {
            infos.Add(new ConsoleItemInfo("Profiler Information", ProfilerInformation, true, 3f));
            infos.Add(new ConsoleItemInfo("Application Information", ApplicationInformation, false, 0f));
            infos.Add(new ConsoleItemInfo("Path Information", PathInformation, false, 0f));
            infos.Add(new ConsoleItemInfo("System Information", SystemInformation, false, 0f));
            infos.Add(new ConsoleItemInfo("Screen Information", ScreenInformation, false, 0f));
            infos.Add(new ConsoleItemInfo("Graphics Information", GraphicsInformation, false, 0f));
            infos.Add(new ConsoleItemInfo("Input Information", InputInformation, false, 0.1f));
        }

        /// <summary>
        /// Rows are set through the indexer and not with Add, so filling the same dictionary again
        /// replaces the old values instead of throwing on a duplicate key. The other fill methods
        /// keep to this too.
        /// </summary>
        private static void ProfilerInformation(Dictionary<string, object?> m)
        {
            // This snapshot describes the last collection, while GetTotalMemory below is a current
            // figure. The two can disagree, which is why the heap size takes the larger one.
            var gc = GC.GetGCMemoryInfo();
            // Passing false takes the figure at once, without waiting for a collection, so garbage
            // not yet collected may be counted.
            long used = GC.GetTotalMemory(false);
            // Before the first collection the collector reports no heap yet; what is in use is in it.
            long heap = Math.Max(gc.HeapSizeBytes, used);
            // The same reading serves this row and Used Heap Size. It is taken once, so the two
            // rows agree within one fill.
            m["Mono Used Size"] = GetByteSizeText(used);
            m["Mono Heap Size"] = GetByteSizeText(heap);
            m["Used Heap Size"] = GetByteSizeText(used);
            m["Temp Allocator Size"] = Unavailable;
            // Counts the managed bytes allocated since the process started, including those
            // already freed, so it keeps growing and can far exceed the heap size.
            m["Total Allocated Memory"] = GetByteSizeText(GC.GetTotalAllocatedBytes());
            // The working set is the physical memory mapped to the whole process, so it covers
            // native code and libraries besides the managed heap.
            m["Total Reserved Memory"] = GetByteSizeText(Environment.WorkingSet);
            // The heap may be larger than the part of the process resident in memory, so the
            // difference is held at zero. With a working set of 50 MB and a heap of 3 MB the row
            // reads 47.00 MB; with 50 MB and 60 MB it reads 0.00 B.
            m["Total Unused Reserved Memory"] = GetByteSizeText(Math.Max(0L, Environment.WorkingSet - heap));
            m["Allocated Memory For Graphics Driver"] = Unavailable;
            m["Supported"] = false;
            m["Enabled"] = false;
            // The memory the collector counted as available to it at the last collection: a limit,
            // not a measured peak.
            m["Max Used Memory"] = GetByteSizeText(gc.TotalAvailableMemoryBytes);
            m["Log File"] = Unavailable;
            m["Area Count"] = 0;
        }

        /// <summary>
        /// Mixes live Application properties with fixed answers. The values keep their own types,
        /// and turning them into text is left to whoever reads the dictionary.
        /// </summary>
        private static void ApplicationInformation(Dictionary<string, object?> m)
        {
            m["Platform"] = Application.platform;
            // Taken from the UI culture of the current thread, so it follows a culture set by the
            // program and may differ from the language of the operating system.
            m["System Language"] = CultureInfo.CurrentUICulture.EnglishName;
            m["Application Version"] = Application.version;
            m["Product Name"] = Application.productName;
            m["Company Name"] = Application.companyName;
            m["Identifier"] = Application.identifier;
            m["Install Name"] = Unavailable;
            m["Internet Reachability"] = Application.internetReachability;
            m["Target Frame Rate"] = Application.targetFrameRate;
            m["Splash Screen IsFinished"] = true;
            m["Run In Background"] = Application.runInBackground;
            m["Background Loading Priority"] = Application.backgroundLoadingPriority;
            m["Is Mobile Platform"] = Application.isMobilePlatform;
            m["Is Console Platform"] = false;
            m["Is Focused"] = Application.isFocused;
            m["Is Playing"] = Application.isPlaying;
            m["Is Editor"] = Application.isEditor;
            // This is the version of the .NET runtime running the process, not a value from
            // Application.
            m["Engine Version"] = Environment.Version.ToString();
            m["Install Mode"] = Unavailable;
            m["Sandbox Type"] = Unavailable;
            m["Is Batch Mode"] = Application.isBatchMode;
            m["Build Guid"] = Unavailable;
            m["Cloud Project Id"] = Unavailable;
        }

        private static void PathInformation(Dictionary<string, object?> m)
        {
            m["Data Path"] = Application.dataPath;
            m["Persistent Data Path"] = Application.persistentDataPath;
            m["Streaming Assets Path"] = Application.streamingAssetsPath;
            m["Temporary Cache Path"] = Application.temporaryCachePath;
            // The only path here that comes from the console log instead of Application.
            m["Console Log Path"] = ConsoleLog.SavePath;
        }

        private static void SystemInformation(Dictionary<string, object?> m)
        {
            m["Operating System"] = SystemInfo.operatingSystem;
            // The checks ask the runtime which system it runs on, independently of the SystemInfo
            // text above. A system that matches none of the three reads "Other".
            m["Operating System Family"] = OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOSX" : "Other";
            // The pattern rejects both null and empty text, so either one ends as Unavailable
            // instead of a blank row.
            m["Device Unique ID"] = SystemInfo.deviceUniqueIdentifier is { Length: > 0 } id ? id : Unavailable;
            m["Device Name"] = SystemInfo.deviceName;
            m["Device Type"] = SystemInfo.deviceType;
            m["Device Model"] = SystemInfo.deviceModel;
            m["Processor Type"] = SystemInfo.processorType;
            m["Processor Count"] = SystemInfo.processorCount;
            // Zero or less counts as no reading, so "0 MHz" is never shown.
            m["Processor Frequency"] = SystemInfo.processorFrequency > 0 ? string.Format("{0} MHz", SystemInfo.processorFrequency) : Unavailable;
            m["System Memory Size"] = string.Format("{0} MB", SystemInfo.systemMemorySize);
            // A negative level means there is no battery reading, so the status is hidden by the
            // same test that GetBatteryLevelText applies to the level. Keep both tests alike, or
            // one row could show a value while the other reads Unavailable.
            m["Battery Status"] = SystemInfo.batteryLevel < 0f ? Unavailable : SystemInfo.batteryStatus;
            m["Battery Level"] = GetBatteryLevelText(SystemInfo.batteryLevel);
            m["Supports Audio"] = true;
            m["Supports Location Service"] = false;
            m["Supports Accelerometer"] = false;
            m["Supports Gyroscope"] = false;
            m["Supports Vibration"] = false;
        }

        private static void ScreenInformation(Dictionary<string, object?> m)
        {
            // Read once, so that width, height and refresh rate come from the same mode.
            var mode = Screen.currentResolution;
            m["Current Resolution"] = GetResolutionText(mode.width, mode.height, mode.refreshRate);
            // The dpi is passed as reported, and the helper replaces a zero. The Screen DPI row
            // below prints the raw figure, so it can read 0.00 while the sizes here are worked out
            // at 96.
            m["Screen Width"] = GetScreenPixelsText(Screen.width, Screen.dpi);
            m["Screen Height"] = GetScreenPixelsText(Screen.height, Screen.dpi);
            m["Screen Orientation"] = Screen.orientation;
            m["Auto Landscape Left"] = Unavailable;
            m["Auto Landscape Right"] = Unavailable;
            m["Auto Portrait"] = Unavailable;
            m["Auto Portrait Upside Down"] = Unavailable;
            m["Screen DPI"] = Screen.dpi.ToString("F2", CultureInfo.InvariantCulture);
            m["Safe Area"] = Screen.safeArea;
            m["Sleep Timeout"] = GetSleepTimeoutText(Screen.sleepTimeout);
            m["Is Full Screen"] = Screen.fullScreen;
            // Derived from the same flag as the row above, so only these two texts can appear.
            m["Full Screen Mode"] = Screen.fullScreen ? "FullScreenWindow" : "Windowed";
            // No cutouts are passed, so the row is blank and not Unavailable.
            m["Cutouts"] = GetCutoutsString(Array.Empty<Rect>());
            m["Brightness"] = Unavailable;
            m["Cursor Visible"] = true;
            m["Cursor Lock State"] = "None";
            m["Support Resolutions"] = Unavailable;
        }

        /// <summary>
        /// Every label GraphicsInformation may write must be listed here with the same spelling. A
        /// label spelled differently there would add a second row and leave the listed one at
        /// Unavailable.
        /// </summary>
        private static readonly string[] graphicsRows =
        {
            "Device ID", "Device Name", "Device Vendor ID", "Device Vendor", "Device Type", "Device Version", "Memory Size",
            "Multi Threaded", "Max Texture Size", "Supported Render Target Count", "Shader Level", "Global Maximum LOD",
            "Global Render Pipeline", "Active Tier", "Active Color Gamut", "NPOT Support", "Copy Texture Support",
            "Uses Reversed ZBuffer", "Max Cubemap Size", "Graphics UV Starts At Top", "Has Hidden Surface Removal On GPU",
            "Has Dynamic Uniform Array Indexing In Fragment Shaders", "Has Mip Max Level", "Preserve Frame Buffer Alpha",
            "Min Constant Buffer Offset Alignment", "Supports Instancing", "Supports Shadows", "Supports Raw Shadow Depth Sampling",
            "Supports Compute Shader", "Supports Sparse Textures", "Supports 3D Textures", "Supports 2D Array Textures",
            "Supports Motion Vectors", "Supports Cubemap Array Textures", "Supports 3D Render Textures",
            "Supports Texture Wrap Mirror Once", "Supports Async Compute", "Supports Multisampled Textures",
            "Supports Async GPU Readback", "Supports 32bits Index Buffer", "Supports Hardware Quad Topology",
            "Supports Mip Streaming", "Supports Multisample Auto Resolve", "Supports Separated Render Targets Blend",
            "Supports Graphics Fence", "Supports Set Constant Buffer",
        };

        /// <summary>
        /// Works in three layers: all rows start as Unavailable, then the basic device facts
        /// overwrite some, then the capability rows follow if a shader level is known. The order
        /// matters, since the first loop would wipe anything written before it.
        /// </summary>
        private static void GraphicsInformation(Dictionary<string, object?> m)
        {
            // What the window backend read from the GL context; the rest has no answer on this desktop.
            foreach (var row in graphicsRows) m[row] = Unavailable;
            m["Device Name"] = SystemInfo.graphicsDeviceName;
            // An empty vendor leaves the Unavailable written by the loop; the version below is
            // treated the same way.
            if (SystemInfo.graphicsDeviceVendor.Length > 0) m["Device Vendor"] = SystemInfo.graphicsDeviceVendor;
            m["Device Type"] = SystemInfo.graphicsDeviceType;
            if (SystemInfo.graphicsDeviceVersion.Length > 0) m["Device Version"] = SystemInfo.graphicsDeviceVersion;
            m["Memory Size"] = SystemInfo.graphicsMemorySize > 0 ? string.Format("{0} MB", SystemInfo.graphicsMemorySize) : Unavailable;
            m["Multi Threaded"] = SystemInfo.graphicsMultiThreaded;
            m["Max Texture Size"] = SystemInfo.maxTextureSize;
            m["Supports 32bits Index Buffer"] = true;
            // A shader level of zero or less serves as the sign that no context was read. Leaving
            // here keeps the capability rows at Unavailable, where they would otherwise show zeros
            // and flags that look like real answers.
            if (SystemInfo.graphicsShaderLevel <= 0) return;
            // The rest comes from a live GL context only.
            m["Supported Render Target Count"] = SystemInfo.supportedRenderTargetCount;
            // Reached only with a level above zero, so the helper gets no negative number from
            // here.
            m["Shader Level"] = GetShaderLevelText(SystemInfo.graphicsShaderLevel);
            m["NPOT Support"] = "Full";
            m["Uses Reversed ZBuffer"] = SystemInfo.usesReversedZBuffer;
            m["Max Cubemap Size"] = SystemInfo.maxCubemapSize;
            m["Graphics UV Starts At Top"] = SystemInfo.graphicsUVStartsAtTop;
            m["Supports Instancing"] = SystemInfo.supportsInstancing;
            m["Supports Shadows"] = SystemInfo.supportsShadows;
            m["Supports Compute Shader"] = SystemInfo.supportsComputeShaders;
            m["Supports 3D Textures"] = SystemInfo.supports3DTextures;
            m["Supports 2D Array Textures"] = SystemInfo.supports2DArrayTextures;
            m["Supports Cubemap Array Textures"] = SystemInfo.supportsCubemapArrayTextures;
            m["Supports Multisampled Textures"] = SystemInfo.supportsMultisampledTextures;
            m["Supports 3D Render Textures"] = SystemInfo.supports3DRenderTextures;
            m["Supports Texture Wrap Mirror Once"] = SystemInfo.supportsTextureWrapMirrorOnce;
            m["Supports Separated Render Targets Blend"] = SystemInfo.supportsSeparatedRenderTargetsBlend;
            m["Supports Graphics Fence"] = SystemInfo.supportsGraphicsFence;
            m["Supports Set Constant Buffer"] = SystemInfo.supportsSetConstantBuffer;
            m["Has Dynamic Uniform Array Indexing In Fragment Shaders"] = SystemInfo.hasDynamicUniformArrayIndexingInFragmentShaders;
            m["Min Constant Buffer Offset Alignment"] = SystemInfo.minConstantBufferOffsetAlignment;
            // Uses the same flag as Supports Shadows, so the two rows agree.
            m["Supports Raw Shadow Depth Sampling"] = SystemInfo.supportsShadows;
            // Desktop GL: every texture has a maximum mip level; core profiles draw no quads.
            m["Has Mip Max Level"] = true;
            m["Supports Hardware Quad Topology"] = false;
        }

        /// <summary>
        /// Touch and mouse rows are live; the pressure, stylus and acceleration rows are constants.
        /// </summary>
        private static void InputInformation(Dictionary<string, object?> m)
        {
            m["Touch Supported"] = Input.touchSupported;
            m["Touch Pressure Supported"] = false;
            m["Stylus Touch Supported"] = false;
            m["Multi Touch Enabled"] = Input.multiTouchEnabled;
            m["Touch Count"] = Input.touchCount;
            m["Simulate Mouse With Touches"] = Input.simulateMouseWithTouches;
            m["Touches"] = GetTouchesText(Input.touches);
            m["Mouse Position"] = Input.mousePosition;
            m["Acceleration"] = Vector3.zero;
            m["Acceleration Event Count"] = 0;
            m["Acceleration Events"] = string.Empty;
        }

        /// <summary>
        /// Joins with a semicolon and a space, while GetTouchesText uses a bare semicolon. Code
        /// that splits either text must use the matching separator.
        /// </summary>
        public static string GetCutoutsString(IEnumerable<Rect> cutouts) => string.Join("; ", cutouts.Select(c => c.ToString()));

        /// <summary>
        /// Formats with the current culture. Where that culture writes a decimal comma, the
        /// pressure contains a comma too, so the text cannot be split on commas reliably.
        /// </summary>
        public static string GetTouchText(Touch t)
            => string.Format("position:{0},deltaPos:{1},rawPos:{2},pressure:{3},phase:{4}", t.position, t.deltaPosition, t.rawPosition, t.pressure, t.phase);

        public static string GetTouchesText(IEnumerable<Touch> touches) => string.Join(";", touches.Select(GetTouchText));

        /// <summary>
        /// Divides by 1024 until the value drops below 1024 or the units run out. 1536 becomes 1.5
        /// after one step and reads "1.50 KB"; 1023 reads "1023.00 B". The test uses the unrounded
        /// value, so 1048575 stops at 1023.999 and reads "1024.00 KB".
        /// </summary>
        public static string GetByteSizeText(long n)
        {
            double value = n;
            int unit = 0;
            // Zero and negative sizes skip the loop and are printed in bytes, so -5 reads "-5.00
            // B".
            if (n >= 1024)
            {
                // The second condition keeps the index inside the array: 1024 TB stays "1024.00
                // TB" instead of reaching for a sixth unit.
                while (value >= 1024 && unit < units.Length - 1)
                {
                    value /= 1024;
                    unit++;
                }
            }
            return string.Format(CultureInfo.InvariantCulture, "{0:F2} {1}", value, units[unit]);
        }

        /// <summary>
        /// The level is a fraction, since the P0 format multiplies by 100 and drops the decimals:
        /// 0.5 gives 50 percent.
        /// </summary>
        public static string GetBatteryLevelText(float level)
            => level < 0f ? Unavailable : level.ToString("P0", CultureInfo.InvariantCulture);

        public static string GetResolutionText(int width, int height, int hz) => string.Format("{0} x {1} @ {2}Hz", width, height, hz);

        /// <summary>
        /// Order and duplicates are kept. The pair (1920, 1080, 60) and (1280, 720, 60) gives "1920
        /// x 1080 @ 60Hz; 1280 x 720 @ 60Hz".
        /// </summary>
        public static string GetResolutionsText(IEnumerable<(int width, int height, int hz)> resolutions)
            => string.Join("; ", resolutions.Select(r => GetResolutionText(r.width, r.height, r.hz)));

        /// <summary>
        /// Inches are pixels divided by dpi, and centimetres are inches times 2.54. For 1920 pixels
        /// at 96 dpi the text is "1920 px / 20.00 in / 50.80 cm".
        /// </summary>
        public static string GetScreenPixelsText(int p, float screenDpi)
        {
            // A dpi of zero would make both sizes infinite, so 96 is assumed instead.
            float dpi = screenDpi == 0f ? 96f : screenDpi;
            return string.Format(CultureInfo.InvariantCulture, "{0} px / {1:F2} in / {2:F2} cm", p, p / dpi, p / dpi * 2.54f);
        }

        public static string GetSleepTimeoutText(int t)
        {
            string s = t.ToString(CultureInfo.InvariantCulture);
            int dot = s.LastIndexOf('.');
            return dot >= 0 ? s[(dot + 1)..] : s;
        }

        /// <summary>
        /// The level packs major and minor into one number, with the minor as the last digit: 45
        /// gives "Shader Model 4.5" and 50 gives "Shader Model 5.0".
        /// </summary>
        public static string GetShaderLevelText(int l) => string.Format("Shader Model {0}.{1}", l / 10, l % 10);
    }
}
