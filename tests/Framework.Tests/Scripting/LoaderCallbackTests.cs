/*
 * Checks that a Lua function, alone or with a table as its self argument, can stand in for a C#
 * callback in asset loading, scene completion, HTTP requests and file reads. LuaCallbacks owns one
 * Lua state whose recording functions append a text line per call to a Lua list. A test hands
 * these functions to the framework, steps its world until the callbacks have run, then compares
 * the recorded lines with what it expects. Both test classes create their own world and Lua state,
 * so records don't carry over between tests.
 */
using System.Text;
using Core;
using Core.FS;
using Core.Lua;
using Framework.Tests.Assets;
using Framework.Tests.Transfer;
using LuaBridge;

namespace Framework.Tests.Scripting;

/// <summary>Lua functions (and self tables) used where the framework expects a callback.</summary>
internal sealed class LuaCallbacks : IDisposable
{
    public readonly LuaState Lua = new();

    public LuaCallbacks()
    {
        // Delegate creators must be registered before a Lua function can be turned into a typed C#
        // delegate.
        DelegateFactory.Init();
        // Each function records its name and what it got: tables by name, engine objects as "obj".
        Lua.DoString("""
            calls = {}
            local function s(v)
              if type(v) == "userdata" then return "obj" end
              return tostring(v)
            end
            local function recorder(name)
              return function(...)
                local parts = { name }
                for i = 1, select('#', ...) do parts[#parts + 1] = s((select(i, ...))) end
                calls[#calls + 1] = table.concat(parts, "|")
              end
            end
            f, g, k = recorder("f"), recorder("g"), recorder("k")
            t = setmetatable({}, { __tostring = function() return "T" end })
            u = setmetatable({}, { __tostring = function() return "U" end })
            """);
    }

    /// <summary>
    /// Looks the global up again on each call. Tests that remove a callback through a second lookup
    /// therefore depend on matching by Lua function, not by a kept C# object.
    /// </summary>
    public LuaFunction F(string name) => Lua.GetFunction(name)!;

    /// <summary>
    /// The tables t and u print as T and U through __tostring, so a record shows which table was
    /// passed as self.
    /// </summary>
    public LuaTable T(string name) => Lua.GetTable(name)!;

    /// <summary>
    /// With no calls the joined text is empty, and dropping empty entries gives an empty array
    /// instead of one blank record. A comma inside an argument would split its record in two, so
    /// test data must not contain one.
    /// </summary>
    public string[] Calls => Lua.DoString<string>("return table.concat(calls, ',')").Split(',', StringSplitOptions.RemoveEmptyEntries);

    public void Dispose() => Lua.Dispose();
}

public class LoaderCallbackTests : IDisposable
{
    private const string Note = "Assets/Resources/Notes/note.txt";

    private readonly AssetWorld w = new();
    private readonly LuaCallbacks cb = new();

    public LoaderCallbackTests() => w.WriteResource("Notes/note.txt", "hello");

    public void Dispose()
    {
        cb.Dispose();
        w.Dispose();
    }

    private AssetManager Pkg => ResourceManager.Instance.Get("Notes");

    /// <summary>
    /// Adds its own callback after the ones under test, so once done is set the earlier ones have
    /// run as well.
    /// </summary>
    private void Complete(AssetAsyncHandler handle)
    {
        bool done = false;
        handle.AddCompleted((_, _) => done = true);
        w.StepUntil(Pkg, () => done);
    }

    [Fact]
    public void AddCompletedCallsTheFunctionAfterEarlierCallbacksWithSelfFirstWhenGiven()
    {
        var handle = Pkg.LoadAsync(Note);
        var order = new List<string>();
        handle.AddCompleted((_, _) => order.Add("C#"));
        handle.AddCompleted(cb.F("f"));
        handle.AddCompleted(cb.F("g"), cb.T("t"));
        handle.AddCompleted(cb.F("k"), null);
        Complete(handle);
        // The loaded object prints as obj, so f without a table gives "f|obj|path" and g with t
        // gives "g|T|obj|path". A null table must add no argument, hence k has the same shape as
        // f.
        Assert.Equal(new[] { $"f|obj|{Note}", $"g|T|obj|{Note}", $"k|obj|{Note}" }, cb.Calls);
        Assert.Equal(new[] { "C#" }, order);
    }

    [Fact]
    public void RemoveCompletedTakesOnlyTheFirstCallbackOfTheSameFunctionAndTable()
    {
        var handle = Pkg.LoadAsync(Note);
        handle.AddCompleted(cb.F("f"), cb.T("t"));
        handle.AddCompleted(cb.F("f"), cb.T("t"));
        handle.AddCompleted(cb.F("g"));
        handle.AddCompleted(cb.F("k"), cb.T("t"));

        // Function and table are fetched anew here, so removal has to recognise the pair itself.
        // The pair was added twice and only one entry may go.
        handle.RemoveCompleted(cb.F("f"), cb.T("t"));
        // Never added, another table, with a table where none was given and the reverse: nothing goes.
        handle.RemoveCompleted(cb.F("f"), cb.T("u"));
        handle.RemoveCompleted(cb.F("g"), cb.T("t"));
        handle.RemoveCompleted(cb.F("k"));
        handle.RemoveCompleted(cb.Lua.DoString<LuaFunction>("return function() end"));
        // Four callbacks were added and just the first removal matched, which leaves 4 - 1 = 3.
        Assert.Equal(3, handle.completedAction!.GetInvocationList().Length);

        Complete(handle);
        Assert.Equal(new[] { $"f|T|obj|{Note}", $"g|obj|{Note}", $"k|T|obj|{Note}" }, cb.Calls);
    }

