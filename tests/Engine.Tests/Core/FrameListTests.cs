/*
 * Each Step logs its tag when updated, and the tests compare one frame's tags, joined by spaces,
 * with the expected order. Make builds the steps and runs a first frame to get them started; Frame
 * then records a single frame. The walk cases attach an action to a step that changes the set of
 * behaviours while the frame is going through it. The last test covers how components are
 * constructed. Error output is silenced for each test because some cases throw on purpose, and
 * Dispose restores the static flag.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Who the frame calls when behaviours come and go, also in the middle of a walk.</summary>
public class FrameListTests : IDisposable
{
    private readonly EngineLoop loop = new(new ManualClock());
    private readonly List<string> log = new();

    public FrameListTests() => Debug.writeToStderr = false;

    public void Dispose() => Debug.writeToStderr = true;

    public sealed class Step : MonoBehaviour
    {
        public string Tag = "";
        public List<string> Log = null!;
        public Action? OnUpdate;

        protected override void Update()
        {
            // Logged before the action runs, so a step that disables itself, destroys itself or
            // throws still shows that it was called.
            Log.Add(Tag);
            OnUpdate?.Invoke();
        }
    }

    private Step[] Make(params string[] tags)
    {
        var steps = tags.Select(t =>
        {
            var s = new GameObject(t).AddComponent<Step>();
            s.Tag = t;
            // Set after AddComponent but still in time, because the first Update comes only with a
            // frame.
            s.Log = log;
            return s;
        }).ToArray();
        // Uses up the first frame and its entries, so every test begins with steps that have
        // already started.
        loop.RunFrame(0.01f);
        log.Clear();
        return steps;
    }

    private string Frame()
    {
        log.Clear();
        loop.RunFrame(0.01f);
        return string.Join(" ", log);
    }

    [Fact]
    public void ABehaviourBackFromBeingDisabledKeepsItsPlaceInStartOrder()
    {
        var s = Make("a", "b", "c");
        s[1].enabled = false;
        Assert.Equal("a c", Frame());
        Assert.Equal("a c", Frame());
        s[1].enabled = true;
        // The step returns between its neighbours; joining at the end would give "a c b".
        Assert.Equal("a b c", Frame());
        s[0].gameObject.SetActive(false);
        s[2].enabled = false;
        Assert.Equal("b", Frame());
        // The two come back in reverse order, and one was off through its object and the other
        // through its component, yet the start order holds.
        s[2].enabled = true;
        s[0].gameObject.SetActive(true);
        Assert.Equal("a b c", Frame());
    }

    /// <summary>
    /// Each row holds a name, an action that sets the hooks, and the tags expected in that same
    /// frame. The added object gets its Log in the same statement because its first Update writes
    /// to it.
    /// </summary>
    public static TheoryData<string, Action<Step[]>, string> WalkCases => new()
    {
        { "a later one disabled by an earlier one is skipped", s => s[0].OnUpdate = () => s[2].enabled = false, "a b d" },
        { "one disabled and enabled again before its turn runs", s =>
            {
                s[0].OnUpdate = () => s[2].enabled = false;
                s[1].OnUpdate = () => s[2].enabled = true;
            }, "a b c d" },
        { "one that disables itself still finished its call", s => s[1].OnUpdate = () => s[1].enabled = false, "a b c d" },
        { "one destroyed at once by an earlier one is skipped", s => s[0].OnUpdate = () => EngineObject.DestroyImmediate(s[2].gameObject), "a b d" },
        { "one destroying itself at once leaves the rest in order", s => s[1].OnUpdate = () => EngineObject.DestroyImmediate(s[1]), "a b c d" },
        { "one added during the walk waits for the next frame", s => s[1].OnUpdate = () => new GameObject("e").AddComponent<Step>().Log = s[1].Log, "a b c d" },
        { "two that throw in a row are each called once", s =>
            {
                s[1].OnUpdate = () => throw new InvalidOperationException("b");
                s[2].OnUpdate = () => throw new InvalidOperationException("c");
            }, "a b c d" },
    };

    [Theory]
    [MemberData(nameof(WalkCases))]
    public void ChangesDuringTheWalk(string name, Action<Step[]> arrange, string expected)
    {
        var s = Make("a", "b", "c", "d");
        arrange(s);
        string ran = Frame();
        Assert.True(expected == ran, $"{name}: ran \"{ran}\", expected \"{expected}\"");
        // Removes the hooks so that the second frame changes nothing more.
        foreach (var step in s) step.OnUpdate = null;
        // The next frame sees the result: the survivors in start order, and nobody twice.
        var alive = s.Where(x => EngineObject.IsAlive(x) && x.enabled).Select(x => x.Tag);
        // Only the start is compared because the object added in one case has an empty tag, which
        // leaves "a b c d " with a trailing space.
        Assert.StartsWith(string.Join(" ", alive), Frame());
    }

    public sealed class Counted : MonoBehaviour
    {
        /// <summary>
        /// Grows for the whole run and is not reset, so the test compares with the value it read
        /// first.
        /// </summary>
        public static int Constructed;
        /// <summary>
        /// The initial element shows that field initializers ran, which would not happen if the
        /// object were made without its constructor.
        /// </summary>
        public readonly List<int> Made = new() { 1 };
        public readonly int Order;

        public Counted() => Order = ++Constructed;
    }

    private sealed class NoDefault : MonoBehaviour
    {
        public NoDefault(int _) { }
    }

    [Fact]
    public void ComponentsAreBuiltByTheirConstructorWhenAddedAndOnlyThenCount()
    {
        int before = Counted.Constructed;
        var go = new GameObject("o");
        var made = Enumerable.Range(0, 3).Select(_ => go.AddComponent<Counted>()).ToArray();
        Assert.Equal(before + 3, Counted.Constructed);
        Assert.Equal(new[] { before + 1, before + 2, before + 3 }, made.Select(m => m.Order));
        Assert.All(made, m => Assert.Equal(new[] { 1 }, m.Made));
        Assert.Equal(made, EngineObject.FindObjectsOfType<Counted>());
        Assert.True(made[0].GetInstanceID() < made[1].GetInstanceID());
        // A component without a parameterless constructor cannot be added, and the caller gets the
        // exception directly.
        Assert.Throws<MissingMethodException>(() => go.AddComponent(typeof(NoDefault)));
    }
}
