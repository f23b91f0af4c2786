/*
 * Supplies what the bridge tests run against: small C# types, delegate targets that forward to Lua
 * functions, hand-written bindings and a ready-made state. TestState installs the delegate
 * factories, creates the LuaState, registers the bindings under the Lua table Test and then starts
 * it. A Lua call to a bound name enters a static method, which reads its arguments from the stack,
 * calls the C# type, pushes the result and returns how many values it pushed. In the other
 * direction, a Lua function used as a C# delegate is wrapped by a factory in a target object whose
 * Call method runs it in a protected call.
 */
using System.Runtime.InteropServices;
using Engine;
using LuaBridge;
using LuaBridge.Native;

namespace LuaBridge.Tests;

public enum Mode { Off = 0, On = 1, Auto = 2 }

public class WidgetBase
{
    public virtual string Describe() => "base";
    public static int BaseStatic => 42;
    public string BaseOnly() => "from base";
}

/// <summary>
/// Covers the member kinds a binding must handle: fields, properties, a read-only and a static
/// property, an event, a delegate field, overloads and an override. Each Add overload returns the
/// names of its parameter types, so a test can tell from Lua which one was chosen.
/// </summary>
public sealed class Widget : WidgetBase
{
    public int count;
    public string Name { get; set; } = "";
    public int Id { get; } = 7;
    public Mode mode;
    public static Widget? Default { get; set; }
    public event Action<int>? Changed;
    public Action<int>? OnValue;

    public string Add(int n) { count += n; return "int"; }
    public string Add(string s) { Name += s; return "string"; }
    public string Add(int a, int b) { count += a + b; return "int,int"; }
    public string Add(double a, string b) => "double,string";
    public string Add(Vector3 v) => "vector";
    public override string Describe() => "widget " + Name;
    public void Raise(int v) => Changed?.Invoke(v);
    /// <summary>
    /// An event without subscribers is null, which counts as zero handlers.
    /// </summary>
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;
    public override string ToString() => "Widget(" + Name + ")";
}

/// <summary>
/// A mutable struct: Bump changes only the copy it is called on, so a binding must write that copy
/// back for Lua to see the change.
/// </summary>
public struct Counter
{
    public int value;
    public void Bump() => value++;
}

public sealed class Payload
{
    public byte[] Bytes = new byte[1024];
}

/// <summary>Callback target of the shape the generator emits for Action&lt;int&gt;.</summary>
public sealed class ActionInt_Event : LuaDelegate
{
    public ActionInt_Event(LuaFunction? func) : base(func) { }
    public ActionInt_Event(LuaFunction? func, LuaTable? self) : base(func, self) { }

    public void Call(int v)
    {
        // Every BeginPCall needs its EndPCall. The finally block closes the call even when PCall
        // throws because the Lua function failed.
        func!.BeginPCall();
        try
        {
            func.Push(v);
            func.PCall();
        }
        finally { func.EndPCall(); }
    }

    public void CallWithSelf(int v)
    {
        func!.BeginPCall();
        try
        {
            // self goes first, so the Lua function receives it as its first parameter and v as its
            // second.
            func.Push(self);
            func.Push(v);
            func.PCall();
        }
        finally { func.EndPCall(); }
    }
}

public sealed class FuncIntInt_Event : LuaDelegate
{
    public FuncIntInt_Event(LuaFunction? func) : base(func) { }
    public FuncIntInt_Event(LuaFunction? func, LuaTable? self) : base(func, self) { }

    public int Call(int a)
    {
        func!.BeginPCall();
        try
        {
            func.Push(a);
            func.PCall();
            // The result has to be read before EndPCall closes the call. The return value is
            // computed first and the finally block runs afterwards. The cast cuts fractions, so
            // 2.9 returns 2.
            return (int)func.CheckNumber();
        }
        finally { func.EndPCall(); }
    }

    public int CallWithSelf(int a)
    {
        func!.BeginPCall();
        try
        {
            func.Push(self);
            func.Push(a);
            func.PCall();
            return (int)func.CheckNumber();
        }
        finally { func.EndPCall(); }
    }
}

