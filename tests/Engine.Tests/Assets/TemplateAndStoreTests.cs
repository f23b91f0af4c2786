/*
 * Drives the resource store from files to live objects: a test writes small files through
 * AssetTestWorld, loads them with Resources and checks the result, the errors and the hooks that
 * ran. The Probe and Settings helpers log their hooks in static lists that outlive a test, so the
 * constructor clears both before each one. Anything deferred, such as Start, the unused asset
 * sweep or an asynchronous load, shows up only after w.Frame() has run a frame.
 */
using System.Text;

namespace Engine.Tests.Assets;

public class TemplateAndStoreTests : IDisposable
{
    private readonly AssetTestWorld w = new();

    public TemplateAndStoreTests()
    {
        Probe.Calls.Clear();
        Settings.Calls.Clear();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The root names its component type by the short name and the child by the full one, so both
    /// spellings are covered. The $node entry makes the root's target field refer to the child
    /// called Gun.
    /// </summary>
    private const string Tree = """
        {"name":"Ship","layer":3,"transform":{"position":[1,2,3],"scale":[2,2,2]},
         "components":[{"type":"Probe","fields":{"speed":7,"label":"root","target":{"$node":"Gun"},"offset":{"x":1,"y":0,"z":0}}}],
         "children":[{"name":"Gun","active":false,"components":[{"type":"Engine.Tests.Assets.Probe","fields":{"speed":1}}]}]}
        """;

    [Fact]
    public void TemplateIsInertAndItsCopiesWakeWithTheirFieldsInPlace()
    {
        w.Resource("Ships/Ship.prefab", Tree);
        var t = Resources.Load<GameObject>("Ships/Ship")!;
        Assert.True(t.isTemplate);
        Assert.False(t.activeInHierarchy);
        // The second load must return the cached template and not build another.
        Assert.Same(t, Resources.Load<GameObject>("Ships/Ship"));
        Assert.Empty(Probe.Calls);
        Assert.Null(GameObject.Find("Ship"));

        var copy = EngineObject.Instantiate(t);
        Assert.False(copy.isTemplate);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(3, copy.layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        var probe = copy.GetComponent<Probe>()!;
        // The reference has to lead to the copy's own Gun, not to the one inside the template.
        Assert.Same(copy.transform.Find("Gun"), probe.target);
        Assert.Equal(new Vector3(1, 0, 0), probe.Offset);
        Assert.False(copy.transform.Find("Gun")!.gameObject.activeSelf);
        // Only the active copy woke; the inactive child waits, the template never wakes.
        Assert.Equal(new[] { "awake Ship speed=7 target=Gun" }, Probe.Calls);
        // Instantiate runs Awake at once, but Start waits for the next frame.
        w.Frame();
        Assert.Equal("start Ship", Probe.Calls[^1]);
        // A component type finds the template root's component.
        Assert.Same(t.GetComponent<Probe>(), Resources.Load<Probe>("Ships/Ship"));
    }

    /// <summary>
    /// Each row breaks a different stage: type lookup, field lookup, value conversion, the layer
    /// value, and parsing itself. The second argument is only a part of the expected message.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"X","components":[{"type":"NoSuchType"}]}""", "unknown component type")]
    [InlineData("""{"name":"X","components":[{"type":"Probe","fields":{"nope":1}}]}""", "no saved field")]
    [InlineData("""{"name":"X","components":[{"type":"Probe","fields":{"speed":"fast"}}]}""", "not a Int32")]
    [InlineData("""{"name":"X","layer":40}""", "layer")]
    [InlineData("""{"name":"X",""", "not valid JSON")]
    public void BadTemplateIsNullWithOneClearErrorAndLeavesNothingBehind(string json, string reason)
    {
        w.Resource("Bad/x.prefab", json);
        // Counted before the load, so that a half-built object left in the scene by the failure
        // would raise the number.
        int live = EngineObject.FindObjectsOfType<GameObject>().Length;
        Assert.Null(Resources.Load<GameObject>("Bad/x"));
        var e = Assert.Single(w.Errors);
        Assert.Contains(reason, e);
        Assert.Equal(live, EngineObject.FindObjectsOfType<GameObject>().Length);
        Assert.Empty(Probe.Calls);
    }

    [Fact]
    public void DataAssetsGetTheirFieldsBeforeTheirCreationHooks()
    {
        // The blob field is written as base64; AQID stands for the bytes 1, 2, 3 checked below.
        w.Resource("Cfg/game.asset", """{"type":"Settings","fields":{"level":4,"names":["a","b"],"blob":"AQID"}}""");
        var s = Resources.Load<Settings>("Cfg/game")!;
        // The level shows up as 4 inside the awake entry, which is possible only if the fields
        // were filled in before the hook ran.
        Assert.Equal(new[] { "awake level=4", "enable" }, Settings.Calls);
        Assert.Equal(new[] { "a", "b" }, s.names);
        Assert.Equal(new byte[] { 1, 2, 3 }, s.blob);
        var copy = EngineObject.Instantiate(s);
        Assert.Equal(4, copy.level);
        EngineObject.DestroyImmediate(copy);
        // Reads just the last entry, so what the copy logged while being created does not matter.
        Assert.Equal("destroy", Settings.Calls[^1]);
        Assert.Null(Resources.Load<Texture2D>("Cfg/game"));
    }

    [Fact]
    public void TypedLookupCoversTexturesSpritesMaterialsAndText()
    {
        var png = new Texture2D(4, 2).EncodeToPNG();
        w.Resource("UI/icon.png", png);
        // This texture path has no extension while the material below writes UI/icon.png; both
        // must lead to the same cached texture.
        w.Resource("UI/frame.sprite", """{"texture":"UI/icon","rect":[0,0,2,2],"pivot":[0,0],"pixelsPerUnit":10}""");
        w.Resource("UI/glass.mat", """{"shader":"Unlit/Transparent","color":[0,0,1,0.5],"texture":"UI/icon.png"}""");
        w.Resource("UI/readme.txt", "hi");
        var tex = Resources.Load<Texture2D>("UI/icon")!;
        Assert.Equal((4, 2), (tex.width, tex.height));
        // A plain image can also be asked for as a sprite; that sprite wraps the texture already
        // loaded and is itself cached.
        var full = Resources.Load<Sprite>("UI/icon")!;
        Assert.Same(tex, full.texture);
        Assert.Same(full, Resources.Load<Sprite>("UI/icon"));
        var frame = Resources.Load<Sprite>("UI/frame")!;
        Assert.Equal(new Rect(0, 0, 2, 2), frame.rect);
        // Asking for a texture at the path of a sprite file gives the texture the sprite uses.
        Assert.Same(tex, Resources.Load<Texture2D>("UI/frame"));
        var mat = Resources.Load<Material>("UI/glass")!;
        Assert.Same(tex, mat.mainTexture);
        Assert.True(mat.shader.isTransparent);
        Assert.Equal("hi", Resources.Load<TextAsset>("UI/readme")!.text);
        Assert.Null(Resources.Load<Material>("UI/readme"));
        // The null for the text file asked for as a material counts as a plain miss, not as a
        // logged error.
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Each asset stands for one case: a is held only by a local variable and is freed, mat is held
    /// by a renderer in the scene, b is held through mat, and c is held by the registered root
    /// callback.
    /// </summary>
    [Fact]
    public void UnusedAssetSweepFreesWhatNothingReferences()
    {
        w.Resource("T/a.png", new Texture2D(1, 1).EncodeToPNG());
        w.Resource("T/b.png", new Texture2D(1, 1).EncodeToPNG());
        w.Resource("T/c.png", new Texture2D(1, 1).EncodeToPNG());
        w.Resource("T/m.mat", """{"texture":"T/b"}""");
        var a = Resources.Load<Texture2D>("T/a")!;
        var mat = Resources.Load<Material>("T/m")!;
        var c = Resources.Load<Texture2D>("T/c")!;
        var go = new GameObject("Shown");
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        // Kept in a variable because the finally block must hand the same delegate to the removal;
        // the registration is static and would otherwise last beyond this test.
        Func<IEnumerable<EngineObject?>> keep = () => new[] { c };
        Resources.AddUnusedAssetRoots(keep);
        try
        {
            var op = Resources.UnloadUnusedAssets();
            bool done = false;
            op.completed += _ => done = true;
            // The sweep has not finished when the call returns; the frame below completes it.
            Assert.False(done);
            w.Frame();
            Assert.True(done);
            Assert.False(EngineObject.IsAlive(a));
            Assert.True(EngineObject.IsAlive(mat) && EngineObject.IsAlive(mat.mainTexture));
            Assert.True(EngineObject.IsAlive(c));
            // A freed asset must also leave the cache, so the same path now loads a new object.
            Assert.NotSame(a, Resources.Load<Texture2D>("T/a"));
        }
        finally { Resources.RemoveUnusedAssetRoots(keep); }
    }

    [Fact]
    public void AsynchronousStoreLoadsFinishInALaterFrameHigherPriorityFirst()
    {
        w.Resource("A/x.txt", "x");
        w.Resource("A/y.txt", "y");
        var order = new List<string>();
        var rx = Resources.LoadAsync<TextAsset>("A/x");
        var ry = Resources.LoadAsync<TextAsset>("A/y");
        // Set before the frame that finishes both loads, so y completes first although x was
        // requested first.
        ry.priority = 5;
        rx.completed += _ => order.Add("x");
        ry.completed += _ => order.Add("y");
        Assert.False(rx.isDone);
        w.Frame();
        Assert.Equal(new[] { "y", "x" }, order);
        Assert.Equal("x", ((TextAsset)rx.asset!).text);
    }
}