    [Fact]
    public void SceneCallbacksReceiveTheSceneAndLeaveWhenRemoved()
    {
        var scene = SceneAsset.Create("Assets/Scenes/Arena.scene");
        scene.AddCompleted(cb.F("f"), cb.T("t"));
        scene.AddCompleted(cb.F("g"));
        // Invokes the callbacks directly, without loading a scene. They get the scene as sole
        // argument, so no path follows obj in the records.
        scene.completeAction!(scene);
        Assert.Equal(new[] { "f|T|obj", "g|obj" }, cb.Calls);

        scene.RemoveCompleted(cb.F("f"), cb.T("t"));
        scene.RemoveCompleted(cb.F("g"));
        // Removing the last entry of a multicast delegate yields null, so this proves that both
        // callbacks are gone.
        Assert.Null(scene.completeAction);
        Engine.EngineObject.DestroyImmediate(scene);
    }

    [Fact]
    public void TheHelperGivesEqualCallbacksForTheSameFunctionAndANoOpForNone()
    {
        var a = ToLuaHelper.CreateLuaDelegate<LoadAssetAction>(cb.F("f"), cb.T("t"));
        var b = ToLuaHelper.CreateLuaDelegate<LoadAssetAction>(cb.F("f"), cb.T("t"));
        var c = ToLuaHelper.CreateLuaDelegate<LoadAssetAction>(cb.F("f"), null);
        // Delegates are equal when target and method are. The same function and table share one
        // target, as the Same checks below show, while leaving out the table gives another.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Same(ToLuaHelper.GetLuaDelegate(cb.F("f"), cb.T("t")), a.Target);
        Assert.Same(ToLuaHelper.GetLuaDelegate(cb.F("f"), null), c.Target);

        // A null function still gives a delegate that can be invoked, so callers need no null
        // check.
        ToLuaHelper.CreateLuaDelegate<LoadAssetAction>(null, null)(null, "x");
        Assert.Empty(cb.Calls);

        Assert.Null(ToLuaHelper.RemoveLuaDelegate<LoadAssetAction>(null, cb.F("f"), null));
        Assert.Throws<LuaException>(() => ToLuaHelper.RemoveLuaDelegate(a, null, null));
        // The delegate holds this single callback, so taking it out leaves null.
        Assert.Null(ToLuaHelper.RemoveLuaDelegate(a, cb.F("f"), cb.T("t")));
    }
}

public class LoaderLuaUtilTests : IDisposable
{
    private readonly TransferWorld w = new();
    private readonly LuaCallbacks cb = new();

    public void Dispose()
    {
        cb.Dispose();
        w.Dispose();
    }

    [Fact]
    public void HttpGetAndPostCallTheFunctionWithTheResultAndSelfFirstWhenGiven()
    {
        w.Serve("hello.txt", Encoding.UTF8.GetBytes("hi"));
        string url = w.Url("hello.txt");
        LuaHttpUtil.Get(url, cb.F("f"));
        LuaHttpUtil.Get(url, cb.F("g"), cb.T("t"));
        LuaHttpUtil.Post(url, "x=1", cb.F("k"), cb.T("u"));
        // The requests may finish in any order, so the wait is on the count and the checks below
        // look for content, not position.
        w.RunUntil(() => cb.Calls.Length == 3);
        var calls = cb.Calls;
        Assert.Contains($"f|true|hi|{url}", calls);
        Assert.Contains($"g|T|true|hi|{url}", calls);
        // Whatever the server makes of a post, the answer comes with the table first and the url last.
        Assert.Single(calls, c => c.StartsWith("k|U|", StringComparison.Ordinal) && c.EndsWith("|" + url, StringComparison.Ordinal));
    }

    [Fact]
    public void FileReadsCallTheFunctionWithTheDataAndPath()
    {
        string file = Path.Combine(w.World.Dir, "note.txt");
        File.WriteAllText(file, "note");
        string missing = Path.Combine(w.World.Dir, "missing.txt");
        LuaFileReadUtil.Read(file, MimeType.Text, cb.F("f"), cb.T("t"));
        // The first path doesn't exist, so the chain moves on to the second. The callback gets the
        // path that was actually read and runs once for the whole chain.
        LuaFileReadUtil.ChainRead(new[] { missing, file }, MimeType.Text, cb.F("g"));
        w.RunUntil(() => cb.Calls.Length == 2);
        // Both sides are sorted because the two reads may finish in either order.
        Assert.Equal(new[] { $"f|T|note|{file}", $"g|note|{file}" }.OrderBy(x => x), cb.Calls.OrderBy(x => x));
    }
}
