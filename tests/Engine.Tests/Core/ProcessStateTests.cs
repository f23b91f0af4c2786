/*
 * Checks that making a new EngineLoop puts process-wide static state back to its start-up values.
 * The table pairs a change with a test for freshness for each holder, and the theory runs every
 * pair between two new loops. The last test calls ProcessState.ResetAll directly, with two private
 * holders whose static constructors register their resets on first use.
 */
using Engine;

namespace Engine.Tests.Core;

public class ProcessStateTests
{
    // Each holder changed away from its start-up state, and how to tell it is back.
    private static readonly Dictionary<string, (Action Change, Func<bool> Fresh)> Holders = new()
    {
        ["time"] = (() => { Time.timeScale = 0.25f; Time.fixedDeltaTime = 0.5f; }, () => Time.timeScale == 1f && Time.fixedDeltaTime == 0.02f && Time.frameCount == 0),
        ["application"] = (() => { Application.targetFrameRate = 30; Application.Quit(3); }, () => Application.targetFrameRate == -1 && !Application.quitRequested && Application.quitExitCode == 0),
        ["screen"] = (() => { Screen.SetSize(300, 200); Screen.sleepTimeout = SleepTimeout.NeverSleep; }, () => Screen.width == 1280 && Screen.height == 720 && Screen.sleepTimeout == SleepTimeout.SystemSetting),
        ["layer names"] = (() => LayerMask.SetLayerName(9, "Heroes"), () => LayerMask.NameToLayer("Heroes") == -1 && LayerMask.LayerToName(0) == "Default"),
        ["input"] = (() => Engine.Input.multiTouchEnabled = false, () => Engine.Input.multiTouchEnabled),
        ["render settings"] = (() => { RenderSettings.fog = true; RenderSettings.ambientIntensity = 3f; }, () => !RenderSettings.fog && RenderSettings.ambientIntensity == 1f),
        ["audio listener"] = (() => AudioListener.volume = 0.5f, () => AudioListener.volume == 1f),
        ["scene"] = (() => _ = new GameObject("left over"), () => World.Instance.Roots.Count == 0),
    };

    /// <summary>
    /// Passes only the keys; the test looks the two delegates up by name.
    /// </summary>
    public static TheoryData<string> HolderNames => new(Holders.Keys);

    [Theory]
    [MemberData(nameof(HolderNames))]
    public void ANewFrameLoopStartsFromFreshProcessState(string holder)
    {
        // Gives a known start, whatever earlier tests left behind.
        _ = new EngineLoop(new ManualClock());
        var (change, fresh) = Holders[holder];
        change();
        // Without this check a change that does nothing, or a freshness test that is always true,
        // would let the final assertion pass with no reset at all.
        Assert.False(fresh(), $"changing the {holder} left it looking fresh");
        _ = new EngineLoop(new ManualClock());
        Assert.True(fresh(), $"the {holder} kept its state into a new frame loop");
    }

    [Fact]
    public void AHolderFirstUsedDuringTheResetIsResetInTheSameCall()
    {
        FirstHolder.Touch();
        // The first reset writes to SecondHolder, whose static constructor registers a second
        // reset before the 7 is stored. ResetAll must therefore also run resets added while it is
        // working, or the value stays 7.
        ProcessState.ResetAll();
        // The first holder's reset is the second's first use, which changes it right after it registered.
        Assert.Equal(0, SecondHolder.Value);
        Assert.True(FirstHolder.WasReset);
    }

    private static class FirstHolder
    {
        public static bool WasReset;

        static FirstHolder() => ProcessState.Register(static () =>
        {
            WasReset = true;
            SecondHolder.Value = 7;
        });

        /// <summary>
        /// Calling this for the first time triggers the static constructor and so the registration.
        /// Clearing the flag makes sure that a later true comes from ResetAll.
        /// </summary>
        public static void Touch() => WasReset = false;
    }

    private static class SecondHolder
    {
        public static int Value;

        static SecondHolder() => ProcessState.Register(static () => Value = 0);
    }
}
