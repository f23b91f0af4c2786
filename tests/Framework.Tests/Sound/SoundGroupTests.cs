using Core.Sound;
using Engine;

namespace Framework.Tests.Sound;

/// <summary>Groups: limits, take-over by priority, implicit groups, group-wide settings.</summary>
public class SoundGroupTests : IDisposable
{
    private readonly SoundWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A full group of two: player 0 plays sound A (started last), player 1 sound B (started first).
    /// Returns the index of the player that took the new sound, or -1 when it was dropped.
    /// </summary>
    private int TakeOver(int priorityA, int priorityB, int newPriority, bool replacedBySame)
    {
        var m = w.M;
        Assert.True(m.AddSoundGroup("g", 2));
        var g = m.GetSoundGroup("g")!;
        g.ReplacedBySamePriority = replacedBySame;
        int first = m.Play(SoundWorld.Long, "g", priorityA);
        w.Frame();
        int b = m.Play(SoundWorld.Long, "g", priorityB);
        w.Frame();
        // Player 0 is freed and reused, so it now holds the sound that started last.
        Assert.True(m.Stop(first));
        int a = m.Play(SoundWorld.Long, "g", priorityA);
        w.Frame();
        Assert.Equal(new[] { a, b }, g.Players.Select(p => p.Id));
        Assert.True(g.Players.All(p => p.IsPlaying));

        int id = m.Play(SoundWorld.Other, "g", newPriority);
        Assert.Equal(2, g.Players.Count);
        return g.Players.ToList().FindIndex(p => p.Id == id);
    }

    [Theory]
    // Of equal sounds, the one that started first is taken over.
    [InlineData(128, 128, 128, true, 1)]
    // Not allowed to take over an equal sound: dropped.
    [InlineData(128, 128, 128, false, -1)]
    // Nothing less important playing: dropped.
    [InlineData(128, 128, 200, true, -1)]
    // More important than both, which are equal: the first in list order goes.
    [InlineData(128, 128, 10, true, 0)]
    // The least important of the less important goes, wherever it is in the list.
    [InlineData(150, 200, 10, true, 1)]
    [InlineData(200, 150, 10, true, 0)]
    // Only the one of lower importance may go; the more important one stays.
    [InlineData(200, 50, 128, true, 0)]
    public void FullGroupTakesOverByPriority(int priorityA, int priorityB, int newPriority, bool replacedBySame, int expected)
    {
        int taken = TakeOver(priorityA, priorityB, newPriority, replacedBySame);
        Assert.Equal(expected, taken);
        var g = w.M.GetSoundGroup("g")!;
        if (expected < 0)
        {
            Assert.Contains("Ignored Low Priority Sound", w.EngineWarnings);
        }
        else
        {
            // The taken-over player restarts with the new clip and priority.
            var p = g.Players[expected];
            Assert.Equal(newPriority, p.Priority);
            Assert.True(p.IsPlaying);
            Assert.Equal(0f, p.Time, 3);
        }
        Assert.True(g.Players.All(p => p.IsPlaying));
    }

