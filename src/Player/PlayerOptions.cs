/*
 * Turns the command line and two environment variables into one settings object that Main reads
 * before it starts the engine. Parse begins with the defaults, applies the variables, then walks
 * the arguments from left to right, so a flag beats its variable and a repeated flag keeps its
 * last value. Text that does not fit throws ArgumentException, which Main prints with the usage
 * line before it exits with code 2. Checks that need the disk, the display or two flags together,
 * such as a screenshot in a headless run, are left to Main.
 */
using System.Globalization;

namespace Player;

/// <summary>
/// The setters are private, so values change only inside Parse; a plain new instance holds the
/// defaults.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>
    /// Main prints this after a bad argument, and Help begins with it, so a new flag needs a place
    /// in both texts as well as a case in Parse.
    /// </summary>
    public const string Usage =
        "usage: player [--data DIR] [--headless] [--frames N] [--screenshot FILE] [--size WxH] [--dev] [--lua-heap-limit MIB] [--input FILE]\n"
        + "              [--safe-area LEFT,TOP,RIGHT,BOTTOM] [--orientation portrait|portrait-upside-down|landscape-left|landscape-right] [--fixed-step]";

    /// <summary>What --help prints: the usage line, then one line per flag (the README's table says the same).</summary>
    public const string Help = Usage + "\n" +
        "  --data DIR         the game folder: Assets/, Resources/ and the built StreamingAssets/ (./run passes game/)\n" +
        "  --headless         run without a window\n" +
        "  --frames N         quit after N frames; exit 1 when the scripts' entry module did not load\n" +
        "  --screenshot FILE  write the last frame drawn to FILE (PNG; needs the window)\n" +
        "  --size WxH         window size (default 1280x720)\n" +
        "  --dev              development mode: the loose Lua sources and assets under DIR/Assets instead of the built\n" +
        "                     bundles, the \"DEBUG\" logger, logs under ./Logs\n" +
        "  --lua-heap-limit MIB  cap the Lua heap (default 1024, 0 for none); past it one FATAL line and an orderly quit, exit 1\n" +
        "  --input FILE       scripted input by frame: \"FRAME key|down|up NAME\", \"FRAME type TEXT\", \"FRAME click X Y\"\n" +
        "  --safe-area L,T,R,B  pixels kept clear at each edge, as a notched phone reports (also QUARN_SAFE_AREA; the flag wins)\n" +
        "  --orientation O    portrait, portrait-upside-down, landscape-left or landscape-right (also QUARN_ORIENTATION)\n" +
        "  --fixed-step       frames as fast as they draw, each 1/60 s of game time, so frame N is the same on any machine (tests)\n" +
        "  -h, --help         this text\n" +
        "Closing the window, Ctrl-C and SIGTERM quit in order (the scripts' \"onApplicationQuit\", preferences saved).";

    public const string SafeAreaVariable = "QUARN_SAFE_AREA";
    public const string OrientationVariable = "QUARN_ORIENTATION";

    public string DataPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "game");
    public bool Headless { get; private set; }
    /// <summary>
    /// Null sets no frame limit. A value also makes StartupCheck quit with exit code 1 when the
    /// scripts fail to start, even with a window open.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// Main uses this for both the development build and the editor setting, and installs
    /// EditorAssetLoader when it is true.
    /// </summary>
    public bool Dev { get; private set; }

    /// <summary>A file of input events by frame (see <see cref="Engine.ScriptedInput"/>), for unattended runs.</summary>
    public string? InputScript { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>Lua heap limit in MiB; 0 for none; null keeps the host's default.</summary>
    public long? LuaHeapLimitMiB { get; private set; }

    /// <summary>Pixels kept clear at the left, top, right and bottom edges, as a notched device would report.</summary>
    public (float Left, float Top, float Right, float Bottom)? SafeAreaInsets { get; private set; }

    /// <summary>
    /// Null makes Main leave the screen's orientation as it is.
    /// </summary>
    public Engine.ScreenOrientation? Orientation { get; private set; }

    /// <summary>Seconds of game time per frame, unpaced; null follows the real clock.</summary>
    public float? FixedStep { get; private set; }

    public const float FixedStepSeconds = 1f / 60f;

    public static PlayerOptions Parse(string[] args) => Parse(args, Environment.GetEnvironmentVariable);

    /// <summary>
    /// The variable lookup is a parameter, so a caller can supply values without touching the
    /// process environment. An empty variable counts as unset, while a malformed one throws before
    /// any flag is read.
    /// </summary>
    public static PlayerOptions Parse(string[] args, Func<string, string?> environment)
    {
        var o = new PlayerOptions();
        if (environment(SafeAreaVariable) is { Length: > 0 } insets) o.SafeAreaInsets = ParseInsets(insets, SafeAreaVariable);
        if (environment(OrientationVariable) is { Length: > 0 } orientation) o.Orientation = ParseOrientation(orientation, OrientationVariable);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i on to the value, so the loop's own step then passes it. Whatever argument
            // comes next is taken, even one that starts with dashes.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--data": o.DataPath = Path.GetFullPath(Next()); break;
                case "--headless": o.Headless = true; break;
                case "--dev": o.Dev = true; break;
                case "--frames":
                    // NumberStyles.None accepts digits only, so "-5", "+5" and " 5" fail to parse,
                    // and the comparison is left to reject 0.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new ArgumentException("--frames needs a positive whole number");
                    o.Frames = n;
                    break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Next()); break;
                case "--input": o.InputScript = Path.GetFullPath(Next()); break;
                case "--size":
                    // "1280x720" and "1280X720" both give two parts; "1280x720x2" gives three and
                    // is refused.
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w <= 0 || h <= 0)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, for example 1280x720");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--lua-heap-limit":
                    // The upper bound protects Main's shift by 20 from MiB to bytes: 2^40 MiB
                    // becomes 2^60 bytes, which still fits in a long.
                    if (!long.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out long mib) || mib > 1L << 40)
                        throw new ArgumentException("--lua-heap-limit needs a whole number of MiB (0 for no limit)");
                    o.LuaHeapLimitMiB = mib;
                    break;
                case "--safe-area": o.SafeAreaInsets = ParseInsets(Next(), a); break;
                case "--orientation": o.Orientation = ParseOrientation(Next(), a); break;
                case "--fixed-step": o.FixedStep = FixedStepSeconds; break;
                case "-h":
                // Parsing goes on after this flag, so a bad argument later in the line still
                // throws and Main reports that instead of the help.
                case "--help": o.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown flag {a}");
            }
        }
        return o;
    }

    /// <summary>
    /// The source is the flag or variable name, used only to say in the error where the text came
    /// from.
    /// </summary>
    private static (float, float, float, float) ParseInsets(string text, string source)
    {
        var parts = text.Split(',');
        var v = new float[4];
        // The length is tested first, so i stays within v. Select is lazy: Any drives the parsing,
        // which fills v as it goes and stops at the first failure, so v is returned only once all
        // four numbers are stored. Spaces around a number and a decimal point are accepted; "-5"
        // and "1e3" are not.
        if (parts.Length != 4 || parts.Select((p, i) => float.TryParse(p.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v[i])).Any(ok => !ok))
            throw new ArgumentException($"{source} needs four pixel insets LEFT,TOP,RIGHT,BOTTOM, for example 80,0,80,0");
        return (v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Case and outer spaces are ignored, and lowering by the invariant culture keeps "PORTRAIT"
    /// matching under any system language. A bare "landscape" means landscape-left.
    /// </summary>
    private static Engine.ScreenOrientation ParseOrientation(string text, string source) => text.Trim().ToLowerInvariant() switch
    {
        "portrait" => Engine.ScreenOrientation.Portrait,
        "portrait-upside-down" => Engine.ScreenOrientation.PortraitUpsideDown,
        "landscape-left" or "landscape" => Engine.ScreenOrientation.LandscapeLeft,
        "landscape-right" => Engine.ScreenOrientation.LandscapeRight,
        _ => throw new ArgumentException($"{source} needs portrait, portrait-upside-down, landscape-left or landscape-right"),
    };
}
