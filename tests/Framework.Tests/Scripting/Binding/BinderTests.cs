/*
 * Runs small Lua chunks against the bound framework and engine classes and checks the values or
 * error messages that come back. Nearly all tests open their own BoundState, so Lua globals set by
 * one Do call last for later calls in the same test and are gone in the next. Where a test needs
 * the C# side, it fetches the object from a Lua global, or places one there, and works on it
 * directly. The last test binds a bare LuaState itself, because it must redirect the log before
 * binding starts.
 */
using Core.FS;
using Engine;
using LuaBridge;

namespace Framework.Tests.Scripting.Binding;

/// <summary>
/// Lua numbers come back through the untyped Do as double, so integer results are compared with
/// values such as 1.0 and 99.0.
/// </summary>
public class BinderTests
{
    /// <summary>
    /// Text is 1 and Texture is 2, so ToInt and IntToEnum are checked in both directions.
    /// </summary>
    [Fact]
    public void EnumsAreValuesWithIntToEnum()
    {
        using var s = new BoundState();
        Assert.Equal(MimeType.Text, s.Do("return Core.FS.MimeType.Text"));
        Assert.Equal(1.0, s.Do("return Core.FS.MimeType.Text:ToInt()"));
        Assert.Equal(MimeType.Texture, s.Do("return Core.FS.MimeType.IntToEnum(2)"));
        // The two sides are obtained separately, so this needs equality by enum value, not by Lua
        // object identity.
        Assert.True(s.Do<bool>("return Core.FS.MimeType.IntToEnum(2) == Core.FS.MimeType.Texture"));
        Assert.Equal("Texture", s.Do("return tostring(Core.FS.MimeType.Texture)"));
        // An enum argument takes enum values only: a number matches no overload.
        Assert.Contains("invalid arguments to method: Core.LuaFileReadUtil.Read", s.Error("Core.LuaFileReadUtil.Read('a.txt', 1, function() end)"));
    }

    [Fact]
    public void ManagersAreReachedThroughTheirSingletonBase()
    {
        using var s = new BoundState();
        // Instance is read through the derived class and GetInstance is called on the table of its
        // generic base; both must give the same object.
        Assert.True(s.Do<bool>("return Core.FS.ResourceManager.Instance == Core.Singleton_Core_FS_ResourceManager.GetInstance()"));
        Assert.False(s.Do<bool>("return Core.FS.ResourceManager.Disposed"));
        Assert.Equal(0.0, s.Do("return Core.FS.ResourceManager.Instance.TaskCount"));
        Assert.Same(Core.Net.RemoteManager.Instance, s.Do("return Core.Net.RemoteManager.Instance"));
        // A closed generic type gets a flat name: the dots of the type argument become underscores
        // and it is joined on with another, giving Singleton_Core_FS_ResourceManager.
        Assert.Equal("Core.Singleton_Core_FS_ResourceManager", s.State.GetClassName(typeof(Core.Singleton<ResourceManager>)));
    }

