/*
 * Checks which service set SDKManager picks from the packaged version record and what then reaches
 * Java. Each test starts from a fresh SdkWorld: it may write a record, must call Build, and only
 * then reads Manager, which brings the manager up against the built packages. The recording Java
 * backend supplies the evidence, as call texts and as the names of handles found and released.
 * Dispose tears the world down so that no singleton reaches the next test.
 */
using Core.SDK;
using Engine;

namespace Framework.Tests.SDK;

public class SdkManagerTests : IDisposable
{
    private readonly SdkWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Pairs a version record with whether the development services are expected. The match is
    /// case-sensitive, so "dev" falls to the Android set, as do a record with no channel and a null
    /// row, for which no record is written.
    /// </summary>
    public static TheoryData<string?, bool> Channels() => new()
    {
        { """{"channelName":"Dev","name":"1.2.3"}""", true },
        { """{"channelName":"dev","name":"1.2.3"}""", false },
        { """{"channelName":"GooglePlay","name":"1.2.3"}""", false },
        { """{"name":"1.2.3"}""", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void OnlyTheExactDevChannelGetsTheDevelopmentServices(string? record, bool dev)
    {
        // The record has to be written before Build, which adds its package only when one exists.
        if (record is not null) w.Record(record);
        w.Build();
        var m = w.Manager;

        Assert.True(Core.MonoSingleton<SDKProxy>.HasInstance);
        Assert.NotNull(GameObject.Find("SDKProxy"));
        if (dev)
        {
            Assert.IsType<StandaloneAccount>(m.Account);
            Assert.IsType<StandaloneDevice>(m.Device);
            Assert.Null(m.Bugly);
            Assert.Empty(w.Java.Calls);
            // Without a crash-report service these do nothing.
            m.SetUserId("u1");
            m.SetUserSceneTag(3);
            Assert.Empty(w.Java.Calls);
        }
        else
        {
            Assert.IsType<AndroidAccount>(m.Account);
            Assert.IsType<AndroidDevice>(m.Device);
            Assert.IsType<AndroidBugly>(m.Bugly);
            // Every handle on the player class (the presence check, the account's and the device's reads) is released.
            Assert.Equal(3, w.Java.Found.Count(n => n == JavaBridge.PlayerClassName));
            Assert.Equal(3, w.Java.Released.Count(n => n == JavaBridge.PlayerClassName));
        }
    }

    [Fact]
    public void TheAndroidServicesInitialiseTheCrashReportWithTheRecordAndCallTheActivity()
    {
        w.Record("""{"channelName":"GooglePlay","name":"1.2.3"}""");
        w.Build();
        var m = w.Manager;
        string agent = AndroidBugly.AgentClassName;
        Assert.Equal(new[]
        {
            $"{agent}.setGameType(2)",
            $"{agent}.setSdkConfig(UnityVersion,{EngineVersion.text})",
            $"{agent}.setLogEnable(false)",
            $"{agent}.initCrashReport({SdkWorld.AppId},GooglePlay,1.2.3,,0)",
        }, w.Java.Calls.Select(c => c.ToString()));
        // The recorded text prints an int and a long alike, so the boxed argument types are
        // checked separately.
        Assert.IsType<int>(w.Java.Calls[0].Args[0]);
        Assert.IsType<long>(w.Java.Calls[3].Args[4]);

        // Drops the four start-up calls so that the next list holds just the forwarded ones.
        w.Java.Calls.Clear();
        m.Login();
        m.Logout();
        m.SwitchAccount();
        m.Pay("{\"amount\":6}");
        m.SubmitInfo("role=1");
        m.SetUserId("u1");
        m.SetUserSceneTag(7);
        Assert.Equal(new[]
        {
            "activity.Login()", "activity.Logout()", "activity.SwitchAccount()", "activity.Pay({\"amount\":6})",
            "activity.SubmitInfo(role=1)", $"{agent}.setUserId(u1)", $"{agent}.setUserSceneTag(7)",
        }, w.Java.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void WithoutARecordTheCrashReportGetsNoChannelOrVersion()
    {
        w.Build();
        _ = w.Manager;
        // A null argument is printed as "null" and an empty string as nothing, so this text tells
        // the missing channel and version apart from the empty fourth argument.
        Assert.Equal($"{AndroidBugly.AgentClassName}.initCrashReport({SdkWorld.AppId},null,null,,0)", w.Java.To("initCrashReport").Single().ToString());
    }

    [Fact]
    public void OnTheDesktopANonDevChannelLeavesTheServicesOffInsteadOfFailing()
    {
        // Replaces the recording backend before Manager is first read, because the services are
        // chosen while the manager is being created.
        JavaBridge.Backend = new DesktopJavaBackend();
        w.Record("""{"channelName":"GooglePlay"}""");
        w.Build();
        var m = w.Manager;
        Assert.Null(m.Account);
        Assert.Null(m.Device);
        Assert.Null(m.Bugly);
        m.Login();
        Assert.Null(m.GetBundleIdentifier());
        m.RequestPermission(new[] { "android.permission.CAMERA" });
        Assert.Contains(w.Warnings, l => l.Contains("SDK services are off", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingActivityIsRaisedToTheCaller()
    {
        // GetStatic now returns null for the activity. The manager is still created outside the
        // Throws check, which shows that the failure surfaces at the first call needing the
        // activity.
        w.Java.HasActivity = false;
        w.Build();
        var m = w.Manager;
        var e = Assert.Throws<JavaException>(() => m.Login());
        Assert.Contains("activity", e.Message);
    }
}
