/*
 * Checks when effects count as finished and how characters expose their animator, attach points
 * and box. Effect and Character build their objects inactive, so that parts and settings are in
 * place before the components wake. Effect returns the object still inactive and Play switches it
 * on, while Character activates it itself. Time moves only through world.Frame, mostly in steps of
 * 0.25 s, which divide the durations exactly and make the expected frame counts whole numbers.
 */
using Engine;
using Game;

namespace Framework.Tests.Scene;

/// <summary>Characters (attach points, animator parameters, clip lengths, box) and effects (finish detection, scaling).</summary>
public class WrapperTests : IDisposable
{
    private readonly TestWorld world = new();

    public WrapperTests() => world.Frame();

    public void Dispose() => world.Dispose();

    /// <summary>An inactive object whose parts are set up before its components wake.</summary>
    private static EffectWrapper Effect(Action<GameObject, EffectWrapper> setup)
    {
        var go = new GameObject("Fx");
        go.SetActive(false);
        var fx = go.AddComponent<EffectWrapper>();
        // The setup callback runs before the first activation, and the order in which it adds
        // components decides which of them update after the wrapper.
        setup(go, fx);
        return fx;
    }

    private static int FramesUntilFinished(TestWorld world, EffectWrapper fx, List<EffectWrapper> calls, int max = 50, float dt = 0.25f)
    {
        // Frames are counted from 1, so the result is the number of frames run when the first
        // callback arrived; -1 means none came within max.
        for (int i = 1; i <= max; i++)
        {
            world.Frame(dt);
            if (calls.Count > 0) return i;
        }
        return -1;
    }

    [Fact]
    public void LifeTimeFinishesOnTheFrameItIsReachedAndCallsBackOnce()
    {
        var calls = new List<EffectWrapper>();
        var fx = Effect((_, f) => { f.lifeTime = 2f; f.playFinishedAction = calls.Add; });
        fx.Play();
        // 2 s in steps of 0.25 s is 8 frames, with no extra frame, because the wrapper counts
        // lifeTime itself.
        Assert.Equal(8, FramesUntilFinished(world, fx, calls));
        for (int i = 0; i < 5; i++) world.Frame(0.25f);
        Assert.Single(calls);
        Assert.Same(fx, calls[0]);
        // Without autoStop the object stays active after its finish.
        Assert.True(fx.gameObject.activeSelf);
    }

    [Theory]
    // loop, duration, particle lifetime -> frames of 0.25 s until the finish (-1 = never); the parts were added after
    // the wrapper, so they update after it and it sees their end one frame later.
    [InlineData(true, 1f, 1f, -1)]
    [InlineData(false, 1f, 1f, 9)]
    [InlineData(false, 0.5f, 0f, 3)]
    public void ParticlesFinishWhenStopped(bool loop, float duration, float lifetime, int frames)
    {
        // The particles end after duration plus lifetime: 1 + 1 s is 8 frames and 0.5 + 0 s is 2,
        // and one more frame for the wrapper to notice gives 9 and 3. The looping case runs all 20
        // frames, 5 s, without a finish.
        var calls = new List<EffectWrapper>();
        var fx = Effect((go, f) =>
        {
            var ps = go.AddComponent<ParticleSystem>();
            ps.loop = loop;
            ps.duration = duration;
            ps.startLifetime = lifetime;
            // The null entry stands for an empty slot in the list, which must neither throw nor
            // hold up the finish.
            f.particles = new[] { ps, null! };
            f.playFinishedAction = calls.Add;
        });
        fx.Play();
        Assert.Equal(frames, FramesUntilFinished(world, fx, calls, 20));
    }

