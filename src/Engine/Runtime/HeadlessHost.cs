namespace Engine;

/// <summary>Runs the frame loop with no window: tests, CI and --headless.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(EngineLoop loop)
    {
        Loop = loop;
        Application.isBatchMode = true;
    }

    public EngineLoop Loop { get; }

    /// <summary>Runs until quit is requested or <paramref name="maxFrames"/> frames ran. The caller runs the quit sequence.</summary>
    public int Run(int? maxFrames = null, bool pace = false)
    {
        int frames = 0;
        var clock = Loop.Clock;
        while (!Application.quitRequested && (maxFrames is null || frames < maxFrames))
        {
            double begin = clock.Seconds;
            Loop.RunFrame();
            frames++;
            if (pace && Loop.FixedStep is null && Application.targetFrameRate > 0)
            {
                double wait = 1.0 / Application.targetFrameRate - (clock.Seconds - begin);
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return frames;
    }
}
