/*
 * Runs short Lua snippets against scene components and checks what comes back on the C# side or in
 * Lua globals. The world field is created first, then the constructor starts the Lua state and
 * runs one frame, so a test begins with both in place. A test builds its objects in C#, hands them
 * to Lua as globals or lets the script look them up by name, and then runs the calls a game script
 * would make. The snippets collect callback results in Lua tables or counters, which a later
 * DoString in the same state reads back.
 */
using Engine;
using VirtualCameras;
using Game;
using LuaBridge;

namespace Framework.Tests.Scene;

/// <summary>The scene components as the scripts use them: overloads and the callbacks they build.</summary>
public class SceneScriptTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly LuaState lua;

    public SceneScriptTests()
    {
        lua = BoundLua.Start();
        world.Frame();
    }

    public void Dispose()
    {
        // The Lua state goes before the world, the reverse of the order they were made in, so the
        // script side ends while the objects it refers to still have their world.
        lua.Dispose();
        world.Dispose();
    }

    [Theory]
    [InlineData("hero:PlayAnimator('Hit')", "Hit:0")]
    [InlineData("hero:PlayAnimator('Hit', 0.5)", "Hit:0.5")]
    public void PlayAnimatorTakesAnOptionalTime(string call, string expected)
    {
        var go = new GameObject("Hero");
        // The object stays inactive until the controller and the wrapper are both in place, so
        // neither component wakes half set up.
        go.SetActive(false);
        var an = go.AddComponent<Animator>();
        an.runtimeAnimatorController = new RuntimeAnimatorController
        {
            states = { new AnimatorState { name = "Idle" }, new AnimatorState { name = "Hit", motion = new AnimationClip { length = 2f } } },
        };
        go.AddComponent<CharacterWrapper>();
        go.SetActive(true);
        // The lookup goes through the bound Find and GetComponent, and the tested call is appended
        // as a second line that uses the hero global it sets.
        lua.DoString("hero = Engine.GameObject.Find('Hero'):GetComponent(typeof(Game.CharacterWrapper))\n" + call);
        var info = an.GetCurrentAnimatorStateInfo(0);
        // The time is a fraction of the clip, not seconds: 0.5 on the 2 s clip reads back as 0.5,
        // where seconds would give 0.25. No frame runs in between, so the value is exactly the one
        // passed. The invariant culture keeps the decimal point on any machine.
        Assert.Equal(expected, (info.IsName("Hit") ? "Hit" : "?") + ":" + info.normalizedTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // One argument more than the longest overload must raise an error that names the method,
        // not be dropped silently.
        Assert.Contains("invalid arguments to method: Game.CharacterWrapper.PlayAnimator",
            Assert.Throws<LuaException>(() => lua.DoString("hero:PlayAnimator('Hit', 0.5, 1)")).Message);
    }

    [Fact]
    public void VideoPlayTakesAPathOrNothing()
    {
        var go = new GameObject("Video");
        go.AddComponent<VideoPlayer>().clip = new VideoClip { frameCount = 10 };
        lua["video"] = go.AddComponent<VideoWrapper>();
        lua.DoString("video:Play()");
        // Play without a path uses the clip already set on the player.
        Assert.True(lua.DoString<bool>("return video.IsPlayed"));
        Assert.Contains("invalid arguments to method: Game.VideoWrapper.Play",
            Assert.Throws<LuaException>(() => lua.DoString("video:Play('a', 'b')")).Message);
    }

    [Fact]
    public void EffectAndFeatureCallbacksAreBuiltFromScriptFunctions()
    {
        var go = new GameObject("Fx");
        go.SetActive(false);
        var fx = go.AddComponent<EffectWrapper>();
        fx.lifeTime = 0.1f;
        lua["fx"] = fx;
        lua.DoString("""
            got = {}
            fx.playFinishedAction = Game.PlayFinishedAction(function(inst) got[#got + 1] = tostring(inst == fx) end)
            fx:Play()
            """);
        // A single step of 0.2 s exceeds the 0.1 s lifeTime, so this one frame is enough to finish
        // the effect.
        world.Frame(0.2f);
        // One "true" proves two things: the callback ran once (twice would give "true,true"), and
        // the instance it received equals the fx global in Lua.
        Assert.Equal("true", lua.DoString<string>("return table.concat(got, ',')"));

        new GameObject("Camera").AddComponent<Camera>();
        var feature = new GameObject("Feature");
        feature.AddComponent<BlendListCamera>();
        var player = feature.AddComponent<CameraFeaturePlayer>();
        var target = new GameObject("Target").AddComponent<CharacterWrapper>();
        lua["player"] = player;
        lua["target"] = target;
        lua.DoString("""
            states = {}
            player.playStateAction = Game.FeatureStateAction(function(inst, state) states[#states + 1] = tostring(inst == player) .. state end)
            player:Play(target)
            player:Stop()
            """);
        // Play reports state 1 and Stop state 2. No frame runs between the calls and this check,
        // so both reports come from inside the calls themselves.
        Assert.Equal("true1,true2", lua.DoString<string>("return table.concat(states, ',')"));
        Assert.Equal("IdleVMCam", lua.DoString<string>("return Game.VMCameraWrapper.Instance.IdleVMCam.name"));
    }

    [Fact]
    public void ScriptsMakeALoadedSceneActiveByName()
    {
        SceneManager.CreateScene("Arena");
        SceneManager.CreateScene("Town");
        Assert.True(lua.DoString<bool>("return Core.EngineUtil.SetActiveScene('Town')"));
        Assert.Equal("Town", SceneManager.GetActiveScene().name);
        // A name that matches no scene returns false and leaves the active scene as it was, which
        // the next check confirms.
        Assert.False(lua.DoString<bool>("return Core.EngineUtil.SetActiveScene('Nowhere')"));
        Assert.Equal("Town", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void ScriptsFollowAVirtualCameraThroughItsCallbacksAndLens()
    {
        var main = new GameObject("Camera");
        main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();
        var vcam = new GameObject("Close").AddComponent<VirtualCamera>();
        lua["vcam"] = vcam;
        // The two callbacks are added in different ways: BecameLive with an explicitly constructed
        // handler, StateUpdated with a bare function that the addition has to convert. The lens is
        // read, edited and assigned back as a whole, and the C# field is checked for the new value
        // further down.
        lua.DoString("""
            live, updates = 0, 0
            vcam.BecameLive = vcam.BecameLive + VirtualCameras.VirtualCamera.BecameLiveHandler(function(cam) live = live + 1 end)
            vcam.StateUpdated = vcam.StateUpdated + function(cam, dt) updates = updates + 1 end
            local lens = vcam.Lens
            lens.FieldOfView = 25
            vcam.Lens = lens
            vcam.Priority = 20
            """);
        world.Frame();
        world.Frame();
        Assert.Equal(1, lua.DoString<int>("return live"));
        // Going live is counted once over the two frames, while updates come at least once a
        // frame; only a lower bound is checked, so extra updates are allowed.
        Assert.True(lua.DoString<int>("return updates") >= 2);
        Assert.Equal(25f, vcam.m_Lens.FieldOfView);
        // Every constructor of the engine's and the class library's new callback types builds from a function.
        foreach (var ctor in new[]
        {
            "Engine.Events.EngineAction", "Engine.Camera.CameraCallback", "Engine.Application.LowMemoryCallback",
            "Engine.VideoPlayer.EventHandler", "Engine.VideoPlayer.ErrorEventHandler", "Engine.VideoPlayer.FrameReadyEventHandler",
            "VirtualCameras.VirtualCamera.StateUpdatedHandler", "System.Func_bool", "System.Action_float",
        })
            Assert.False(lua.DoString<bool>($"return {ctor}(function() end) == nil"), ctor);
    }
}
