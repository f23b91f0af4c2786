/*
 * Exercises CameraFeaturePlayer together with the main-camera wrapper, the blend list it plays,
 * and its time-scale steps. Build assembles a two-shot feature and Character makes the owners and
 * targets its shots bind to. A test then usually calls Initial for the owner and Play for the
 * target, and steps the world frame by frame. Results are read from the state callback, the bound
 * transforms and Time.timeScale. The current player and the time scale are static, so they are
 * shared by all features in a test and reset after it.
 */
using Engine;
using VirtualCameras;
using Game;

namespace Framework.Tests.Scene;

/// <summary>The main-camera wrapper and camera features: binding, play and stop, time-scale steps, carts and clips.</summary>
public class CameraFeatureTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly GameObject cameraObject;

    /// <summary>
    /// Sets up the camera the wrapper attaches to. Lens and pose get distinct values so that a test
    /// can tell whether the idle camera copied them.
    /// </summary>
    public CameraFeatureTests()
    {
        world.Frame();
        cameraObject = new GameObject("Camera");
        var cam = cameraObject.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.5f;
        cameraObject.transform.position = new Vector3(1f, 2f, 3f);
    }

    public void Dispose()
    {
        // Both values are static and would otherwise carry a playing feature or a slowed clock
        // into the next test.
        CameraFeaturePlayer.curPlayer = null;
        Time.timeScale = 1f;
        world.Dispose();
    }

    private sealed class Feature
    {
        public CameraFeaturePlayer Player = null!;
        public VirtualCamera Shot1 = null!, Shot2 = null!;
        public DollyCart Cart = null!;
        public AnimationClip Clip = null!;
        /// <summary>
        /// States reported by the player in order: 1 arrives on Play and 2 on Stop, so the list
        /// also shows repeated or missing reports.
        /// </summary>
        public readonly List<int> States = new();
    }

    /// <summary>
    /// Builds a feature with two shots. The holds say how long each shot stays, so 100 keeps the
    /// list from finishing during a test, and the steps become the player's time-scale changes.
    /// </summary>
    private static Feature Build(float hold1 = 0.3f, float hold2 = 0.3f, params TimeSpeedInfo[] steps)
    {
        var f = new Feature();
        var root = new GameObject("Feature");
        // Keeps the root inactive while its components are added, so that they wake with their
        // instructions, follows and speeds already filled in.
        root.SetActive(false);
        var blend = root.AddComponent<BlendListCamera>();
        f.Shot1 = Child(root, "Shot1");
        var transposer = f.Shot1.gameObject.AddComponent<Transposer>();
        transposer.m_FollowOffset = new Vector3(0f, 1f, -5f);
        (transposer.m_XDamping, transposer.m_YDamping, transposer.m_ZDamping, transposer.m_YawDamping) = (1f, 2f, 3f, 4f);
        f.Shot2 = Child(root, "Shot2");
        f.Shot2.gameObject.AddComponent<TrackedDolly>();
        var path = new GameObject("Path").AddComponent<DollyPath>();
        path.m_Waypoints = new List<Vector3> { Vector3.zero, new(10f, 0f, 0f) };
        f.Cart = new GameObject("Cart").AddComponent<DollyCart>();
        f.Cart.m_Path = path;
        f.Cart.m_Speed = 2f;
        // Starts the cart away from zero so that its return to the start of the path can be seen.
        f.Cart.SetCartPosition(0.5f);
        f.Shot2.Follow = f.Cart.transform;
        blend.m_Instructions = new List<BlendListCamera.Instruction>
        {
            new() { m_VirtualCamera = f.Shot1, m_Hold = hold1 },
            new() { m_VirtualCamera = f.Shot2, m_Hold = hold2 },
        };
        f.Clip = new AnimationClip { name = "swing", length = 10f };
        f.Player = root.AddComponent<CameraFeaturePlayer>();
        // Covers the binding kinds: the first shot follows the owner's "head" and looks at the
        // target's "chest", while the second is aimed by an animation clip and keeps the cart as
        // its follow.
        f.Player.follows = new List<VMCamFollowInfo>
        {
            new() { vmCam = f.Shot1, followType = FindType.Self, followName = "head", lookType = FindType.Target, lookName = "chest" },
            new() { vmCam = f.Shot2, lookType = FindType.Animation, lookClip = f.Clip },
        };
        f.Player.speeds = steps.ToList();
        // Waking the player makes it switch its own object off again, so a built feature rests
        // inactive until Play.
        root.SetActive(true);
        f.Player.playStateAction = (p, s) => { Assert.Same(f.Player, p); f.States.Add(s); };
        return f;

        static VirtualCamera Child(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            return go.AddComponent<VirtualCamera>();
        }
    }

    /// <summary>
    /// Makes a character whose "head" and "chest" points can be looked up by name. The object stays
    /// inactive until the points are registered, so the wrapper finds them when it wakes. The scale
    /// matters to tests of camera offsets.
    /// </summary>
    private static CharacterWrapper Character(string name, Vector3 pos, float scale = 1f)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = pos;
        go.transform.localScale = new Vector3(scale, scale, scale);
        var binder = go.AddComponent<DummyBinder>();
        foreach (var point in new[] { "head", "chest" })
        {
            var t = new GameObject(name + "." + point).transform;
            t.SetParent(go.transform, false);
            binder.dummies.Add(new DummyInfo(point, t));
        }
        var c = go.AddComponent<CharacterWrapper>();
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void TheWrapperIsAddedToTheCameraWithACutBlendAndAnIdleCameraAtRest()
    {
        var f = Build();
        var wrapper = VMCameraWrapper.Instance!;
        Assert.Same(cameraObject, wrapper.gameObject);
        Assert.Equal(CameraBlendStyle.Cut, wrapper.VMBrain!.m_DefaultBlend.m_Style);
        var idle = wrapper.IdleVMCam!;
        Assert.Equal("IdleVMCam", idle.name);
        Assert.Null(idle.transform.parent);
        Assert.True(idle.gameObject.activeSelf);
        Assert.Equal((50f, 0.5f), (idle.m_Lens.FieldOfView, idle.m_Lens.NearClipPlane));
        Assert.Equal(new Vector3(1f, 2f, 3f), idle.transform.position);
        Assert.False(f.Player.gameObject.activeSelf);
        // With true and 0.7 the default blend changes from a cut to an ease of length 0.7.
        wrapper.SetCutBlend(true, 0.7f);
        Assert.Equal(new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.7f), wrapper.VMBrain.m_DefaultBlend);

        Engine.EngineObject.Destroy(wrapper);
        // Destroy takes effect at the end of a frame. The idle camera has no parent, so it
        // outlives the wrapper.
        world.Frame();
        Assert.Null(VMCameraWrapper.Instance);
        Assert.True(Engine.EngineObject.IsAlive(idle.gameObject));
    }

    [Fact]
    public void PlayBindsStandsAtTheOwnerAndReportsOnceStopRestoresOnce()
    {
        var f = Build(hold1: 100f);
        var owner = Character("Owner", new Vector3(4f, 0f, 0f), scale: 2f);
        var target = Character("Target", new Vector3(-4f, 0f, 0f));
        f.Player.Initial(owner);
        // Initial knows the owner alone, so the follow point is bound now and the look-at point
        // stays null until Play supplies the target.
        Assert.Same(owner.GetDummy("head"), f.Shot1.Follow);
        Assert.Null(f.Shot1.LookAt);
        f.Player.Play(target);
        // The repeated Play must not report again; States still holds a single 1.
        f.Player.Play(target);
        Assert.Equal(new[] { 1 }, f.States);
        Assert.Same(f.Player, CameraFeaturePlayer.curPlayer);
        Assert.Same(target.GetDummy("chest"), f.Shot1.LookAt);
        Assert.Equal(new Vector3(4f, 0f, 0f), f.Player.transform.position);
        Assert.False(VMCameraWrapper.Instance!.IdleVMCam!.gameObject.activeSelf);
        // The brain picks its active camera during a frame, so one has to pass before it is
        // checked.
        world.Frame(0.1f);
        Assert.Same(f.Player.BlendListVMCam, VMCameraWrapper.Instance.VMBrain!.ActiveVirtualCamera);

        f.Player.Stop();
        // The second Stop finds nothing playing and adds no further 2.
        f.Player.Stop();
        Assert.Equal(new[] { 1, 2 }, f.States);
        Assert.Null(CameraFeaturePlayer.curPlayer);
        Assert.False(f.Player.gameObject.activeSelf);
        Assert.True(VMCameraWrapper.Instance.IdleVMCam.gameObject.activeSelf);

        f.Player.Clear();
        Assert.Null(f.Shot1.Follow);
        Assert.Null(f.Shot1.LookAt);
        Assert.Null(f.Player.playStateAction);
    }

    [Fact]
    public void DisposeFromAScriptStopsOnceRestoresTheTimeScaleAndDestroysTheFeature()
    {
        // A cut with no delay slows time on the first frame, which gives Dispose a scale to
        // restore.
        var f = Build(100f, 100f, new TimeSpeedInfo { delay = 0f, speed = 0.5f, style = TimeSpeedInfo.Style.Cut });
        var idle = Build();
        f.Player.Initial(Character("Owner", Vector3.zero));
        f.Player.Play(Character("Target", Vector3.zero));
        world.Frame(0.1f);
        Assert.Equal(0.5f, Time.timeScale);

        using var lua = BoundLua.Start();
        lua["feature"] = f.Player;
        lua["idle"] = idle.Player;
        // Disposes a playing feature and one that never played, through the Lua binding. The
        // references are cleared during the call, whereas the objects themselves disappear with
        // the next frame.
        lua.DoString("feature:Dispose() idle:Dispose()");

        // Only the playing one reports: stopped, once.
        Assert.Equal(new[] { 1, 2 }, f.States);
        Assert.Empty(idle.States);
        Assert.Null(CameraFeaturePlayer.curPlayer);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(f.Shot1.Follow);
        Assert.Null(f.Shot1.LookAt);
        Assert.Null(f.Player.playStateAction);
        Assert.Null(f.Player.DollyCarts);
        Assert.Null(f.Player.Animations);
        Assert.True(VMCameraWrapper.Instance!.IdleVMCam!.gameObject.activeSelf);
        world.Frame(0.1f);
        Assert.False(Engine.EngineObject.IsAlive(f.Player.gameObject));
        Assert.False(Engine.EngineObject.IsAlive(idle.Player.gameObject));
        Assert.False(Engine.EngineObject.IsAlive(f.Shot2));
        // The cart it held back is left alone for good.
        for (int i = 0; i < 5; i++) world.Frame(0.1f);
        Assert.False(f.Cart.enabled);
        Assert.Equal(new[] { 1, 2 }, f.States);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AnOwnerWithScaleTwoDoublesTheRecordedOffsetsAndDampings()
    {
        var f = Build();
        var owner = Character("Owner", Vector3.zero, scale: 2f);
        f.Player.Initial(owner);
        // Initial is repeated to show that scaling starts from the recorded values: an offset of
        // (0, 1, -5) becomes (0, 2, -10) and does not double again to (0, 4, -20).
        f.Player.Initial(owner);
        var t = f.Shot1.GetBody<Transposer>()!;
        Assert.Equal(new Vector3(0f, 2f, -10f), t.m_FollowOffset);
        Assert.Equal((2f, 4f, 6f, 8f), (t.m_XDamping, t.m_YDamping, t.m_ZDamping, t.m_YawDamping));
    }

    [Fact]
    public void CartsWaitAtTheStartAndClipsWaitUntilTheirCameraGoesLive()
    {
        var f = Build(hold1: 0.3f, hold2: 100f);
        f.Player.Play(Character("Target", Vector3.zero));
        Assert.Same(f.Cart, f.Player.DollyCarts![f.Shot2]);
        Assert.False(f.Cart.enabled);
        // Play has moved the cart from 0.5 back to 0 and keeps it disabled until its shot goes
        // live.
        Assert.Equal(0f, f.Cart.m_Position);
        var anim = f.Player.Animations![f.Shot2];
        Assert.Same(f.Clip, anim.clip);
        Assert.False(anim.playAutomatically);
        // Three frames of 0.1 only reach the first shot's hold of 0.3, so the second is not live
        // yet. Three more carry the list past it.
        for (int i = 0; i < 3; i++) world.Frame(0.1f);
        Assert.False(f.Cart.enabled);
        Assert.False(anim.isPlaying);
        for (int i = 0; i < 3; i++) world.Frame(0.1f);
        Assert.True(f.Cart.enabled);
        Assert.True(anim.isPlaying);
        // The cart was enabled during the previous frames; one more gives it time to move.
        world.Frame(0.1f);
        Assert.True(f.Cart.m_Position > 0f);
    }

    [Fact]
    public void AFinishedBlendListStopsThePlayerOnlyAfterTheLastStep()
    {
        var waiting = Build(0.1f, 0.1f, new TimeSpeedInfo { delay = 1f, speed = 0.5f, style = TimeSpeedInfo.Style.Cut });
        waiting.Player.Play(Character("T", Vector3.zero));
        // After 0.5 both holds of 0.1 are over, but the step waits for a delay of 1, so the player
        // keeps going. Six more frames bring the total to 1.1: the step is applied, the player
        // stops, and the scale returns to 1.
        for (int i = 0; i < 5; i++) world.Frame(0.1f);
        Assert.True(waiting.Player.BlendListVMCam!.IsComplete);
        Assert.Equal(new[] { 1 }, waiting.States);
        for (int i = 0; i < 6; i++) world.Frame(0.1f);
        Assert.Equal(new[] { 1, 2 }, waiting.States);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ASecondPlayerTakesOverAndTheFirstCanNoLongerStopItself()
    {
        var a = Build(100f);
        var b = Build(100f);
        var t = Character("T", Vector3.zero);
        a.Player.Play(t);
        b.Player.Play(t);
        Assert.Same(b.Player, CameraFeaturePlayer.curPlayer);
        // The second player is current now, so this call is ignored: the first reports no 2 and
        // its object stays active.
        a.Player.Stop();
        Assert.Equal(new[] { 1 }, a.States);
        Assert.True(a.Player.gameObject.activeSelf);
    }

    [Fact]
    public void AnEasedStepThenACutFollowTheirDelayCurveAndEnd()
    {
        var f = Build(100f, 100f,
            new TimeSpeedInfo { delay = 0.5f, speed = 0.2f, style = TimeSpeedInfo.Style.EaseInOut, duration = 1f },
            new TimeSpeedInfo { delay = 0f, speed = 1f, style = TimeSpeedInfo.Style.Cut });
        f.Player.Play(Character("T", Vector3.zero));
        var scales = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            world.Frame(0.1f);
            scales.Add(Time.timeScale);
        }
        // The delay clock reaches 0.5 on the fifth frame, which also ticks the blend.
        Assert.All(scales.Take(4), s => Assert.Equal(1f, s));
        // The frame with the lowest scale marks the end of the eased step. Up to there the values
        // must fall on each frame, and the next frame must show the cut to 1, which has no delay.
        int low = scales.IndexOf(scales.Min());
        Assert.Equal(0.2f, scales[low], 3);
        for (int i = 5; i < low; i++) Assert.True(scales[i] < scales[i - 1]);
        Assert.Equal(1f, scales[low + 1]);
        Assert.Null(f.Player.CurrentStep);
        // Changes the scale from outside to show that Stop puts back the value found at Play, here
        // 1, and not the latest one.
        Time.timeScale = 0.3f;
        f.Player.Stop();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ALinearStepGivesThreeQuartersAfterOneSecondOfScaledTime()
    {
        var f = Build(100f, 100f, new TimeSpeedInfo { speed = 0.5f, style = TimeSpeedInfo.Style.Linear, duration = 2f });
        f.Player.Play(Character("T", Vector3.zero));
        float clock = 0f;
        while (clock < 1.9f)
        {
            world.Frame(0.05f);
            clock += Time.deltaTime;
            // The scale falls from 1 to 0.5 over 2 seconds, which is 0.25 per second, so it is
            // 0.75 at 1 second. The clock adds Time.deltaTime, which shrinks as time slows,
            // because the blend itself runs on scaled time.
            Assert.Equal(1f - 0.25f * clock, Time.timeScale, 3);
        }
    }

    /// <summary>
    /// A step's speed is a factor on the scale found at Play: 1.5 * 0.5 = 0.75. A scale of 0 stays
    /// 0. In both cases the step is used up after one frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(1.5f, 0.75f)]
    public void ATimeScaleOfZeroAtPlayIsLeftAloneAndADurationOfZeroTakesEffectAtOnce(float timeScaleAtPlay, float expected)
    {
        Time.timeScale = timeScaleAtPlay == 0f ? 0f : timeScaleAtPlay;
        var f = Build(100f, 100f, new TimeSpeedInfo { speed = 0.5f, style = TimeSpeedInfo.Style.EaseIn, duration = 0f });
        f.Player.Play(Character("T", Vector3.zero));
        world.Frame(0.1f);
        Assert.Equal(timeScaleAtPlay == 0f ? 0f : expected, Time.timeScale, 4);
        Assert.Null(f.Player.CurrentStep);
    }

    /// <summary>
    /// The in and out styles mirror each other, so their values at one half add up to 1: 0.675 +
    /// 0.325 and 0.125 + 0.875.
    /// </summary>
    [Theory]
    [InlineData(TimeSpeedInfo.Style.EaseInOut, 0.5f)]
    [InlineData(TimeSpeedInfo.Style.EaseIn, 0.675f)]
    [InlineData(TimeSpeedInfo.Style.EaseOut, 0.325f)]
    [InlineData(TimeSpeedInfo.Style.HardIn, 0.125f)]
    [InlineData(TimeSpeedInfo.Style.HardOut, 0.875f)]
    [InlineData(TimeSpeedInfo.Style.Linear, 0.5f)]
    public void StandardCurvesRunFromZeroToOneWithTheirSlopes(TimeSpeedInfo.Style style, float atHalf)
    {
        var curve = new TimeSpeedInfo { style = style }.BlendCurve!;
        Assert.Equal(atHalf, curve.Evaluate(0.5f), 4);
        // Inputs outside the range from 0 to 1 hold the end values, so -2 gives 0 and 3 gives 1.
        Assert.Equal((0f, 1f, 0f, 1f), (curve.Evaluate(0f), curve.Evaluate(1f), curve.Evaluate(-2f), curve.Evaluate(3f)));
    }

    [Fact]
    public void ACustomStepWithoutACurveKeepsANewEaseInOutAndACutHasNone()
    {
        var step = new TimeSpeedInfo { style = TimeSpeedInfo.Style.Custom };
        // Reading the property creates the missing curve and stores it in customCurve, which is
        // why later reads return the same object.
        var curve = step.BlendCurve;
        Assert.NotNull(curve);
        Assert.Same(curve, step.customCurve);
        Assert.Same(curve, step.BlendCurve);
        Assert.Equal(0.5f, curve!.Evaluate(0.5f), 4);
        Assert.Null(new TimeSpeedInfo { style = TimeSpeedInfo.Style.Cut }.BlendCurve);
        // Equality leaves customCurve out: the two steps differ in that field and still compare
        // equal.
        Assert.Equal(new TimeSpeedInfo { delay = 1, speed = 2, customCurve = curve }, new TimeSpeedInfo { delay = 1, speed = 2 });
    }
}
