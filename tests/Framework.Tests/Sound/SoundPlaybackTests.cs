/*
 * Follows single sounds through fades, pauses, stops, clip ends and the reuse of their players.
 * Each test starts a sound through the manager, takes its SoundPlayer by id, moves time on with
 * w.Frame and compares volume, position and state with values worked out from the frame times. An
 * id belongs to one sound, while a player outlives it and is handed to later sounds, so several
 * tests check that nothing of the old sound remains. The audible volume is the sound's own volume
 * times its group's, scaled by any running fade.
 */
using Core;
using Core.Sound;
using Engine;

namespace Framework.Tests.Sound;

/// <summary>One sound's life: fades on the frame's delta, pause and resume, stop, the end of the clip.</summary>
public class SoundPlaybackTests : IDisposable
{
    private readonly SoundWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Builds a pooled record for one play. Play returns the record to the pool, so a record must
    /// not be kept or passed twice; call this again for each play.
    /// </summary>
    private static PlaySoundParams Params(float volume = 1f, float fadeIn = 0f, float time = 0f, bool loop = false)
    {
        var p = ReferencePool.Global.Pop<PlaySoundParams>();
        p.volume = volume;
        p.fadeInTime = fadeIn;
        p.time = time;
        p.loop = loop;
        return p;
    }

    /// <summary>
    /// Runs each kind of fade for one second and checks the volume after every frame, then the
    /// state it ends in.
    /// </summary>
    [Theory]
    [InlineData("pause", 1f)]
    [InlineData("pause", 0.5f)]
    [InlineData("stop", 1f)]
    [InlineData("stop", 0.5f)]
    [InlineData("fadeIn", 1f)]
    [InlineData("resume", 1f)]
    public void FadesRunLinearlyOverScaledFrameTime(string op, float timeScale)
    {
        var m = w.M;
        int id = m.Play(SoundWorld.Long, "a", 128, Params(fadeIn: op == "fadeIn" ? 1f : 0f));
        var p = w.PlayerOf(id)!;
        if (op == "resume")
        {
            // Resume needs a sound that is fully paused. One frame of 0.25 s outlasts the 0.2 s
            // fade, so the sound is silent and paused before the measured fade begins.
            m.Pause(id, 0.2f);
            w.Frame(0.25f);
            Assert.False(p.IsPlaying);
        }
        bool fadingIn = op is "fadeIn" or "resume";
        if (op == "pause") Assert.True(m.Pause(id, 1f));
        if (op == "stop") Assert.True(m.Stop(id, 1f));
        if (op == "resume") Assert.True(m.Resume(id, 1f));
        // Starting a fade must not move it: until the next frame a fade-in stands at 0 and a
        // fade-out at 1.
        Assert.Equal(fadingIn ? 0f : 1f, p.Source.volume, 4);

        Time.timeScale = timeScale;
        float step = 0.25f * timeScale;
        // At time scale 1 a step is 0.25 and the fade takes 4 frames; at 0.5 a step is 0.125 and
        // it takes 8. Rounding keeps a tiny float error from costing a frame.
        int frames = (int)MathF.Round(1f / step);
        for (int k = 1; k <= frames; k++)
        {
            w.Frame(0.25f);
            // With a step of 0.25, the third frame gives 0.75 when fading in and 0.25 when fading
            // out.
            float expected = fadingIn ? k * step : 1f - k * step;
            Assert.Equal(expected, p.Source.volume, 4);
            // A fading-out sound is heard until its fade has run.
            if (k < frames) Assert.True(p.IsPlaying);
        }
        switch (op)
        {
            case "pause":
                Assert.False(p.IsPlaying);
                Assert.Equal(SoundPlayer.SoundState.Pause, p.State);
                break;
            case "stop":
                Assert.False(p.IsPlaying);
                Assert.Equal(SoundPlayer.SoundState.Stop, p.State);
                break;
            default:
                Assert.True(p.IsPlaying);
                Assert.Equal(SoundPlayer.SoundState.Playing, p.State);
                break;
        }
        // A finished fade has to be cleared, or it would go on setting the volume in later frames.
        Assert.False(p.IsFading);
    }

    [Fact]
    public void PauseAndResumeWithoutFadesRestoreTheVolumeTheSoundHad()
    {
        var m = w.M;
        int id = m.Play(SoundWorld.Long, "a", 128, Params(volume: 0.8f));
        m.SetGroupVolume("a", 0.5f);
        var p = w.PlayerOf(id)!;
        w.Frame(0.5f);
        float at = p.Time;
        Assert.True(m.Pause(id));
        w.Frame(0.5f);
        // The clip stands still while paused.
        Assert.Equal(at, p.Time, 3);
        Assert.True(m.Resume(id));
        // The sound's 0.8 times the group's 0.5 gives 0.4.
        Assert.Equal(0.4f, p.Source.volume, 4);
        Assert.True(p.IsPlaying);

        // A group volume set during a pause is the volume the sound comes back at.
        m.Pause(id, 0.5f);
        w.Frame(0.25f);
        w.Frame(0.25f);
        // Two frames of 0.25 s complete the 0.5 s fade, so the volume is 0 when the group changes.
        // Resume therefore has to work out 0.8 times 1 afresh instead of restoring a volume saved
        // at the pause.
        Assert.Equal(0f, p.Source.volume, 4);
        m.SetGroupVolume("a", 1f);
        m.Resume(id);
        Assert.Equal(0.8f, p.Source.volume, 4);
    }

