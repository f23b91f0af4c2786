/*
 * Plays videos, particles, skeletons, virtual cameras and path carts on a hand-stepped EngineLoop
 * and checks where they are after a known time. The constructor makes the loop and runs one
 * zero-length frame, so the time in a test is the sum of the steps it runs. Players report through
 * events, which the tests collect in counters and lists to check both number and order. Camera
 * tests read the result from the CameraBrain's transform or from the virtual camera that follows a
 * target.
 */
using VirtualCameras;

namespace Engine.Tests.Presentation;

/// <summary>Curves, timed players (video, particles, skeletons) and the virtual-camera brain.</summary>
public class PresentationTests
{
    private readonly EngineLoop loop;

    public PresentationTests()
    {
        loop = new EngineLoop(new ManualClock());
        Debug.writeToStderr = false;
        loop.RunFrame(0f);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(2.25f, 1.5f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 2f)]
    [InlineData(3f, 1f)]
    [InlineData(9f, 1f)]
    public void CurvesAreHermiteBetweenKeysAndHoldTheirEnds(float t, float expected)
    {
        // A straight line 0 -> 2 over [0, 1] (slope 2), then flat at 2 until 1.5, then an ease down to 1 at 3.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 2f, 2f, 0f), new Keyframe(1.5f, 2f), new Keyframe(3f, 1f));
        // 2.25 lies halfway between the keys at 1.5 and 3, where an ease with flat ends gives (2 +
        // 1) / 2 = 1.5. Times -1 and 9 fall outside the keys and take the first and last values.
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void VideoFramesAdvanceWithTheClipRateAndPlaybackEndsAfterTheLast()
    {
        var player = new GameObject("V").AddComponent<VideoPlayer>();
        player.clip = new VideoClip { frameCount = 10, frameRate = 10 };
        int ends = 0;
        player.loopPointReached += _ => ends++;
        Assert.Equal(-1, player.frame);
        player.Play();
        var frames = new List<long>();
        // The clip lasts 10 / 10 = 1 s, so twelve steps of 0.1 s run past its end.
        for (int i = 0; i < 12; i++)
        {
            loop.RunFrame(0.1f);
            frames.Add(player.frame);
        }
        Assert.Equal(9, frames.Max());
        Assert.False(player.isPlaying);
        Assert.Equal(1, ends);
        // Frames count from 0 to 9; once playback has ended the frame is -1 again, as it was
        // before Play.
        Assert.Equal(-1, frames[^1]);
    }

    [Theory]
    [InlineData(false, 1f, 0.5f, 6)]
    [InlineData(true, 1f, 0.5f, -1)]
    public void ParticlesStopAfterTheirDurationAndLastParticles(bool looping, float duration, float lifetime, int stoppedAfter)
    {
        var ps = new GameObject("P").AddComponent<ParticleSystem>();
        ps.loop = looping;
        ps.duration = duration;
        ps.startLifetime = lifetime;
        int at = -1;
        // Stops at the first stopped frame or after 20 frames, 5 s in all. A value still at -1
        // means that the system kept running, as a looping one should.
        for (int i = 1; i <= 20 && at < 0; i++)
        {
            loop.RunFrame(0.25f);
            if (ps.isStopped) at = i;
        }
        // 1 s of emission plus 0.5 s for the last particles is 1.5 s, or six frames of 0.25 s.
        Assert.Equal(stoppedAfter, at);
    }

    [Fact]
    public void SkeletonTracksCompleteOnceOrEveryPassWhenLooping()
    {
        var go = new GameObject("S");
        // Kept inactive until the animation list, name and loop flag are set, so the component
        // becomes active with them in place.
        go.SetActive(false);
        var s = go.AddComponent<SkeletonAnimation>();
        s.animations.Add(new SkeletonAnimationInfo { name = "run", duration = 0.5f });
        s.AnimationName = "run";
        s.loop = true;
        go.SetActive(true);
        var done = new List<int>();
        s.AnimationState.Complete += e => done.Add(e.TrackIndex);
        // Track 1 plays the same animation beside the looping track 0, which took its name and
        // loop flag from the component.
        s.AnimationState.SetAnimation(1, "run", false);
        for (int i = 0; i < 8; i++) loop.RunFrame(0.25f);
        // Track 0 loops: four passes in 2 s; track 1 completes once.
        Assert.Equal(4, done.Count(t => t == 0));
        Assert.Equal(1, done.Count(t => t == 1));
    }

    private static VirtualCamera Vcam(string name, Vector3 pos, int priority = 10, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        // Set after parenting and in world space, so pos is the final position whatever the
        // parent's own is.
        go.transform.position = pos;
        var vc = go.AddComponent<VirtualCamera>();
        vc.Priority = priority;
        return vc;
    }

    [Fact]
    public void TheBrainRaisesActivationsForTopCamerasAndBlendListChildrenAndCompletesTheList()
    {
        var brain = new GameObject("Main", typeof(Camera)).AddComponent<CameraBrain>();
        // A cut makes the brain take over a new top camera's position within the frame, so
        // positions can be compared exactly.
        brain.m_DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 0f);
        var events = new List<string>();
        // Logs the incoming camera, then the outgoing one, with "-" where there is none.
        brain.CameraActivated += (i, o) => events.Add(i.name + "<" + (o?.name ?? "-"));
        var idle = Vcam("Idle", new Vector3(0, 0, -10));
        loop.RunFrame(0.1f);
        Assert.Equal(new Vector3(0, 0, -10), brain.transform.position);

        var listGo = new GameObject("List");
        listGo.SetActive(false);
        var list = listGo.AddComponent<BlendListCamera>();
        var a = Vcam("A", new Vector3(1, 0, 0), parent: listGo.transform);
        var b = Vcam("B", new Vector3(2, 0, 0), parent: listGo.transform);
        // The sequence takes 0.5 s: A is held for 0.2 s, blends to B over 0.2 s, and B is held for
        // 0.1 s.
        list.m_Instructions = new List<BlendListCamera.Instruction>
        {
            new() { m_VirtualCamera = a, m_Hold = 0.2f },
            new() { m_VirtualCamera = b, m_Blend = new CameraBlendDefinition(CameraBlendStyle.Linear, 0.2f), m_Hold = 0.1f },
        };
        listGo.SetActive(true);
        // This frame starts the list at time 0. Three more reach 0.3 s, which is 0.1 s into the
        // blend and so x = 1.5; two more reach 0.5 s, the end of the list.
        loop.RunFrame(0.1f);
        Assert.Equal(new Vector3(1, 0, 0), brain.transform.position);
        loop.RunFrame(0.1f);
        loop.RunFrame(0.1f);
        loop.RunFrame(0.1f);
        // Halfway through the linear blend from A to B.
        Assert.Equal(1.5f, brain.transform.position.x, 3);
        Assert.False(list.IsComplete);
        loop.RunFrame(0.1f);
        loop.RunFrame(0.1f);
        Assert.True(list.IsComplete);
        Assert.Equal(new Vector3(2, 0, 0), brain.transform.position);
        // The list itself replaces Idle at the top, and its children raise the same event: A with
        // nothing before it, then B after A.
        Assert.Equal(new[] { "Idle<-", "List<Idle", "A<-", "B<A" }, events);

        listGo.SetActive(false);
        loop.RunFrame(0.1f);
        // The outgoing camera is the list, not its child B, because this change happens at the
        // brain's own level.
        Assert.Equal("Idle<List", events[^1]);
        Assert.Same(idle, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void TheTransposerFollowsItsTargetsYawAsFastAsItsYawDampingLets()
    {
        new GameObject("Main", typeof(Camera)).AddComponent<CameraBrain>();
        // Position damping off, so only the yaw damping can make the cameras differ.
        (float Heading, Vector3 Pos) After(float yawDamping)
        {
            // The first frame lets the camera settle behind the unturned target. The target then
            // turns at once by 90 degrees, and five frames give the camera 0.5 s to follow.
            var target = new GameObject("Target").transform;
            var vc = Vcam("Follower " + yawDamping, Vector3.zero);
            var t = vc.gameObject.AddComponent<Transposer>();
            t.m_BindingMode = Transposer.BindingMode.LockToTargetWithWorldUp;
            t.m_FollowOffset = new Vector3(0f, 0f, -4f);
            (t.m_XDamping, t.m_YDamping, t.m_ZDamping, t.m_YawDamping) = (0f, 0f, 0f, yawDamping);
            vc.Follow = target;
            loop.RunFrame(0.1f);
            target.rotation = Quaternion.Euler(0f, 90f, 0f);
            for (int i = 0; i < 5; i++) loop.RunFrame(0.1f);
            // Read before the objects are destroyed; the zero-length frame afterwards adds no time
            // before the next measurement.
            var result = (t.Heading, vc.transform.position);
            GameObject.Destroy(vc.gameObject);
            GameObject.Destroy(target.gameObject);
            loop.RunFrame(0f);
            return result;
        }

        var undamped = After(0f);
        var slow = After(2f);
        var slower = After(8f);
        // Undamped: at once behind the turned target (offset -z turned by 90 degrees is -x).
        Assert.Equal(90f, undamped.Heading, 3);
        Assert.Equal(-4f, undamped.Pos.x, 3);
        // Damped: 0.5 s into a turn that takes about the damping time; more damping lags more.
        Assert.InRange(slow.Heading, 45f, 89f);
        Assert.InRange(slower.Heading, 10f, slow.Heading - 20f);
        // With position damping off, x is -4 * sin(heading) and falls from 0 towards -4 as the
        // camera comes round, so the larger x belongs to the camera that has turned less.
        Assert.True(slower.Pos.x > slow.Pos.x, $"{slower.Pos} should lag behind {slow.Pos}");
    }

    [Fact]
    public void CartsTravelTheirPathOnlyWhileEnabled()
    {
        var path = new GameObject("Path").AddComponent<DollyPath>();
        path.transform.position = new Vector3(0, 1, 0);
        // Waypoints are relative to the path object, which raises the cart to y = 1.
        path.m_Waypoints = new List<Vector3> { Vector3.zero, new(4, 0, 0), new(4, 0, 4) };
        var cart = new GameObject("Cart").AddComponent<DollyCart>();
        cart.m_Path = path;
        cart.m_Speed = 2f;
        cart.enabled = false;
        cart.SetCartPosition(0f);
        // The cart stays at the start although its speed is set, because it is disabled.
        loop.RunFrame(0.25f);
        Assert.Equal(new Vector3(0, 1, 0), cart.transform.position);
        cart.enabled = true;
        for (int i = 0; i < 3; i++) loop.RunFrame(0.25f);
        // Speed counts waypoints, not distance: 2 * 0.75 = 1.5 is halfway between the second and
        // third waypoints, which gives z = 2.
        Assert.Equal(new Vector3(4, 1, 2), cart.transform.position);
        for (int i = 0; i < 10; i++) loop.RunFrame(0.25f);
        // The cart would be at 1.5 + 5 = 6.5, far beyond the last waypoint at 2, so it is held at
        // the end of the path.
        Assert.Equal(new Vector3(4, 1, 4), cart.transform.position);
    }
}
