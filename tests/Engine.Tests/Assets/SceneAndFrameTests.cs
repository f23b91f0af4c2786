/*
 * Tests how scenes, coroutines, awaits and bundles behave across frames. Each test gets a new
 * world with two scene files, Menu and Level, and moves time forward itself by running frames, so
 * it can check both what happens at once and what waits for a later frame. Results are read from
 * event lists, the static record of the Probe component and the captured error log.
 */
using System.Collections;
using System.Text;

namespace Engine.Tests.Assets;

public class SceneAndFrameTests : IDisposable
{
    private readonly AssetTestWorld w = new();

    public SceneAndFrameTests()
    {
        // The record is static and may hold calls from an earlier test.
        Probe.Calls.Clear();
        Directory.CreateDirectory(Path.Combine(w.Dir, "Scenes"));
        // Title refers to Camera, a root that comes after it in the file, so the reference can be
        // resolved only once both nodes exist.
        File.WriteAllText(Path.Combine(w.Dir, "Scenes", "Menu.scene"), """{"roots":[{"name":"Title","components":[{"type":"Probe","fields":{"target":{"$node":"Camera"}}}]},{"name":"Camera"}]}""");
        File.WriteAllText(Path.Combine(w.Dir, "Scenes", "Level.scene"), """{"roots":[{"name":"Ground"}]}""");
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Follows one session: a single load replaces the untitled start scene, an additive load keeps
    /// Menu active beside Level, and unloading Menu makes Level active. The object marked to
    /// survive outlives the single load, the unmarked one does not.
    /// </summary>
    [Fact]
    public void SingleLoadReplacesEverythingButSurvivorsAdditiveAdds()
    {
        var events = new List<string>();
        SceneManager.sceneLoaded += (s, m) => events.Add($"loaded {s.name} {m}");
        SceneManager.sceneUnloaded += s => events.Add($"unloaded {s.name}");
        var loose = new GameObject("Loose");
        var keeper = new GameObject("Keeper");
        EngineObject.DontDestroyOnLoad(keeper);

        SceneManager.LoadScene("Menu");
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "Title", "Camera" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        // Cross-root references resolve; Awake ran after every field was set.
        Assert.Equal("awake Title speed=0 target=Camera", Probe.Calls.Single());
        // The load itself is complete when LoadScene returns; the old scene's objects are checked
        // after a frame has run.
        w.Frame();
        Assert.False(EngineObject.IsAlive(loose));
        Assert.True(EngineObject.IsAlive(keeper));

        SceneManager.LoadScene("Level", LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "unloaded Untitled", "loaded Menu Single", "loaded Level Additive" }, events);

        // The unload is not done on return, even for a scene already in memory, so frames are run
        // until it is. One more frame passes before the destroy record is checked.
        var op = SceneManager.UnloadSceneAsync("Menu")!;
        Assert.False(op.isDone);
        w.FramesUntil(() => op.isDone);
        w.Frame();
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("Title"));
        Assert.Equal("destroy Title", Probe.Calls[^1]);
    }

    [Fact]
    public void AsynchronousLoadFinishesInALaterFrameAndCanBeHeldBack()
    {
        int loaded = 0;
        SceneManager.sceneLoaded += (_, _) => loaded++;
        var op = SceneManager.LoadSceneAsync("Level", LoadSceneMode.Additive)!;
        // Holds the load short of activation. Progress then stops at 0.9, and the scene is not
        // announced until the flag is set back to true.
        op.allowSceneActivation = false;
        Assert.Equal(0, loaded);
        // The short sleeps give background work real time to finish, so a loaded count of zero
        // shows that the flag holds the scene back and not that reading was slow.
        for (int i = 0; i < 20; i++) { w.Frame(); Thread.Sleep(1); }
        Assert.Equal(0, loaded);
        Assert.Equal(0.9f, op.progress);
        op.allowSceneActivation = true;
        w.FramesUntil(() => op.isDone);
        Assert.Equal(1, loaded);
        Assert.True(SceneManager.GetSceneByName("Level").isLoaded);
    }

    /// <summary>
    /// Three failed loads, a missing scene, a broken one and a missing one loaded asynchronously,
    /// must give exactly three errors. The broken scene names root A before its unknown component
    /// type, so finding no A shows that a failed load leaves no half-built objects.
    /// </summary>
    [Fact]
    public void UnknownOrBrokenScenesReportOneErrorAndChangeNothing()
    {
        File.WriteAllText(Path.Combine(w.Dir, "Scenes", "Broken.scene"), """{"roots":[{"name":"A","components":[{"type":"Nope"}]}]}""");
        var before = SceneManager.GetActiveScene();
        SceneManager.LoadScene("Missing");
        SceneManager.LoadScene("Broken");
        Assert.Null(SceneManager.LoadSceneAsync("Missing"));
        Assert.Equal(3, w.Errors.Length);
        Assert.Equal(before, SceneManager.GetActiveScene());
        Assert.Null(GameObject.Find("A"));
    }

    /// <summary>
    /// A scene in an open bundle is found by its short name, Cave, without folder or extension.
    /// Unloading the bundle with false takes the name away again.
    /// </summary>
    [Fact]
    public void ScenesOfAnOpenBundleLoadByName()
    {
        var wr = new AssetBundleWriter();
        wr.Add("Assets/Maps/Cave.scene", AssetKinds.Scene, Encoding.UTF8.GetBytes("""{"roots":[{"name":"Rock"}]}"""));
        var bundle = AssetBundle.LoadFromMemory(wr.ToBytes(0, out _))!;
        Assert.True(bundle.isStreamedSceneAssetBundle);
        Assert.Equal(new[] { "Assets/Maps/Cave.scene" }, bundle.GetAllScenePaths());
        SceneManager.LoadScene("Cave");
        Assert.NotNull(GameObject.Find("Rock"));
        bundle.Unload(false);
        Assert.False(SceneManager.CanLoad("Cave"));
    }

    private sealed class Runner : MonoBehaviour { }

    /// <summary>
    /// Goes through the kinds of yield in turn: null, a timed wait, a nested routine, an engine
    /// operation and the end of the frame. Frame numbers are logged where they are fixed; the last
    /// two entries leave them out, so the expected log does not depend on the frame in which the
    /// load completes.
    /// </summary>
    private static IEnumerator Steps(List<string> log, AsyncOperation op)
    {
        log.Add($"start {Time.frameCount}");
        yield return null;
        log.Add($"next {Time.frameCount}");
        yield return new WaitForSeconds(0.05f);
        log.Add($"waited {Time.frameCount}");
        yield return Nested(log);
        yield return op;
        log.Add($"op {op.isDone}");
        yield return new WaitForEndOfFrame();
        log.Add("end of frame");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return new WaitUntil(() => Time.frameCount >= 8);
        log.Add($"until {Time.frameCount}");
    }

    /// <summary>
    /// The first step runs inside StartCoroutine, still in frame 1, and the null yield resumes in
    /// frame 2. Waiting 0.05 seconds at 0.02 per frame takes three more frames (0.06), hence
    /// "waited 5". The nested routine starts in that same frame and holds its caller until frame 8.
    /// </summary>
    [Fact]
    public void CoroutinesStepOncePerFrameAsTheirYieldsAsk()
    {
        w.Frame();
        var r = new GameObject("R").AddComponent<Runner>();
        var log = new List<string>();
        w.Resource("x.txt", "x");
        var op = Resources.LoadAsync("x");
        var co = r.StartCoroutine(Steps(log, op));
        Assert.Equal(new[] { "start 1" }, log);
        for (int i = 0; i < 12; i++) w.Frame(0.02f);
        Assert.True(co.isDone);
        Assert.Equal(new[] { "start 1", "next 2", "waited 5", "nested", "until 8", "op True", "end of frame" }, log);

        var stopped = new List<string>();
        r.StartCoroutine(Forever(stopped));
        w.Frame();
        EngineObject.Destroy(r.gameObject);
        w.Frame();
        // The count is taken after the frame that follows Destroy, and one further frame must not
        // add a tick: destroying the object ends its coroutines.
        int n = stopped.Count;
        w.Frame();
        Assert.Equal(n, stopped.Count);
    }

    private static IEnumerator Forever(List<string> log)
    {
        while (true) { log.Add("tick"); yield return null; }
    }

    /// <summary>
    /// The continuation after a thread pool task must come back through the engine's context, on
    /// the thread that runs the frames and in a later frame than the one that began the wait.
    /// </summary>
    [Fact]
    public void AwaitResumesOnTheMainThreadInALaterFrame()
    {
        w.Frame();
        // Installed before Work is called, because await captures the current context at the
        // moment it suspends.
        EngineSynchronizationContext.Install();
        var prev = SynchronizationContext.Current;
        int main = Environment.CurrentManagedThreadId;
        int resumedOn = -1, resumedFrame = -1;
        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.frameCount;
        }
        var t = Work();
        // Work has returned at its first await by now, and no frame has run since, so this is the
        // frame in which the wait began.
        int startFrame = Time.frameCount;
        w.FramesUntil(() => t.IsCompleted);
        Assert.Equal(main, resumedOn);
        Assert.True(resumedFrame > startFrame);
        Assert.IsType<EngineSynchronizationContext>(prev);
        // Leaves no engine context on this thread, so later awaits here are not queued to a loop
        // that has been shut down.
        SynchronizationContext.SetSynchronizationContext(null);
    }

    /// <summary>
    /// Covers lookup by full path and short name, conversion by requested type, both ways of
    /// unloading, and asynchronous loading with and without a file.
    /// </summary>
    [Fact]
    public void BundleReadsNamedTypedAssetsAndUnloadDecidesWhatLives()
    {
        var wr = new AssetBundleWriter();
        wr.Add("Assets/UI/icon.png", AssetKinds.Texture, new Texture2D(2, 2).EncodeToPNG());
        wr.Add("Assets/UI/readme.txt", AssetKinds.Text, Encoding.UTF8.GetBytes("hello"));
        string file = Path.Combine(w.Dir, "ui.ab");
        wr.WriteTo(file, 16);
        var b = AssetBundle.LoadFromFile(file, 16)!;
        Assert.Equal(new[] { "Assets/UI/icon.png", "Assets/UI/readme.txt" }, b.GetAllAssetNames());
        var tex = b.LoadAsset<Texture2D>("Assets/UI/icon.png")!;
        // The short name and the full path give the same object, and the sprite below wraps that
        // same texture, so the asset is not decoded again for another name or type.
        Assert.Same(tex, b.LoadAsset<Texture2D>("icon"));
        Assert.Same(tex, b.LoadAsset<Sprite>("Assets/UI/icon.png")!.texture);
        // Asking for a type the asset cannot supply gives null and logs nothing; the single error
        // counted at the end belongs to the missing file.
        Assert.Null(b.LoadAsset<Material>("Assets/UI/icon.png"));
        Assert.Equal("hello", b.LoadAsset<TextAsset>("Assets/UI/readme.txt")!.text);
        Assert.Equal(2, b.LoadAllAssets().Length);
        b.Unload(false);
        // Unload(false) closes the bundle but leaves loaded assets alive, and the same file can
        // then be opened again. Unload(true) also destroys what was loaded from it.
        Assert.True(EngineObject.IsAlive(tex));
        var b2 = AssetBundle.LoadFromFile(file, 16)!;
        var tex2 = b2.LoadAsset<Texture2D>("icon")!;
        b2.Unload(true);
        Assert.False(EngineObject.IsAlive(tex2));

        var req = AssetBundle.LoadFromFileAsync(file, 16);
        Assert.Null(req.assetBundle);
        w.FramesUntil(() => req.isDone);
        Assert.NotNull(req.assetBundle);
        // A missing file still completes its request, with a null bundle and one logged error, so
        // code waiting on isDone does not hang.
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(w.Dir, "none.ab"));
        w.FramesUntil(() => missing.isDone);
        Assert.Null(missing.assetBundle);
        Assert.Single(w.Errors);
    }
}
