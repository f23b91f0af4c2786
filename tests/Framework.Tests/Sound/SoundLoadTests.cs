/*
 * Checks how SoundManager gets clips from the "Sound" package and what becomes of a play when its
 * clip is missing, late or cancelled. The tests set the static SoundManager.isAsync before the
 * plays it should affect: without it Play answers within the call, with it the play waits in
 * PendingCount until a later frame. Play returns an id in both modes, and the tests use that id
 * with Stop, Pause, Resume or PlayerOf to see whether a sound came of it. Reference and task
 * counts on the package show what loading took place.
 */
using Core;
using Core.FS;
using Core.Sound;
using Engine;

namespace Framework.Tests.Sound;

/// <summary>Clips from the "Sound" package: ids, failures, references, coalesced asynchronous loads, the manager's life.</summary>
public class SoundLoadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases share no world through
    /// this field.
    /// </summary>
    private readonly SoundWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void IdsAreConsecutiveAlsoForPlaysThatFailedOrWereDropped()
    {
        var m = w.M;
        m.AddSoundGroup("g", 1);
        // With one player and no take-over among equals, the second play of Long has to be
        // dropped. The two failing plays before it take no player, so the first play of Long still
        // finds room.
        m.GetSoundGroup("g")!.ReplacedBySamePriority = false;
        int missing = m.Play(SoundWorld.Missing, "g");
        int note = m.Play(SoundWorld.Note, "g");
        int played = m.Play(SoundWorld.Long, "g");
        int dropped = m.Play(SoundWorld.Long, "g");
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { missing, note, played, dropped });
        Assert.Contains("DEBUG|Load Sound Asset Fail:" + SoundWorld.Missing, w.Debug);
        Assert.Contains("DEBUG|AudioClip Is Null:" + SoundWorld.Note, w.Debug);
        Assert.Contains("Ignored Low Priority Sound", w.EngineWarnings);
        // An id is handed out even when no sound comes of it, so callers learn of the failure only
        // from the false that these calls return.
        Assert.False(m.Stop(missing));
        Assert.False(m.Pause(note));
        Assert.False(m.Resume(dropped));
        Assert.True(m.Stop(played));
        // The clips came from the package's bundle.
        Assert.True(w.Package.TryGet(SoundWorld.Long, out var asset));
        Assert.Equal(AssetMode.AssetBundle, asset!.AssetMode);
    }

    /// <summary>
    /// Each play holds a reference of its own: two plays of Long give a RefCount of 2. Stopping
    /// gives none back, which is why the sweep spares Long and Short but disposes Other, loaded
    /// here without being played.
    /// </summary>
    [Fact]
    public void EveryPlayKeepsItsClipLoaded()
    {
        var m = w.M;
        m.Play(SoundWorld.Long, "a");
        m.Play(SoundWorld.Long, "a");
        m.Play(SoundWorld.Short, "b");
        var pkg = w.Package;
        var unplayed = pkg.Load(SoundWorld.Other);
        Assert.NotNull(unplayed);
        Assert.True(pkg.TryGet(SoundWorld.Long, out var longAsset));
        Assert.Equal(2, longAsset!.RefCount);
        m.StopAll();

        // The package's sweep disposes the clip nobody played; played clips stay, also after their sounds stopped.
        pkg.UnloadUnused();
        w.Frame();
        Assert.True(unplayed!.IsDispose);
        Assert.True(pkg.TryGet(SoundWorld.Long, out _));
        Assert.True(pkg.TryGet(SoundWorld.Short, out _));
        int again = m.Play(SoundWorld.Long, "a");
        Assert.True(w.PlayerOf(again)!.IsPlaying);
    }

    /// <summary>
    /// Covers five pending plays of two clips: waiting, cancelling one, sharing the load, and the
    /// order in which the rest start.
    /// </summary>
    [Fact]
    public void PlaysOfOneClipWhileItLoadsShareOneLoadAndStartInRequestOrder()
    {
        SoundManager.isAsync = true;
        var m = w.M;
        int a0 = m.Play(SoundWorld.Long, "a");
        int a1 = m.Play(SoundWorld.Long, "a");
        int b0 = m.Play(SoundWorld.Long, "b", 5);
        int other = m.Play(SoundWorld.Other, "a");
        int cancelled = m.Play(SoundWorld.Long, "a");
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { a0, a1, b0, other, cancelled });
        // Nothing plays during the call; a cancelled play reports false and never starts.
        Assert.Null(m.GetSoundGroup("a"));
        Assert.Equal(5, m.PendingCount);
        Assert.False(m.Stop(cancelled));
        Assert.Equal(4, m.PendingCount);
        // The first Stop already removed the pending play, so a second one finds nothing and
        // leaves the count at 4.
        Assert.False(m.Stop(cancelled));
        // One request for the path, whoever asked for it.
        Assert.Equal(2, w.Package.TaskCount);

        w.FrameUntil(() => m.PendingCount == 0);
        var a = m.GetSoundGroup("a")!;
        Assert.Equal(a0, a.Players[0].Id);
        Assert.Equal(a1, a.Players[1].Id);
        Assert.Contains(a.Players, p => p.Id == other);
        // Three players with a0 and a1 in the first two places leave the third for the play of
        // Other.
        Assert.Equal(3, a.Players.Count);
        Assert.True(a.Players.All(p => p.IsPlaying));
        Assert.Equal(5, w.Player("b", 0).Priority);
        Assert.True(w.Player("b", 0).IsPlaying);
        Assert.Null(w.PlayerOf(cancelled));
        Assert.True(w.Package.TryGet(SoundWorld.Long, out var asset));
        // Four plays of Long were requested and one was cancelled. References are counted per
        // started sound, not per request or per load, hence 3.
        Assert.Equal(3, asset!.RefCount);

        // Later plays of the cached clip still arrive in a later frame.
        int late = m.Play(SoundWorld.Long, "b");
        Assert.Null(w.PlayerOf(late));
        w.FrameUntil(() => w.PlayerOf(late) is not null);
        Assert.True(w.PlayerOf(late)!.IsPlaying);
    }

    /// <summary>
    /// Plays that share a load also share its failure, but each is reported separately: two plays
    /// of Missing give two log lines. No sound starts, so group "a" is never created.
    /// </summary>
    [Fact]
    public void AFailedLoadAnswersEveryPlayThatWaitedForIt()
    {
        SoundManager.isAsync = true;
        var m = w.M;
        int first = m.Play(SoundWorld.Missing, "a");
        int second = m.Play(SoundWorld.Missing, "a");
        int note = m.Play(SoundWorld.Note, "a");
        w.FrameUntil(() => m.PendingCount == 0);
        Assert.Equal(2, w.Debug.Count(l => l == "DEBUG|Load Sound Asset Fail:" + SoundWorld.Missing));
        Assert.Contains("DEBUG|AudioClip Is Null:" + SoundWorld.Note, w.Debug);
        Assert.Null(m.GetSoundGroup("a"));
        Assert.False(m.Stop(first));
        Assert.False(m.Stop(second));
        Assert.False(m.Stop(note));
        // The extra frames would show a load that is started again after failing; the task count
        // has to stay at zero.
        for (int i = 0; i < 3; i++) w.Frame();
        Assert.Equal(0, w.Package.TaskCount);
    }

    /// <summary>
    /// Without a path there is nothing to wait for: the play fails inside the call, never counts as
    /// pending, and its id reaches no sound.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnAsynchronousPlayWithoutAPathFailsAtOnce(string? path)
    {
        SoundManager.isAsync = true;
        int id = w.M.Play(path!, "a");
        Assert.Equal(0, w.M.PendingCount);
        Assert.Contains("DEBUG|Load Sound Asset Fail:", w.Debug);
        Assert.False(w.M.Stop(id));
    }

    /// <summary>
    /// StopAll acts on sounds that have started. A play still waiting for its clip starts
    /// afterwards all the same; Stop with its id is what cancels it.
    /// </summary>
    [Fact]
    public void StopAllLeavesPendingPlaysAlone()
    {
        SoundManager.isAsync = true;
        var m = w.M;
        int id = m.Play(SoundWorld.Long, "a");
        m.StopAll();
        w.FrameUntil(() => m.PendingCount == 0);
        Assert.True(w.PlayerOf(id)!.IsPlaying);
    }

    [Fact]
    public void ClipsComeFromThePackageSetLast()
    {
        var m = w.M;
        // This manager has the same package name as the registered one but is a separate instance,
        // so the two lookups below tell which of them loaded the clip.
        var own = new AssetManager("Sound");
        m.SetAssetManager(own);
        m.Play(SoundWorld.Long, "a");
        Assert.True(own.TryGet(SoundWorld.Long, out _));
        Assert.False(ResourceManager.Instance.Get("Sound").TryGet(SoundWorld.Long, out _));
    }

    [Fact]
    public void TheEntryComponentsFrameCreatesTheSoundManager()
    {
        // Any existing manager has to go first, or HasInstance would be true without the entry
        // component having done anything.
        if (SoundManager.HasInstance) SoundManager.Instance.Dispose();
        var main = new GameObject("Main").AddComponent<Main>();
        w.A.World.Frame(0.1f);
        Assert.True(SoundManager.HasInstance);
        Assert.NotNull(GameObject.Find("Sound"));
        int id = SoundManager.Instance.Play(SoundWorld.Long, "a");
        var p = w.PlayerOf(id)!;
        SoundManager.Instance.Pause(id, 0.4f);
        w.A.World.Frame(0.1f);
        // One frame of 0.1 s is a quarter of the 0.4 s fade, so the volume falls from 1 to 0.75.
        // At half time scale the next 0.2 s count as 0.1 s and take it to 0.5.
        Assert.Equal(0.75f, p.Source.volume, 4);
        Time.timeScale = 0.5f;
        w.A.World.Frame(0.2f);
        Assert.Equal(0.5f, p.Source.volume, 4);
        EngineObject.Destroy(main.gameObject);
    }

    [Fact]
    public void DisposingTheManagerSilencesItsSoundsAndRemovesItsObject()
    {
        var old = w.M;
        int id = old.Play(SoundWorld.Long, "a", 128, null);
        var p = w.PlayerOf(id)!;
        // Switched only now, so the first sound is already playing and the second is still pending
        // when the manager is disposed.
        SoundManager.isAsync = true;
        old.Play(SoundWorld.Other, "a");
        old.Dispose();
        Assert.False(p.IsPlaying);
        // The sounds fall silent within Dispose; the removal of the "Sound" object is checked
        // after a frame.
        w.A.World.Frame();
        Assert.Null(GameObject.Find("Sound"));
        var fresh = SoundManager.Instance;
        Assert.NotSame(old, fresh);
        // A new manager counts its ids from 0 again, so ids kept from the old one must not be used
        // with it. isAsync is still on, so this play has to be waited for.
        Assert.Equal(0, fresh.Play(SoundWorld.Long, "a"));
        // The old manager's pending play went with it.
        w.FrameUntil(() => fresh.PendingCount == 0);
        Assert.Single(fresh.GetSoundGroup("a")!.Players);
    }
}