    [Fact]
    public void AGroupRefusesAMissingOrDestroyedClipWithAnError()
    {
        w.M.AddSoundGroup("g", 2);
        var g = w.M.GetSoundGroup("g")!;
        var dead = AudioClip.Create("dead", 1000, 1, 1000, false);
        EngineObject.DestroyImmediate(dead);
        Assert.Null(g.PlaySound(7, null, 128, new PlaySoundParams()));
        Assert.Null(g.PlaySound(8, dead, 128, new PlaySoundParams()));
        Assert.Equal(new[] { "Sound Asset Is Null", "Sound Asset Is Null" },
            w.A.Log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message));
        Assert.Empty(g.Players);
    }

    [Fact]
    public void OfEqualSoundsStartedInOneFrameTheFirstInTheListGoes()
    {
        var m = w.M;
        m.AddSoundGroup("g", 2);
        int a = m.Play(SoundWorld.Long, "g");
        int b = m.Play(SoundWorld.Long, "g");
        int c = m.Play(SoundWorld.Other, "g");
        var g = m.GetSoundGroup("g")!;
        Assert.Equal(new[] { c, b }, g.Players.Select(p => p.Id));
        Assert.False(m.Stop(a));
    }

    [Fact]
    public void GroupsGrowUpToTheirLimitAndReuseFreePlayersFirst()
    {
        var m = w.M;
        Assert.True(m.AddSoundGroup("a", 3));
        Assert.False(m.AddSoundGroup("a", 5));
        var g = m.GetSoundGroup("a")!;
        Assert.Equal("a_3", g.transform.gameObject.name);
        for (int i = 0; i < 3; i++) m.Play(SoundWorld.Long, "a");
        Assert.Equal(3, g.Players.Count);
        // A stopped player is free: the next sound goes there rather than to a new player.
        m.Stop(1);
        int id = m.Play(SoundWorld.Long, "a");
        Assert.Equal(id, g.Players[1].Id);
        // A paused player counts as free too; its paused sound is gone.
        m.Pause(0);
        int next = m.Play(SoundWorld.Long, "a");
        Assert.Equal(next, g.Players[0].Id);
        Assert.False(m.Resume(0));
        Assert.Equal(3, g.Players.Count);

        // Unlimited groups make a player for every sound that overlaps.
        Assert.True(m.AddSoundGroup("b", 0));
        for (int i = 0; i < 25; i++) m.Play(SoundWorld.Long, "b");
        Assert.Equal(25, m.GetSoundGroup("b")!.Players.Count);
    }

    [Fact]
    public void PlayInAnUnknownGroupCreatesItWithTheDefaultLimit()
    {
        var m = w.M;
        m.Play(SoundWorld.Long, "sfx");
        var g = m.GetSoundGroup("sfx")!;
        Assert.Equal(SoundManager.MAX_SOUND_COUNT, g.MaxCount);
        Assert.True(g.ReplacedBySamePriority);
        var obj = g.transform.gameObject;
        Assert.Equal("sfx_20", obj.name);
        Assert.Equal("Sound", g.transform.parent!.gameObject.name);
        Assert.Same(g.transform, g.Players[0].transform.parent);
        var root = GameObject.Find("Sound")!;
        Assert.True(root.SurvivesSceneLoads);
        // Nothing else heard the scene, so the sound object carries the listener.
        Assert.NotNull(root.GetComponent<AudioListener>());
        Assert.Single(EngineObject.FindObjectsOfType<AudioListener>());
        var source = g.Players[0].Source;
        Assert.False(source.playOnAwake);
        Assert.Equal(AudioRolloffMode.Custom, source.rolloffMode);
    }

    [Fact]
    public void AnExistingListenerIsKept()
    {
        w.M.Dispose();
        new GameObject("Camera").AddComponent<AudioListener>();
        _ = w.M;
        Assert.Null(GameObject.Find("Sound")!.GetComponent<AudioListener>());
    }

    [Fact]
    public void AddSoundPlayerRaisesALimitBelowThePlayerCount()
    {
        w.M.AddSoundGroup("a", 1);
        var g = w.M.GetSoundGroup("a")!;
        g.AddSoundPlayer();
        Assert.Equal(1, g.MaxCount);
        g.AddSoundPlayer();
        Assert.Equal(2, g.MaxCount);
        w.M.AddSoundGroup("b", 0);
        w.M.GetSoundGroup("b")!.AddSoundPlayer();
        Assert.Equal(0, w.M.GetSoundGroup("b")!.MaxCount);
    }

    [Fact]
    public void GroupMuteAndVolumeCombineWithThePlayersOwn()
    {
        var m = w.M;
        var p = Looping(volume: 0.8f, mute: false);
        m.Play(SoundWorld.Long, "music", 128, p);
        var quiet = Looping(volume: 1f, mute: true);
        m.Play(SoundWorld.Long, "music", 128, quiet);
        var g = m.GetSoundGroup("music")!;
        var (loud, muted) = (g.Players[0], g.Players[1]);
        Assert.Equal(0.8f, loud.Source.volume, 4);
        Assert.True(muted.Source.mute);

        Assert.True(m.SetGroupVolume("music", 0.5f));
        Assert.Equal(0.4f, loud.Source.volume, 4);
        Assert.Equal(0.5f, muted.Source.volume, 4);
        Assert.True(m.SetGroupMute("music", true));
        Assert.True(loud.Source.mute);
        Assert.True(m.SetGroupMute("music", false));
        Assert.False(loud.Source.mute);
        // The player's own mute holds whatever the group says.
        Assert.True(muted.Source.mute);
    }

    private static PlaySoundParams Looping(float volume, bool mute)
    {
        var p = Core.ReferencePool.Global.Pop<PlaySoundParams>();
        p.volume = volume;
        p.mute = mute;
        p.loop = true;
        return p;
    }

    public static TheoryData<string?> NoGroupNames => new() { null, "", "nope" };

    [Theory]
    [MemberData(nameof(NoGroupNames))]
    public void OperationsOnAGroupThatDoesNotExistReportFalse(string? name)
    {
        var m = w.M;
        Assert.Null(m.GetSoundGroup(name!));
        Assert.False(m.ContainsSoundGroup(name!));
        Assert.False(m.SetGroupMute(name!, true));
        Assert.False(m.SetGroupVolume(name!, 0.5f));
        Assert.False(m.PauseGroup(name!));
        Assert.False(m.ResumeGroup(name!));
        Assert.False(m.StopGroup(name!));
        if (name is not "nope") Assert.False(m.AddSoundGroup(name!));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void PlaysWithoutAGroupNameShareOneUnnamedGroup(string? name)
    {
        var m = w.M;
        int a = m.Play(SoundWorld.Long, name!);
        int b = m.Play(SoundWorld.Long, "");
        int c = m.Play(SoundWorld.Long, null!);
        Assert.Equal(1, GameObject.Find("Sound")!.transform.childCount);
        Assert.Equal("_20", GameObject.Find("Sound")!.transform.GetChild(0).gameObject.name);
        Assert.Null(m.GetSoundGroup(""));
        // The ids still reach the sounds.
        Assert.True(m.Pause(a));
        Assert.True(m.Stop(b));
        Assert.True(m.Resume(c));
    }

    [Fact]
    public void GroupPauseResumeAndStopActOnEveryPlayerAtOnce()
    {
        var m = w.M;
        m.Play(SoundWorld.Long, "a");
        m.Play(SoundWorld.Long, "a");
        m.Play(SoundWorld.Long, "b");
        var a = m.GetSoundGroup("a")!;
        Assert.True(m.PauseGroup("a"));
        Assert.All(a.Players, p => Assert.Equal(SoundPlayer.SoundState.Pause, p.State));
        Assert.All(a.Players, p => Assert.False(p.IsPlaying));
        Assert.True(w.Player("b", 0).IsPlaying);
        Assert.True(m.ResumeGroup("a"));
        Assert.All(a.Players, p => Assert.True(p.IsPlaying));
        Assert.True(m.StopGroup("a"));
        Assert.All(a.Players, p => Assert.False(p.IsPlaying));
        Assert.True(w.Player("b", 0).IsPlaying);
        m.StopAll();
        Assert.False(w.Player("b", 0).IsPlaying);
    }
}