    /// <summary>
    /// A pause ends the fade-in for good. The sound stands at a quarter of 0.8, which is 0.2, when
    /// it is paused, yet it resumes at 0.8, the volume it was heading for, and the later frames do
    /// not move it.
    /// </summary>
    [Fact]
    public void APauseHalfWayThroughAFadeInComesBackAtTheFullVolume()
    {
        var m = w.M;
        int id = m.Play(SoundWorld.Long, "a", 128, Params(volume: 0.8f, fadeIn: 1f));
        var p = w.PlayerOf(id)!;
        w.Frame(0.25f);
        Assert.Equal(0.2f, p.Source.volume, 4);
        m.Pause(id);
        w.Frame(0.25f);
        m.Resume(id);
        Assert.Equal(0.8f, p.Source.volume, 4);
        w.Frame(0.25f);
        w.Frame(0.25f);
        Assert.Equal(0.8f, p.Source.volume, 4);
    }

    [Fact]
    public void AResumeWithoutFadeEndsTheFadeOfThePause()
    {
        var m = w.M;
        int id = m.Play(SoundWorld.Long, "a");
        var p = w.PlayerOf(id)!;
        m.Pause(id, 1f);
        w.Frame(0.25f);
        m.Resume(id);
        Assert.Equal(1f, p.Source.volume, 4);
        // The pause fade had 0.75 s left; six frames make 1.5 s, enough for it to run out if it
        // were still active.
        for (int i = 0; i < 6; i++) w.Frame(0.25f);
        // The fade of the pause neither silenced nor paused the resumed sound.
        Assert.Equal(1f, p.Source.volume, 4);
        Assert.True(p.IsPlaying);
        Assert.Equal(SoundPlayer.SoundState.Playing, p.State);
    }

