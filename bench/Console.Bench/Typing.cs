using System.Diagnostics;
using Core.Log;
using Engine;
using Engine.Desktop;
using Bench;

namespace Console.Bench;

/// <summary>
/// Typing into the open console's command line in a real window: 50k, 100k and 200k characters arrive in one
/// frame (as a paste or a scripted "type" line does), then the line sits there for 60 frames. Per size, rounds
/// alternate with a baseline round of as many idle frames on an empty line. Reported: the worst frame of the
/// typed round and the median of the frames after it, min / median / max over the rounds, beside the baseline's.
/// Usage: Console.Bench --typing [--rounds N] [--chunk CHARS_PER_FRAME] [--size WxH]
/// </summary>
internal static class Typing
{
    private const int After = 60;

    /// <summary>Adds the next piece of the text to each frame's typed characters.</summary>
    private sealed class Keyboard : IInputSource
    {
        public string pending = string.Empty;
        public int chunk;

        public void Poll(InputFrame frame)
        {
            if (pending.Length == 0) return;
            int n = Math.Min(chunk, pending.Length);
            frame.AddText(pending[..n]);
            pending = pending[n..];
        }
    }

    public static int Run(string[] args, int w, int h)
    {
        int rounds = BenchKit.Arg(args, "--rounds", 3), chunkArg = BenchKit.Arg(args, "--chunk", 0);
        string tmp = Path.Combine(Path.GetTempPath(), "console-typing-" + Guid.NewGuid().ToString("N"));
        Application.Configure(new ApplicationSettings
        {
            productName = "bench",
            dataPath = Path.Combine(Program.RepoRoot(), "game"),
            persistentDataPath = Path.Combine(tmp, "persistent"),
            temporaryCachePath = Path.Combine(tmp, "cache"),
            isDevelopmentBuild = true,
        });
        Engine.Debug.writeToStderr = false;
        var keyboard = new Keyboard();
        var loop = new EngineLoop(new SystemClock());
        using var host = new DesktopHost(loop, new DesktopOptions { title = "console typing", width = w, height = h, resizable = false, noAudio = true, extraInput = keyboard });
        Application.targetFrameRate = -1;
        var ctrl = ConsoleController.WithView(1000);
        ctrl.trigger = new Program.OpenOnce();
        ctrl.Start();
        new GameObject("driver").AddComponent<Program.Driver>().ctrl = ctrl;
        host.Run(5);
        var input = ctrl.view!.CommandInput;

        System.Console.WriteLine($"window {w}x{h}, console open, {(chunkArg == 0 ? "all characters in one frame" : $"{chunkArg} characters a frame")}, {After} frames after, {rounds} rounds");
        System.Console.WriteLine("baseline: the same frames on an empty line with nothing typed");
        var sw = new Stopwatch();
        foreach (int size in new[] { 50_000, 100_000, 200_000 })
        {
            int chunk = chunkArg == 0 ? size : chunkArg;
            int typingFrames = (size + chunk - 1) / chunk;
            var worst = new List<double>();
            var after = new List<double>();
            var baseWorst = new List<double>();
            var baseAfter = new List<double>();
            int kept = 0;
            for (int r = 0; r < rounds; r++)
            {
                foreach (bool typed in new[] { false, true })
                {
                    input.text = string.Empty;
                    if (!input.isFocused) input.ActivateInputField();
                    host.Run(2);
                    // Letters and blanks, no line end: the line is typed, not run.
                    if (typed) keyboard.pending = new string('a', size - size / 8) + new string(' ', size / 8);
                    keyboard.chunk = chunk;
                    var frames = new double[typingFrames + After];
                    for (int f = 0; f < frames.Length; f++)
                    {
                        sw.Restart();
                        host.Run(1);
                        frames[f] = sw.Elapsed.TotalMilliseconds;
                    }
                    var tail = frames[typingFrames..].ToList();
                    (typed ? worst : baseWorst).Add(frames.Max());
                    (typed ? after : baseAfter).Add(BenchKit.Median(tail));
                    if (typed) kept = input.text.Length;
                }
            }
            System.Console.WriteLine($"{size / 1000}k typed: worst frame {Stats(worst)} ms; frames after, median {Stats(after)} ms; line kept {kept} characters");
            System.Console.WriteLine($"{size / 1000}k base : worst frame {Stats(baseWorst)} ms; frames after, median {Stats(baseAfter)} ms");
        }
        ctrl.Dispose();
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        return 0;
    }

    private static string Stats(List<double> v) => $"min {v.Min():F2} / median {BenchKit.Median(v):F2} / max {v.Max():F2}";
}