    [Theory]
    // loop flags of the two skeletons -> finishes
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    public void SkeletonsFinishAfterEveryCompletionUnlessOneLoops(bool loopA, bool loopB, bool finishes)
    {
        var calls = new List<EffectWrapper>();
        SkeletonAnimation a = null!, b = null!;
        var fx = Effect((go, f) =>
        {
            a = Ske(go, "A", 1f, loopA);
            b = Ske(go, "B", 2f, loopB);
            f.skeAnimations = new[] { a, b };
            f.playFinishedAction = calls.Add;
            f.autoStop = true;
        });
        fx.Play();
        // After 6 frames, 1.5 s, skeleton A (1 s) has completed but B (2 s) has not, so there is
        // no finish yet. Three more frames reach 2.25 s, past the end of B.
        for (int i = 0; i < 6; i++) world.Frame(0.25f);
        Assert.Empty(calls);
        for (int i = 0; i < 3; i++) world.Frame(0.25f);
        Assert.Equal(finishes ? 1 : 0, calls.Count);
        // autoStop switches the object off only on a finish, so with a looping skeleton it stays
        // active.
        Assert.Equal(!finishes, fx.gameObject.activeSelf);

        static SkeletonAnimation Ske(GameObject parent, string name, float duration, bool loop)
        {
            var child = new GameObject(name);
            child.transform.SetParent(parent.transform, false);
            var s = child.AddComponent<SkeletonAnimation>();
            s.animations.Add(new SkeletonAnimationInfo { name = "idle", duration = duration });
            // The animation is added to the list before it is selected by name.
            s.AnimationName = "idle";
            s.loop = loop;
            return s;
        }
    }

    [Fact]
    public void AnimatorsFinishPastTheEndOfANonLoopingState()
    {
        var calls = new List<EffectWrapper>();
        var fx = Effect((go, f) =>
        {
            var an = go.AddComponent<Animator>();
            an.runtimeAnimatorController = new RuntimeAnimatorController
            {
                states = { new AnimatorState { name = "Boom", motion = new AnimationClip { name = "boom", length = 1f } } },
            };
            f.animators = new[] { an };
            f.playFinishedAction = calls.Add;
        });
        fx.Play();
        // Past the end after 5 frames; the wrapper updates before the animator.
        Assert.Equal(6, FramesUntilFinished(world, fx, calls));
    }

