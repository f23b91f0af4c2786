/*
 * Checks how ToLuaFileLoader turns a module name into source bytes: it tries its roots in order,
 * adds the suffix, and reads from bundles, the built-in resources or the editor's folder. Bundle
 * tests write their scripts first and then build the package, since the loader reads the built
 * result. Editor tests call UseEditor before asking for a package, which swaps in a loader that
 * reads the files directly. That loader function is static state, so Dispose clears it before the
 * world is torn down.
 */
using System.Text;
using Core;
using Core.FS;
using Core.Lua;
using Engine;
using Framework.Tests.Assets;
using Player;

namespace Framework.Tests.Scripting;

public class LoaderTests : IDisposable
{
    private readonly HostWorld w = new();

    public void Dispose()
    {
        // The loader function is static and would otherwise stay in force for tests that run
        // later.
        AssetManager.SetAssetLoaderFunc(null);
        w.Dispose();
    }

    /// <summary>
    /// Without arguments the loader gets the game's root first and the bridge's second, and that
    /// order decides which copy of a module wins.
    /// </summary>
    private static ToLuaFileLoader Loader(params string[] roots) => new(roots.Length > 0 ? roots : HostWorld.Roots);

    /// <summary>
    /// A miss becomes visible text, so a failed comparison shows "&lt;null&gt;" and a missing file
    /// can't be mistaken for an empty one.
    /// </summary>
    private static string Text(byte[]? bytes) => bytes is null ? "<null>" : Encoding.UTF8.GetString(bytes);

    [Fact]
    public void TheFirstRootThatHasTheModuleWinsAndAMissOfAllIsWarned()
    {
        w.Script(HostWorld.ScriptRoot, "Common/SDKProxy", "-- game");
        w.Script(HostWorld.BridgeRoot, "Common/SDKProxy", "-- bridge");
        w.Script(HostWorld.BridgeRoot, "Common/OnlyBridge", "-- only bridge");
        w.Build();
        var loader = Loader();

        Assert.Equal("-- game", Text(loader.ReadFile("Common/SDKProxy")));
        Assert.Equal("-- only bridge", Text(loader.ReadFile("Common/OnlyBridge")));
        Assert.Null(loader.ReadFile("Common/Nowhere"));
        // The warning names the module with its suffix but without a root, because all the roots
        // were tried.
        Assert.Contains("WARN|Load lua file is null:Common/Nowhere.lua", w.Assets.Lines("WARN"));
    }

    [Theory]
    [InlineData("Core/Main", "Core/Main.lua")]
    [InlineData("Core/Main.lua", "Core/Main.lua")]
    [InlineData("Core/Main.LUA", "Core/Main.LUA.lua")]
    [InlineData("Core/Main.lua.txt", "Core/Main.lua.txt.lua")]
    public void TheSuffixIsAddedUnlessTheNameEndsWithItExactly(string asked, string file)
    {
        // Script appends ".lua" itself, so the last four characters are cut first:
        // "Core/Main.LUA.lua" is passed as "Core/Main.LUA" and ends up under the full name again.
        w.Script(HostWorld.ScriptRoot, file[..^4], "-- " + file);
        w.Build();
        var loader = Loader();
        Assert.Equal("-- " + file, Text(loader.ReadFile(asked)));
        Assert.Null(loader.ReadFile("Missing/" + asked));
        Assert.Contains("WARN|Load lua file is null:Missing/" + file, w.Assets.Lines("WARN"));
    }

    [Fact]
    public void RequireAsksForTheSlashSeparatedNameAndUsesTheHostsLoader()
    {
        w.Script(HostWorld.ScriptRoot, "Common/SDKProxy", "return { name = 'proxy' }");
        // The entry's start function stores the result in a global, which the test can read once
        // Start has built the package and run the entry.
        w.Entry("return { start = function() proxy = require('Common.SDKProxy').name end }");
        var host = w.Start();
        Assert.Equal("proxy", host.Lua!.DoString<string>("return proxy"));
    }

    public static TheoryData<AssetMode> Modes() => new() { AssetMode.AssetBundle, AssetMode.Resources, AssetMode.Editor };

    [Theory]
    [MemberData(nameof(Modes))]
    public void OnlySourcesFromBundlesAreDeciphered(AssetMode mode)
    {
        const string source = "return 'plain source'";
        string root;
        switch (mode)
        {
            case AssetMode.AssetBundle:
                root = HostWorld.ScriptRoot;
                w.Script(root, "Mod", source);
                w.Build();
                break;
            case AssetMode.Resources:
                // A packaged data asset in the built-in store holds its bytes as stored.
                root = "Assets/Resources/Lua";
                // Stored as Mod.asset but asked for below as Mod.lua, so the built-in store must
                // find it whatever the extension.
                w.Assets.WriteResource("Lua/Mod.asset", DataAsset(Encoding.UTF8.GetBytes(source)));
                break;
            default:
                root = HostWorld.ScriptRoot;
                UseEditor();
                File.WriteAllText(Dir(Path.Combine(w.Assets.Data, root, "Mod.lua")), source);
                break;
        }
        var asset = ResourceManager.Instance.Get("Lua").Load(root + "/Mod.lua");
        Assert.NotNull(asset);
        Assert.Equal(mode, asset!.AssetMode);
        var stored = ((LuaAsset)asset.Raw!).bytes!;
        // For bundles the stored bytes must differ from the source, and for the other two modes
        // they must equal it. ReadFile below has to return the plain source in each case.
        Assert.Equal(mode == AssetMode.AssetBundle, Text(stored) != source);

        Assert.Equal(source, Text(Loader(root).ReadFile("Mod")));
    }

