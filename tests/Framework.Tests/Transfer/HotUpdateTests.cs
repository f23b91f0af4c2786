/*
 * Runs the hot update from end to end and checks the manifest that a build writes. BuildTo writes
 * the sources and builds them either into the built-in folder, which the running packages read, or
 * into the folder served by the update server. The first test compares the two, downloads and
 * applies the difference, and reloads; each step needs the one before it. The second test works on
 * the built-in output alone and checks its entries against the files and against a manifest put
 * together by hand.
 */
using System.Runtime.CompilerServices;
using AssetBuilder;
using Core;
using Core.FS;
using DevServer;
using Engine;
using Framework.Tests.Assets;
using Framework.Tests.Utils;

namespace Framework.Tests.Transfer;

/// <summary>The whole road: built packages, a newer build on the dev update server, compare, download, apply, reload.</summary>
public class HotUpdateTests : IDisposable
{
    private const string Module = "Assets/Lua/Core/Main.lua";
    private const string Note = "Assets/Config/Texts/hello.txt";
    // Bundles behind a filler, so that checking a downloaded bundle must find it at the offset.
    private readonly AssetWorld w = new(offset: 7);
    /// <summary>
    /// Lies inside the world's folder and is the server's root, so a build written here is what the
    /// updater sees as the remote version.
    /// </summary>
    private readonly string serve;
    private readonly UpdateServer server;

    public HotUpdateTests()
    {
        MainThreadCaller.SetupTicker();
        serve = Path.Combine(w.World.Dir, "serve");
        Directory.CreateDirectory(serve);
        server = new UpdateServer(new UpdateServerOptions { Root = serve });
        server.Start();
        w.World.Frame();
    }

    public void Dispose()
    {
        server.Dispose();
        // Bundles the packages opened outlive the world; later tests must not find them.
        AssetBundle.UnloadAllAssetBundles(true);
        w.Dispose();
    }

    /// <summary>
    /// The tests look up these package and bundle names literally, for example "Lua" and
    /// "lua/core", so change both together.
    /// </summary>
    private const string Description = """
        {"packages":[
          {"name":"Lua","bundles":[{"name":"lua/core","folders":["Assets/Lua/Core"]}]},
          {"name":"Config","bundles":[{"name":"config/texts","folders":["Assets/Config/Texts"]}]}
        ]}
        """;

    /// <summary>
    /// Each call overwrites the same source files; only outRoot keeps the output of one build apart
    /// from another's.
    /// </summary>
    private BuildResult BuildTo(string outRoot, string lua, string note)
    {
        w.Write(Module, lua);
        w.Write(Note, note);
        w.Write("Assets/AssetBuild.json", Description);
        return Builder.Build(new BuildOptions { GameRoot = w.Src, OutputRoot = outRoot, Config = w.Config });
    }

    /// <summary>
    /// An asset that can't be loaded gives null here, so the comparison fails with a readable
    /// difference instead of an exception.
    /// </summary>
    private static string? NoteText() => (ResourceManager.Instance.Get("Config").Load<TextAsset>(Note)?.Raw as TextAsset)?.text;

