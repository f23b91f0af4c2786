/*
 * Checks who keeps a .NET object alive once it has been handed to Lua. Helper methods pass an
 * object in as an argument, a table field or a call result and give back only a weak reference.
 * The tests then run both collectors, once while Lua still holds the object and once after it has
 * let go. Others count the state's object slots, before and after collection and after the state
 * is closed.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace LuaBridge.Tests;

/// <summary>Objects cross into Lua and must become collectable by .NET once Lua has dropped them.</summary>
public class LifetimeTests
{
    /// <summary>
    /// Lua goes first in a round, so that userdata it no longer reaches can let go of their objects
    /// before .NET looks for garbage. Repeating the round lets one collector act on what the other
    /// has just released.
    /// </summary>
    private static void CollectBoth(LuaState L)
    {
        for (int i = 0; i < 3; i++)
        {
            L.LuaGC();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>
    /// Without NoInlining the local could live on in the calling test's frame, and the weak
    /// reference would stay alive whatever Lua did.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PassAsArgument(LuaState L)
    {
        var p = new Payload();
        using var f = L.GetFunction("take")!;
        f.Call<object>(p);
        return new WeakReference(p);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PassAsGlobal(LuaState L, string name)
    {
        var p = new Payload();
        L[name] = p;
        return new WeakReference(p);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PassAsResult(TestState s)
    {
        // Widget.New makes the object inside a call from Lua; C# keeps only a weak reference.
        s.Do("made = Test.Widget.New('r')");
        var w = (Widget)s.L["made"]!;
        return new WeakReference(w);
    }

    [Fact]
    public void ArgumentDroppedByLuaIsCollected()
    {
        using var s = new TestState();
        s.Do("held = nil; function take(o) held = o end");
        var weak = PassAsArgument(s.L);
        CollectBoth(s.L);
        // This check gives the later one its meaning: the object survives a full collection while
        // only Lua refers to it.
        Assert.True(weak.IsAlive, "Lua still holds it");
        s.Do("held = nil");
        CollectBoth(s.L);
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void FieldDroppedByLuaIsCollected()
    {
        using var s = new TestState();
        s.Do("box = {}");
        // The dotted name reaches into the table, so a field of box holds the object and not a
        // global.
        var weak = PassAsGlobal(s.L, "box.item");
        CollectBoth(s.L);
        Assert.True(weak.IsAlive);
        s.Do("box.item = nil");
        CollectBoth(s.L);
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void ResultDroppedByLuaIsCollected()
    {
        using var s = new TestState();
        var weak = PassAsResult(s);
        CollectBoth(s.L);
        Assert.True(weak.IsAlive);
        s.Do("made = nil");
        CollectBoth(s.L);
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void SameObjectGivesSameUserdataAndGcFreesTheSlot()
    {
        using var s = new TestState();
        var w = new Widget();
        s.L["a"] = w;
        s.L["b"] = w;
        Assert.True(s.Do<bool>("return rawequal(a, b)"));
        // Counted while a and b share one userdata, so dropping both must free exactly one slot.
        // The widget itself lives on, because w is used again below.
        int before = s.L.ObjectCount;
        s.Do("a = nil; b = nil");
        CollectBoth(s.L);
        Assert.Equal(before - 1, s.L.ObjectCount);
        // A fresh push after collection works and is again one userdata.
        s.L["a"] = w;
        s.L["b"] = w;
        Assert.True(s.Do<bool>("return rawequal(a, b)"));
    }

    [Fact]
    public void ManyObjectsRoundTripWithoutLeaking()
    {
        using var s = new TestState();
        int baseline = s.L.ObjectCount;
        s.Do("for i = 1, 20000 do local w = Test.Widget.New(); w.count = i end");
        CollectBoth(s.L);
        Assert.Equal(baseline, s.L.ObjectCount);
    }

    [Fact]
    public void ClosingAStateLeavesNoHandles()
    {
        int states = LuaState.OpenStateCount;
        WeakReference weak;
        {
            var s = new TestState();
            weak = PassAsGlobal(s.L, "kept");
            s.Do("others = {} for i = 1, 100 do others[i] = Test.Widget.New() end");
            // One kept payload and 100 widgets make 101; the comparison leaves room for objects
            // the state registered by itself.
            Assert.True(s.L.ObjectCount >= 101);
            s.Dispose();
            Assert.Equal(0, s.L.ObjectCount);
            Assert.Throws<ObjectDisposedException>(() => s.Do("return 1"));
        }
        Assert.Equal(states, LuaState.OpenStateCount);
        // The Lua side is already closed, so only a handle left behind by Dispose could still keep
        // the payload alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void ReferencesOfAClosedStateAreAbsent()
    {
        var s = new TestState();
        var f = s.L.GetFunction("print")!;
        Assert.True(f.IsAlive);
        s.Dispose();
        Assert.False(f.IsAlive);
        Assert.Null(f.LuaState);
        Assert.Throws<LuaException>(() => f.Call());
        // Disposing a reference after its state has gone must not throw.
        f.Dispose();
    }
}
