using Core.Sound;
using Engine;
using LuaBridge;

namespace Framework.Tests.Sound;

/// <summary>The sound manager as the scripts use it, through the generated bindings.</summary>
public class SoundScriptTests : IDisposable
{
    private readonly SoundWorld w = new();
    private readonly LuaState lua;

    public SoundScriptTests()
    {
        lua = BoundLua.Start();
        lua["SHORT"] = SoundWorld.Short;
        lua["LONG"] = SoundWorld.Long;
        lua["NOTE"] = SoundWorld.Note;
        lua.DoString("sm = Core.Sound.SoundManager.Instance");
    }

    public void Dispose()
    {
        lua.Dispose();
        w.Dispose();
    }

    private int Id(string call) => lua.DoString<int>("return " + call);

    [Fact]
    public void EveryFormOfPlayReachesItsPlayerWithItsSettings()
    {
        int plain = Id("sm:Play(SHORT, 'sfx')");
        int urgent = Id("sm:Play(LONG, 'sfx', 10)");
        int noParams = Id("sm:Play(LONG, 'sfx', 200, nil)");
        int shaped = Id("sm:Play(LONG, 'music', 0.5, true, 0.25, 0, 2)");
        int shapedUrgent = Id("sm:Play(LONG, 'music', 1.5, false, 0.75, 0, 0, 5)");
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { plain, urgent, noParams, shaped, shapedUrgent });

        var table = new[] { plain, urgent, noParams, shaped, shapedUrgent }.Select(id =>
        {
            var p = w.PlayerOf(id)!;
            return (p.IsPlaying, p.Priority, p.Loop, p.Volume, MathF.Round(p.Time, 2), p.FinishedFadeOutTime);
        }).ToArray();
        Assert.Equal(new[]
        {
            (true, 128, false, 1f, 0f, 0f),
            (true, 10, false, 1f, 0f, 0f),
            (true, 200, false, 1f, 0f, 0f),
            (true, 128, true, 0.25f, 0.5f, 2f),
            (true, 5, false, 0.75f, 1.5f, 0f),
        }, table);

        Assert.True(lua.DoString<bool>($"return sm:Pause({shaped})"));
        Assert.True(lua.DoString<bool>($"return sm:Resume({shaped}, 0)"));
        Assert.True(lua.DoString<bool>($"return sm:Stop({shaped}, 0)"));
        Assert.False(lua.DoString<bool>("return sm:Stop(99)"));
        Assert.False(w.PlayerOf(shaped)!.IsPlaying);
        Assert.Contains("invalid arguments to method: Core.Sound.SoundManager.Play",
            Assert.Throws<LuaException>(() => lua.DoString("sm:Play(SHORT)")).Message);
    }

    [Fact]
    public void APlayThatCannotSoundReportsWhyAndStillGetsItsId()
    {
        // A clip destroyed while its asset stays cached: the manager refuses it before any group sees it.
        lua.DoString("""
            local asset = Core.FS.ResourceManager.Instance:Get('Sound'):Load(LONG)
            Engine.GameObject.DestroyImmediate(asset:Get())
            """);
        Assert.Equal(0, Id("sm:Play(LONG, 'sfx')"));
        Assert.Equal(1, Id("sm:Play(NOTE, 'sfx')"));
        Assert.Equal(2, Id("sm:Play('Assets/Sound/UI/missing.wav', 'sfx')"));
        Assert.Contains("DEBUG|AudioClip Is Null:" + SoundWorld.Long, w.Debug);
        Assert.Contains("DEBUG|AudioClip Is Null:" + SoundWorld.Note, w.Debug);
        Assert.Contains("DEBUG|Load Sound Asset Fail:Assets/Sound/UI/missing.wav", w.Debug);
        Assert.All(w.M.GetSoundGroup("sfx")?.Players ?? Array.Empty<SoundPlayer>(), p => Assert.False(p.IsPlaying));
    }

    [Fact]
    public void AnAsynchronousPlaySetFromAScriptStartsOnceItsClipHasLoaded()
    {
        lua.DoString("Core.Sound.SoundManager.isAsync = true");
        Assert.True(SoundManager.isAsync);
        int id = Id("sm:Play(SHORT, 'sfx', 0, false, 0.5, 0, 0)");
        Assert.Null(w.PlayerOf(id));
        w.FrameUntil(() => w.PlayerOf(id)?.IsPlaying == true);
        Assert.Equal(0.5f, w.PlayerOf(id)!.Volume);
        Assert.True(lua.DoString<bool>("return Core.Sound.SoundManager.isAsync"));
    }
}
