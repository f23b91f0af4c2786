/*
 * Drives a ConsoleController and its ConsoleView without a real window and checks layout, lists,
 * command line, windows and dragging. A test calls Open, which builds the controller, fires the
 * trigger once and runs a frame so that the panel is showing. After that it changes something,
 * calls Frame to advance the world and the controller together, and reads the view's objects.
 * Screen size and PlayerPrefs are static, so the constructor and Dispose reset them around each
 * test.
 */
using Core.Log;
using Engine;
using Engine.UI;

namespace Framework.Tests.DevConsole;

/// <summary>The console with its overlay, headless: layout, lists and windows on deterministic frames.</summary>
public class ConsoleViewTests : IDisposable
{
    /// <summary>
    /// A one-shot switch: Trigger hands out Fire and clears it, so setting the flag once toggles
    /// the console once and later frames leave it alone.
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
    private readonly FlagTrigger flag = new();
    /// <summary>
    /// Stays null until Open or the test itself assigns it, hence the null check in Dispose. Frame
    /// must not be called before that.
    /// </summary>
    private ConsoleController ctrl = null!;

    public ConsoleViewTests()
    {
        // Stored preferences are wiped first, so that nothing saved by an earlier test can
        // influence the controller this one creates.
        PlayerPrefs.DeleteAll();
        Screen.SetSize(1334, 750);
        world.Frame();
    }

    private ConsoleView Open(int maxLogNum = 100)
    {
        ctrl = ConsoleController.WithView(maxLogNum);
        // The test's trigger has to be in place before the first Frame, because that frame's
        // Update is what reads it and opens the panel.
        ctrl.trigger = flag;
        ctrl.Start();
        flag.Fire = true;
        Frame();
        Assert.True(ctrl.Visible);
        return ctrl.view!;
    }

    public void Dispose()
    {
        // The controller goes before the world its objects live in, and the screen size is set to
        // a fixed value so that later tests do not inherit this one's.
        ctrl?.Dispose();
        PlayerPrefs.DeleteAll();
        Screen.SetSize(1280, 720);
        world.Dispose();
    }

    /// <summary>
    /// One step of 16 ms. The controller is not driven by the world here, so its Update is called
    /// by hand after the world's frame; anything a test changes shows up in the view after this.
    /// </summary>
    private void Frame()
    {
        world.Frame(0.016f);
        ctrl.Update();
    }

    private static Rect R(Component c) => RectTransform.Of(c.gameObject).canvasRect;

    [Fact]
    public void OnALandscapeScreenThePanelIsTheUpperHalfWithOneToolbarRowAndTheCloseButtonLast()
    {
        var v = Open();
        // The rectangle is measured from the bottom left, so y = 375 with height 375 is the upper
        // half of the 750 high canvas.
        Assert.Equal(new Rect(0f, 375f, 1334f, 375f), v.PanelRect.canvasRect);
        Assert.False(v.SecondRowShown);
        // One toolbar row takes 36 above the list, and another 36 are left free below it: 375 - 72
        // = 303.
        Assert.Equal(375f - 72f, v.ListArea.rect.height, 2);
        var row1 = v.CloseButton.transform.parent!;
        Assert.Same(v.CloseButton.transform, row1.GetChild(row1.childCount - 1));
        Assert.Equal(new[] { "clear", "collapse", "strip", "search", "save", "device", "user", "close" },
            Enumerable.Range(0, row1.childCount).Select(i => Name(v, row1.GetChild(i))));
        // Icon buttons left to right, the level strip and search sharing what is left.
        Assert.True(R(v.ClearButton).xMax <= R(v.CollapseButton).xMin + 0.01f);
        Assert.True(R(v.UserButton).xMax <= R(v.CloseButton).xMin + 0.01f);
        Assert.Equal(1334f, R(v.CloseButton).xMax, 1);
        Assert.Equal(Vector2.zero, v.RootRect.offsetMin);
        Assert.Equal(Vector2.zero, v.RootRect.offsetMax);
    }

    /// <summary>
    /// Names a toolbar child by identity. Whatever matches no known control is called "strip", so
    /// an unexpected extra child would appear as a second "strip" and break the comparison of the
    /// whole row.
    /// </summary>
    private static string Name(ConsoleView v, Transform t)
    {
        if (t == v.ClearButton.transform) return "clear";
        if (t == v.CollapseButton.transform) return "collapse";
        if (t == v.CloseButton.transform) return "close";
        if (t == v.SearchInput.transform) return "search";
        if (t == v.SaveButton.transform) return "save";
        if (t == v.DeviceButton.transform) return "device";
        if (t == v.UserButton.transform) return "user";
        return "strip";
    }

