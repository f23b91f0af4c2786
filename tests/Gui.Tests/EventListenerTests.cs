/*
 * Checks how a Dispatcher's listener keeps its callbacks: a duplicate add runs once, order is that
 * of adding, and a removal matches by target and method. Each test builds its own Dispatcher,
 * changes the listener of "e", and judges it mainly by what the callbacks record when
 * DispatchEvent runs them.
 */
using Gui;

namespace Gui.Tests;

[Collection(nameof(EventListenerTests))]
public class EventListenerTests
{
    [Fact]
    public void ManyCallbacksRunOnceEachInTheOrderAddedWhateverWasRemoved()
    {
        var d = new Dispatcher();
        var listener = d.GetListener("e");
        var ran = new List<int>();
        var callbacks = new EventCallback0[20_000];
        for (int i = 0; i < callbacks.Length; i++)
        {
            // A for loop has a single i for its whole run, so each lambda needs its own copy;
            // sharing i, they would all add 20000.
            int n = i;
            callbacks[i] = () => ran.Add(n);
            listener.Add(callbacks[i]);
            listener.Add(callbacks[i]);
        }
        // Every other one leaves, then some come back: at the end, as newly added.
        for (int i = 0; i < callbacks.Length; i += 2) listener.Remove(callbacks[i]);
        for (int i = 0; i < 10; i += 2) listener.Add(callbacks[i]);
        listener.Remove(() => ran.Add(-1));
        d.DispatchEvent("e");
        var expected = Enumerable.Range(0, callbacks.Length).Where(i => i % 2 == 1).Concat(new[] { 0, 2, 4, 6, 8 });
        Assert.Equal(expected, ran);

        // Removing all but one, even while the list is being called, leaves just that one for the next call.
        listener.Add(() => { foreach (var c in callbacks) listener.Remove(c); });
        ran.Clear();
        d.DispatchEvent("e");
        // The 10,000 odd callbacks and the 5 that came back: all ran in this call, as the remover
        // was added last.
        Assert.Equal(callbacks.Length / 2 + 5, ran.Count);
        ran.Clear();
        d.DispatchEvent("e");
        Assert.Empty(ran);
        Assert.False(listener.isEmpty);
        listener.Clear();
        Assert.True(listener.isEmpty);
    }

    [Fact]
    public void AStaticMethodAndInstanceMethodsOfOneTypeAreToldApart()
    {
        var d = new Dispatcher();
        var listener = d.GetListener("e");
        Counter.Static = 0;
        var counters = Enumerable.Range(0, 50).Select(_ => new Counter()).ToArray();
        foreach (var c in counters) listener.Add(c.Hit);
        listener.Add(Counter.StaticHit);
        listener.Add(Counter.StaticHit);
        // This creates a new delegate, so the removal must match on target and method rather than
        // on reference.
        listener.Remove(counters[3].Hit);
        d.DispatchEvent("e");
        Assert.Equal(1, Counter.Static);
        Assert.Equal(49, counters.Count(c => c.Hits == 1));
        Assert.Equal(0, counters[3].Hits);
    }

    private sealed class Counter
    {
        public static int Static;
        public int Hits;
        public void Hit() => Hits++;
        public static void StaticHit() => Static++;
    }
}
