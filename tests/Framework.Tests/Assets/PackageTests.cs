/*
 * Exercises packages from built files to live objects: manifest reading, reference counts,
 * update-folder priority, asynchronous handles, scenes, the fallback to built-in resources and the
 * pause flag. A typical test writes source assets into the shared AssetWorld, builds them from a
 * description, and only then asks ResourceManager for the package, because the manifests are read
 * from what the build left behind. Asynchronous work advances when the package is updated, so
 * tests step it until a condition holds, or run engine frames when the entry component is in
 * charge. xUnit constructs the class anew for each test and disposes it afterwards, which gives
 * every test its own world.
 */
using Core.FS;
using Engine;

namespace Framework.Tests.Assets;

/// <summary>A package made by the builder, loaded the ways the game loads it.</summary>
public class PackageTests : IDisposable
{
    private readonly AssetWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The JSON in WriteArt spells out the texture and material paths again, and Desc repeats the
    /// folders. A path changed here has to change there too, or the dependency chain from prefab to
    /// texture breaks.
    /// </summary>
    private const string Tex = "Assets/Art/Tex/dot.png";
    private const string Mat = "Assets/Art/Mat/dot.mat";
    private const string Prefab = "Assets/Art/Prefabs/Dot.prefab";
    private const string Note = "Assets/Art/Notes/note.txt";
    private const string SceneFile = "Assets/Art/Scenes/Arena.scene";

    /// <summary>
    /// Writes a prefab that uses a material that uses a texture, so one prefab load has to pull in
    /// two further assets. The note text is a parameter so that two builds of the same path can be
    /// told apart by content.
    /// </summary>
    private void WriteArt(string note = "built-in")
    {
        w.Write(Tex, new Texture2D(2, 2).EncodeToPNG());
        w.Write(Mat, """{"shader":"Unlit/Texture","color":[1,0,0,1],"texture":"Assets/Art/Tex/dot.png"}""");
        w.Write(Prefab, """
            {"name":"Dot","children":[{"name":"Body","components":[
              {"type":"MeshFilter"},
              {"type":"MeshRenderer","fields":{"m_Materials":[{"$asset":"Assets/Art/Mat/dot.mat"}]}}]}]}
            """);
        w.Write(Note, note);
        w.Write(SceneFile, """{"roots":[{"name":"Floor"},{"name":"Sun","components":[{"type":"Light"}]}]}""");
    }

    /// <summary>
    /// Puts each asset folder in a bundle of its own. The references between prefab, material and
    /// texture therefore cross bundle borders, which is what the dependency and load-count checks
    /// rely on.
    /// </summary>
    private static string Desc() => AssetWorld.Description("Art",
        ("art/tex", "Assets/Art/Tex", Array.Empty<string>()),
        ("art/mat", "Assets/Art/Mat", Array.Empty<string>()),
        ("art/prefabs", "Assets/Art/Prefabs", Array.Empty<string>()),
        ("art/notes", "Assets/Art/Notes", Array.Empty<string>()),
        ("art/scenes", "Assets/Art/Scenes", Array.Empty<string>()));

    [Fact]
    public void GetReadsBothManifestsOnceAndKeepsThePackage()
    {
        WriteArt();
        var built = w.Build(Desc());
        var rm = ResourceManager.Instance;
        var m = rm.Get("Art");
        Assert.Same(m, rm.Get("Art"));
        var pkg = built.Packages[0];
        // The build result maps a bundle's described name to its built name, and the package has
        // to find that same built name from the asset path alone.
        Assert.Equal(pkg.Bundles["art/prefabs"], m.Bundles.GetABPath(Prefab));
        // The prefab names the material, which names the texture: the builder recorded both as dependencies.
        Assert.True(m.Bundles.TryGetDependencies(pkg.Bundles["art/prefabs"], out var deps));
        // The texture is reached only through the material, so the recorded list includes indirect
        // dependencies. Both sides are sorted because the order of the names is not part of the
        // check.
        Assert.Equal(new[] { pkg.Bundles["art/mat"], pkg.Bundles["art/tex"] }.OrderBy(x => x), deps!.OrderBy(x => x));
        Assert.Equal(0, m.Bundles.LoadedCount);
    }

    private static LuaBridge.LuaState Lua() => BoundLua.Start();

