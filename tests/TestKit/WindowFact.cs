using Xunit;

namespace TestKit;

/// <summary>
/// Raylib keeps one window and one audio device per process: tests that open a window in the test process run in
/// this collection, alone, after everything else. Classes whose windows are child players' instead take a
/// collection of their own and their own display (IClassFixture&lt;Xvfb&gt;), and run beside each other.
/// Each test project that uses it defines it itself, as the test framework reads definitions only from the test
/// assembly: <c>[CollectionDefinition(XvfbCollection.Name, DisableParallelization = true)]</c> on a class that is
/// an <c>ICollectionFixture&lt;Xvfb&gt;</c>.
/// </summary>
public static class XvfbCollection
{
    public const string Name = "window";
}

/// <summary>A test that needs an X server: skipped with the reason when Xvfb is missing, unless CI=true.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!File.Exists(Xvfb.Binary) && !Xvfb.InCi)
            Skip = $"window test skipped: {Xvfb.Binary} is missing (install the Debian package xvfb, or run ./test)";
    }
}
