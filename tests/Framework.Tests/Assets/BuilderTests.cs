/*
 * Runs the asset builder on sources written to a world's game folder and reads the resulting
 * packages back, either as raw bytes or through the engine's bundle loader. All tests work through
 * the AssetWorld of their instance, so its offset 16, flag and key must be repeated wherever a
 * test opens a bundle or computes a name itself. xUnit makes a new instance for each test, which
 * keeps one test's build out of the next.
 */
using System.Text;
using AssetBuilder;
using Core;
using Core.FS;
using Engine;

namespace Framework.Tests.Assets;

public class BuilderTests : IDisposable
{
    private readonly AssetWorld w = new(offset: 16, flag: "v2", key: "lua-key");

    public void Dispose() => w.Dispose();

    [Fact]
    public void LuaSourcesAreStoredEncipheredWithTheConfiguredKey()
    {
        const string source = "local M = {} return M -- plain text";
        w.Write("Assets/Scripts/Lua/Core/Main.lua", source);
        var r = w.Build("""{"packages":[{"name":"Lua","bundles":[{"name":"lua","folders":["Assets/Scripts/Lua"]}]}]}""");
        var bytes = File.ReadAllBytes(w.BundleFile(r, "Lua", "lua"));
        // Latin1 maps each byte to one character, so binary content can be searched as text
        // without loss.
        string text = Encoding.Latin1.GetString(bytes);
        Assert.DoesNotContain("plain text", text);
        // Encrypting the same source again must give the same bytes, so this check relies on the
        // cipher's output being repeatable for one key.
        Assert.Contains(Convert.ToBase64String(EncryptUtil.Encrypt("lua-key", Encoding.UTF8.GetBytes(source))), text);
        Assert.Contains("Core.Lua.LuaAsset", text);
        // Names follow the hashing rule with the configured flag.
        Assert.Equal(AssetBundlePath.GetBundleName("lua", "v2"), r.Packages[0].Bundles["lua"]);
        Assert.True(File.Exists(Path.Combine(w.BuiltIn, "Lua", AssetBundlePath.GetBundleName("AddressManifest", "v2"))));
    }

    [Fact]
    public void ManifestListsEveryBundleWithItsHashAndAllDependencies()
    {
        w.Write("Assets/T/t.png", new Texture2D(1, 1).EncodeToPNG());
        w.Write("Assets/M/m.mat", """{"texture":"Assets/T/t.png"}""");
        w.Write("Assets/P/p.prefab", """{"name":"P","components":[{"type":"MeshRenderer","fields":{"m_Materials":[{"$asset":"Assets/M/m.mat"}]}}]}""");
        // The dependency lists are empty on purpose: the builder has to find p to m from the
        // prefab's $asset entry and m to t from the material's texture.
        var r = w.Build(AssetWorld.Description("Pkg", ("t", "Assets/T", Array.Empty<string>()), ("m", "Assets/M", Array.Empty<string>()), ("p", "Assets/P", Array.Empty<string>())));
        var names = r.Packages[0].Bundles;
        var pkg = AssetBundle.LoadFromFile(Path.Combine(w.BuiltIn, "Pkg", "Pkg"), 16)!;
        var manifest = pkg.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // The three described bundles and the package's address bundle make 4.
        Assert.Equal(4, manifest.GetAllAssetBundles().Length);
        Assert.Equal(new[] { names["m"] }, manifest.GetDirectDependencies(names["p"]));
        // Both sides are sorted because only the set matters, here m directly and t through m.
        Assert.Equal(new[] { names["m"], names["t"] }.OrderBy(x => x), manifest.GetAllDependencies(names["p"]).OrderBy(x => x));
        var tBundle = AssetBundle.LoadFromFile(w.BundleFile(r, "Pkg", "t"), 16)!;
        Assert.Equal(tBundle.hash, manifest.GetAssetBundleHash(names["t"]));
        // 128 bits written as hexadecimal digits of 4 bits each give 32 characters.
        Assert.Equal(32, manifest.GetAssetBundleHash(names["t"]).ToString().Length);
        pkg.Unload(true);
        tBundle.Unload(true);
    }

    [Fact]
    public void UnchangedSourcesAreNotRebuiltAndBadInputFailsClearlyKeepingTheLastBuild()
    {
        w.Write("Assets/A/a.txt", "a");
        string desc = AssetWorld.Description("Pkg", ("a", "Assets/A", Array.Empty<string>()));
        w.Build(desc);
        // Same folders and configuration as the build before, so with IfChanged set there is
        // nothing to do and the result says Skipped.
        var opts = new BuildOptions { GameRoot = w.Src, OutputRoot = w.BuiltIn, Config = w.Config, IfChanged = true };
        Assert.True(Builder.Build(opts).Skipped);
        // The new file also counts as a change; without it the build would be skipped before the
        // bad JSON was read.
        w.Write("Assets/A/b.prefab", "{ not json");
        var e = Assert.Throws<BuildException>(() => Builder.Build(opts));
        Assert.Contains("Assets/A/b.prefab", e.Message);
        Assert.True(File.Exists(Path.Combine(w.BuiltIn, "Pkg", "Pkg")));
        Assert.Throws<BuildException>(() => w.Build("""{"packages":[{"name":"../x","bundles":[]}]}"""));
    }

    [Fact]
    public void TheSampleGameBuildsAndItsEffectTemplateLoadsThroughTheTestComponent()
    {
        // Five steps up lead from the output folder (project/bin/configuration/framework) to the
        // folder that holds both tests and game. A different output depth breaks this path.
        string game = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../game"));
        var r = Builder.Build(new BuildOptions { GameRoot = game, OutputRoot = w.BuiltIn, Config = w.Config });
        Assert.Contains(r.Packages, p => p.Name == "Effect" && p.Addresses.ContainsKey(Test.EffectPath));
        var test = new GameObject("T").AddComponent<Test>();
        w.World.Frame();
        Assert.NotNull(test.assetManager);
        Assert.True(test.assetManager!.TryGet(Test.EffectPath, out var rec));
        Assert.IsType<GameObject>(rec!.Raw);
        Assert.Empty(w.EngineErrors);
    }
}
