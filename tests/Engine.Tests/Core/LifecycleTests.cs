/*
 * Pins down when the engine calls a component's hooks, from Awake to OnDestroy, and how
 * activation, destruction, copying and exceptions affect them. Recorder writes each hook to a
 * static log shared by its instances, which the constructor clears before a test; UpdateOnly just
 * counts. Each test has its own loop on a manual clock and passes the frame time itself, so the
 * order and number of calls are exact. Error output is off during a test and Dispose turns it on
 * again.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class Recorder : MonoBehaviour
{
    public static readonly List<string> Log = new();
    public string Tag = "r";
    public bool ThrowInUpdate;

    protected override void Awake() => Log.Add($"{Tag}.Awake");
    protected override void OnEnable() => Log.Add($"{Tag}.OnEnable");
    protected override void Start() => Log.Add($"{Tag}.Start");
    protected override void FixedUpdate() => Log.Add($"{Tag}.FixedUpdate");
    protected override void Update()
    {
        Log.Add($"{Tag}.Update");
        // Thrown after the log entry, so the log still shows that Update was reached.
        if (ThrowInUpdate) throw new InvalidOperationException("boom in update");
    }
    protected override void LateUpdate() => Log.Add($"{Tag}.LateUpdate");
    protected override void OnDisable() => Log.Add($"{Tag}.OnDisable");
    protected override void OnDestroy() => Log.Add($"{Tag}.OnDestroy");
    protected override void OnApplicationQuit() => Log.Add($"{Tag}.Quit");
}

public sealed class UpdateOnly : MonoBehaviour
{
    public int Updates;
    protected override void Update() => Updates++;
}

public class LifecycleTests : IDisposable
{
    private readonly EngineLoop loop = new(new ManualClock());

    public LifecycleTests()
    {
        Recorder.Log.Clear();
        Debug.writeToStderr = false;
    }

    public void Dispose() => Debug.writeToStderr = true;

    [Fact]
    public void HooksRunInEngineOrder()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Log);

        // The zero-length frame runs no fixed step. The 0.025 s frame covers one step of 0.02 s
        // and carries 0.005 s over.
        Time.fixedDeltaTime = 0.02f;
        loop.RunFrame(0f);
        loop.RunFrame(0.025f);
        Assert.Equal(new[]
        {
            "r.Awake", "r.OnEnable",
            "r.Start", "r.Update", "r.LateUpdate",
            "r.FixedUpdate", "r.Update", "r.LateUpdate",
        }, Recorder.Log);

        Recorder.Log.Clear();
        EngineObject.Destroy(go);
        // Destroy only marks the object; until the frame ends it is alive and no hook has run.
        Assert.True(EngineObject.IsAlive(go));
        Assert.Empty(Recorder.Log);
        // With the 0.005 s carried over this makes 0.006 s, less than a fixed step, so no
        // FixedUpdate is expected below.
        loop.RunFrame(0.001f);
        Assert.False(EngineObject.IsAlive(go));
        // The frame still ran for it; destruction comes at the end of the frame.
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Recorder.Log);
    }

    [Fact]
    public void InactiveObjectWakesOnActivationAndStartWaitsForEnable()
    {
        // A step this long keeps FixedUpdate out of the log for the few short frames here.
        Time.fixedDeltaTime = 10f;
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        loop.RunFrame(0.01f);
        // A component added to an inactive object gets no hook at all, not even Awake.
        Assert.Empty(Recorder.Log);

        r.enabled = false;
        go.SetActive(true);
        loop.RunFrame(0.01f);
        // Activating the object wakes even a disabled component, but OnEnable and Start wait until
        // it is enabled.
        Assert.Equal(new[] { "r.Awake" }, Recorder.Log);

        r.enabled = true;
        loop.RunFrame(0.01f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void ChildInheritsInactiveParent()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var u = child.AddComponent<UpdateOnly>();
        loop.RunFrame(0.01f);
        Assert.Equal(1, u.Updates);
        parent.SetActive(false);
        // The parent's state reaches the child only through activeInHierarchy; its own activeSelf
        // flag stays true, so it resumes when the parent does.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        loop.RunFrame(0.01f);
        Assert.Equal(1, u.Updates);
        parent.SetActive(true);
        loop.RunFrame(0.01f);
        Assert.Equal(2, u.Updates);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndFrameGoesOn()
    {
        var entries = new List<(string, string, LogType)>();
        Application.LogCallback cb = (m, s, t) => entries.Add((m, s, t));
        // The event is static, so finally must detach the handler or it would go on collecting
        // messages from later tests.
        Application.logMessageReceived += cb;
        try
        {
            var a = new GameObject("a").AddComponent<Recorder>();
            a.Tag = "a";
            a.ThrowInUpdate = true;
            var b = new GameObject("b").AddComponent<Recorder>();
            b.Tag = "b";
            loop.RunFrame(0.01f);
            // The throwing component was added first, so b's entry shows that the walk went on
            // past it. a also still gets its LateUpdate.
            Assert.Contains("b.Update", Recorder.Log);
            Assert.Contains("a.LateUpdate", Recorder.Log);
            var ex = Assert.Single(entries, e => e.Item3 == LogType.Exception);
            Assert.Contains("boom in update", ex.Item1);
            // The second item is the stack trace, which has to name the class that threw.
            Assert.Contains(nameof(Recorder), ex.Item2);
        }
        finally
        {
            Application.logMessageReceived -= cb;
        }
    }

    [Fact]
    public void DestroyedObjectsAreAbsentAndComponentsGoWithTheirObject()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var comp = child.AddComponent<UpdateOnly>();
        int id = parent.GetInstanceID();
        Assert.NotEqual(id, child.GetInstanceID());

        // Takes effect within the call, with no frame needed, and reaches the child and the
        // child's component too.
        EngineObject.DestroyImmediate(parent);
        Assert.False(EngineObject.IsAlive(parent));
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(comp));
        // Null counts as not alive, so callers need no check of their own.
        Assert.False(EngineObject.IsAlive(null));
        Assert.Null(GameObject.Find("c"));
    }

    [Fact]
    public void QuitReachesEveryComponentOnce()
    {
        new GameObject("a").AddComponent<Recorder>();
        loop.Quit();
        // The second call must not send the hook again.
        loop.Quit();
        Assert.Single(Recorder.Log, e => e == "r.Quit");
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var go = new GameObject("spawner");
        var spawner = go.AddComponent<Spawner>();
        loop.RunFrame(0.01f);
        Assert.NotNull(spawner.Spawned);
        // The new component was added in the middle of the Update walk and has to wait for the
        // next frame.
        Assert.Equal(0, spawner.Spawned!.Updates);
        loop.RunFrame(0.01f);
        Assert.Equal(1, spawner.Spawned.Updates);
    }

    private sealed class Spawner : MonoBehaviour
    {
        public UpdateOnly? Spawned;
        /// <summary>
        /// The ??= makes the spawner create one object only, however many frames run.
        /// </summary>
        protected override void Update() => Spawned ??= new GameObject("x").AddComponent<UpdateOnly>();
    }

    [Fact]
    public void InstantiateCopiesTreeFieldsAndRemapsInnerReferences()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var holder = root.AddComponent<Holder>();
        holder.Value = 7;
        holder.Target = child;

        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal(7, ch.Value);
        // A reference to an object inside the copied tree is moved to its counterpart in the copy
        // instead of still pointing at the source.
        Assert.NotSame(child, ch.Target);
        Assert.Same(copy.transform.Find("child")!.gameObject, ch.Target);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.GetChild(0).localPosition);
        // The source woke before Value was set and so recorded 0. The copy records 7, which shows
        // that its fields were copied before its own Awake ran.
        Assert.Equal(7, ch.ValueSeenInAwake);
    }

    private sealed class Holder : MonoBehaviour
    {
        public int Value;
        public GameObject? Target;
        /// <summary>
        /// Starts at -1 so that an Awake that never ran can be told from one that saw the default
        /// 0.
        /// </summary>
        public int ValueSeenInAwake = -1;
        protected override void Awake() => ValueSeenInAwake = Value;
    }
}
