/*
 * Drives VideoWrapper with in-memory assets and a fake UI stage, stepping the world frame by
 * frame. The constructor replaces two static hooks, the asset loader and the UI stage, and Dispose
 * puts the loader back and clears the stage so nothing leaks into other tests. The fake loader
 * serves objects from store and records what it handed out in loads, which lets tests count loads
 * and check that assets are released. Wrapper builds the object under test, and the fake stage's
 * RootTouchable shows whether touches are blocked.
 */
using Core;
using Core.FS;
using Engine;
using Game;

namespace Framework.Tests.Scene;

/// <summary>Video playback: layers, start and finish reports with the UI's touches, errors and asset holding.</summary>
public class VideoWrapperTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Saved by a field initializer, which runs before the constructor body overwrites the static
    /// loader.
    /// </summary>
    private readonly Func<string, AssetObject?> originalLoader = VideoWrapper.LoadAsset;
    private readonly Dictionary<string, EngineObject> store = new();
    private readonly List<(string Path, AssetObject Asset)> loads = new();
    private readonly Stage stage = new();

    private sealed class Stage : IVideoUIStage
    {
        public Camera? StageCamera { get; } = new GameObject("Stage").AddComponent<Camera>();
        public bool RootTouchable { get; set; } = true;
    }

    public VideoWrapperTests()
    {
        world.Frame();
        VideoWrapper.UIStage = stage;
        // An unknown path returns null and is not recorded. A known one gets a fresh AssetObject
        // per call, so repeated loads of one path can be told apart and their disposal checked one
        // by one.
        VideoWrapper.LoadAsset = path =>
        {
            if (!store.TryGetValue(path, out var obj)) return null;
            var asset = new AssetObject();
            asset.Initial(obj, path, AssetMode.Resources, null, null);
            loads.Add((path, asset));
            return asset;
        };
        var camTemplate = new GameObject("BackUI Camera");
        camTemplate.AddComponent<Camera>();
        store["Assets/RawResources/Prefabs/BackUI Camera.prefab"] = camTemplate;
        store["intro"] = new VideoClip { name = "intro", frameCount = 100, frameRate = 25 };
        store["outro"] = new VideoClip { name = "outro", frameCount = 10, frameRate = 25 };
        // A path that loads but holds no clip, unlike a path that is missing from the store.
        store["text"] = new TextAsset("not a clip");
    }

    public void Dispose()
    {
        VideoWrapper.LoadAsset = originalLoader;
        VideoWrapper.UIStage = null;
        world.Dispose();
    }

    private static VideoWrapper Wrapper(VideoRenderMode mode = VideoRenderMode.CameraFarPlane)
    {
        var go = new GameObject("Video");
        // The player and its render mode are set while the object is inactive, so the wrapper
        // finds both when it wakes.
        go.SetActive(false);
        go.AddComponent<VideoPlayer>().renderMode = mode;
        var w = go.AddComponent<VideoWrapper>();
        go.SetActive(true);
        return w;
    }

    [Theory]
    [InlineData(VideoRenderMode.RenderTexture)]
    [InlineData(VideoRenderMode.MaterialOverride)]
    public void ZOrderIsIgnoredUnlessThePlayerDrawsOnACameraPlane(VideoRenderMode mode)
    {
        var w = Wrapper(mode);
        w.SetZOrder(true);
        w.SetZOrder(false);
        // Even SetZOrder(true) leaves the flag false in these modes, and SetZOrder(false) does not
        // load the back camera.
        Assert.False(w.IsTopUI);
        Assert.Null(w.Player!.targetCamera);
        Assert.Empty(loads);
    }

    [Fact]
    public void TheBackCameraIsLoadedOnceAndReleasedWithTheWrapper()
    {
        var w = Wrapper(VideoRenderMode.CameraNearPlane);
        // The lower layer loads the back camera on first use; going to the top and back again must
        // reuse that same camera, hence the single load below.
        w.SetZOrder(false);
        var back = w.Player!.targetCamera!;
        w.SetZOrder(true);
        Assert.Same(stage.StageCamera, w.Player.targetCamera);
        w.SetZOrder(false);
        Assert.Same(back, w.Player.targetCamera);
        Assert.Single(loads);
        Assert.True(w.gameObject.SurvivesSceneLoads);

        w.Dispose();
        // One more frame runs before the objects are checked, so destruction need not be complete
        // when Dispose returns.
        world.Frame();
        Assert.True(loads[0].Asset.IsDispose);
        Assert.False(Engine.EngineObject.IsAlive(back.gameObject));
        Assert.False(Engine.EngineObject.IsAlive(w.gameObject));
    }

    [Fact]
    public void ATopLayerPlaybackBlocksTouchesFromTheFirstFrameUntilTheLast()
    {
        var w = Wrapper();
        w.SetZOrder(true);
        var events = new List<string>();
        // Each event records the touch flag and the video frame at the moment of the callback, as
        // in "finish:True:99".
        w.startAction = () => events.Add("start:" + stage.RootTouchable + ":" + w.Player!.frame);
        w.finishedAction = () => events.Add("finish:" + stage.RootTouchable + ":" + w.Player!.frame);
        w.Play("intro");
        Assert.True(w.IsPlayed);
        var touchable = new List<bool>();
        // The clip has 100 frames at 25 a second, so 4 s, or about 200 steps of 0.02 s; the limit
        // of 300 only stops a playback that never ends.
        for (int i = 0; i < 300 && w.Player!.isPlaying; i++)
        {
            world.Frame(0.02f);
            touchable.Add(stage.RootTouchable);
        }
        Assert.True(events.Count > 1, string.Join(",", events));
        Assert.StartsWith("start:False:", events[0]);
        Assert.True(int.Parse(events[0].Split(':')[2]) > 0);
        Assert.Contains(events, e => e == "finish:True:99");
        // The finish may be reported more than once, but only at frame 99, the last index of 100,
        // and with touches already given back.
        Assert.All(events.Skip(1), e => Assert.StartsWith("finish:True:99", e));
        Assert.True(stage.RootTouchable);
        // IsPlayed stays true after a natural end; Stop and an error clear it, as the next test
        // shows.
        Assert.True(w.IsPlayed);
        Assert.Contains(false, touchable);
    }

    [Fact]
    public void StopKeepsTouchesBlockedAndAnErrorGivesThemBack()
    {
        using var log = new LogCapture();
        var w = Wrapper();
        w.SetZOrder(true);
        int errors = 0, finishes = 0;
        w.errorAction = () => errors++;
        w.finishedAction = () => finishes++;
        w.Play("intro");
        // Five steps make 0.1 s, some two and a half video frames, so playback has begun and is
        // far from its end.
        for (int i = 0; i < 5; i++) world.Frame(0.02f);
        Assert.False(stage.RootTouchable);
        w.Stop();
        world.Frame(0.02f);
        Assert.False(w.IsPlayed);
        Assert.False(stage.RootTouchable);
        Assert.Equal(0, finishes);

        w.Play();
        // The error is raised with touches still blocked since the first Play, so the handler has
        // to release them.
        w.Player!.RaiseError("decoder failed");
        Assert.False(w.IsPlayed);
        Assert.True(stage.RootTouchable);
        Assert.Equal(1, errors);
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message == "VideoPlayer error:decoder failed");
    }

    [Fact]
    public void EachPlayOfAPathReleasesThePreviousClipAndAPathWithoutAClipPlaysNothing()
    {
        var w = Wrapper();
        int starts = 0;
        w.startAction = () => starts++;
        w.Play("intro");
        var intro = loads[^1].Asset;
        w.Play("outro");
        // The first clip is released by the next Play itself, before any frame runs.
        Assert.True(intro.IsDispose);
        Assert.Equal("outro", w.Player!.clip!.name);
        var outro = loads[^1].Asset;
        w.Stop();
        w.Play("text");
        Assert.True(outro.IsDispose);
        w.Play("missing");
        // The missing path adds nothing to loads, so the last entry is still the text asset, which
        // must not stay held although it gave no clip.
        Assert.True(loads[^1].Asset.IsDispose);
        Assert.False(w.Player.isPlaying);
        for (int i = 0; i < 5; i++) world.Frame(0.02f);
        // No frame ran while intro or outro was playing, so a start counted here could only come
        // from one of the two paths without a clip.
        Assert.Equal(0, starts);
    }

    [Fact]
    public void PrepareReportsWhenThePlayerIsReady()
    {
        var w = Wrapper();
        w.Player!.clip = (VideoClip)store["outro"];
        int prepared = 0;
        w.prepareAction = () => prepared++;
        w.Prepare();
        // Readiness is not reported from inside Prepare; it arrives with the next frame.
        Assert.Equal(0, prepared);
        world.Frame(0.02f);
        Assert.Equal(1, prepared);
    }
}
