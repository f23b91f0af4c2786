/*
 * Samples AnimationCurve directly, then decodes clips and state machines from JSON through
 * AssetKinds and plays them on game objects. The test framework builds a new instance for each
 * case, so every case has its own EngineLoop. Playback moves when a test calls RunFrame with a
 * fixed step, which lets poses and states be computed by hand and compared after chosen frames.
 * Malformed JSON is checked by the wording of the AssetFormatException.
 */
using System.Text;

namespace Engine.Tests.Presentation;

/// <summary>Curves with tangents and wrap modes; clips read from JSON posing a tree; state machine transitions.</summary>
public class AnimationTests
{
    private readonly EngineLoop loop;

    public AnimationTests()
    {
        loop = new EngineLoop(new ManualClock());
        Debug.writeToStderr = false;
        loop.RunFrame(0f);
    }

    [Theory]
    // A line 0 -> 1 over [0, 1] repeated, mirrored or held beyond its keys.
    [InlineData(WrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(WrapMode.ClampForever, 1.25f, 1f)]
    [InlineData(WrapMode.ClampForever, -3f, 0f)]
    public void CurvesWrapBeyondTheirKeys(WrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        c.preWrapMode = mode;
        c.postWrapMode = mode;
        // Loop keeps the fraction, so -0.25 becomes 0.75. PingPong has a period of 2 and mirrors
        // its second half: 1.25 gives 2 - 1.25 = 0.75, and 2.25 gives 0.25.
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Theory]
    // Flat tangents ease in and out; a start slope of 2 bends the curve up.
    [InlineData(0f, 0f, 0.25f, 0.15625f)]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(2f, 0f, 0.5f, 0.75f)]
    public void TangentsShapeTheSegment(float outSlope, float inSlope, float t, float expected)
    {
        // A keyframe takes time, value, incoming slope and outgoing slope, so the two parameters
        // are the slopes facing the segment from 0 to 1.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, outSlope), new Keyframe(1f, 1f, inSlope, 0f));
        // With flat ends the cubic is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. A
        // start slope m adds m(t³ - 2t² + t), so slope 2 at 0.5 gives 0.5 + 0.25 = 0.75.
        Assert.Equal(expected, c.Evaluate(t), 5);
        // Sampling backwards after forwards gives the same values.
        Assert.Equal(c.Evaluate(0.9f), new AnimationCurve(c.keys).Evaluate(0.9f), 5);
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    /// <summary>
    /// Stands in for the asset lookup that a controller uses to find its clips; the wanted type is
    /// ignored, and an unknown path gives null.
    /// </summary>
    private static EngineObject? Lookup(Dictionary<string, EngineObject> assets, string path, Type _)
        => assets.TryGetValue(path, out var a) ? a : null;

    /// <summary>
    /// The resolver returns null because the clips used here refer to no other asset.
    /// </summary>
    private static AnimationClip Clip(string json)
        => (AnimationClip)AssetKinds.Decode("clip", Encoding.UTF8.GetBytes(json), "clip", (_, _) => null);

    [Fact]
    public void ALegacyPlayerPosesTheNamedChildFromItsClip()
    {
        // A key is [time, value], optionally followed by two slopes. Slopes equal to the rise per
        // second make a curve a straight line, so values at 0.25 s are simple fractions. The last
        // curve names a child that does not exist and must not disturb the others.
        var clip = Clip("""
            {"length": 1, "wrapMode": "Once", "curves": [
              {"path": "Arm", "property": "position.y", "keys": [[0, 0, 2, 2], [1, 2, 2, 2]]},
              {"path": "Arm", "property": "rotation.z", "keys": [[0, 0, 90, 90], [1, 90, 90, 90]]},
              {"path": "Arm/Hand", "property": "scale.x", "keys": [[0, 1], [1, 3]]},
              {"path": "Arm/Hand", "property": "active", "keys": [[0, 1], [0.5, 1], [0.51, 0]]},
              {"path": "Arm/Hand", "property": "color.a", "keys": [[0, 1, -1, -1], [1, 0, -1, -1]]},
              {"path": "Nowhere", "property": "position.x", "keys": [[0, 5]]}
            ]}
            """);
        var root = new GameObject("Root");
        // The tree stays inactive until the clip is assigned. Nothing calls Play, so the test also
        // shows that the player starts by itself.
        root.SetActive(false);
        var arm = new GameObject("Arm");
        arm.transform.SetParent(root.transform, false);
        var hand = new GameObject("Hand");
        hand.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Quad);
        hand.AddComponent<MeshRenderer>();
        hand.transform.SetParent(arm.transform, false);
        var anim = root.AddComponent<Animation>();
        anim.clip = clip;
        root.SetActive(true);

        loop.RunFrame(0.25f);
        // A quarter of the way through: 2 * 0.25 = 0.5 for the height, 90 * 0.25 = 22.5 degrees,
        // and an alpha of 1 - 0.25 = 0.75.
        Assert.Equal(0.5f, arm.transform.localPosition.y, 4);
        Assert.Equal(22.5f, arm.transform.localEulerAngles.z, 3);
        Assert.Equal(0.75f, hand.GetComponent<Renderer>()!.material.color.a, 4);
        Assert.True(hand.activeSelf);
        loop.RunFrame(0.25f);
        loop.RunFrame(0.25f);
        // At 0.75 s the "active" curve is past its key at 0.51, where it drops to 0, so the hand
        // is switched off.
        Assert.False(hand.activeSelf);
        loop.RunFrame(0.25f);
        loop.RunFrame(0.25f);
        // Held at the end once the clip is over.
        Assert.False(anim.isPlaying);
        // 1.25 s have passed, more than the clip's length of 1. The hand's scale is posed to its
        // last key even though the hand is inactive.
        Assert.Equal(2f, arm.transform.localPosition.y, 4);
        Assert.Equal(3f, hand.transform.localScale.x, 4);
    }

