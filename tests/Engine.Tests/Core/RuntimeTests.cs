using Engine;

namespace Engine.Tests.Core;

public class RuntimeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public RuntimeTests()
    {
        Application.Configure(new ApplicationSettings { productName = "T", dataPath = dir, persistentDataPath = Path.Combine(dir, "p"), temporaryCachePath = Path.Combine(dir, "c") });
        PlayerPrefs.Reload();
    }

    public void Dispose()
    {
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
        Assert.False(File.Exists(PlayerPrefs.FilePath + ".tmp"));
    }

    [Fact]
    public void CorruptPrefsFileStartsEmptyWithAWarning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PlayerPrefs.FilePath)!);
        File.WriteAllText(PlayerPrefs.FilePath, "{not json");
        Debug.writeToStderr = false;
        try { Assert.Equal(3, PlayerPrefs.GetInt("x", 3)); }
        finally { Debug.writeToStderr = true; }
    }

    [Fact]
    public void TimeFollowsTheInjectedClockAndScale()
    {
        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        loop.RunFrame();
        Assert.Equal(0f, Time.deltaTime);
        clock.Advance(0.1);
        loop.RunFrame();
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Time.timeScale = 0.5f;
        clock.Advance(0.1);
        loop.RunFrame();
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.15f, Time.time, 4);
        Assert.Equal(0.2f, Time.unscaledTime, 4);
        Assert.Equal(3, Time.frameCount);
        // A long stall is clamped to one bounded step.
        clock.Advance(5);
        loop.RunFrame();
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime, 5);
        Assert.Equal(5.2f, Time.realtimeSinceStartup, 3);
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
            Interlocked.Increment(ref threaded);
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
        Assert.Equal(new Rect(0, 0, 600, 800), Screen.safeArea);
    }
}