    /// <summary>
    /// Each row is a chunk that must raise an error containing the given text. Methods and
    /// constructors with no fitting overload have different wording, and so do reads of an instance
    /// member through the class table, where there is no object.
    /// </summary>
    [Theory]
    [InlineData("Core.LuaHttpUtil.Get('http://127.0.0.1:1/')", "invalid arguments to method: Core.LuaHttpUtil.Get")]
    [InlineData("Core.LuaHttpUtil.Post('http://127.0.0.1:1/', 'x')", "invalid arguments to method: Core.LuaHttpUtil.Post")]
    [InlineData("Core.LuaFileReadUtil.ChainRead({'a'}, Core.FS.MimeType.Text)", "invalid arguments to method: Core.LuaFileReadUtil.ChainRead")]
    [InlineData("Core.LocalStorage.GetString()", "invalid arguments to method: Core.LocalStorage.GetString")]
    [InlineData("Core.UserLocalStorage.GetString('a', 'b', 'c')", "invalid arguments to method: Core.UserLocalStorage.GetString")]
    [InlineData("Core.Net.Remote.New()", "invalid arguments to ctor method: Core.Net.Remote.New")]
    [InlineData("Core.LuaHttpUtil.New(1)", "invalid arguments to ctor method: Core.LuaHttpUtil.New")]
    [InlineData("local t = Engine.GameObject.New('a').transform; t:Translate()", "invalid arguments to method: Engine.Transform.Translate")]
    [InlineData("local t = Engine.GameObject.New('a').transform; t:Rotate(Vector3.New(0, 1, 0), 'x')", "invalid arguments to method: Engine.Transform.Rotate")]
    // One overload for the count: its arguments are converted directly. Called as a method, the first argument
    // after self is #1 (as Lua's own library counts); called as a plain function, self is #1.
    [InlineData("local t = Engine.GameObject.New('a').transform; t:Translate(1, 2)", "bad argument #1 to 'Translate' (Vector3 expected, got number)")]
    [InlineData("local t = Engine.GameObject.New('a').transform; t.Translate(t, 1, 2)", "bad argument #2 to 'Translate' (Vector3 expected, got number)")]
    [InlineData("local t = Engine.GameObject.New('a').transform; t:Translate(Vector3.zero, 'x')", "bad argument #2 to 'Translate' (")]
    [InlineData("local t = Engine.GameObject.New('a').transform; local o = { Translate = t.Translate }; o:Translate(Vector3.zero)", "calling 'Translate' on bad self")]
    [InlineData("local x = Core.Net.Remote.Name", "attempt to index Name on a nil value")]
    [InlineData("Core.Net.Remote.Connect(nil, '127.0.0.1', 1)", "attempt to index Connect on a nil value")]
    [InlineData("local h = Core.FS.SceneAsset.New(); h.CompletedEvent = function() end",
        "The event 'Core.FS.SceneAsset.CompletedEvent' can only appear on the left hand side of += or -= when used outside of the type 'Core.FS.SceneAsset'")]
    [InlineData("Engine.Application.logMessageReceived = nil",
        "The event 'Engine.Application.logMessageReceived' can only appear on the left hand side of += or -= when used outside of the type 'Engine.Application'")]
    [InlineData("Core.FS.AssetBundlePath.PlatformName = 'x'", "read-only")]
    public void ScriptErrors(string code, string message)
    {
        using var s = new BoundState();
        // A substring check leaves room for whatever Lua puts around the message, such as the
        // chunk position.
        Assert.Contains(message, s.Error(code));
    }

    [Fact]
    public void DestroyedEngineObjectsReadAsNil()
    {
        using var s = new BoundState();
        // DestroyImmediate acts within the call, so no frame has to pass before the next chunk
        // sees the object as gone.
        s.Do("go = Engine.GameObject.New('gone'); Engine.GameObject.DestroyImmediate(go)");
        // The global go still holds its Lua value; it is the binding that reports the destroyed
        // object as nil when it is indexed.
        Assert.Contains("attempt to index transform on a nil value", s.Error("local t = go.transform"));
        Assert.Null(s.Do("return tostring(go)"));
    }

    [Fact]
    public void EngineObjectsCompareByTheEngine()
    {
        using var s = new BoundState();
        s.Do("""
            a = Engine.GameObject.New('a')
            b = Engine.GameObject.New('b')
            """);
        // The same transform is reached by two routes and must compare equal.
        Assert.True(s.Do<bool>("return a.transform == a:GetComponent(typeof(Engine.Transform))"));
        Assert.False(s.Do<bool>("return a == b"));
        Assert.Equal("a (GameObject)", s.Do("return tostring(a)"));
        // Both destroyed: equal as the engine sees it, though they were different objects.
        Assert.True(s.Do<bool>("Engine.GameObject.DestroyImmediate(a); Engine.GameObject.DestroyImmediate(b); return a == b"));
    }

    /// <summary>
    /// Translate takes either three numbers or one vector, so the argument count decides. In the
    /// third row the turn of 90 degrees about y points the object's own x axis along negative z,
    /// and a local step of 1 along x ends at (0, 0, -1). The last row sets the property and
    /// involves no overload.
    /// </summary>
    [Theory]
    [InlineData("t:Translate(1, 2, 3)", 1f, 2f, 3f)]
    [InlineData("t:Translate(Vector3.New(4, 5, 6))", 4f, 5f, 6f)]
    [InlineData("t:Rotate(0, 90, 0); t:Translate(1, 0, 0)", 0f, 0f, -1f)]
    [InlineData("t.position = Vector3.New(7, 8, 9)", 7f, 8f, 9f)]
    public void OverloadsAreChosenByCountThenType(string code, float x, float y, float z)
    {
        using var s = new BoundState();
        // go and t are globals, not locals, so that the next chunk can still return go.
        s.Do("go = Engine.GameObject.New('m'); t = go.transform; " + code);
        var p = ((GameObject)s.Do("return go")!).transform.position;
        Assert.Equal(new Vector3(x, y, z), p, new VectorComparer());
    }

