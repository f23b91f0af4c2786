namespace Engine.Desktop.Tests;

// Raylib keeps one window and one audio device per process: tests that open a window in the test process run
// here, alone, after everything else. Classes whose windows are child players' instead take a collection of
// their own and their own display (IClassFixture<Xvfb>), and run beside each other.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class XvfbCollection : ICollectionFixture<Xvfb>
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