    [Fact]
    public void ANarrowPanelMovesSearchSaveDeviceAndUserToASecondRowAndBack()
    {
        // The size is set before Open, so the very first layout already has to deal with the
        // narrow width.
        Screen.SetSize(400, 750);
        var v = Open();
        Assert.True(v.SecondRowShown);
        Assert.NotSame(v.CloseButton.transform.parent, v.SearchInput.transform.parent);
        Assert.Same(v.SearchInput.transform.parent, v.UserButton.transform.parent);
        // Two rows of 36 now lie above the list, against one row and -36 once the screen is wide
        // again.
        Assert.Equal(-72f, v.ListArea.offsetMax.y, 2);
        // Five level buttons of at least 60 in a strip narrower than 300: the strip scrolls over 300.
        Assert.True(v.LevelStripViewport.rect.width < 300f);
        Assert.Equal(300f, v.LevelStripContent.rect.width, 1);

        // Widening the open console must undo the move: the layout follows the screen size on the
        // next frame, and the close button has to end up last again after the other controls have
        // returned to its row.
        Screen.SetSize(1334, 750);
        Frame();
        Assert.False(v.SecondRowShown);
        Assert.Same(v.CloseButton.transform.parent, v.SearchInput.transform.parent);
        var row1 = v.CloseButton.transform.parent!;
        Assert.Same(v.CloseButton.transform, row1.GetChild(row1.childCount - 1));
        Assert.Equal(-36f, v.ListArea.offsetMax.y, 2);
        // With enough room the content is as wide as its viewport, so there is nothing to scroll.
        Assert.Equal(v.LevelStripViewport.rect.width, v.LevelStripContent.rect.width, 1);
    }