    [Fact]
    public void TheAsynchronousConstructorReadsBothManifestsInItsOwnUpdatesThenCallsBackOnce()
    {
        WriteArt();
        var built = w.Build(Desc());
        using var lua = Lua();
        // The callback increments a Lua global instead of setting a flag, so a second call would
        // show up as 2.
        lua.DoString("calls = 0; art = Core.FS.AssetManager.New('Art', 'http://127.0.0.1:1/bundles', function() calls = calls + 1 end)");
        int calls() => lua.DoString<int>("return calls");
        var m = (AssetManager)lua["art"]!;
        Assert.Equal("http://127.0.0.1:1/bundles", m.Bundles.RemoteBundleUrl);
        // Engine frames alone do not advance it: only the package's own update does.
        for (int i = 0; i < 20; i++)
        {
            w.World.Frame();
            Thread.Sleep(1);
        }
        Assert.Equal(0, calls());
        Assert.Null(m.Bundles.GetABPath(Note));
        Assert.Null(m.Bundles.AssetManifest);

        w.StepUntil(m, () => calls() > 0);
        Assert.Equal(built.Packages[0].Bundles["art/notes"], m.Bundles.GetABPath(Note));
        Assert.NotNull(m.Bundles.AssetManifest);
        // Both manifest bundles are closed again; the package loads from its bundles.
        Assert.Equal(0, m.Bundles.LoadedCount);
        Assert.Equal("built-in", m.Load<TextAsset>(Note)!.Get<TextAsset>()!.text);
        // Steps on after completion, to give a repeated callback the chance to happen before the
        // count is checked.
        for (int i = 0; i < 5; i++) w.Step(m);
        Assert.Equal(1, calls());
        Assert.Empty(w.EngineErrors);
    }

    [Fact]
    public void TheAsynchronousConstructorCallsBackAlsoWithoutAPackageBundleOrWithABadAddressManifest()
    {
        int absentCalls = 0;
        // No package of this name was built. The callback must still arrive, with no manifest and
        // no logged error, so that a caller waiting for it is not left hanging.
        var absent = new AssetManager("Absent", "", () => absentCalls++);
        w.StepUntil(absent, () => absentCalls > 0);
        Assert.Null(absent.Bundles.AssetManifest);
        Assert.Empty(w.EngineErrors);

        string folder = Path.Combine(w.BuiltIn, "Twice");
        // The address manifest lists the same asset path twice, which makes it invalid. Loading
        // has to report that, close what it opened and still call back once.
        BundleTests.WritePackage(folder, "Twice", "Assets/a.txt|one.ab\nAssets/a.txt|one.ab", 0, ("one.ab", "Assets/a.txt", "a"));
        int calls = 0;
        var twice = new AssetManager("Twice", "", () => calls++);
        w.StepUntil(twice, () => calls > 0);
        Assert.Equal(1, calls);
        Assert.Contains(w.Lines("ERROR"), l => l.Contains("address manifest of package Twice is invalid", StringComparison.Ordinal));
        Assert.Equal(0, twice.Bundles.LoadedCount);
    }

    [Fact]
    public void PreloadShaderVariantsWarmsTheCollectionUpAndKeepsItLoaded()
    {
        // Two shaders with two and one variants: the counts expected below are 2 shaders and 2 + 1
        // = 3 variants.
        w.Write("Assets/Shaders/all.shadervariants", """{"shaders":[{"variants":["A","B"]},{"variants":["C"]}]}""");
        w.Write("Assets/Shaders/readme.txt", "beside");
        w.Build(AssetWorld.Description("Shaders", ("shaders", "Assets/Shaders", Array.Empty<string>())));
        using var lua = Lua();
        // One path does not exist and the other holds a text asset, not a variant collection.
        // Neither call may leave a record behind, and the check for engine errors at the end
        // covers both. The global rm stays in the Lua state for the later call.
        lua.DoString("""
            rm = Core.FS.ResourceManager.Instance
            rm:PreloadShaderVariants('Shaders', 'Assets/Shaders/missing.shadervariants')
            rm:PreloadShaderVariants('Shaders', 'Assets/Shaders/readme.txt')
            """);
        var m = ResourceManager.Instance.Get("Shaders");
        Assert.Equal(0, m.AssetCount);

        lua.DoString("rm:PreloadShaderVariants('Shaders', 'Assets/Shaders/all.shadervariants')");
        Assert.True(m.TryGet("Assets/Shaders/all.shadervariants", out var asset));
        var collection = Assert.IsType<ShaderVariantCollection>(asset!.Raw);
        Assert.True(collection.isWarmedUp);
        Assert.Equal((2, 3), (collection.shaderCount, collection.variantCount));
        Assert.True(asset.DontUnload);
        Assert.Equal(1, asset.RefCount);
        // Held for the whole run: the unused-asset sweep passes it by.
        m.UnloadUnused();
        for (int i = 0; i < 3; i++) w.Step(m);
        Assert.True(m.TryGet("Assets/Shaders/all.shadervariants", out _));
        Assert.False(asset.IsDispose);
        Assert.Empty(w.EngineErrors);
    }