/// <summary>Factories as the host's delegate factory installs them.</summary>
public static class TestDelegates
{
    /// <summary>
    /// Shared by all states, so each request without a Lua function gets the same delegate
    /// instance.
    /// </summary>
    private static Action<int>? noop;

    /// <summary>
    /// Registers one factory per delegate type. Each handles a missing function with a do-nothing
    /// delegate, and otherwise uses flag to choose between the entry point that passes self and the
    /// one that does not.
    /// </summary>
    public static void Install()
    {
        LuaDelegates.SetFactory(typeof(Action<int>), (func, self, flag) =>
        {
            if (func is null) return noop ??= _ => { };
            var t = flag ? new ActionInt_Event(func, self) : new ActionInt_Event(func);
            Action<int> d = flag ? t.CallWithSelf : t.Call;
            // Records which of the two entry points the returned delegate is bound to, since the
            // target object alone does not show it.
            t.method = d.Method;
            return d;
        });
        LuaDelegates.SetFactory(typeof(Func<int, int>), (func, self, flag) =>
        {
            // With no Lua function to ask, the delegate answers 0 for every input.
            if (func is null) return (Func<int, int>)(_ => 0);
            var t = flag ? new FuncIntInt_Event(func, self) : new FuncIntInt_Event(func);
            Func<int, int> d = flag ? t.CallWithSelf : t.Call;
            t.method = d.Method;
            return d;
        });
    }
}

/// <summary>Bindings written the way the generator writes them: static unmanaged-callable functions.</summary>
public static unsafe class WidgetWrap
{
    /// <summary>
    /// Begin and End calls must nest and pair up, because members go to whichever scope is open.
    /// baseFirst registers WidgetBase either before or after Widget, so tests can check that a
    /// derived class works when its base is still unknown.
    /// </summary>
    public static void Register(LuaState L, bool baseFirst = false)
    {
        L.BeginModule(null);
        L.BeginModule("Test");
        if (baseFirst) RegisterBase(L);
        L.BeginClass(typeof(Widget), typeof(WidgetBase));
        L.RegFunction("Add", &Add);
        L.RegFunction("Describe", &Describe);
        L.RegFunction("Raise", &RaiseEvent);
        L.RegFunction("New", &New);
        L.RegFunction("__tostring", &ToStr);
        L.RegVar("count", &get_count, &set_count);
        L.RegVar("Name", &get_Name, &set_Name);
        // A null setter makes the member read-only from Lua. Id, HandlerCount, BaseStatic, value
        // and the enum members are registered this way.
        L.RegVar("Id", &get_Id, null);
        L.RegVar("mode", &get_mode, &set_mode);
        L.RegVar("Default", &get_Default, &set_Default);
        L.RegVar("HandlerCount", &get_HandlerCount, null);
        L.RegVar("Changed", &get_Changed, &set_Changed);
        L.RegVar("OnValue", &get_OnValue, &set_OnValue);
        L.EndClass();
        if (!baseFirst) RegisterBase(L);
        L.BeginEnum(typeof(Mode));
        L.RegVar("Off", &get_Off, null);
        L.RegVar("On", &get_On, null);
        L.RegVar("Auto", &get_Auto, null);
        L.RegFunction("IntToEnum", &IntToEnum);
        L.EndEnum();
        L.BeginClass(typeof(Counter), null);
        L.RegFunction("New", &NewCounter);
        L.RegFunction("Bump", &Bump);
        L.RegVar("value", &get_value, null);
        L.EndClass();
        L.BeginStaticLibs("Util");
        L.RegFunction("Sum", &Sum);
        L.RegFunction("Join", &Join);
        L.RegFunction("Echo", &Echo);
        L.RegFunction("Keys", &Keys);
        L.RegFunction("SetSize", &SetSize);
        L.RegFunction("Throw", &Throw);
        // The Lua name differs from the C# method here: scripts call Test.Util.Mode and reach
        // TakeMode.
        L.RegFunction("Mode", &TakeMode);
        L.RegFunction("Long", &Long);
        L.RegFunction("Bytes", &Bytes);
        L.EndStaticLibs();
        L.EndModule();
        L.EndModule();
    }

