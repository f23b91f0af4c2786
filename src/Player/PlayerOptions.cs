using System.Globalization;

namespace Player;

public sealed class PlayerOptions
{
    public const string Usage =
        "usage: player [--data DIR] [--headless] [--frames N] [--screenshot FILE] [--size WxH] [--dev] [--lua-heap-limit MIB] [--input FILE]";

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
        "  -h, --help         this text\n" +
        "Closing the window, Ctrl-C and SIGTERM quit in order (the scripts' \"onApplicationQuit\", preferences saved).";

    public string DataPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "game");
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Dev { get; private set; }

    /// <summary>A file of input events by frame (see <see cref="Engine.ScriptedInput"/>), for unattended runs.</summary>
    public string? InputScript { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>Lua heap limit in MiB; 0 for none; null keeps the host's default.</summary>
    public long? LuaHeapLimitMiB { get; private set; }

    public static PlayerOptions Parse(string[] args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--data": o.DataPath = Path.GetFullPath(Next()); break;
                case "--headless": o.Headless = true; break;
                case "--dev": o.Dev = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new ArgumentException("--frames needs a positive whole number");
                    o.Frames = n;
                    break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Next()); break;
                case "--input": o.InputScript = Path.GetFullPath(Next()); break;
                case "--size":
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
                    if (!long.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out long mib) || mib > 1L << 40)
                        throw new ArgumentException("--lua-heap-limit needs a whole number of MiB (0 for no limit)");
                    o.LuaHeapLimitMiB = mib;
                    break;
                case "-h":
                case "--help": o.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown flag {a}");
            }
        }
        return o;
    }
}
