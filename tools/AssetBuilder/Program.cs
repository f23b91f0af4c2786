/*
 * Runs one package build from the command line. Main turns the flags into BuildOptions, passes
 * them to Builder.Build, then has WarnUntaken compare the game folder with its build description.
 * The exit code tells a calling script what happened: 0 for built, up to date or help, 1 for a
 * failed build, 2 for a bad command line.
 */
namespace AssetBuilder;

public static class Program
{
    private const string Usage = "usage: AssetBuilder [--game DIR] [--description FILE] [--out DIR] [--if-changed] [--lua-support DIR]";

    public static int Main(string[] args)
    {
        var o = new BuildOptions();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i past the value, so the loop does not read it as a flag. When the value
                // is missing, i stays put and the message names the flag.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--game": o.GameRoot = Next(); break;
                    case "--description": o.DescriptionPath = Next(); break;
                    case "--out": o.OutputRoot = Next(); break;
                    case "--if-changed": o.IfChanged = true; break;
                    case "--lua-support": o.LuaSupport = Next(); break;
                    case "-h": case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown flag {args[i]}");
                }
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"AssetBuilder: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        Engine.Debug.writeToStderr = true;
        try
        {
            var r = Builder.Build(o);
            // Comes before the Skipped test, so a run that finds the packages up to date still
            // repeats the warnings.
            WarnUntaken(o);
            if (r.Skipped) { Console.WriteLine("AssetBuilder: packages are up to date"); return 0; }
            foreach (var p in r.Packages) Console.WriteLine($"AssetBuilder: {p.Name}: {p.Bundles.Count} bundles, {p.Addresses.Count} assets -> {p.Folder}");
            return 0;
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"AssetBuilder: {e.Message}");
            return 1;
        }
    }

    private static void WarnUntaken(BuildOptions o)
    {
        string game = Path.GetFullPath(o.GameRoot);
        // The description is read and parsed again here, from Assets/AssetBuild.json unless
        // --description names another.
        string desc = Path.GetFullPath(o.DescriptionPath ?? Path.Combine(game, "Assets", "AssetBuild.json"));
        foreach (var path in GameFolder.Untaken(game, BuildDescription.Parse(File.ReadAllText(desc))))
            Console.Error.WriteLine($"AssetBuilder: warning: no package of {Path.GetFileName(desc)} takes {path}; the game cannot load what is in it (add it to a bundle's \"folders\")");
    }
}
