using Core.Lua;

namespace ApiDocs;

/// <summary>Writes the generated script-API texts under a repository's docs/ folder (tools/gen-api-docs runs it).</summary>
public static class Program
{
    private const string HiddenSection = "\n## Types the scripts cannot see\n";

    /// <summary>Each generated file: its place under the repository and its text.</summary>
    public static (string Path, string Text)[] Files(string root)
    {
        // The game loop goes before the closing list of types the scripts cannot see.
        string md = LuaApiReference.Markdown;
        int hidden = md.IndexOf(HiddenSection, StringComparison.Ordinal);
        if (hidden < 0) hidden = md.Length;
        md = md[..hidden] + LoopReference.Markdown(root) + md[hidden..];
        return new[]
        {
            ("docs/script-api.md", md),
            ("docs/lua/quarn-api.lua", LuaApiReference.LuaStubs + LoopReference.Stubs(root)),
        };
    }

    public static int Main(string[] args)
    {
        if (args.Length != 1 || !File.Exists(Path.Combine(args[0], "Client.sln")))
        {
            Console.Error.WriteLine("usage: ApiDocs REPOSITORY_ROOT");
            return 2;
        }
        foreach (var (path, text) in Files(args[0]))
        {
            string file = Path.Combine(args[0], path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            if (File.Exists(file) && File.ReadAllText(file) == text) continue;
            File.WriteAllText(file, text);
            Console.WriteLine($"ApiDocs: wrote {path}");
        }
        return 0;
    }
}