    [Fact]
    public void ABundleSourceReadWithTheWrongKeyComesOutAsOtherBytes()
    {
        w.Script(HostWorld.ScriptRoot, "Mod", "return 1");
        w.Build();
        w.Assets.WriteResource("FS/Key.json", FSConfig.Create(0, "", "another-key").ToJson());
        // The package was built under the earlier key. Dropping the loaded configuration makes the
        // next read take up the key file just written.
        EngineObject.DestroyImmediate(FSConfig.Instance!);
        Assert.NotEqual("return 1", Text(Loader().ReadFile("Mod")));
    }

    [Fact]
    public void AnEntryOfAnotherTypeIsWarnedAndTheNextRootIsTried()
    {
        w.Assets.WriteResource("Lua/Mod.txt", "not a Lua asset");
        w.Assets.WriteResource("Second/Mod.asset", DataAsset(Encoding.UTF8.GetBytes("-- second")));
        var loader = Loader("Assets/Resources/Lua", "Assets/Resources/Second");
        Assert.Equal("-- second", Text(loader.ReadFile("Mod")));
        // An entry that is found but isn't a LuaAsset gets its own warning with the root in the
        // path, unlike a module that no root has.
        Assert.Contains("WARN|Lua file is null:Assets/Resources/Lua/Mod.lua", w.Assets.Lines("WARN"));
    }

    [Fact]
    public void TheEditorLoaderReadsOnlyFilesInsideTheGamesAssetsFolder()
    {
        UseEditor();
        File.WriteAllText(Dir(Path.Combine(w.Assets.Data, "secret.lua")), "-- outside");
        File.WriteAllText(Dir(Path.Combine(w.Assets.Data, "Assets", "Scripts", "Lua", "In.lua")), "-- inside");
        var loader = Loader();
        // Reading a file inside the folder shows that the editor loader works, so the nulls below
        // aren't due to a faulty setup.
        Assert.Equal("-- inside", Text(loader.ReadFile("In")));
        Assert.Null(loader.ReadFile("../../secret"));
        Assert.Null(loader.ReadFile("/" + Path.Combine(w.Assets.Data, "secret")));
        var pkg = ResourceManager.Instance.Get("Lua");
        Assert.Null(pkg.Load("secret.lua"));
        // This path starts with Assets/ but resolves to the existing secret.lua beside that
        // folder, so null means it was refused, not that it was missing.
        Assert.Null(pkg.Load("Assets/../secret.lua"));
    }

    [Fact]
    public void TheEditorLoaderServesOtherPackagesAsTheBundlesWouldAsynchronouslyToo()
    {
        UseEditor();
        string data = w.Assets.Data;
        File.WriteAllBytes(Dir(Path.Combine(data, "Assets", "Art", "dot.png")), new Texture2D(4, 4).EncodeToPNG());
        // The prefab refers to the image by path, so loading it must also load a second asset
        // through the same loader.
        File.WriteAllText(Dir(Path.Combine(data, "Assets", "Art", "Dot.prefab")), """
            {"name":"Dot","components":[{"type":"SpriteRenderer","fields":{"m_Sprite":{"$asset":"Assets/Art/dot.png"}}}]}
            """);
        File.WriteAllText(Dir(Path.Combine(data, "Assets", "Art", "note.lua")), "-- a text here");
        var pkg = ResourceManager.Instance.Get("Art");

        var note = pkg.Load("Assets/Art/note.lua");
        // Outside the Lua package a .lua file comes back as a plain TextAsset, not a LuaAsset.
        Assert.IsType<TextAsset>(note!.Raw);

        var handle = pkg.LoadAsync("Assets/Art/Dot.prefab");
        AssetObject? got = null;
        handle.AddCompleted((a, _) => got = a);
        // Even though the editor reads straight from disk, the callback must wait for a later step
        // and not run inside AddCompleted.
        Assert.Null(got);
        w.Assets.StepUntil(pkg, () => got is not null);
        Assert.Equal(AssetMode.Editor, got!.AssetMode);
        var copy = got.Get<GameObject>()!;
        Assert.NotNull(copy.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Must run before the test asks for its package, so that the package is served by the editor
    /// loader from the world's data folder.
    /// </summary>
    private void UseEditor()
    {
        Application.Configure(new ApplicationSettings
        {
            productName = "T",
            dataPath = w.Assets.Data,
            persistentDataPath = Path.Combine(w.World.Dir, "persistent"),
            temporaryCachePath = Path.Combine(w.World.Dir, "cache"),
            isDevelopmentBuild = true,
            isEditor = true,
        });
        AssetManager.SetAssetLoaderFunc(EditorAssetLoader.For);
    }

    /// <summary>
    /// Creates the parent folder and returns the path unchanged, so the call can be wrapped around
    /// the argument of a write.
    /// </summary>
    private static string Dir(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }

    /// <summary>
    /// Builds the JSON by joining strings, which works because Base64 has no characters that JSON
    /// must escape. The bytes of "hi" become "aGk=".
    /// </summary>
    private static string DataAsset(byte[] bytes)
        => "{\"type\":\"Core.Lua.LuaAsset\",\"fields\":{\"mBytes\":\"" + Convert.ToBase64String(bytes) + "\"}}";
}
