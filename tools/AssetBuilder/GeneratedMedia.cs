using System.Diagnostics;

namespace AssetBuilder;

/// <summary>
/// Media the build makes instead of keeping in the repository: the sample's short video, a generated test
/// pattern with a tone, made with ffmpeg when a bundle takes its folder and the file is not there yet.
/// </summary>
public static class GeneratedMedia
{
    public const string VideoFolder = "Assets/RawResources/Videos";
    public const string IntroVideo = VideoFolder + "/Intro.mp4";

    public static void Make(string game, BuildDescription desc)
    {
        if (!desc.Packages.Any(p => p.Bundles.Any(b => b.Folders.Contains(VideoFolder)))) return;
        string file = Path.Combine(game, IntroVideo);
        if (File.Exists(file)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string part = file + ".part.mp4";
        var args = new[]
        {
            "-nostdin", "-v", "error", "-y",
            "-f", "lavfi", "-i", "testsrc2=size=640x360:rate=25:duration=3",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=3",
            "-c:v", "mpeg4", "-q:v", "4", "-c:a", "aac", "-shortest", "-movflags", "+faststart", part,
        };
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new BuildException($"ffmpeg could not make {IntroVideo}: {err.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new BuildException($"{IntroVideo} is made with ffmpeg, which is not available: {e.Message}");
        }
        File.Move(part, file, true);
    }
}