    [Fact]
    public void PlayAndStopOnlyChangeTheActiveFlagAndARestartCountsAgain()
    {
        var calls = new List<EffectWrapper>();
        var fx = Effect((go, f) =>
        {
            var trail = go.AddComponent<TrailRenderer>();
            trail.AddPosition(Vector3.one);
            f.trails = new[] { trail };
            f.lifeTime = 0.5f;
            f.playFinishedAction = calls.Add;
        });
        // Stop on an effect that is not active leaves the trail's point alone; the Stop after
        // playing, further down, clears it.
        fx.Stop();
        Assert.Equal(1, fx.trails![0].positionCount);
        fx.Play();
        world.Frame(0.25f);
        // Play on an effect that is already running does not reset its time: 0.25 s before and
        // 0.25 s after still add up to the 0.5 s lifeTime.
        fx.Play();
        world.Frame(0.25f);
        Assert.Single(calls);
        fx.Stop();
        Assert.False(fx.gameObject.activeSelf);
        Assert.Equal(0, fx.trails[0].positionCount);
        // After a Stop the count begins again from zero, so two more frames are needed for the
        // second callback.
        fx.Play();
        world.Frame(0.25f);
        world.Frame(0.25f);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void ScalingStartsFromTheAuthoredTrailWidths()
    {
        var fx = Effect((go, f) =>
        {
            var trail = go.AddComponent<TrailRenderer>();
            trail.widthCurve = new AnimationCurve(new Keyframe(0f, 0.5f, 0f, 1f), new Keyframe(1f, 0.1f));
            f.trails = new[] { trail };
        });
        fx.gameObject.SetActive(true);
        var parent = new GameObject("P");
        parent.transform.localScale = new Vector3(3f, 3f, 3f);
        fx.SetScale(2f);
        // The repeated call shows that scaling does not compound: 0.5 and 0.1 become 1 and 0.2
        // both times, not 2 and 0.4.
        fx.SetScale(2f);
        var keys = fx.trails![0].widthCurve.keys;
        Assert.Equal(new[] { 1f, 0.2f }, keys.Select(k => k.value));
        // Only the key values are scaled; the tangent keeps its authored 1.
        Assert.Equal(1f, keys[0].outTangent);
        fx.transform.SetParent(parent.transform, false);
        fx.SetScale(1f);
        // The parent's scale counts too: 3 times 1 turns 0.5 and 0.1 into 1.5 and 0.3. Rounding
        // removes the float error of the products.
        Assert.Equal(new[] { 1.5f, 0.3f }, fx.trails[0].widthCurve.keys.Select(k => k.value).Select(v => MathF.Round(v, 4)));
    }

    private static CharacterWrapper Character(bool withBox = true)
    {
        var go = new GameObject("Hero");
        go.SetActive(false);
        var an = go.AddComponent<Animator>();
        // State names and clip names differ on purpose, and two states carry clips named "hit"
        // with different lengths, for the length lookup test.
        an.runtimeAnimatorController = new RuntimeAnimatorController
        {
            states =
            {
                new AnimatorState { name = "Idle", motion = new AnimationClip { name = "idle", length = 2f, isLooping = true } },
                new AnimatorState { name = "Hit", motion = new AnimationClip { name = "hit", length = 0.5f } },
                new AnimatorState { name = "Hit2", motion = new AnimationClip { name = "hit", length = 0.7f } },
            },
        };
        var head = new GameObject("Head").transform;
        head.SetParent(go.transform, false);
        go.AddComponent<DummyBinder>().dummies.Add(new DummyInfo("head", head));
        var c = go.AddComponent<CharacterWrapper>();
        if (withBox)
        {
            c.boxCollider = go.AddComponent<BoxCollider>();
            c.boxCollider.size = new Vector3(1f, 2f, 3f);
        }
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// The lookup uses the clip's name with exact case, so the state name "Idle" finds nothing and
    /// gives 0. Of the two "hit" clips the later one wins, hence 0.7 and not 0.5.
    /// </summary>
    [Theory]
    [InlineData("idle", 2f)]
    [InlineData("hit", 0.7f)]
    [InlineData("Idle", 0f)]
    [InlineData("missing", 0f)]
    public void ClipLengthsComeFromTheControllerLaterNamesWinning(string clip, float length)
        => Assert.Equal(length, Character().GetAnimationLength(clip));

    [Fact]
    public void AttachPointsBoxAndScale()
    {
        var c = Character();
        Assert.Same(c.transform.Find("Head"), c.GetDummy("head"));
        Assert.Null(c.GetDummy("tail"));
        c.transform.localScale = new Vector3(2f, 1f, 1f);
        // A local scale of (2, 1, 1) doubles all three sides of the (1, 2, 3) box, not just x.
        Assert.Equal(new Vector3(2f, 4f, 6f), c.GetBoxSize());
        c.EnableBox = false;
        Assert.False(c.EnableBox);

        var bare = Character(withBox: false);
        // Without a collider the size falls back to one on each axis, and enabling the box has no
        // effect instead of throwing.
        Assert.Equal(Vector3.one, bare.GetBoxSize());
        bare.EnableBox = true;
        Assert.False(bare.EnableBox);
    }

    [Fact]
    public void AReactivatedCharacterGetsItsLastIntegerParameterAgain()
    {
        var c = Character();
        c.SetAnimatorInteger("state", 3);
        c.SetActive(false);
        // The value is overwritten on the animator directly, behind the wrapper's back, so the 3
        // can only return from what the wrapper remembered.
        c.animator!.SetInteger("state", 0);
        c.SetActive(true);
        Assert.Equal(3, c.animator.GetInteger("state"));
    }

    [Fact]
    public void PlayAnimatorStartsTheStateAtTheGivenTime()
    {
        var c = Character();
        c.PlayAnimator("Hit", 0.5f);
        var info = c.animator!.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Hit"));
        // The time is normalized, so 0.5 means halfway through the clip; it is read before any
        // frame can advance it.
        Assert.Equal(0.5f, info.normalizedTime, 3);
        c.Dispose();
        world.Frame();
        Assert.False(Engine.EngineObject.IsAlive(c.gameObject));
    }
}
