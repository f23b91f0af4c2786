using System.Runtime.CompilerServices;
using AssetBuilder;
using Core;
using Core.FS;
using Engine;

namespace Framework.Tests.Assets;

/// <summary>
/// A fresh world with a game folder: sources under "src" (Assets/...), packages built into the built-in folder
/// (data/StreamingAssets/Unknown) or the update folder (persistent/Unknown), resources under data/Resources.
/// </summary>
internal sealed class AssetWorld : IDisposable
{
    public readonly TestWorld World;
    public readonly FSConfig Config;
    public readonly LogCapture Log;

    public AssetWorld(int offset = 0, string flag = "", string key = "k3y-for-tests")
    {
        World = new TestWorld();
        Directory.CreateDirectory(Src);
        Config = FSConfig.Create(offset, flag, key);
        WriteResource("FS/Key.json", Config.ToJson());
        if (ResourceManager.HasInstance) ResourceManager.Instance.Dispose();
        TestLog.ToEngineLog();
        Log = new LogCapture();
    }

    public string Src => Path.Combine(World.Dir, "src");
    public string Data => Path.Combine(World.Dir, "data");
    public string BuiltIn => Path.Combine(Data, "StreamingAssets", "Unknown");
    public string UpdateRoot => Path.Combine(World.Dir, "persistent", "Unknown");

    public void Write(string relPath, string content) => Write(relPath, System.Text.Encoding.UTF8.GetBytes(content));

    public void Write(string relPath, byte[] content)
    {
        string file = Path.Combine(Src, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
    }

    public void WriteResource(string relPath, string content)
    {
        string file = Path.Combine(Data, "Resources", relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
    }

    /// <summary>One package "Pkg" with one bundle per (bundle name, folder) pair.</summary>
    public static string Description(string pkg, params (string Bundle, string Folder, string[] Deps)[] bundles)
    {
        var parts = bundles.Select(b =>
            $"{{\"name\":\"{b.Bundle}\",\"folders\":[\"{b.Folder}\"],\"dependencies\":[{string.Join(",", b.Deps.Select(d => $"\"{d}\""))}]}}");
        return $"{{\"packages\":[{{\"name\":\"{pkg}\",\"bundles\":[{string.Join(",", parts)}]}}]}}";
    }

    public BuildResult Build(string description, bool toUpdateFolder = false)
    {
        Write("Assets/AssetBuild.json", description);
        return Builder.Build(new BuildOptions { GameRoot = Src, OutputRoot = toUpdateFolder ? UpdateRoot : BuiltIn, Config = Config });
    }

    public string BundleFile(BuildResult r, string pkg, string bundle, bool update = false)
        => Path.Combine(update ? UpdateRoot : BuiltIn, pkg, r.Packages.Single(p => p.Name == pkg).Bundles[bundle]);

    /// <summary>One frame: engine work (asynchronous operations finish), then the package's update.</summary>
    public void Step(AssetManager m)
    {
        World.Frame();
        m.Update(Time.deltaTime);
    }

    /// <summary>Steps until <paramref name="done"/> holds; engine reads run on the thread pool, so this may take a few frames.</summary>
    public void StepUntil(AssetManager m, Func<bool> done, int maxFrames = 2000, [CallerArgumentExpression(nameof(done))] string waitedFor = "")
        => FrameWait.UntilFrames(() => Step(m), done, maxFrames, waitedFor);

    public string[] Lines(string level) => Log.Entries.Select(e => e.Message).Where(m => m.StartsWith(level + "|", StringComparison.Ordinal)).ToArray();

    public string[] EngineErrors => Log.Errors;

    public void Dispose()
    {
        Log.Dispose();
        if (ResourceManager.HasInstance) ResourceManager.Instance.Dispose();
        World.Dispose();
    }
}
