namespace Engine.Desktop.Tests;

/// <summary>Two player runs of one test side by side: each draws in its own process, so neither waits for the other.</summary>
internal static class Together
{
    public static (T First, T Second) Run<T>(Func<T> first, Func<T> second)
    {
        var other = Task.Factory.StartNew(second, TaskCreationOptions.LongRunning);
        T a;
        try
        {
            a = first();
        }
        catch
        {
            // The other run ends before the test does, so its player and files do not outlive it.
            try { other.Wait(); } catch (AggregateException) { }
            throw;
        }
        return (a, other.GetAwaiter().GetResult());
    }
}
