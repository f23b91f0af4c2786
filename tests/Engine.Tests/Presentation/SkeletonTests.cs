/*
 * Poses 2D skeletons decoded from JSON and checks bones, slot quads, events and error messages
 * against numbers worked out by hand. Read turns JSON text into SkeletonData through the asset
 * decoder, Play puts that data on a GameObject, and each test then steps the shared engine loop by
 * fixed amounts and looks at the resulting pose. The clock is a manual one, so animation time is
 * the sum of the steps a test passes to RunFrame. Two tests differ: the long bone chain is posed
 * without the loop, and the bad inputs stop at decoding.
 */
using System.Text;

namespace Engine.Tests.Presentation;

/// <summary>2D skeletons read from JSON, posed by their tracks at chosen times, and their slot quads.</summary>
public class SkeletonTests
{
    private readonly EngineLoop loop;

    /// <summary>
    /// Runs one frame of zero length up front, so the tests' own frames are the first to move time
    /// forward.
    /// </summary>
    public SkeletonTests()
    {
        loop = new EngineLoop(new ManualClock());
        Debug.writeToStderr = false;
        loop.RunFrame(0f);
    }

    /// <summary>
    /// One second in which everything moves at once: the arm turns from 0 to 90 degrees, the root
    /// rises from y 0 to 2, and the hand's alpha falls from 1 to 0. At 0.5 s the attachment changes
    /// and the "step" event fires. The expected values in the tests below are read off these keys.
    /// </summary>
    private const string Arm = """
        {"atlas": "atlas.png",
         "bones": [{"name": "root"}, {"name": "arm", "parent": "root", "x": 1}],
         "attachments": [{"name": "hand", "region": [0, 0, 32, 32], "x": 1}, {"name": "fist", "region": [32, 0, 32, 32], "x": 1}],
         "slots": [{"name": "hand", "bone": "arm", "attachment": "hand"}],
         "animations": {"wave": {"duration": 1,
           "bones": {"arm": {"rotate": [[0, 0], [1, 90]]}, "root": {"translate": [[0, 0, 0], [1, 0, 2]]}},
           "slots": {"hand": {"color": [[0, 1, 1, 1, 1], [1, 1, 1, 1, 0]], "attachment": [[0, "hand"], [0.5, "fist"]]}},
           "events": [[0.5, "step"]]}}}
        """;

    /// <summary>
    /// The resolver knows only "atlas.png" and answers null for other paths, which is how the
    /// "missing.png" case below gets its error. The texture is 64x64, so a 32-pixel region covers
    /// half of it each way.
    /// </summary>
    private static SkeletonData Read(string json)
    {
        var atlas = new Texture2D(64, 64);
        return (SkeletonData)AssetKinds.Decode("skeleton", Encoding.UTF8.GetBytes(json), "arm", (p, _) => p == "atlas.png" ? atlas : null);
    }

