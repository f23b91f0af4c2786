/*
 * Drives permission requests from SDKManager down to a fake Java runtime. A test grants a
 * permission by adding its name to w.Java.Granted, moves time on with w.Frame, and reads the
 * answer from w.ProxyMessages. The constructor clears the calls recorded during start-up, so a
 * test sees only its own.
 */
using Core.SDK;

namespace Framework.Tests.SDK;

/// <summary>Permissions on Android: asked through the activity, then polled once per accumulated second.</summary>
public class AndroidDeviceTests : IDisposable
{
    private const string Camera = "android.permission.CAMERA";
    private const string Mic = "android.permission.RECORD_AUDIO";
    private const string Granted = "{\"msgId\":31001}";

    /// <summary>
    /// Four steps make one second, and 0.25 is exact in binary, so the sum reaches whole seconds
    /// without rounding error.
    /// </summary>
    private const float Step = 0.25f;

    private readonly SdkWorld w = new();
    private readonly SDKManager m;

    public AndroidDeviceTests()
    {
        w.Build();
        m = w.Manager;
        // The engine's first frame has no time step; steps above a third of a second are clamped.
        w.Frame(Step);
        w.Java.Calls.Clear();
    }

    public void Dispose() => w.Dispose();

    private string[] ActivityCalls => w.Java.Calls.Where(c => c.Target == "activity").Select(c => c.ToString()).ToArray();

    [Theory]
    [InlineData("")]
    [InlineData(Camera + "," + Mic)]
    public void WhenNothingIsMissingTheMessageIsSentDuringTheRequest(string asked)
    {
        w.Java.Granted.Add(Camera);
        w.Java.Granted.Add(Mic);
        // Removing empty entries turns "" into an empty list rather than a list with one empty
        // name.
        m.RequestPermission(asked.Split(',', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(ActivityCalls);
        Assert.Equal(new[] { Granted }, w.ProxyMessages);
    }

    [Fact]
    public void APermissionGrantedLaterIsNoticedByTheNextWholeSecondPoll()
    {
        w.Java.Granted.Add(Mic);
        m.RequestPermission(new[] { Camera, Mic });
        // Only the missing permission is asked for; the microphone was already granted.
        Assert.Equal(new[] { $"activity.RequestPermission({Camera})" }, ActivityCalls);
        Assert.Empty(w.ProxyMessages);

        // Granted 2.5 s after the request; the polls run at 1, 2 and 3 s.
        for (int i = 0; i < 10; i++) w.Frame(Step);
        w.Java.Granted.Add(Camera);
        // This frame ends at 2.75 s, before the next poll. The following one reaches 3 s and sends
        // the message.
        w.Frame(Step);
        Assert.Empty(w.ProxyMessages);
        w.Frame(Step);
        Assert.Equal(new[] { Granted }, w.ProxyMessages);
        // Three more seconds pass without a second message, so polling has ended.
        for (int i = 0; i < 12; i++) w.Frame(Step);
        Assert.Single(w.ProxyMessages);
    }

    [Fact]
    public void ADeniedPermissionKeepsPollingWithoutAMessage()
    {
        m.RequestPermission(new[] { Camera });
        for (int i = 0; i < 20; i++) w.Frame(Step);
        Assert.Empty(w.ProxyMessages);
        // After five seconds the permission is still listed as needed.
        Assert.Equal(new[] { Camera }, ((AndroidDevice)m.Device!).NeedPermissions);
    }

    [Fact]
    public void ASecondRequestReplacesThePendingOne()
    {
        m.RequestPermission(new[] { Camera });
        m.RequestPermission(new[] { Mic });
        Assert.Equal(new[] { Mic }, ((AndroidDevice)m.Device!).NeedPermissions);
        // The camera is still not granted, yet the message comes, because the second list replaced
        // the first instead of being merged with it.
        w.Java.Granted.Add(Mic);
        for (int i = 0; i < 4; i++) w.Frame(Step);
        Assert.Equal(new[] { Granted }, w.ProxyMessages);
    }

    [Fact]
    public void TheBundleIdentifierIsTheApplications()
        => Assert.Equal(Engine.Application.identifier, m.GetBundleIdentifier());
}
