namespace LuaBridge;

/// <summary>
/// The process-wide source of Lua files for <c>require</c>: the module loader asks <see cref="ReadFile"/> for the
/// module name with "." replaced by "/" ("a.b" gives "a/b"). Constructing a loader makes it the one in use
/// (the last one constructed wins). This base reads files from its search folders, by default the "Lua" folder
/// beside the application (where the build places the support library).
/// </summary>
public class LuaFileLoader
{
    public const string Suffix = ".lua";

    private static LuaFileLoader? instance;
    private static readonly object gate = new();
    private readonly List<string> searchPaths = new();

    public LuaFileLoader()
    {
        searchPaths.Add(Path.Combine(AppContext.BaseDirectory, "Lua"));
        lock (gate) instance = this;
    }

    /// <summary>The loader in use; a default one when none was constructed.</summary>
    public static LuaFileLoader Instance
    {
        get
        {
            lock (gate) return instance ??= new LuaFileLoader();
        }
    }

    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>Adds a folder searched before the existing ones.</summary>
    public void AddSearchPath(string folder)
    {
        string full = Path.GetFullPath(folder);
        searchPaths.Remove(full);
        searchPaths.Insert(0, full);
    }

    public void RemoveSearchPath(string folder) => searchPaths.Remove(Path.GetFullPath(folder));

    /// <summary>The bytes of a Lua source (".lua" is appended when missing), or null when no folder has it.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        fileName = WithSuffix(fileName);
        if (!IsSafeRelative(fileName)) return null;
        foreach (var dir in searchPaths)
        {
            string path = Path.Combine(dir, fileName);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }

    public static string WithSuffix(string fileName) => fileName.EndsWith(Suffix, StringComparison.Ordinal) ? fileName : fileName + Suffix;

    /// <summary>Module names stay inside the search folders: no rooted paths and no ".." segments.</summary>
    protected static bool IsSafeRelative(string fileName)
    {
        if (fileName.Length == 0 || Path.IsPathRooted(fileName)) return false;
        foreach (var seg in fileName.Split('/', '\\'))
            if (seg == "..") return false;
        return true;
    }
}
