using Core;
using Core.FS;
using Core.Sound;
using Engine;
using Framework.Tests.Assets;

namespace Framework.Tests.Sound;

/// <summary>
/// A fresh world with a built "Sound" package of WAV clips (1000 samples a second, mono) and a fresh sound manager.
/// Frames run on the manual clock; each frame updates the packages and then the sounds with the frame's scaled delta.
/// </summary>
internal sealed class SoundWorld : IDisposable
{
    public const string Short = "Assets/Sound/UI/short.wav";   // 1 s
    public const string Long = "Assets/Sound/UI/long.wav";     // 30 s
    public const string Other = "Assets/Sound/UI/other.wav";   // 30 s
    public const string Note = "Assets/Sound/UI/note.txt";     // not a clip
    public const string Missing = "Assets/Sound/UI/missing.wav";

    public readonly AssetWorld A;

    public SoundWorld(bool build = true)
    {
        A = new AssetWorld();
        ForgetManager();
        if (build)
        {
            WriteClip(Short, 1f);
            WriteClip(Long, 30f);
            WriteClip(Other, 30f);
            A.Write(Note, "not a sound");
            A.Build(AssetWorld.Description("Sound", ("sound/ui", "Assets/Sound/UI", Array.Empty<string>())));
        }
        // The first frame of a world has no delta; later ones have the delta they are given.
        A.World.Frame();
    }

    public SoundManager M => SoundManager.Instance;

    public AssetManager Package => ResourceManager.Instance.Get("Sound");

    public void WriteClip(string path, float seconds) => A.Write(path, AudioClip.Create("c", (int)(seconds * 1000), 1, 1000, false).GetFileBytes());

    public void Frame(float dt = 0.1f)
    {
        A.World.Frame(dt);
        ResourceManager.Instance.Update(Time.deltaTime);
        M.Update(Time.deltaTime);
    }

    /// <summary>Frames until the condition holds; bundle files are read on the thread pool, so this may take a few.</summary>
    public int FrameUntil(Func<bool> done, float dt = 0.01f, int maxFrames = 2000)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Frame(dt);
            if (done()) return i;
            Thread.Sleep(1);
        }
        throw new TimeoutException("The condition did not come true.");
    }

    public SoundPlayer Player(string group, int index) => M.GetSoundGroup(group)!.Players[index];

    public SoundPlayer? PlayerOf(int id)
    {
        foreach (var name in new[] { "a", "b", "g", "sfx", "music" })
        {
            var g = M.GetSoundGroup(name);
            if (g is null) continue;
            foreach (var p in g.Players) if (p.Id == id) return p;
        }
        return null;
    }

    public string[] Debug => A.Lines("DEBUG");

    public string[] EngineWarnings => A.Log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message).ToArray();

    private static void ForgetManager()
    {
        if (SoundManager.HasInstance) SoundManager.Instance.Dispose();
        SoundManager.isAsync = false;
    }

    public void Dispose()
    {
        ForgetManager();
        A.Dispose();
    }
}