    [Fact]
    public void ATakenOverPlayerLosesTheFadeOfItsOldSound()
    {
        var m = w.M;
        m.AddSoundGroup("a", 1);
        int old = m.Play(SoundWorld.Long, "a");
        m.Stop(old, 1f);
        w.Frame(0.25f);
        // Still fading out, so still playing: the full group hands it over to an equal sound.
        int id = m.Play(SoundWorld.Other, "a");
        var p = w.Player("a", 0);
        Assert.Equal(id, p.Id);
        // The new sound starts at full volume, not at the 0.75 the old fade had reached. The
        // frames below cover the 0.75 s that fade had left, after which it would have stopped the
        // player.
        Assert.Equal(1f, p.Source.volume, 4);
        for (int i = 0; i < 6; i++) w.Frame(0.25f);
        Assert.True(p.IsPlaying);
        Assert.Equal(1f, p.Source.volume, 4);
        // The player now carries the new id, so the old one finds nothing and cannot stop the
        // sound that replaced it.
        Assert.False(m.Stop(old));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClipThatEndsStopsItsPlayerUnlessItLoops(bool loop)
    {
        var m = w.M;
        int id = m.Play(SoundWorld.Short, "a", 128, Params(loop: loop));
        var p = w.PlayerOf(id)!;
        Assert.Equal(1f, p.Length, 3);
        w.Frame(0.25f);
        w.Frame(0.25f);
        Assert.Equal(SoundPlayer.SoundState.Playing, p.State);
        // The clip lasts 1 s. Two frames have played 0.5 s of it, and three more reach 1.25 s,
        // past the end.
        for (int i = 0; i < 3; i++) w.Frame(0.25f);
        Assert.Equal(loop, p.IsPlaying);
        Assert.Equal(loop ? SoundPlayer.SoundState.Playing : SoundPlayer.SoundState.Stop, p.State);
        // The id stays with the player until it is reused.
        Assert.True(m.Stop(id));
        int next = m.Play(SoundWorld.Long, "a");
        Assert.Same(p, w.PlayerOf(next));
        Assert.Single(m.GetSoundGroup("a")!.Players);
    }

    [Fact]
    public void TheStartOffsetAppliesToTheNewClip()
    {
        var m = w.M;
        int first = m.Play(SoundWorld.Long, "a", 0f, false, 1f, 0f, 0f);
        var p = w.PlayerOf(first)!;
        Assert.Equal(0f, p.Time, 3);
        m.Stop(first);
        // A reused player, the same clip and then another one: each starts at its own offset.
        int again = m.Play(SoundWorld.Long, "a", 12f, false, 1f, 0f, 0f);
        Assert.Same(p, w.PlayerOf(again));
        Assert.Equal(12f, p.Time, 3);
        int shortId = m.Play(SoundWorld.Short, "b", 0.5f, false, 1f, 0f, 2.5f, 7);
        var s = w.PlayerOf(shortId)!;
        Assert.Equal(0.5f, s.Time, 3);
        // In this overload the finished fade-out time and the priority come last.
        Assert.Equal(2.5f, s.FinishedFadeOutTime);
        Assert.Equal(7, s.Priority);
        w.Frame(0.25f);
        Assert.True(s.IsPlaying);
        // From 0.5 s the first frame reaches 0.75 s and this one 1.05 s, past the end of the 1 s
        // clip. The player stops at once, whatever its FinishedFadeOutTime.
        w.Frame(0.3f);
        Assert.False(s.IsPlaying);
        Assert.Equal(SoundPlayer.SoundState.Stop, s.State);

        // A playing player taken over by the same clip starts over at the new offset.
        m.AddSoundGroup("one", 1);
        m.Play(SoundWorld.Long, "one");
        w.Frame(0.25f);
        int taken = m.Play(SoundWorld.Long, "one", 5f, false, 1f, 0f, 0f);
        var one = m.GetSoundGroup("one")!.Players.Single();
        Assert.Equal(taken, one.Id);
        Assert.Equal(5f, one.Time, 3);
    }

    /// <summary>
    /// Gives nearly every parameter a value other than its default, so one that is not passed on to
    /// the source shows up.
    /// </summary>
    [Fact]
    public void PlayParametersReachTheSourceAndTheRecordIsConsumed()
    {
        var p = ReferencePool.Global.Pop<PlaySoundParams>();
        p.mute = true;
        p.loop = true;
        p.volume = 0.3f;
        p.pitch = 2f;
        p.panStereo = -0.5f;
        p.spatialBlend = 0.7f;
        p.reverbZoneMix = 0.2f;
        p.dopplerLevel = 3f;
        p.maxDistance = 40f;
        p.minDistance = 2f;
        p.finishedFadeOutTime = 4f;
        int id = w.M.Play(SoundWorld.Long, "a", 5, p);
        var s = w.PlayerOf(id)!.Source;
        // Tuples compare floats exactly, so each value has to arrive unchanged, the volume
        // included.
        Assert.Equal((true, true, 0.3f, 2f, -0.5f, 0.7f, 0.2f, 3f, 40f, 2f, 5),
            (s.mute, s.loop, s.volume, s.pitch, s.panStereo, s.spatialBlend, s.reverbZoneMix, s.dopplerLevel, s.maxDistance, s.minDistance, s.priority));
        Assert.Equal(4f, w.PlayerOf(id)!.FinishedFadeOutTime);
        // Back to the defaults: the record went back to the pool.
        var fresh = new PlaySoundParams();
        // The record is read after Play only to see that it was reset; other callers must treat it
        // as gone once Play has taken it.
        Assert.Equal((fresh.volume, fresh.loop, fresh.reverbZoneMix, fresh.maxDistance, fresh.pitch), (p.volume, p.loop, p.reverbZoneMix, p.maxDistance, p.pitch));
        Assert.Equal((0f, 1f, 100f), (fresh.reverbZoneMix, fresh.dopplerLevel, fresh.maxDistance));

        // Defaults when no record is given: a plain 2D sound without reverb.
        int plain = w.M.Play(SoundWorld.Long, "b");
        var d = w.PlayerOf(plain)!.Source;
        Assert.Equal((false, false, 1f, 1f, 0f, 0f, 0f, 1f, 100f, 0f, 128),
            (d.mute, d.loop, d.volume, d.pitch, d.panStereo, d.spatialBlend, d.reverbZoneMix, d.dopplerLevel, d.maxDistance, d.minDistance, d.priority));
    }

    [Fact]
    public void IdsOnlyReachTheSoundsTheyNamed()
    {
        var m = w.M;
        // Spare players that never played come first in map order; they must not answer for sound 0.
        m.AddSoundGroup("a");
        m.GetSoundGroup("a")!.AddSoundPlayer();
        int id = m.Play(SoundWorld.Long, "b");
        Assert.Equal(0, id);
        // A player without a sound has the id -1. If it were 0, this spare player would match the
        // first id ever handed out.
        Assert.Equal(-1, w.Player("a", 0).Id);
        Assert.True(m.Pause(id));
        Assert.Equal(SoundPlayer.SoundState.Pause, w.Player("b", 0).State);
        Assert.True(m.Resume(id));
        Assert.True(w.Player("b", 0).IsPlaying);
        // The id 5 was never handed out here, so all three calls must report false.
        Assert.False(m.Pause(5));
        Assert.False(m.Resume(5));
        Assert.False(m.Stop(5));
    }

    [Fact]
    public void ClearTakesTheClipAwayAndPutsThePlayerBackAtTheOrigin()
    {
        int id = w.M.Play(SoundWorld.Long, "a");
        var p = w.PlayerOf(id)!;
        // Moved away first, so that the return to the origin can be seen.
        p.SetWorldPosition(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), p.transform.position);
        p.Clear();
        Assert.Equal(Vector3.zero, p.transform.position);
        Assert.Null(p.Source.clip);
        Assert.False(p.IsPlaying);
        // Clip, position and silence are checked straight after Clear, the state only after a
        // frame.
        w.Frame();
        Assert.Equal(SoundPlayer.SoundState.Stop, p.State);
    }
}