    /// <summary>
    /// Compares by distance, because turning by 90 degrees in floating point leaves tiny remainders
    /// where the expected value is 0.
    /// </summary>
    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).magnitude < 1e-4f;
        /// <summary>
        /// Vectors within the tolerance must share a hash code, and a constant is the simple way to
        /// guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void ParamsArgumentsAndTypeArguments()
    {
        using var s = new BoundState();
        // The type after the name goes into the constructor's params array, so the camera must
        // already be on the new object.
        Assert.True(s.Do<bool>("""
            local go = Engine.GameObject.New('cam', typeof(Engine.Camera))
            return go:GetComponent(typeof(Engine.Camera)) ~= nil
            """));
        // The copy must be a different object that keeps the name exactly, with no suffix added.
        Assert.True(s.Do<bool>("""
            local t = Engine.GameObject.New('tpl')
            local copy = Engine.GameObject.Instantiate(t)
            return copy ~= t and copy.name == 'tpl'
            """));
    }

    /// <summary>
    /// TryGetValue returns a bool and has one out parameter, so a Lua caller passes only the key
    /// and receives two results: the bool, then the value.
    /// </summary>
    [Fact]
    public void OutParametersBecomeExtraResults()
    {
        using var s = new BoundState();
        s.Do("d = System.Collections.Generic.Dictionary_string_float.New(); d:Add('a', 1.5)");
        // 1.5 is exact as a float, so it survives the trip from float to double and can be
        // compared without a tolerance.
        Assert.Equal(1.5, s.Do("local ok, v = d:TryGetValue('a'); assert(ok); return v"));
        // For a missing key only the first result is checked; what the second holds is left open.
        Assert.False(s.Do<bool>("local ok, v = d:TryGetValue('b'); return ok"));
        Assert.Equal(1.0, s.Do("return d.Count"));
    }

    /// <summary>
    /// Lua holds such a value as a copy, so a method or setter that changes it must store the
    /// changed copy back, or the next read would show the old state.
    /// </summary>
    [Fact]
    public void ValueRecordsAreWrittenBackAfterAChange()
    {
        using var s = new BoundState();
        var op = new AssetAsyncOperation();
        op.Initial("a/b.prefab");
        // Puts the handler into a Lua global, so the later chunks work on the value Lua holds.
        s.State["h"] = new AssetAsyncHandler(op);
        Assert.False(s.Do<bool>("return h.IsCompleted"));
        // Dispose and the read are separate accesses to h, so the true result depends on the state
        // the call left in h.
        Assert.True(s.Do<bool>("h:Dispose(); return h.IsCompleted"));
        // A copy made before the call keeps its own state.
        Assert.Contains("AssetAsyncHandler already release", s.Error("h:Dispose()"));

        // The constructor splits the text at the bars, and the first piece is the path.
        s.Do("info = Core.FS.AssetFileInfo.New('a.ab|0123|12|0')");
        Assert.Equal("a.ab", s.Do("return info.path"));
        Assert.Equal(99.0, s.Do("info.size = 99; return info.size"));
        Assert.Null(s.Do("return Core.FS.AssetFileInfo.New().path"));
        // Creating a value type without arguments gives its default, whose null path reads as nil
        // in the line above.
        Assert.Equal(default(AssetFileInfo), s.Do("return Core.FS.AssetFileInfo.New()"));
    }

    /// <summary>
    /// Reading an event gives something that supports only + and - with a function, and the result
    /// must be assigned back to the same event. A plain assignment is an error, as ScriptErrors
    /// shows.
    /// </summary>
    [Fact]
    public void EventsTakeAndDropCallbacksOnlyByPlusAndMinus()
    {
        using var s = new BoundState();
        s.Do("""
            got = {}
            function onLog(condition, stack, kind) got[#got + 1] = condition end
            local app = Engine.Application
            app.logMessageReceived = app.logMessageReceived + onLog
            """);
        try
        {
            // Only this message arrives while onLog is attached; the second is logged after
            // removal, so got must hold exactly one entry.
            Engine.Debug.Log("first");
            s.Do("Engine.Application.logMessageReceived = Engine.Application.logMessageReceived - onLog");
            Engine.Debug.Log("second");
            Assert.Equal(1.0, s.Do("return #got"));
            Assert.Equal("first", s.Do("return got[1]"));
        }
        finally
        {
            // The event is static and outlives this Lua state. If an assertion or call above
            // throws before the removal, the callback would stay attached and later logging would
            // reach a disposed state. After a normal run this removal finds nothing to drop.
            s.Do("Engine.Application.logMessageReceived = Engine.Application.logMessageReceived - onLog");
        }

        // The same on an own class, and the callback field it feeds.
        Assert.True(s.Do<bool>("""
            local scene = Core.FS.SceneAsset.New()
            local f = function(sc) end
            scene.CompletedEvent = scene.CompletedEvent + f
            local added = scene.completeAction ~= nil
            scene.CompletedEvent = scene.CompletedEvent - f
            return added and scene.completeAction == nil
            """));
    }

    /// <summary>
    /// AddCompleted is called on the scene like an ordinary method. The callback is registered
    /// together with an owner table, and that pair identifies it on removal.
    /// </summary>
    [Fact]
    public void ExtensionMethodsAreClassMethods()
    {
        using var s = new BoundState();
        s.Do("""
            scene = Core.FS.SceneAsset.New()
            calls = {}
            owner = {}
            f = function(...) calls[#calls + 1] = select('#', ...) end
            scene:AddCompleted(f, owner)
            """);
        var scene = (SceneAsset)s.Do("return scene")!;
        // Raised from C# with one argument; the Lua function counts two, because the owner is
        // passed ahead of the scene.
        scene.completeAction!(scene);
        Assert.Equal(2.0, s.Do("return calls[1]"));
        // Removing without the owner does not match the registered pair, so the callback stays.
        // The next line names both and leaves the field empty.
        Assert.True(s.Do<bool>("scene:RemoveCompleted(f); return scene.completeAction ~= nil"));
        Assert.True(s.Do<bool>("scene:RemoveCompleted(f, owner); return scene.completeAction == nil"));
    }

    [Fact]
    public void StaticLibrariesHaveNoConstructorAndOptionalArguments()
    {
        using var s = new BoundState();
        // A static library has no New entry at all, so the error speaks of a missing member and
        // not of invalid arguments.
        Assert.Contains("New does not exist", s.Error("return Core.Logger.New()"));
        // The default may be left out and is then 0; the next line passes 7 and gets it back. Both
        // rely on the keys not being stored.
        Assert.Equal(0.0, s.Do("return Core.LocalStorage.GetInt('binder-test-missing')"));
        Assert.Equal(7.0, s.Do("return Core.UserLocalStorage.GetInt('a', 7)"));
        Assert.Equal(".ab", s.Do("return Core.FS.AssetBundlePath.ASSETBUNDLE_EXTENSION"));
        // Shown for contrast: this class does have a constructor, and its text form carries no
        // namespace.
        Assert.Equal("LuaHttpUtil", s.Do("return tostring(Core.LuaHttpUtil.New())"));
    }

    [Fact]
    public void BaseClassMembersAreFoundThroughTheBase()
    {
        using var s = new BoundState();
        // GetLocalIp is HttpUtil's; LuaHttpUtil is registered before its base.
        Assert.Equal(Core.HttpUtil.GetLocalIp(), s.Do("return Core.LuaHttpUtil.GetLocalIp()"));
        // Both enabled and gameObject are used on the camera itself, once as a write followed by a
        // read and once as a read leading on to the object's name.
        Assert.True(s.Do<bool>("local c = Engine.GameObject.New('b', typeof(Engine.Camera)):GetComponent(typeof(Engine.Camera)); c.enabled = false; return c.enabled == false and c.gameObject.name == 'b'"));
    }

    /// <summary>
    /// Uses a bare LuaState because BoundState binds in its constructor; here the sink has to be in
    /// place first.
    /// </summary>
    [Fact]
    public void BindLogsItsCost()
    {
        var lines = new List<string>();
        // The sink is static and shared with other tests, so the old one is kept and put back in
        // the finally block even when binding throws.
        var old = LuaLog.Sink;
        LuaLog.Sink = (_, m) => lines.Add(m);
        try
        {
            using var state = new LuaState();
            LuaBinder.Bind(state);
        }
        finally { LuaLog.Sink = old; }
        // Counts only lines with this prefix, so other log output does not matter, and leaves out
        // the time itself because it varies.
        Assert.Single(lines, l => l.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
    }
}