    /// <summary>
    /// The object stays inactive until the data, animation name and loop flag are set, so the
    /// component is first activated with all three in place.
    /// </summary>
    private static SkeletonAnimation Play(SkeletonData data, string anim, bool loop)
    {
        var go = new GameObject("Skeleton");
        go.SetActive(false);
        var s = go.AddComponent<SkeletonAnimation>();
        s.skeletonData = data;
        s.AnimationName = anim;
        s.loop = loop;
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// Each frame is 0.25 s. One frame gives 90 * 0.25 = 22.5 degrees, y 2 * 0.25 = 0.5 and alpha
    /// 255 * 0.75 = 191. Two frames land exactly on the 0.5 s attachment key, which already counts
    /// as reached. Six frames pass the one-second end, and without looping the last pose holds.
    /// </summary>
    [Theory]
    // time -> arm rotation, arm origin y, hand alpha, attachment
    [InlineData(1, 22.5f, 0.5f, 191, "hand")]
    [InlineData(2, 45f, 1f, 128, "fist")]
    [InlineData(4, 90f, 2f, 0, "fist")]
    [InlineData(6, 90f, 2f, 0, "fist")]
    public void TracksPoseBonesAndSlotsAtTheirTime(int frames, float rotation, float y, byte alpha, string attachment)
    {
        var s = Play(Read(Arm), "wave", loop: false);
        for (int i = 0; i < frames; i++) loop.RunFrame(0.25f);
        var sk = s.Skeleton!;
        ref readonly var arm = ref sk.FindBone("arm");
        Assert.Equal(rotation, arm.WorldRotation, 3);
        // The arm's origin hangs one unit along the root, which never turns, so the arm's own
        // rotation must leave x at 1.
        Assert.Equal(1f, arm.worldX, 4);
        Assert.Equal(y, arm.worldY, 4);
        Assert.Equal(attachment, sk.FindSlot("hand").attachment);

        var q = s.GetComponent<SkeletonRenderer>()!;
        Assert.NotNull(q.GetRenderMesh());
        var v = q.Quads.Vertices;
        // The mean of the four corners is the quad's centre whatever the corner order or rotation.
        var centre = (v[0] + v[1] + v[2] + v[3]) * 0.25f;
        float r = rotation * Mathf.Deg2Rad;
        // The attachment sits one unit along the rotated arm.
        Assert.Equal(1f + MathF.Cos(r), centre.x, 3);
        Assert.Equal(y + MathF.Sin(r), centre.y, 3);
        Assert.Equal(alpha, q.Quads.Colors[0].a);
        // "fist" starts at pixel 32 of the 64-wide atlas, so u is 0.5; "hand" starts at 0.
        Assert.Equal(attachment == "fist" ? 0.5f : 0f, q.Quads.Uvs[0].x, 4);
        Assert.Equal(0.5f, q.Quads.Uvs[0].y, 4);
    }

    [Fact]
    public void ALoopingTrackRaisesItsEventsAndCompletionEveryPass()
    {
        // TrackTime keeps counting over the passes, so the second pass reports 1.5 and 2 rather
        // than 0.5 and 1. Steps of 0.25 are exact in binary, which lets the times be compared as
        // text.
        var s = Play(Read(Arm), "wave", loop: true);
        var seen = new List<string>();
        s.AnimationState.Event += (e, name) => seen.Add($"{name}@{e.TrackTime}");
        s.AnimationState.Complete += e => seen.Add($"done@{e.TrackTime}");
        for (int i = 0; i < 8; i++) loop.RunFrame(0.25f);
        Assert.Equal(new[] { "step@0.5", "done@1", "step@1.5", "done@2" }, seen);
        // Wrapped into the second pass: back at the start pose, rotated a quarter of the way again.
        loop.RunFrame(0.25f);
        Assert.Equal(22.5f, s.Skeleton!.FindBone("arm").WorldRotation, 3);
    }

    [Fact]
    public void ALongChainOfBonesLoadsWithEveryBoneOnItsParent()
    {
        // Work that recursed once per parent would go 100,000 calls deep here. Each bone sits one
        // unit from its parent, so bone i ends at x = i, and whole numbers of this size are exact
        // in a float.
        const int n = 100_000;
        var json = new StringBuilder("""{"bones": [{"name": "b0"}""");
        for (int i = 1; i < n; i++) json.Append($$""", {"name": "b{{i}}", "parent": "b{{i - 1}}", "x": 1}""");
        string tip = $"b{n - 1}";
        // Replace is case-sensitive, so the slot name "tip" stays and only the TIP markers become
        // the last bone's name. The slot and the animation track must both resolve to that bone.
        json.Append("""], "slots": [{"name": "tip", "bone": "TIP"}], "animations": {"bend": {"duration": 1, "bones": {"TIP": {"rotate": [[0, 0], [1, 90]]}}}}}""".Replace("TIP", tip));
        var data = Read(json.ToString());
        Assert.Equal(n, data.bones.Count);
        // Parents are stored as indexes into the bone list, so the last bone, n - 1, points at n -
        // 2.
        Assert.Equal(n - 2, data.bones[n - 1].parent);
        Assert.Equal(n - 1, data.FindBone($"b{n - 1}"));
        Assert.Equal(n - 1, data.animations["bend"].bones[0].bone);
        var pose = new Skeleton(data);
        Assert.Equal(n - 1f, pose.FindBone($"b{n - 1}").worldX);
        Assert.Equal(n - 1f, pose.GetBone(data.slots[0].bone).worldX);
    }

    [Fact]
    public void AVeryShortTimingLoopIsToldAFewTimesAFrameNotOncePerPass()
    {
        var go = new GameObject("Skeleton");
        go.SetActive(false);
        var s = go.AddComponent<SkeletonAnimation>();
        // The animation is added by hand because the JSON reader refuses durations below 0.001 s.
        // At 0.016 s a frame, this one ends about 1.6e28 times per frame.
        s.animations.Add(new SkeletonAnimationInfo { name = "spin", duration = 1e-30f });
        s.AnimationName = "spin";
        s.loop = true;
        go.SetActive(true);
        long told = 0;
        s.AnimationState.Complete += _ => told++;
        for (int i = 0; i < 30; i++) loop.RunFrame(0.016f);
        // Thirty frames must bring at least thirty calls and at most MaxToldPerUpdate for each
        // frame.
        Assert.InRange(told, 30, 30 * AnimationState.MaxToldPerUpdate);
        // An ordinary loop is still told once per pass.
        s.animations[0].duration = 0.25f;
        // The handler added earlier has to keep working across this switch off and on. The count
        // is zeroed afterwards, so only the next eight frames matter: 8 * 0.125 = 1 s, or four
        // passes of 0.25 s.
        go.SetActive(false);
        go.SetActive(true);
        told = 0;
        for (int i = 0; i < 8; i++) loop.RunFrame(0.125f);
        Assert.Equal(4, told);
    }

    /// <summary>
    /// Each row breaks one rule and names a part of the message that must appear. In the first,
    /// bone "a" names a parent listed after it. The duration rows expect the number as it was
    /// written, even 1e39, which is too large for a float.
    /// </summary>
    [Theory]
    [InlineData("""{"bones": [{"name": "a", "parent": "b"}, {"name": "b"}]}""", "not listed before it")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a", "attachment": "nope"}]}""", "unknown attachment \"nope\"")]
    [InlineData("""{"bones": [{"name": "a"}], "animations": {"x": {"duration": 1, "bones": {"a": {"rotate": [[1, 0], [0, 5]]}}}}}""", "time order")]
    // A loop this short would pass its end countless times a frame.
    [InlineData("""{"bones": [], "animations": {"spin": {"duration": 1e-30}}}""", "the animation \"spin\" needs a \"duration\" of at least 0.001 s (it has 1e-30)")]
    [InlineData("""{"bones": [], "animations": {"spin": {"duration": 0}}}""", "(it has 0)")]
    [InlineData("""{"bones": [], "animations": {"spin": {"duration": -2}}}""", "(it has -2)")]
    [InlineData("""{"bones": [], "animations": {"spin": {"duration": 1e39}}}""", "(it has 1e39)")]
    [InlineData("""{"bones": [], "animations": {"spin": {}}}""", "(it has none)")]
    [InlineData("""{"atlas": "missing.png", "bones": []}""", "the atlas \"missing.png\" is missing")]
    public void BadSkeletonsAreFormatErrors(string json, string message)
    {
        var e = Assert.Throws<AssetFormatException>(() => Read(json));
        Assert.Contains(message, e.Message);
    }
}