    [Fact]
    public void PanelHeightIsKeptBetweenFourTenthsAndTheWholeCanvas()
    {
        var v = Open();
        // The height is forced from outside and the next frame corrects it: 900 comes down to the
        // canvas height of 750, and 100 goes up to 0.4 × 750 = 300.
        v.PanelRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 900f);
        Frame();
        Assert.Equal(750f, v.PanelRect.rect.height, 2);
        v.PanelRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 100f);
        Frame();
        Assert.Equal(300f, v.PanelRect.rect.height, 2);
    }

    [Fact]
    public void TwoThousandRowsKeepNoMoreRowObjectsThanFitPlusTwo()
    {
        var v = Open(2000);
        for (int i = 0; i < 2000; i++) Debug.Log("line " + i);
        Frame();
        Frame();
        var content = v.LogList.scrollRect!.content!;
        Assert.Equal(2000, v.LogList.NumItems);
        // Log rows are as high as the toolbar. A viewport of 303 with rows of 36, for example,
        // fits 9 rows when rounded up, so at most 11 row objects may stand for the 2000 lines.
        int fit = (int)MathF.Ceiling(v.LogList.scrollRect.viewport.rect.height / v.ToolbarHeight);
        Assert.InRange(content.transform.childCount, 1, fit + 2);
        // An error line scrolls to itself: the rows in view then end with it.
        Debug.LogError("the end");
        for (int i = 0; i < 3; i++) Frame();
        Assert.InRange(content.transform.childCount, 1, fit + 2);
        var shown = content.gameObject.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains(shown, t => t.Contains("the end", StringComparison.Ordinal));
        Assert.DoesNotContain(shown, t => t.EndsWith("line 0", StringComparison.Ordinal));
    }

    [Fact]
    public void TypingShowsSuggestionsAboveTheCommandLineAndEnterRunsTheLine()
    {
        var v = Open();
        ctrl.commander.AddCommand("hello", "says hello", () => { });
        var input = v.CommandInput;
        Assert.True(input.isFocused, "the command line takes the keyboard when the panel opens");
        input.ProcessTyped("he");
        Frame();
        Assert.True(v.SuggestList.gameObject.activeSelf);
        // Two commands start with "he": the "hello" added above and the console's own "help",
        // which is the one Tab then picks.
        Assert.Equal(2, v.SuggestList.NumItems);
        // The list shrinks to its rows and sits on the bottom of the list area.
        Assert.True(RectTransform.Of(v.SuggestList.gameObject).offsetMax.y < 0f);
        input.ProcessTyped("\t");
        Assert.Equal("help", input.text);
        input.ProcessTyped("\n");
        Frame();
        Assert.Equal("", input.text);
        Assert.False(v.SuggestList.gameObject.activeSelf);
        Assert.Contains(ctrl.Log.ViewLogs, l => l.text.Contains("Execute command success:help"));
    }

    /// <summary>
    /// Runs the same typing through the view's input field and through the controller's own command
    /// line, so both must keep the same cap and treat the control characters alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCommandLineStopsAtItsCapWhereEnterBackspaceAndTabStillWork(bool withView)
    {
        Func<string> text;
        Action<string> type;
        if (withView)
        {
            var input = Open().CommandInput;
            text = () => input.text;
            type = input.ProcessTyped;
        }
        else
        {
            // Without a view the text goes straight to CommandLine. The console still has to be
            // opened by the trigger first.
            ctrl = new ConsoleController(100) { trigger = flag };
            ctrl.Start();
            flag.Fire = true;
            Frame();
            text = () => ctrl.CommandLine.Text;
            type = ctrl.CommandLine.Type;
        }
        var got = new List<string>();
        ctrl.commander.AddCommand<string>("say", "", got.Add);
        int max = CommandLine.MaxLength;

        // A paste far past the cap keeps the first characters only.
        string arg = new string('x', max - 4);
        type("say " + arg + new string('y', 5 * max));
        Assert.Equal("say " + arg, text());
        Assert.Equal("say " + arg, ctrl.CommandLine.Text);
        // At the cap: more characters are refused, Backspace makes room for exactly one.
        type("z");
        Assert.Equal(max, text().Length);
        // Backspace removes the last 'x' and 'q' takes its place; the 'r' typed next finds the
        // line full again.
        type("\bq");
        Assert.Equal("say " + arg[..^1] + "q", text());
        type("r");
        Assert.EndsWith("q", text());
        // Enter still runs the full line.
        type("\n");
        Assert.Equal(new[] { arg[..^1] + "q" }, got);
        Assert.Equal("", text());

        // Tab completes at the cap too.
        type("say" + new string(' ', max));
        Assert.Equal(max, text().Length);
        type("\t");
        Assert.Equal("say", text());
    }

    [Fact]
    public void TheUserWindowShowsATipWithoutDataAndALaterCallbacksKeyWins()
    {
        var v = Open();
        var custom = (ConsoleController.CustomWindow)ctrl.GetCustomDisplay();
        // The key is itself "Tip:" and the formatter adds another colon. Text carries the colour
        // markup, while ToString gives the plain form.
        Assert.Equal("<color=#8BDE00>Tip::</color>You can add user data to display here\n", custom.Sections[0].Text);
        // Both callbacks write into the same map in the order they were added, so the second value
        // replaces the first and one "level" line remains.
        custom.AddUserInfo(m => m["level"] = 1);
        custom.AddUserInfo(m => m["level"] = 2);
        // An item with the reserved title is left out of the sections, while "Extra" is accepted.
        custom.AddCustomItem(new ConsoleItemInfo(ConsoleController.CustomWindow.UserInfoTitle, m => m["x"] = 0, false, 0f));
        custom.AddCustomItem(new ConsoleItemInfo("Extra", m => m["x"] = 0, false, 0f));
        v.UserButton.onClick.Invoke();
        Assert.Equal(ConsoleController.WindowType.Custom, ctrl.FocusWindow);
        Assert.Equal(new[] { "User Information", "Extra" }, custom.Sections.Select(s => s.title));
        Assert.Equal(2, v.DeviceList.NumItems);
        Assert.Equal("level:2\n", custom.Sections[0].ToString());
        Frame();
        var rows = v.DeviceList.scrollRect!.content!;
        // Title rows are recognised by the object name "Button", and their colour tells an
        // expanded section from a collapsed one.
        var titles = rows.gameObject.GetComponentsInChildren<Button>().Where(b => b.gameObject.name == "Button")
            .Select(b => (b.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text, b.GetComponent<Image>()!.color)).ToList();
        Assert.Equal(new[] { ("User Information", ConsoleWidgetCreator.ExpandedColor), ("Extra", ConsoleWidgetCreator.ShowyColor) }, titles);
        Assert.False(v.LogList.gameObject.activeSelf);
        // A second click on the button of the window in front leads back to the log.
        v.UserButton.onClick.Invoke();
        Assert.Equal(ConsoleController.WindowType.Log, ctrl.FocusWindow);
        Assert.True(v.LogList.gameObject.activeSelf);
    }

    [Fact]
    public void TheDeviceWindowListsSevenSectionsAndKeepsWhatWasOpenAcrossSwitches()
    {
        var v = Open();
        v.DeviceButton.onClick.Invoke();
        var device = (ConsoleController.DeviceWindow)ctrl.GetWindow(ConsoleController.WindowType.Device);
        Assert.Equal(new[] { "Profiler Information", "Application Information", "Path Information", "System Information",
            "Screen Information", "Graphics Information", "Input Information" }, device.Sections.Select(x => x.title));
        Assert.Equal(new[] { true, false, false, false, false, false, false }, device.Sections.Select(x => x.expanded));
        Assert.Equal(7, v.DeviceList.NumItems);
        // The height is worked out at 96 pixels per inch: 750 / 96 = 7.81 in, times 2.54 = 19.84
        // cm.
        Assert.Contains("Screen Height:750 px / 7.81 in / 19.84 cm", device.Sections[4].ToString());
        Assert.Contains("Battery Level:Unavailable", device.Sections[3].ToString());
        Assert.Equal(46, device.Sections[5].ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        // Index 6 is Input Information, collapsed at first. Visiting the user window and coming
        // back must not collapse it again.
        device.OnClickExpandedItem(6);
        Frame();
        v.UserButton.onClick.Invoke();
        v.DeviceButton.onClick.Invoke();
        Assert.True(device.Sections[6].expanded);
        Assert.Equal(ConsoleWidgetCreator.ToggleColor, v.DeviceButton.targetGraphic!.color);
        Assert.Equal(ConsoleWidgetCreator.DarkColor, v.UserButton.targetGraphic!.color);
    }

    [Fact]
    public void ARefreshedSectionKeepsItsTitleRow()
    {
        var v = Open();
        var custom = (ConsoleController.CustomWindow)ctrl.GetCustomDisplay();
        custom.SetUserInfoRefreshInterval(0.05f);
        int n = 0;
        // The callback counts its own calls, so n tells how often the section's data was
        // collected.
        custom.AddUserInfo(m => m["n"] = ++n);
        v.UserButton.onClick.Invoke();
        // Twelve frames of 16 ms make 0.192 s, which spans the 0.05 s interval three times.
        for (int i = 0; i < 12; i++) Frame();
        Assert.True(n > 2, "the section was not refreshed");
        var rows = v.DeviceList.scrollRect!.content!;
        // The list hides its spare rows by scaling them to nothing; the canvas neither draws nor hits those.
        var shown = rows.transform.Cast<Transform>().Where(t => t.localScale.x != 0f)
            .Select(t => t.Find("Button")!.Find("Text")!.gameObject.GetComponent<Text>()!.text).ToList();
        Assert.Equal(new[] { "User Information" }, shown);
    }

    [Fact]
    public void DraggingTheResizeHandleDownGrowsThePanelAndSnapsToTheFullHeight()
    {
        var input = new HeadlessInput(world.Loop);
        var v = Open();
        // The canvas measures 1334 by 750 like the screen, so a canvas position can be used
        // directly as a mouse position.
        var handle = R(v.ResizeButton).center;
        input.MoveMouse(handle).MouseDown();
        Frame();
        // Past the drag threshold first, then 100 pixels more.
        for (int i = 1; i <= 6; i++)
        {
            // Six steps of 20 lower the pointer by 120 in all, and the panel grows by the same
            // amount.
            input.MoveMouse(handle - new Vector2(0f, 20f * i));
            Frame();
        }
        Assert.Equal(375f + 120f, v.PanelRect.rect.height, 1);
        // Within 20 of the canvas height the next move snaps to it.
        v.PanelRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 735f);
        // The pointer moves 5 further down, from 120 to 125. That would give 740, which lies
        // within 20 of 750 and therefore snaps.
        input.MoveMouse(handle - new Vector2(0f, 125f));
        Frame();
        Assert.Equal(750f, v.PanelRect.rect.height, 1);
        input.MouseUp();
        Frame();
    }

    [Fact]
    public void HidingKeepsTheFpsTextButTakesThePanelAndTheTouchesAway()
    {
        var v = Open();
        var seen = new List<bool>();
        // Subscribed after Open, so the event for showing the console is not in the list and
        // hiding must add exactly one false.
        ctrl.SwitchEvent += seen.Add;
        v.CloseButton.onClick.Invoke();
        Assert.False(ctrl.Visible);
        Assert.Equal(new[] { false }, seen);
        Assert.False(v.InfoPanel.activeSelf);
        // With raycasts off the canvas no longer takes touches. The FPS text stays active in the
        // hierarchy, so it cannot sit under InfoPanel.
        Assert.False(v.Canvas!.blocksRaycasts);
        Assert.True(v.FPSText.gameObject.activeInHierarchy);
    }
}
