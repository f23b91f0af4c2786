namespace LuaBridge.Tests;

/// <summary>The start-up probe tells a state whose traces do not compile from one whose traces do.</summary>
public class JitProbeTests
{
    public static TheoryData<string, string> Failures() => new()
    {
        { "jit.off()", "the JIT is off" },
        // Every recording stops at its first instruction: the same aborts as machine code that cannot be placed.
        { "jit.opt.start('maxrecord=1')", "traces aborted, last trace error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AForcedFailureIsReportedWithItsReason(string force, string reason)
    {
        using var s = new TestState();
        s.Do(force);
        Assert.Contains(reason, JitProbe.Check(s.L));
        // The probe leaves nothing behind: the stack is empty and no trace handler stays attached.
        Assert.Equal(0, s.L.LuaGetTop());
        Assert.Equal(3, s.Do<int>("return 1 + 2"));
    }

    [Fact]
    public void TheLibraryToPreloadIsTheOneThisProcessUses()
    {
        string? path = JitProbe.LibraryPath();
        Assert.NotNull(path);
        Assert.Contains("libluajit", path);
        Assert.True(File.Exists(path), path);
    }
}
