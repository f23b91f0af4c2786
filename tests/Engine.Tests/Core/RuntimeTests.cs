/*
 * Checks the engine's static services: player preferences on disk, frame time, logging and screen
 * orientation. The constructor points Application at a temporary directory and Dispose puts the
 * defaults back, so preference files from one test do not reach another. The damage theory chains
 * three helpers: SavedPrefs writes a good file, Damage breaks its text, and Contents reads back
 * what the engine recovered. The time tests drive an EngineLoop from a ManualClock and read the
 * results from the static Time class. Handlers and flags set on static classes are undone in
 * finally blocks, since they would outlive the test.
 */
using Engine;

namespace Engine.Tests.Core;

public class RuntimeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a directory of
    /// its own, including each row of the theory.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public RuntimeTests()
    {
        // Configure comes before Reload, so that values still in memory from an earlier test are
        // dropped and the next read goes to the new directory.
        Application.Configure(new ApplicationSettings { productName = "T", dataPath = dir, persistentDataPath = Path.Combine(dir, "p"), temporaryCachePath = Path.Combine(dir, "c") });
        PlayerPrefs.Reload();
    }

    public void Dispose()
    {
        // Unsaved values are dropped first, then the settings go back to defaults, and the
        // directory goes last. The existence check matters because a test that saves nothing may
        // never create it, and Directory.Delete throws on a missing path.
        PlayerPrefs.Reload();
        Application.Configure(new ApplicationSettings());
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void PrefsSurviveARestartOnlyAfterSave()
    {
        PlayerPrefs.SetInt("i", 42);
        PlayerPrefs.SetFloat("f", 1.5f);
        PlayerPrefs.SetString("s", "héllo");
        PlayerPrefs.Save();
        // Set after the save, so it lives in memory only and Reload has to lose it.
        PlayerPrefs.SetInt("unsaved", 1);
        PlayerPrefs.Reload();

        Assert.Equal(42, PlayerPrefs.GetInt("i"));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("f"));
        Assert.Equal("héllo", PlayerPrefs.GetString("s"));
        Assert.False(PlayerPrefs.HasKey("unsaved"));
        // A value of another type reads as the default.
        Assert.Equal(9, PlayerPrefs.GetInt("s", 9));

        PlayerPrefs.DeleteKey("i");
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("i"));
        // A save must leave no temporary file beside the finished one.
        Assert.False(File.Exists(PlayerPrefs.FilePath + ".tmp"));
    }

    /// <summary>
    /// Returns the text of a good file holding all three value types. The string for "b" contains
    /// commas, quotes, braces and something that looks like an int entry, so recovery that matched
    /// patterns instead of parsing strings would go wrong on it. The closing Reload empties memory
    /// without reading the file; that happens at the next access, which lets the theory swap in
    /// damaged text first.
    /// </summary>
    private static string SavedPrefs()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetString("b", "zwei, \"drei\" {\"int\": 9}");
        PlayerPrefs.SetFloat("c", 2.5f);
        PlayerPrefs.SetString("d", "héllo");
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        return File.ReadAllText(PlayerPrefs.FilePath);
    }

    /// <summary>
    /// The second value of each row is what Contents must return after recovery, with lost entries
    /// simply absent.
    /// </summary>
    public static TheoryData<string, string> DamagedPrefs => new()
    {
        // A write cut short: what came before the cut is whole.
        { "truncated", "a=1 b=zwei, \"drei\" {\"int\": 9} c=2.5" },
        // Bytes overwritten in the middle: what comes after the damage is whole too.
        { "damaged inside", "a=1 d=héllo" },
        { "not json", "" },
        { "an entry of no known form", "a=1 c=2.5 d=héllo" },
    };

    /// <summary>
    /// The cut keeps six characters from the start of "d", up to its opening brace, so that entry
    /// has no value. "damaged inside" takes the opening quote from "b" and the number from "c",
    /// which leaves a and d. The last case stays valid JSON but puts a list ahead of the string in
    /// "b", so only b is lost. The replacements depend on the exact spacing and indentation of the
    /// saved file; if the writer's layout changes, they match nothing and the file stays whole.
    /// </summary>
    private static string Damage(string kind, string saved) => kind switch
    {
        "truncated" => saved[..(saved.IndexOf("\"d\"", StringComparison.Ordinal) + 6)],
        "damaged inside" => saved.Replace("\"zwei", "\u0000\u0001zw").Replace("\"float\": 2.5", "\"float\": x"),
        "not json" => "\u0000\u0001garbage",
        _ => saved.Replace("{\n    \"string\": \"zwei", "{\n    \"list\": [1], \"string\": \"zwei"),
    };

    /// <summary>
    /// Joins the keys present as "key=value" in fixed order. A key added outside this list, such as
    /// "e" in the theory, does not show up.
    /// </summary>
    private static string Contents()
    {
        var parts = new List<string>();
        foreach (var key in new[] { "a", "b", "c", "d" })
        {
            if (!PlayerPrefs.HasKey(key)) continue;
            // The type is found by probing, because a value of another type reads as the default.
            // For c=2.5, GetString returns the NUL default, GetInt returns int.MinValue, and
            // GetFloat then supplies 2.5. This works only while no saved value equals one of those
            // two defaults.
            string v = PlayerPrefs.GetString(key, "\u0000");
            if (v == "\u0000") v = PlayerPrefs.GetInt(key, int.MinValue) is var i && i != int.MinValue ? i.ToString() : PlayerPrefs.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
            parts.Add($"{key}={v}");
        }
        return string.Join(" ", parts);
    }

    [Theory]
    [MemberData(nameof(DamagedPrefs))]
    public void ADamagedPrefsFileIsKeptBesideItAndWhatParsesIsRecovered(string kind, string recovered)
    {
        string damaged = Damage(kind, SavedPrefs());
        File.WriteAllText(PlayerPrefs.FilePath, damaged);
        // A file kept from an earlier damage is never written over.
        File.WriteAllText(PlayerPrefs.FilePath + PlayerPrefs.DamagedSuffix, "earlier");
        var warnings = new List<string>();
        Application.LogCallback cb = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        // Attached before the first read, because the damaged file is loaded, and the warning
        // raised, inside Contents.
        Application.logMessageReceived += cb;
        Debug.writeToStderr = false;
        try
        {
            Assert.Equal(recovered, Contents());
        }
        finally
        {
            Debug.writeToStderr = true;
            Application.logMessageReceived -= cb;
        }
        // The plain suffix is already taken by the "earlier" file, so the copy has to move on to
        // the next free name, ending in ".1".
        string kept = PlayerPrefs.FilePath + PlayerPrefs.DamagedSuffix + ".1";
        // Contents makes many reads, yet the damage may be reported once only.
        var warning = Assert.Single(warnings);
        Assert.StartsWith($"Player preferences file {PlayerPrefs.FilePath} is damaged (", warning);
        // Each recovered entry contributes one equals sign, so "a=1 c=2.5 d=héllo" expects 3 and
        // an empty string expects 0. Saved values must therefore contain no equals sign
        // themselves.
        Assert.EndsWith($"kept as {kept}, {recovered.Count(c => c == '=')} entries recovered.", warning);
        Assert.Equal(damaged, File.ReadAllText(kept));
        Assert.Equal("earlier", File.ReadAllText(PlayerPrefs.FilePath + PlayerPrefs.DamagedSuffix));

        // The recovered entries are on disk at once and survive the next write.
        PlayerPrefs.SetInt("e", 5);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(recovered, Contents());
        Assert.Equal(5, PlayerPrefs.GetInt("e"));
        Assert.Equal(damaged, File.ReadAllText(kept));
    }

    [Fact]
    public void TimeFollowsTheInjectedClockAndScale()
    {
        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        loop.RunFrame();
        // The first frame has no earlier one to measure from, so its delta is zero.
        Assert.Equal(0f, Time.deltaTime);
        clock.Advance(0.1);
        loop.RunFrame();
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Time.timeScale = 0.5f;
        clock.Advance(0.1);
        loop.RunFrame();
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        // Scaled time adds 0.1 and 0.1 × 0.5, giving 0.15, while unscaled time adds 0.1 twice.
        Assert.Equal(0.15f, Time.time, 4);
        Assert.Equal(0.2f, Time.unscaledTime, 4);
        Assert.Equal(3, Time.frameCount);
        // A long stall is clamped to one bounded step.
        clock.Advance(5);
        loop.RunFrame();
        // Only the frame delta is clamped. The real time since startup still takes the whole
        // stall: 0.1 + 0.1 + 5 = 5.2.
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime, 5);
        Assert.Equal(5.2f, Time.realtimeSinceStartup, 3);
    }

    [Fact]
    public void UnderAFixedStepTimeIgnoresTheClockAndBackgroundWorkFinishesInTheNextFrame()
    {
        var clock = new ManualClock();
        var loop = new EngineLoop(clock) { FixedStep = 1f / 60f };
        loop.RunFrame();
        // However much or little real time passes, every frame is one step.
        for (int i = 0; i < 60; i++)
        {
            clock.Advance(i % 2 == 0 ? 5 : 0);
            loop.RunFrame();
            Assert.Equal(1f / 60f, Time.deltaTime, 6);
        }
        // Sixty steps of 1/60 make one second, so the frame before the loop added nothing. The
        // clock itself moved 30 × 5 = 150 seconds, which even realtimeSinceStartup ignores here.
        Assert.Equal(1f, Time.time, 4);
        Assert.Equal(1f, Time.realtimeSinceStartup, 4);

        // Work that takes longer than a frame still completes in the frame after the one that started it.
        bool finished = false;
        var op = AsyncOperation.Run(() => Task.Delay(300), () => finished = true);
        // The delay runs in real time, so this frame has to block until the task and its callback
        // are done.
        loop.RunFrame();
        Assert.True(op.isDone && finished, "the background work did not finish in the next frame");

        // Without the step, slow work takes as long as it takes.
        var clocked = new EngineLoop(clock);
        clocked.RunFrame();
        var slow = AsyncOperation.Run(() => Task.Delay(300), null);
        clock.Advance(0.25);
        clocked.RunFrame();
        Assert.Equal(0.25f, Time.unscaledDeltaTime, 5);
        // The manual clock jumps 0.25 s without real waiting, so the 300 ms task is still running
        // when the frame returns.
        Assert.False(slow.isDone);
    }

    [Fact]
    public void EngineLogRaisesMainAndThreadedEventsWithoutRunawayRecursion()
    {
        _ = new EngineLoop(new ManualClock());
        Debug.writeToStderr = false;
        int main = 0, threaded = 0, nested = 0;
        Application.LogCallback onMain = (_, _, _) => main++;
        Application.LogCallback onThreaded = (m, _, _) =>
        {
            // This handler also runs on the worker thread, hence the interlocked increment; nested
            // changes only for messages logged by the test thread.
            Interlocked.Increment(ref threaded);
            // Logging from inside the handler raises the event again. Without a limit in the
            // engine this would recurse until the stack overflowed, so the test accepts between 1
            // and 10 nested calls.
            if (m.StartsWith("again")) { nested++; Debug.Log("again"); }
        };
        Application.logMessageReceived += onMain;
        Application.logMessageReceivedThreaded += onThreaded;
        try
        {
            Debug.Log("x");
            var worker = new Thread(() => Debug.Log("from worker"));
            worker.Start();
            worker.Join();
            // The worker's message reaches the threaded event only: main counts "x", threaded
            // counts both. Join makes sure the second message has been delivered before the check.
            Assert.Equal(1, main);
            Assert.Equal(2, threaded);
            Debug.Log("again");
            Assert.InRange(nested, 1, 10);
        }
        finally
        {
            Application.logMessageReceived -= onMain;
            Application.logMessageReceivedThreaded -= onThreaded;
            Debug.writeToStderr = true;
        }
    }

    [Fact]
    public void OrientationFollowsAspectUnlessForced()
    {
        _ = new EngineLoop(new ManualClock());
        Screen.SetSize(800, 600);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Screen.SetSize(600, 800);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.orientation);
        // Forcing a landscape orientation does not swap the sides; the safe area still spans the
        // 600 by 800 size set before.
        Assert.Equal(new Rect(0, 0, 600, 800), Screen.safeArea);
    }
}