    [Fact]
    public void TransitionsFollowParametersTriggersAndExitTimesAndCrossFade()
    {
        // Idle holds x at 0 and Walk holds it at 10, so during a fade x shows Walk's weight
        // directly: 5 means half.
        var assets = new Dictionary<string, EngineObject>
        {
            ["Idle.anim"] = Clip("""{"length": 1, "wrapMode": "Loop", "curves": [{"path": "", "property": "position.x", "keys": [[0, 0]]}]}"""),
            ["Walk.anim"] = Clip("""{"length": 1, "wrapMode": "Loop", "curves": [{"path": "", "property": "position.x", "keys": [[0, 10]]}]}"""),
            ["Wave.anim"] = Clip("""{"length": 0.5, "curves": [{"path": "", "property": "position.y", "keys": [[0, 0], [0.5, 1]]}]}"""),
        };
        // The transition to Wave names no source state and is taken from Walk here. The one back
        // to Idle has no condition, just an exit time of 1, the end of Wave's clip.
        var controller = (RuntimeAnimatorController)AssetKinds.Decode("controller", Encoding.UTF8.GetBytes("""
            {"parameters": [{"name": "Speed", "type": "Int"}, {"name": "Wave", "type": "Trigger"}],
             "states": [{"name": "Idle", "clip": "Idle.anim"}, {"name": "Walk", "clip": "Walk.anim"}, {"name": "Wave", "clip": "Wave.anim"}],
             "transitions": [
               {"from": "Idle", "to": "Walk", "conditions": [{"parameter": "Speed", "mode": "Greater", "threshold": 0}], "duration": 0.5},
               {"to": "Wave", "conditions": [{"parameter": "Wave", "mode": "If"}], "duration": 0},
               {"from": "Wave", "to": "Idle", "hasExitTime": true, "exitTime": 1, "duration": 0}
             ]}
            """), "Hero", (p, t) => Lookup(assets, p, t));
        var go = new GameObject("Hero");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;

        var states = new List<string>();
        var xs = new List<float>();
        // Parameters are changed before the frame that should react to them. A ">" after the
        // recorded state name marks a transition still under way.
        void Frame(Action? before = null)
        {
            before?.Invoke();
            loop.RunFrame(0.25f);
            var info = animator.GetCurrentAnimatorStateInfo(0);
            states.Add(new[] { "Idle", "Walk", "Wave" }.First(info.IsName) + (animator.IsInTransition(0) ? ">" : ""));
            xs.Add(go.transform.localPosition.x);
        }
        Frame();
        Frame(() => animator.SetInteger("Speed", 1));
        Frame();
        Frame();
        Frame(() => animator.SetTrigger("Wave"));
        Frame();
        Frame();
        Frame();
        // Wave leaves at its exit time; Speed still holds, so Idle fades to Walk again (the trigger was used up).
        Assert.Equal(new[] { "Idle", "Idle>", "Idle>", "Walk", "Wave", "Wave", "Idle", "Idle>" }, states);
        // The frame that starts the fade still shows x = 0; the next has covered 0.25 of 0.5 s and
        // shows 5, and the one after that has arrived at Walk.
        Assert.Equal(new[] { 0f, 0f, 5f, 10f }, xs.Take(4));
        // During a fade the current state is still the one being left; the target is read from the
        // next state.
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Walk"));
    }

    [Theory]
    [InlineData("clip", "[1, 2]", "must be a JSON object")]
    [InlineData("clip", """{"curves": [{"path": "", "property": "position.x", "keys": [[0]]}]}""", "a key is")]
    [InlineData("clip", """{"wrapMode": "Sideways"}""", "\"wrapMode\" must be one of")]
    [InlineData("controller", """{"states": [{"name": "A", "clip": "Missing.anim"}]}""", "the clip \"Missing.anim\" is missing")]
    [InlineData("controller", """{"states": [{"name": "A"}], "transitions": [{"to": "B"}]}""", "unknown state \"B\"")]
    public void BadClipsAndControllersAreFormatErrors(string tag, string json, string message)
    {
        // The resolver finds nothing, which is what makes "Missing.anim" fail. Checking a fragment
        // of the message ensures that the error is the one this input should cause.
        var e = Assert.Throws<AssetFormatException>(() => AssetKinds.Decode(tag, Encoding.UTF8.GetBytes(json), "x", (_, _) => null));
        Assert.Contains(message, e.Message);
    }
}