    [Fact]
    public void SynchronousTemplateLoadCountsReferencesAndUnloadsItsBundles()
    {
        WriteArt();
        w.Build(Desc());
        var m = ResourceManager.Instance.Get("Art");
        var asset = m.Load<GameObject>(Prefab);
        Assert.NotNull(asset);
        Assert.Equal(AssetMode.AssetBundle, asset!.AssetMode);
        // One bundle each for the prefab, its material and its texture.
        Assert.Equal(3, m.Bundles.LoadedCount);
        // Each Get returns a separate instance and takes one reference, so the two calls here need
        // the two Release calls below: the count goes 2, 1, 0, and the bundles stay loaded until
        // it reaches 0.
        var a = asset.Get<GameObject>()!;
        var b = asset.Get<GameObject>()!;
        Assert.NotSame(a, b);
        Assert.False(a.isTemplate);
        var mat = a.transform.Find("Body")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal("dot", mat.name);
        Assert.NotNull(mat.mainTexture);
        asset.Release();
        Assert.Equal(3, m.Bundles.LoadedCount);
        asset.Release();
        // The last reference disposed the record, which released its bundle, which released its dependencies.
        Assert.True(asset.IsDispose);
        Assert.Equal(0, m.AssetCount);
        Assert.Equal(0, m.Bundles.LoadedCount);
        Assert.Empty(w.EngineErrors);
    }

    [Fact]
    public void UpdateFolderComesFirstBuiltInSecond()
    {
        // The built-in build has to finish before the second WriteArt, which overwrites the same
        // source files with the new note.
        WriteArt("built-in");
        w.Build(Desc());
        WriteArt("updated");
        string notes = w.Build(Desc(), toUpdateFolder: true).Packages[0].Bundles["art/notes"];
        // Only the notes bundle is hot-updated; every other file still comes from the built-in folder.
        foreach (var f in Directory.GetFiles(Path.Combine(w.UpdateRoot, "Art")))
        {
            if (Path.GetFileName(f) != notes) File.Delete(f);
        }
        var m = ResourceManager.Instance.Get("Art");
        Assert.Equal("updated", m.Load<TextAsset>(Note)!.Get<TextAsset>()!.text);
        // The prefab and its dependencies have no file left in the update folder, so this load
        // shows that the choice of folder is made file by file.
        Assert.NotNull(m.Load<GameObject>(Prefab));
    }

    [Fact]
    public void AsynchronousLoadCompletesInALaterFrameWithTheRecord()
    {
        WriteArt();
        w.Build(Desc());
        var m = ResourceManager.Instance.Get("Art");
        var got = new List<(AssetObject?, string)>();
        var h = m.LoadAsync<GameObject>(Prefab);
        // Adding the callback after the load has started is in time, since nothing completes until
        // the package is stepped.
        h.AddCompleted((a, p) => got.Add((a, p)));
        Assert.Equal(WorkState.Loading, m.State);
        Assert.Empty(got);
        w.StepUntil(m, () => got.Count > 0);
        Assert.Single(got);
        Assert.Equal(Prefab, got[0].Item2);
        // A synchronous load of the same path returns the record the asynchronous one created, not
        // a second one.
        Assert.Same(m.Load(Prefab), got[0].Item1);
        // With only callbacks attached, the handle lets go of its record once they have run. A
        // handle whose Task was taken keeps it, as the next test shows.
        Assert.Null(h.Asset);
        w.StepUntil(m, () => m.State == WorkState.Idle);
        Assert.Equal(0, m.TaskCount);
    }