    private static void RegisterBase(LuaState L)
    {
        L.BeginClass(typeof(WidgetBase), null);
        L.RegFunction("BaseOnly", &BaseOnly);
        L.RegVar("BaseStatic", &get_BaseStatic, null);
        L.EndClass();
    }

    /// <summary>
    /// Picks an overload by argument count and then by type, where the count includes the object
    /// itself. w:Add(5) has count 2 and takes the int branch. w:Add(1.5, 'x') has count 3, fails
    /// the int, int test because 'x' is no number, and reaches double, string. The tests run in
    /// order, so moving a branch can change which overload wins.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Add(IntPtr L)
    {
        // A managed exception must not leave an UnmanagedCallersOnly method, as that would end the
        // process. The catch hands it to LuaStack.Raise, which reports it as a Lua error; the
        // other bindings follow the same pattern.
        try
        {
            int count = LuaApi.lua_gettop(L);
            var obj = LuaStack.CheckObject<Widget>(L, 1)!;
            string r;
            if (count == 2 && LuaStack.CheckTypes<int>(L, 2)) r = obj.Add(LuaStack.CheckInt32(L, 2));
            else if (count == 2 && LuaStack.CheckTypes(L, 2, typeof(string))) r = obj.Add(LuaStack.CheckString(L, 2)!);
            else if (count == 2 && LuaStack.CheckTypes(L, 2, typeof(Vector3))) r = obj.Add(LuaStack.CheckVector3(L, 2));
            else if (count == 3 && LuaStack.CheckTypes<int, int>(L, 2)) r = obj.Add(LuaStack.CheckInt32(L, 2), LuaStack.CheckInt32(L, 3));
            else if (count == 3 && LuaStack.CheckTypes(L, 2, typeof(double), typeof(string))) r = obj.Add(LuaStack.CheckNumber(L, 2), LuaStack.CheckString(L, 3)!);
            else return LuaStack.Error(L, "invalid arguments to method: Test.Widget.Add");
            LuaStack.Push(L, r);
            // The return value tells Lua how many results lie on top of the stack. Getters and
            // functions return 1, while setters and calls without a result return 0.
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Describe(IntPtr L)
    {
        try
        {
            LuaStack.CheckArgsCount(L, 1);
            // The object is fetched as WidgetBase but the call is virtual, so a Widget answers
            // with its own text.
            LuaStack.Push(L, LuaStack.CheckSelf<WidgetBase>(L, "Describe").Describe());
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int BaseOnly(IntPtr L)
    {
        try
        {
            LuaStack.Push(L, LuaStack.CheckObject<WidgetBase>(L, 1)!.BaseOnly());
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int RaiseEvent(IntPtr L)
    {
        try
        {
            LuaStack.CheckObject<Widget>(L, 1)!.Raise(LuaStack.CheckInt32(L, 2));
            return 0;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>
    /// Called with a dot, so the count holds only real arguments: none gives an unnamed Widget, one
    /// string gives a named one, and anything else is an error.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int New(IntPtr L)
    {
        try
        {
            int count = LuaApi.lua_gettop(L);
            if (count == 0) { LuaStack.PushObject(L, new Widget()); return 1; }
            if (count == 1 && LuaStack.CheckTypes<string>(L, 1)) { LuaStack.PushObject(L, new Widget { Name = LuaStack.CheckString(L, 1)! }); return 1; }
            return LuaStack.Error(L, "invalid arguments to ctor method: Test.Widget.New");
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int ToStr(IntPtr L)
    {
        try
        {
            object? o = LuaStack.ToObject(L, 1);
            // With no object behind the value there is nothing to call ToString on, so nil is
            // pushed.
            if (o is null) LuaApi.lua_pushnil(L); else LuaStack.Push(L, o.ToString());
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    private static Widget Self(IntPtr L, string member) => LuaStack.CheckSelf<Widget>(L, member);

    [UnmanagedCallersOnly]
    private static int get_count(IntPtr L)
    {
        try { LuaStack.Push(L, Self(L, "count").count); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int set_count(IntPtr L)
    {
        try { Self(L, "count").count = LuaStack.CheckInt32(L, 2); return 0; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int get_Name(IntPtr L)
    {
        try { LuaStack.Push(L, Self(L, "Name").Name); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int set_Name(IntPtr L)
    {
        // A null string is stored as an empty one, which keeps the non-nullable Name from becoming
        // null.
        try { Self(L, "Name").Name = LuaStack.CheckString(L, 2) ?? ""; return 0; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int get_Id(IntPtr L)
    {
        try { LuaStack.Push(L, Self(L, "Id").Id); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int get_mode(IntPtr L)
    {
        // PushEnum keeps the enum type, so Lua gets a userdata value instead of a bare number that
        // CheckEnum would refuse on the way back.
        try { LuaStack.PushEnum(L, Self(L, "mode").mode); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int set_mode(IntPtr L)
    {
        try { Self(L, "mode").mode = LuaStack.CheckEnum<Mode>(L, 2); return 0; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int get_Default(IntPtr L)
    {
        // The cast selects the object overload of Push. The property is static, so no instance is
        // read.
        try { LuaStack.Push(L, (object?)Widget.Default); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int set_Default(IntPtr L)
    {
        // The new value sits at index 2, as in the instance setters. It is held in a static
        // property and therefore outlives the state that set it.
        try { Widget.Default = LuaStack.CheckObject<Widget>(L, 2); return 0; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int get_HandlerCount(IntPtr L)
    {
        try { LuaStack.Push(L, Self(L, "HandlerCount").HandlerCount); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int get_Changed(IntPtr L)
    {
        // C# does not let outside code read an event, so Lua gets a fresh placeholder that carries
        // only the handler type. Adding or subtracting a function turns it into a request for the
        // setter.
        try { LuaStack.Push(L, new EventObject(typeof(Action<int>))); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int set_Changed(IntPtr L)
    {
        try
        {
            var obj = Self(L, "Changed");
            // For w.Changed = w.Changed + f, the getter's event object comes back here with Op set
            // to Add and the handler in Func. A value that is not an event object, as in w.Changed
            // = f, yields null and is refused with an error.
            var ev = LuaStack.ToEventObject(L, 2);
            if (ev is null)
                return LuaStack.Error(L, "The event 'Test.Widget.Changed' can only appear on the left hand side of += or -= when used outside of the type 'Test.Widget'");
            if (ev.Op == EventOp.Add) obj.Changed += (Action<int>)ev.Func!;
            else if (ev.Op == EventOp.Sub) obj.Changed -= (Action<int>)ev.Func!;
            return 0;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int get_OnValue(IntPtr L)
    {
        try { LuaStack.Push(L, (Delegate?)Self(L, "OnValue").OnValue); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int set_OnValue(IntPtr L)
    {
        // Unlike the event, this field is replaced as a whole by plain assignment.
        try { Self(L, "OnValue").OnValue = LuaStack.CheckDelegate<Action<int>>(L, 2); return 0; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int get_BaseStatic(IntPtr L)
    {
        try { LuaStack.Push(L, WidgetBase.BaseStatic); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int get_Off(IntPtr L) { try { LuaStack.PushEnum(L, Mode.Off); return 1; } catch (Exception e) { return LuaStack.Raise(L, e); } }
    [UnmanagedCallersOnly]
    private static int get_On(IntPtr L) { try { LuaStack.PushEnum(L, Mode.On); return 1; } catch (Exception e) { return LuaStack.Raise(L, e); } }
    [UnmanagedCallersOnly]
    private static int get_Auto(IntPtr L) { try { LuaStack.PushEnum(L, Mode.Auto); return 1; } catch (Exception e) { return LuaStack.Raise(L, e); } }

    [UnmanagedCallersOnly]
    private static int IntToEnum(IntPtr L)
    {
        // A C# enum cast does no range check, so 7 passes through as a Mode value without a name.
        try { LuaStack.PushEnum(L, (Mode)LuaStack.CheckInt32(L, 1)); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int NewCounter(IntPtr L)
    {
        try { LuaStack.PushValue(L, new Counter()); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Bump(IntPtr L)
    {
        try
        {
            // CheckValue gives a local copy of the struct. Bump raises that copy from 0 to 1, and
            // SetBack stores it in the Lua object at index 1. Without that step, the next read of
            // value would still return 0.
            var c = LuaStack.CheckValue<Counter>(L, 1);
            c.Bump();
            LuaStack.SetBack(L, 1, c);
            return 0;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int get_value(IntPtr L)
    {
        try { LuaStack.Push(L, LuaStack.CheckValue<Counter>(L, 1).value); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Sum(IntPtr L)
    {
        try
        {
            var arr = LuaStack.CheckArray<int>(L, 1)!;
            // Sum uses checked arithmetic, so a total beyond the int range throws and reaches Lua
            // as an error.
            LuaStack.Push(L, arr.Sum());
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Join(IntPtr L)
    {
        try
        {
            var list = LuaStack.CheckList<string>(L, 1)!;
            LuaStack.Push(L, string.Join(",", list));
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Echo(IntPtr L)
    {
        try
        {
            // Converts to a C# object and straight back, which lets a test compare what went in
            // with what comes out.
            LuaStack.Push(L, LuaStack.CheckObject<object>(L, 1));
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Keys(IntPtr L)
    {
        try
        {
            var d = LuaStack.CheckStringDictionary(L, 1)!;
            // Dictionary order is not guaranteed, so the keys are sorted: {b = 2, a = 'x'} gives
            // "a=x,b=2".
            LuaStack.Push(L, string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value)));
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int SetSize(IntPtr L)
    {
        try
        {
            var s = LuaStack.CheckStringSet(L, 1)!;
            // Returns the sorted members themselves, not a number, so a test can see exactly which
            // entries were taken.
            LuaStack.Push(L, string.Join(",", s.Order()));
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Throw(IntPtr L)
    {
        // The exception is thrown and caught within this method, so it takes the same route as a
        // failure in bound code. The argument becomes part of the message, which lets the caller
        // match each error to its call.
        try { throw new InvalidOperationException("managed failure " + LuaStack.CheckString(L, 1)); }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int TakeMode(IntPtr L)
    {
        try { LuaStack.Push(L, LuaStack.CheckEnum<Mode>(L, 1).ToString()); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Long(IntPtr L)
    {
        // Adding one shows that the value was handled as a 64-bit integer: 2^40 returns
        // 1099511627777, far beyond the int range.
        try { LuaStack.Push(L, LuaStack.CheckInt64(L, 1) + 1); return 1; }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Bytes(IntPtr L)
    {
        try
        {
            var b = LuaStack.CheckByteBuffer(L, 1)!;
            // Reverses the buffer in place, so the result proves the bytes passed through C#:
            // 'abc' returns 'cba'.
            Array.Reverse(b);
            LuaStack.Push(L, b);
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }
}

/// <summary>A started state with the test bindings; most tests use one.</summary>
public sealed class TestState : IDisposable
{
    public readonly LuaState L;
    public readonly List<string> Errors = new();

    /// <summary>
    /// The order matters: the factories are in place before any script can need a delegate, Errors
    /// is subscribed before registration so later reports are collected, and Start comes last, once
    /// all bindings exist.
    /// </summary>
    public TestState(bool baseFirst = false)
    {
        // This switch is static, so it affects the whole test process and not just this state.
        Engine.Debug.writeToStderr = false;
        TestDelegates.Install();
        L = new LuaState();
        L.ErrorReported += Errors.Add;
        WidgetWrap.Register(L, baseFirst);
        L.Start();
    }

    public object? Do(string chunk) => L.DoString(chunk);
    public T Do<T>(string chunk) => L.DoString<T>(chunk);

    public void Dispose() => L.Dispose();
}