    /// <summary>
    /// The compiler fills waitedFor with the source text of the condition, such as "() =&gt;
    /// compared == 1", so the wait can name what it was waiting for.
    /// </summary>
    private void RunUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string waitedFor = "")
        => w.World.RunUntil(condition, 15, waitedFor);

    [Fact]
    public void AfterApplyAndHotReloadTheChangedModuleAndAssetAreTheNewOnes()
    {
        BuildTo(w.BuiltIn, "return 1", "v1");
        Assert.Equal("v1", NoteText());
        var lua = ResourceManager.Instance.Get("Lua");
        string moduleBundle = lua.Bundles.GetABPath(Module)!;
        // Read before the update, because after the reload the same package object is asked for
        // its manifest again and gives the new hash.
        var oldHash = lua.Bundles.AssetManifest!.GetAssetBundleHash(moduleBundle);

        // Built into the served folder, so the built-in files the packages are using stay at "v1".
        var newer = BuildTo(serve, "return 2", "v2");
        int compared = 0;
        var updater = new AssetFilesUpdater(server.BaseUrl, () => compared++);
        updater.Compare();
        RunUntil(() => compared == 1);
        var update = updater.UpdateManifest!;
        // Keys are the package name, a slash and the bundle name; the version file has no package
        // and is listed under its bare name.
        Assert.Contains("Lua/" + moduleBundle, update.Select(p => p.Key));
        Assert.Contains(AssetVersionReader.AssetVersionName, update.Select(p => p.Key));

        var progress = new List<float>();
        Downloader? done = null;
        updater.Download(server.BaseUrl, d => progress.Add(d.Percent), d => done = d);
        RunUntil(() => done is not null);
        Assert.True(done!.IsSuccess);
        // Progress is counted to 100, not to 1, and the last report must reach it exactly.
        Assert.Equal(100f, progress[^1]);
        Assert.True(updater.ApplyDownloadFiles());

        // Nothing changes for the running packages until they reload.
        Assert.Equal("v1", NoteText());
        ResourceManager.Instance.HotReload();
        Assert.Equal("v2", NoteText());

        var newHash = lua.Bundles.AssetManifest!.GetAssetBundleHash(moduleBundle);
        Assert.NotEqual(oldHash, newHash);
        // The bundle keeps its name across the two builds and only its hash changes, which is why
        // the name taken from the old package still finds the new bundle.
        Assert.Equal(newer.Packages.Single(p => p.Name == "Lua").Bundles["lua/core"], moduleBundle);
        var bundle = lua.Bundles.Load(moduleBundle);
        Assert.NotNull(bundle);
        Assert.Equal(newHash, bundle!.Result!.hash);
        // The source path tells a downloaded bundle from the built-in one of the same name.
        // Backslashes are turned round because the comparison is ordinal.
        Assert.StartsWith(AssetBundlePath.UpdateAssetsPath, bundle.Result.Source.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.True(bundle.Result.Contains(Module));

        // The device now has the server's version text, so the next start sees no new version.
        int versions = 0;
        var version = new AssetVersionReader(server.BaseUrl, () => versions++);
        version.Read();
        RunUntil(() => versions == 1);
        Assert.Equal(version.RemoteText, version.LocalText);
    }

    [Fact]
    public void TheWrittenManifestListsBundlesByHashAndPlainFilesByMd5()
    {
        var built = BuildTo(w.BuiltIn, "return 1", "v1");
        var manifest = new AssetFileManifest();
        manifest.SetFileInfos(File.ReadAllText(Path.Combine(w.BuiltIn, AssetFilesUpdater.AssetManifestName)));
        var lua = ResourceManager.Instance.Get("Lua");
        string moduleBundle = built.Packages.Single(p => p.Name == "Lua").Bundles["lua/core"];
        // ToDictionary throws on a repeated key, so this also checks that no file is listed twice.
        var entries = manifest.ToDictionary(p => p.Key, p => p.Value);

        var bundleEntry = entries["Lua/" + moduleBundle];
        Assert.Equal(AssetType.AssetBundle, bundleEntry.Type);
        // For a content bundle the md5 field holds the hash from the package's asset manifest, not
        // the MD5 of the file.
        Assert.Equal(lua.Bundles.AssetManifest!.GetAssetBundleHash(moduleBundle).ToString(), bundleEntry.md5);
        Assert.Equal(new FileInfo(Path.Combine(w.BuiltIn, "Lua", moduleBundle)).Length, bundleEntry.size);

        // The bundle named after its package folder has the bundle type too, but its md5 is that
        // of the file itself.
        var packageBundle = entries["Lua/Lua"];
        Assert.Equal(AssetType.AssetBundle, packageBundle.Type);
        Assert.Equal(FileUtil.GetFileMD5(Path.Combine(w.BuiltIn, "Lua", "Lua")), packageBundle.md5);

        var version = entries[AssetVersionReader.AssetVersionName];
        Assert.Equal(AssetType.Normal, version.Type);
        Assert.Equal(FileUtil.GetFileMD5(Path.Combine(w.BuiltIn, AssetVersionReader.AssetVersionName)), version.md5);

        // Each package folder read back as the builder wrote it.
        var again = new AssetFileManifest();
        again.AddFilePackage(Path.Combine(w.BuiltIn, "Config"), AssetType.AssetBundle);
        again.AddFilePackage(Path.Combine(w.BuiltIn, "Lua"), AssetType.AssetBundle);
        // The version file lies outside both package folders, so its entry is added separately
        // before the whole texts are compared.
        again.AddFileInfo(version);
        Assert.Equal(manifest.ToString(), again.ToString());

        // The same sources build to the same version text; a changed asset to another.
        string first = File.ReadAllText(Path.Combine(w.BuiltIn, AssetVersionReader.AssetVersionName));
        // Same sources and same output folder, so the version text must not depend on when or how
        // often a build runs.
        BuildTo(w.BuiltIn, "return 1", "v1");
        Assert.Equal(first, File.ReadAllText(Path.Combine(w.BuiltIn, AssetVersionReader.AssetVersionName)));
        BuildTo(w.BuiltIn, "return 1", "v1 changed");
        Assert.NotEqual(first, File.ReadAllText(Path.Combine(w.BuiltIn, AssetVersionReader.AssetVersionName)));
    }
}