    [Fact]
    public void AwaitedTaskYieldsTheRecordWithoutBlockingTheMainThread()
    {
        WriteArt();
        w.Build(Desc());
        var m = ResourceManager.Instance.Get("Art");
        var h = m.LoadAsync<TextAsset>(Note);
        var task = h.Task!;
        Assert.False(task.IsCompleted);
        // The task can complete only while this thread steps the package, so reading Result before
        // this point would block the thread that has to do the work.
        w.StepUntil(m, () => task.IsCompleted);
#pragma warning disable xUnit1031 // completed above, on this thread
        var record = task.Result;
#pragma warning restore xUnit1031
        Assert.Equal("built-in", record!.Get<TextAsset>()!.text);
        // Waited on: the handle keeps its record until its owner disposes it.
        Assert.Same(record, h.Asset);
        h.Dispose();
        Assert.Null(h.Asset);
    }

    [Fact]
    public void ScenesLoadFromTheBundleSynchronouslyAndAsynchronously()
    {
        WriteArt();
        w.Build(Desc());
        var m = ResourceManager.Instance.Get("Art");
        var rec = m.Load<SceneAsset>(SceneFile)!;
        var sa = rec.Get<SceneAsset>()!;
        Assert.Equal("Arena", sa.SceneName);
        sa.Load(false);
        Assert.Equal(new[] { "Floor", "Sun" }, SceneManager.GetSceneByName("Arena").GetRootGameObjects().Select(g => g.name));
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);

        sa.Unload();
        // Unloading takes further steps. Waiting until the name is no longer valid ensures that
        // the checks after the second load cannot be met by the first copy of the scene.
        w.StepUntil(m, () => !SceneManager.GetSceneByName("Arena").IsValid());
        var h = m.LoadAsync<SceneAsset>(SceneFile);
        SceneAsset? second = null;
        h.AddCompleted((a, _) => second = a?.Get<SceneAsset>());
        w.StepUntil(m, () => second is not null);
        // Loading takes two stages: the package first delivers the record, then the scene asset
        // loads the scene itself and reports through its own callback, which is registered before
        // LoadAsync.
        int loaded = 0;
        second!.AddCompleted(_ => loaded++);
        var op = second.LoadAsync(true);
        Assert.NotNull(op);
        w.StepUntil(m, () => loaded == 1);
        Assert.True(SceneManager.GetActiveScene().isLoaded);
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void PackageWithoutBundlesFallsBackToBuiltInResources()
    {
        // The file is written relative to the resources root but requested by its full project
        // path, so the part up to and including "Resources/" has to be stripped for the lookup to
        // succeed.
        w.WriteResource("UI/hello.txt", "from resources");
        var m = ResourceManager.Instance.Get("Nothing");
        Assert.Null(m.Bundles.GetABPath("Assets/Game/Resources/UI/hello.txt"));
        var a = m.Load<TextAsset>("Assets/Game/Resources/UI/hello.txt")!;
        Assert.Equal(AssetMode.Resources, a.AssetMode);
        Assert.Equal("from resources", a.Get<TextAsset>()!.text);
        Assert.Empty(w.EngineErrors);
    }

    [Fact]
    public void TheEntryComponentCreatesTheRegistryAndDrivesItEveryFrame()
    {
        WriteArt();
        w.Build(Desc());
        // No test code steps the package here. Progress in the loop below can come only from the
        // component as engine frames run.
        new GameObject("Main").AddComponent<Core.Main>();
        w.World.Frame();
        Assert.True(ResourceManager.HasInstance);
        string? got = null;
        ResourceManager.Instance.Get("Art").LoadAsync<TextAsset>(Note).AddCompleted((a, _) => got = a?.Get<TextAsset>()?.text);
        // The frame limit turns a load that never finishes into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 2000 && got is null; i++) { w.World.Frame(); Thread.Sleep(1); }
        Assert.Equal("built-in", got);
    }

    [Fact]
    public void PauseIsMirroredIntoPackagesAndANewPackageStartsUnpaused()
    {
        var rm = ResourceManager.Instance;
        var a = rm.Get("A");
        rm.Pause = true;
        Assert.True(a.Pause);
        a.Pause = false;
        // The registry is already paused, so this assignment changes nothing and is not passed on:
        // the package keeps the value it was given directly.
        rm.Pause = true;
        Assert.False(a.Pause);
        // Created while the registry is paused, yet it starts with its own flag off.
        Assert.False(rm.Get("B").Pause);
    }
}
