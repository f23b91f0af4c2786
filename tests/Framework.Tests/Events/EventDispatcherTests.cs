/*
 * Checks how EventDispatcher registers, runs, removes and clears listeners by integer id, and that
 * the two manager singletons pass calls on to theirs. Listeners append text to the calls list, so
 * one comparison proves which ran, with what value and in what order. Tests run with device
 * behaviour unless they call UseEditor first, which turns on stricter registration checks.
 */
using Core;
using Core.Event;
using Engine;

namespace Framework.Tests.Events;

public class EventDispatcherTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<string> calls = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Gives listeners a distinct Target, which clearing by caller and the duplicate check depend
    /// on. The tag tells in the log which instance ran.
    /// </summary>
    private sealed class Owner
    {
        private readonly List<string> calls;
        private readonly string tag;
        public Owner(List<string> calls, string tag) { this.calls = calls; this.tag = tag; }
        public void OnInt(int v) => calls.Add(tag + v);
        public void OnPlain() => calls.Add(tag);
    }

    /// <summary>
    /// Replaces the whole application configuration, so the paths are set again to stay under this
    /// test's own directory. Call it before adding listeners, so that the editor checks apply to
    /// them.
    /// </summary>
    private void UseEditor()
    {
        Application.Configure(new ApplicationSettings
        {
            productName = "T",
            dataPath = Path.Combine(world.Dir, "data"),
            persistentDataPath = Path.Combine(world.Dir, "persistent"),
            temporaryCachePath = Path.Combine(world.Dir, "cache"),
            isEditor = true,
        });
    }

    [Fact]
    public void ListenersRunInOrderAndChangesDuringDispatchWaitForTheNextOne()
    {
        var d = new EventDispatcher();
        Action<int> late = v => calls.Add("late" + v);
        Action<int> second = v => calls.Add("second" + v);
        // The first listener removes second and adds late while the dispatch of 7 is running, yet
        // second still runs and late does not: a dispatch works on the listeners as they stood
        // when it began.
        d.AddListener<int>(1, v =>
        {
            calls.Add("first" + v);
            d.RemoveListener(1, second);
            d.AddListener(1, late);
        });
        d.AddListener(1, second);
        d.DispatchListener(1, 7);
        Assert.Equal(new[] { "first7", "second7" }, calls);
        calls.Clear();
        // This dispatch adds late once more, but late8 appears only once because the addition
        // again waits for the next dispatch.
        d.DispatchListener(1, 8);
        Assert.Equal(new[] { "first8", "late8" }, calls);
    }

    [Fact]
    public void OnADeviceTheSameCallbackTwiceRunsTwiceAndOneRemoveTakesOne()
    {
        var d = new EventDispatcher();
        var o = new Owner(calls, "o");
        d.AddListener(2, o.OnPlain);
        d.AddListener(2, o.OnPlain);
        d.DispatchListener(2);
        Assert.Equal(2, calls.Count);
        // Each use of o.OnPlain makes a new delegate. Removal still finds a match because
        // delegates compare by target and method, and it takes out one entry, so the count grows
        // from 2 to 3.
        d.RemoveListener(2, o.OnPlain);
        d.DispatchListener(2);
        Assert.Equal(3, calls.Count);
        d.RemoveListener(2, o.OnPlain);
        d.DispatchListener(2);
        // Dispatching or clearing an id without listeners must be a silent no-op.
        d.DispatchListener(99);
        d.ClearListener(12345);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void ClearByCallerKeepsOtherTargetsInOrder()
    {
        // The list is static and outlives the test instance, unlike calls, so it is emptied before
        // use.
        staticCalls.Clear();
        var d = new EventDispatcher();
        var a = new Owner(calls, "a");
        var b = new Owner(calls, "b");
        d.AddListener<int>(1, a.OnInt);
        d.AddListener<int>(1, b.OnInt);
        d.AddListener<int>(1, a.OnInt);
        d.AddListener(2, a.OnPlain);
        d.AddListener<int>(1, Static);
        // Removes both entries of a under id 1 and the one under id 2 in a single call; b and the
        // static listener stay.
        d.ClearListener(a);
        d.DispatchListener(1, 1);
        d.DispatchListener(2);
        Assert.Equal(new[] { "b1" }, calls);
        Assert.Equal(new[] { "static1" }, staticCalls);
        // A delegate to a static method has a null Target, so clearing the null caller removes
        // Static and leaves b in place.
        d.ClearListener((object?)null);
        d.DispatchListener(1, 2);
        Assert.Equal(new[] { "b1", "b2" }, calls);
        Assert.Equal(new[] { "static1" }, staticCalls);
    }

    private static readonly List<string> staticCalls = new();

    private static void Static(int v) => staticCalls.Add("static" + v);

    [Fact]
    public void ADispatchOfAnotherShapeFailsBeforeAnyListener()
    {
        var d = new EventDispatcher();
        d.AddListener<int>(1, v => calls.Add("int"));
        // The type argument is inferred from the value, so text asks for a string listener while
        // id 1 holds an int one. The cast fails before any call, which the empty log confirms.
        Assert.Throws<InvalidCastException>(() => d.DispatchListener(1, "text"));
        Assert.Throws<InvalidCastException>(() => d.DispatchListener(1));
        Assert.Empty(calls);
        // On a device, mixing shapes under one id fails in the class library's combination.
        Assert.Throws<ArgumentException>(() => d.AddListener<string>(1, s => { }));
    }

    [Fact]
    public void InTheEditorShapeAndDuplicateAreRejectedWithTheirMessages()
    {
        UseEditor();
        var d = new EventDispatcher();
        var o = new Owner(calls, "o");
        d.AddListener<int>(5, o.OnInt);
        // The message names the registered type first and the rejected one second, using the
        // runtime's type names.
        var shape = Assert.Throws<EventException>(() => d.AddListener(5, o.OnPlain));
        Assert.Equal("This Method Parameter Signature Error ,Id:5,System.Action`1[System.Int32]->System.Action", shape.Message);
        var dup = Assert.Throws<EventException>(() => d.AddListener<int>(5, o.OnInt));
        Assert.StartsWith("This Method Already Exist,Id:5,Name:OnInt,Target:", dup.Message);
        // Removing with the wrong shape is refused as well, and the dispatch that follows shows
        // that the failed calls left the first listener registered exactly once.
        Assert.Throws<EventException>(() => d.RemoveListener(5, o.OnPlain));
        d.DispatchListener(5, 1);
        Assert.Equal(new[] { "o1" }, calls);
    }

    [Fact]
    public void FacadesForwardToTheirDispatchers()
    {
        try
        {
            EventManager.Instance.AddListener<int, string>(3, (i, s) => calls.Add(s + i));
            EventManager.Instance.DispatchListener(3, 4, "n");
            // Kept in a variable so that the same handler can be added and removed; the later
            // dispatch from "again" must leave no entry.
            EventHandler h = (sender, e) => calls.Add("args:" + sender);
            EventArgsManager.Instance.AddListener(3, h);
            EventArgsManager.Instance.DispatchListener(3, "me", EventArgs.Empty);
            EventArgsManager.Instance.RemoveListener(3, h);
            EventArgsManager.Instance.DispatchListener(3, "again", EventArgs.Empty);
            Assert.Equal(new[] { "n4", "args:me" }, calls);
        }
        finally
        {
            // Both managers are process-wide singletons, so listeners left behind could reach
            // other tests; disposing in finally clears up even when an assertion fails.
            EventManager.Instance.Dispose();
            EventArgsManager.Instance.Dispose();
        }
    }
}
