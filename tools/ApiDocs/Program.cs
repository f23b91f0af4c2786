using Core.Lua;

namespace ApiDocs;

/// <summary>Writes the generated script-API texts under a repository's docs/ folder (tools/gen-api-docs runs it).</summary>
public static class Program
{
    /// <summary>Each generated file: its place under the repository and its text.</summary>
    public static readonly (string Path, string Text)[] Files =
    {
        ("docs/script-api.md", LuaApiReference.Markdown),
        ("docs/lua/quarn-api.lua", LuaApiReference.LuaStubs),
    };

    public static int Main(string[] args)
    {
        if (args.Length != 1 || !File.Exists(Path.Combine(args[0], "Client.sln")))
        {
            Console.Error.WriteLine("usage: ApiDocs REPOSITORY_ROOT");
            return 2;
        }
        foreach (var (path, text) in Files)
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
