/*
 * Drives a ConsoleController frame by frame in a headless test world. Frame advances the world and
 * then calls Update, where the controller reads its trigger, opens on errors, moves waiting log
 * lines into the view and counts frames. The constructor subscribes to SwitchEvent before Start,
 * so the switched list also holds the first hidden state. PlayerPrefs are cleared before and after
 * each test, because settings stored there would reach the next one.
 */
using Core.Log;
using Engine;

namespace Framework.Tests.DevConsole;

public class ConsoleControllerTests : IDisposable
{
    /// <summary>
    /// Fires once per request: reading it clears the flag, so a later frame doesn't toggle the
    /// panel back.
    /// </summary>
    private sealed class FlagTrigger : ISwitchTrigger
    {
        public bool Fire;
        public bool Trigger()
        {
            bool f = Fire;
            Fire = false;
            return f;
        }
    }

    private readonly TestWorld world = new();
    private readonly ConsoleController ctrl;
    private readonly FlagTrigger flag = new();
    private readonly List<bool> switched = new();

    public ConsoleControllerTests()
    {
        PlayerPrefs.DeleteAll();
        // The world's first frame has no delta.
        world.Frame();
        ctrl = new ConsoleController(100) { trigger = flag };
        ctrl.SwitchEvent += switched.Add;
        ctrl.Start();
    }

    public void Dispose()
    {
        // The controller goes first, while the world it was started in still exists.
        ctrl.Dispose();
        PlayerPrefs.DeleteAll();
        world.Dispose();
    }

    private void Frame(float dt = 0.016f)
    {
        // The world moves first, so Update works with the new frame's delta and not the previous
        // one.
        world.Frame(dt);
        ctrl.Update();
    }

    [Fact]
    public void StartsHiddenOnTheLogWindowAndCountsFramesWhileHidden()
    {
        Assert.False(ctrl.Visible);
        Assert.Equal(new[] { false }, switched);
        Assert.Equal(ConsoleController.WindowType.Log, ctrl.FocusWindow);
        // A second Start raises no further event; the list still holds the single false.
        ctrl.Start();
        Assert.Single(switched);
        // Three frames make 0.375 s and give no text yet. The fourth reaches 0.5 s, and 4 / 0.5 is
        // 8. Eight frames of 0.0625 s fill the next half second, so 8 / 0.5 is 16. These deltas
        // are exact in binary, so the sums carry no rounding error.
        for (int i = 0; i < 3; i++) Frame(0.125f);
        Assert.Equal("", ctrl.FPSText);
        Frame(0.125f);
        Assert.Equal("FPS:8", ctrl.FPSText);
        for (int i = 0; i < 8; i++) Frame(0.0625f);
        Assert.Equal("FPS:16", ctrl.FPSText);
    }

    /// <summary>
    /// Error and Exception open the panel, while Warning and Assert do not. The last row shows that
    /// an error leaves it closed when errorAutomaticOpen is off.
    /// </summary>
    [Theory]
    [InlineData(true, LogType.Error, true)]
    [InlineData(true, LogType.Exception, true)]
    [InlineData(true, LogType.Warning, false)]
    [InlineData(true, LogType.Assert, false)]
    [InlineData(false, LogType.Error, false)]
    public async Task ErrorsOpenThePanelOnTheNextLateFrameFromAnyThread(bool autoOpen, LogType type, bool opens)
    {
        ctrl.errorAutomaticOpen = autoOpen;
        await Task.Run(() =>
        {
            switch (type)
            {
                case LogType.Error: Engine.Debug.LogError("from a worker"); break;
                case LogType.Exception: Engine.Debug.LogException(new InvalidOperationException("from a worker")); break;
                case LogType.Warning: Engine.Debug.LogWarning("from a worker"); break;
                default: Engine.Debug.LogAssertion("from a worker"); break;
            }
        });
        // Logging from the worker must not open the panel by itself; the change waits for the next
        // Update.
        Assert.False(ctrl.Visible);
        Frame();
        Assert.Equal(opens, ctrl.Visible);
    }

    [Fact]
    public void ATriggerInTheSameFrameAsAnErrorLeavesThePanelShown()
    {
        ctrl.errorAutomaticOpen = true;
        Engine.Debug.LogError("bad");
        // Both causes fall in one frame. Handling them as two separate switches would open the
        // panel and close it again; the event list shows a single change to true.
        flag.Fire = true;
        Frame();
        Assert.True(ctrl.Visible);
        Assert.Equal(new[] { false, true }, switched);
    }

    [Fact]
    public void LinesWaitWhileHiddenOrAnotherWindowIsFocused()
    {
        Engine.Debug.Log("first");
        Frame();
        Assert.Equal(0, ctrl.Log.RowCount);
        flag.Fire = true;
        // Moves the focus off the log window before the panel opens, so the line stays queued even
        // though the panel is visible.
        ctrl.ToggleDeviceWindow();
        Frame();
        Assert.True(ctrl.Visible);
        Assert.Equal(0, ctrl.Log.RowCount);
        // Toggling again returns to the log window, and the next frame brings in the line that
        // waited.
        ctrl.ToggleDeviceWindow();
        Frame();
        Assert.Equal("first", ctrl.Log.GetRow(0).text);
    }

    [Fact]
    public void BackQuoteTogglesAndTypedLinesRunWhileTheLineHasFocus()
    {
        ctrl.trigger = new DefaultSwitchTrigger();
        var input = new HeadlessInput(world.Loop);
        input.Tap(KeyCode.BackQuote);
        Frame();
        Assert.True(ctrl.Visible);

        // Typed characters reach the command line because it has focus, and the line break submits
        // them.
        ctrl.CommandLine.Focused = true;
        input.Type("help\n");
        Frame();
        Assert.Equal("<color=#1afa29>Execute command success:help</color>", ctrl.Log.ViewLogs[^1].text);

        // Leaves an unfinished word behind to show that Close clears both the text and the focus.
        ctrl.CommandLine.Type("he");
        ctrl.Close();
        Assert.False(ctrl.Visible);
        Assert.Equal("", ctrl.CommandLine.Text);
        Assert.False(ctrl.CommandLine.Focused);
    }
}
