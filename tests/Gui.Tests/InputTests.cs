/*
 * Drives the UI with simulated mouse and keyboard input and checks which widget reacts, and in
 * what order. Tests build widgets under Root, queue input on the HeadlessInput, and call Frame so
 * the loop handles it; only then do they read the log, the focus or the values. Widget positions
 * count y downwards from the top of the 600-high stage, while MoveMouse counts it upwards from the
 * bottom, hence the many 600 - y. Tap and Drag wrap this conversion and the frames between the
 * steps, whereas Hit asks for a hit test directly, without input or frames.
 */
using Gui;

namespace Gui.Tests;

public class InputTests : GuiWorld
{
    private readonly HeadlessInput input;
    private readonly List<string> log = new();

    /// <summary>
    /// The GuiWorld constructor has already run here, so Loop exists when the input is tied to it.
    /// </summary>
    public InputTests() => input = new HeadlessInput(Loop);

    /// <summary>
    /// The position is relative to the parent. Children added later lie in front, so the order of
    /// Box calls matters to hit tests.
    /// </summary>
    private GraphWidget Box(PanelWidget parent, string name, float x, float y, float w, float h, bool touchable = true)
    {
        var g = new GraphWidget { name = name, touchable = touchable };
        g.DrawRect(w, h, 0, Color.black, Color.white);
        g.SetXY(x, y);
        parent.AddChild(g);
        return g;
    }

    private PanelWidget Panel(PanelWidget parent, string name, float x, float y, float w, float h)
    {
        var p = new PanelWidget { name = name };
        p.SetSize(w, h);
        p.SetXY(x, y);
        parent.AddChild(p);
        return p;
    }

    /// <summary>
    /// Takes stage coordinates with y downwards, so no flip is needed, and sees property changes at
    /// once.
    /// </summary>
    private Widget? Hit(float x, float y) => InputDriver.HitTest(Root, new Vector2(x, y));

    [Fact]
    public void HitTestingFollowsTouchableTouchDisabledClipAndOrder()
    {
        var panel = Panel(Root, "panel", 100, 100, 200, 200);
        var back = Box(panel, "back", 0, 0, 100, 100);
        var front = Box(panel, "front", 50, 50, 100, 100);
        // In the panel's space this is (60,60), inside both back (0 to 100) and front (50 to 150).
        Assert.Same(front, Hit(160, 160));          // overlapping: the later child
        Assert.Same(back, Hit(120, 120));
        Assert.Null(Hit(350, 350));                  // outside everything: nothing (the root is not opaque)

        front.visual.touchDisabled = true;           // the display object lets touches through
        Assert.Same(back, Hit(160, 160));
        front.visual.touchDisabled = false;

        front.touchable = false;
        Assert.Same(back, Hit(160, 160));
        front.touchable = true;

        panel.touchable = false;                     // an untouchable panel closes its whole subtree
        Assert.Null(Hit(160, 160));
        panel.touchable = true;

        back.sortingOrder = 1;                       // a higher sorting order is in front
        Assert.Same(back, Hit(160, 160));
        back.sortingOrder = 0;

        var clip = Panel(Root, "clip", 400, 0, 50, 50);
        clip.overflow = OverflowType.Hidden;
        // The box is larger than its 50 x 50 panel: (500,100) is local (100,100), which lies in
        // the box but outside the clip.
        Box(clip, "big", 0, 0, 200, 200);
        Assert.NotNull(Hit(420, 20));
        Assert.Null(Hit(500, 100));                  // clipped away

        panel.opaque = true;
        // Local (190,190) is past the end of front at 150, so only the panel itself can answer.
        Assert.Same(panel, Hit(290, 290));           // an opaque panel takes touches on its empty area
        front.visible = false;
        // Local (140,140) lay in front alone; with that box hidden, the touch falls through to the
        // opaque panel.
        Assert.Same(panel, Hit(240, 240));
    }

    [Fact]
    public void BlockersStackPerHolderAndTheRootFlagStaysSeparate()
    {
        var b = Box(Root, "b", 0, 0, 100, 100);
        input.MoveMouse(new Vector2(50, 600 - 50));
        // The flag is read after a frame, here and after each change below, since the pointer
        // itself does not move again.
        Frame();
        Assert.True(Stage.isTouchOnUI);

        var console = Stage.BlockTouch("console");
        var video = Stage.BlockTouch("video");
        Frame();
        Assert.Equal(2, Stage.touchBlockerCount);
        Assert.False(Stage.isTouchOnUI);

        console.Release();
        console.Release();                           // a second release of the same block changes nothing
        Frame();
        Assert.Equal(1, Stage.touchBlockerCount);
        Assert.False(Stage.isTouchOnUI);              // the video still holds its block

        // Dispose ends a block just as Release does, so a holder may use either.
        video.Dispose();
        Frame();
        Assert.True(Stage.isTouchOnUI);

        // No blocker is left at this point, so the false result comes from the root's own flag.
        Root.touchable = false;
        Frame();
        Assert.False(Stage.isTouchOnUI);
        _ = b;
    }

    [Fact]
    public void MouseActsAsTheFirstTouchAndEventsBubble()
    {
        var panel = Panel(Root, "panel", 0, 0, 300, 300);
        var inner = Box(panel, "inner", 10, 10, 50, 50);
        var other = Box(panel, "other", 100, 100, 50, 50);
        foreach (var w in new Widget[] { panel, inner, other })
        {
            var n = w.name;
            // The initiator stays the widget that was pressed while the event climbs, so the panel
            // logs "begin panel from inner".
            w.onTouchBegin.Add(c => log.Add($"begin {n} from {((Widget)c.initiator!).name}"));
            w.onTouchEnd.Add(() => log.Add($"end {n}"));
            w.onClick.Add(c => log.Add($"click {n} at {c.inputEvent.position.x},{c.inputEvent.position.y}"));
            w.onRollOver.Add(() => log.Add($"over {n}"));
            w.onRollOut.Add(() => log.Add($"out {n}"));
        }
        // Stops only the click, and only right of x = 40: the tap at 20 bubbles to the panel, the
        // one at 50 does not. The inner box's logging listener was added earlier and still runs.
        inner.onClick.Add(c => { if (c.inputEvent.position.x > 40) c.StopPropagation(); });

        Tap(20, 20);
        // The pointer enters both widgets in Tap's first frame, before the press. The next tap
        // stays within them, so its log has no "over" lines.
        Assert.Equal(new[] { "over inner", "over panel", "begin inner from inner", "begin panel from inner", "end inner", "end panel", "click inner at 20,20", "click panel at 20,20" }, log);
        log.Clear();

        Tap(50, 20);                                 // stopped at the inner box
        Assert.Equal(new[] { "begin inner from inner", "begin panel from inner", "end inner", "end panel", "click inner at 50,20" }, log);
        log.Clear();

        // Pressed on one box and released on another: no click.
        input.MoveMouse(new Vector2(20, 580)).MouseDown();
        Frame();
        input.MoveMouse(new Vector2(120, 480)).MouseUp();
        Frame();
        Assert.DoesNotContain(log, l => l.StartsWith("click"));
        Assert.Contains("over other", log);
    }

    [Fact]
    public void FocusedInputTakesTypedTextWithCaretAndLimit()
    {
        var text = new InputWidget { name = "entry", maxLength = 6, promptText = "name?" };
        text.SetSize(200, 30);
        Root.AddChild(text);
        var d = new RecordingDrawer();
        // Drawn before any tap, while the entry is empty and unfocused, the one state here in
        // which the prompt shows.
        Stage.Draw(d);
        Assert.Contains(d.Calls, c => c.StartsWith("text \"name?\""));
        var changes = 0;
        text.onChanged.Add(() => changes++);
        Tap(10, 10);
        Assert.True(text.focused);
        d.Clear();
        Stage.Draw(d);
        Assert.DoesNotContain(d.Calls, c => c.StartsWith("text"));   // focused and empty: no prompt, only the caret
        // Seven characters against a maxLength of 6: the last "!" is dropped and the rest is kept.
        input.Type("hello!!");
        Frame();
        Assert.Equal("hello!", text.text);           // cut at the limit
        input.Type("\b");
        Frame();
        Assert.Equal("hello", text.text);
        // Selects "he", so the typed "J" replaces both letters: "hello" becomes "Jllo" with the
        // caret after the J, at 1.
        text.SetSelection(0, 2);
        input.Type("J");
        Frame();
        Assert.Equal("Jllo", text.text);
        Assert.Equal(1, text.caretPosition);
        // Typing, deleting and replacing make at least three changes; the bound is loose because
        // typing may report once or once per character.
        Assert.True(changes >= 3);
        Tap(500, 500);                               // touching elsewhere drops the focus
        Assert.False(text.focused);
        input.Type("x");
        Frame();
        Assert.Equal("Jllo", text.text);
    }

    [Fact]
    public void KeysGoToTheFocusedWidgetFirstAndEnterSubmitsASingleLine()
    {
        var panel = Panel(Root, "form", 0, 0, 300, 100);
        var text = new InputWidget { name = "entry", singleLine = true };
        text.SetSize(200, 30);
        panel.AddChild(text);
        var keys = new List<string>();
        // Listens on the panel, not on the input, so a key shows up only if it bubbles there.
        panel.onKeyDown.Add(c => keys.Add(c.inputEvent.keyCode.ToString()));
        int submits = 0;
        text.onSubmit.Add(() => submits++);
        Tap(10, 10);
        // Typing leaves the caret at 2 and the arrow moves it to 1. The typed letters do not
        // appear among the key events.
        input.Type("ab").Tap(KeyCode.LeftArrow);
        Frame();
        Assert.Equal(new[] { "LeftArrow" }, keys);    // bubbled from the focused input to its panel
        Assert.Equal(1, text.caretPosition);
        input.Type("\n");
        Frame();
        Assert.Equal(1, submits);
        // The newline was taken as a submit and did not enter the text.
        Assert.Equal("ab", text.text);
        panel.onKeyDown.Set(c => c.StopPropagation());
        // Home would put the caret at 0. It stays at 1 because the input acts on a key only after
        // the listeners, its parents' included, have had their chance to stop it.
        input.Tap(KeyCode.Home);
        Frame();
        Assert.Equal(1, text.caretPosition);          // a listener that stops the key keeps it from the input
    }

    [Fact]
    public void DraggingMovesADraggableWidgetAndScrollsAScrollingPanel()
    {
        var box = Box(Root, "drag", 0, 0, 50, 50);
        box.draggable = true;
        int moves = 0;
        box.onDragMove.Add(() => moves++);
        // The widget moves by the pointer's whole way, (30,20), with nothing lost to a drag
        // threshold.
        Drag(new Vector2(10, 10), new Vector2(40, 30));
        Assert.Equal(new Vector2(30, 20), box.xy);
        Assert.True(moves > 0);

        var list = new ListWidget { name = "list" };
        list.SetSize(100, 100);
        list.SetXY(200, 0);
        Root.AddChild(list);
        var pane = list.EnableScrolling();
        // Ten rows of 30 make 300 units of content in a view of 100, so the scroll position can
        // reach 200 at most.
        for (int i = 0; i < 10; i++) { var g = new GraphWidget(); g.DrawRect(100, 30, 0, Color.black, Color.white); g.touchable = true; list.AddChild(g); }
        // Arranges the rows now, so the drag finds the content's full height.
        list.EnsureBoundsCorrect();
        Drag(new Vector2(250, 90), new Vector2(250, 30));
        Assert.Equal(60, pane.posY);
        // Starts from 60 and pulls 590 further, far past the end; the position stops at 200.
        Drag(new Vector2(250, 90), new Vector2(250, -500));
        Assert.Equal(300 - 100, pane.posY);           // clamped at the content's end
    }

    [Fact]
    public void SliderFollowsTheTrackAndGripAndGroupsMoveAndHideTheirMembers()
    {
        var slider = new SliderWidget { wholeNumbers = true };
        slider.SetSize(200, 20);
        var bar = new GraphWidget { name = "bar" };
        bar.DrawRect(200, 20, 0, Color.black, Color.white);
        slider.AddChild(bar);
        // The slider gets a bar but no grip, so the bar's width is what shows the value: 25 of 100
        // makes it 50 of 200 wide.
        slider.SetParts(bar, null);
        slider.SetupSlider();
        Root.AddChild(slider);
        int changes = 0;
        slider.onChanged.Add(() => changes++);
        Tap(50, 10);                                   // a quarter along the track
        Assert.Equal(25, slider.value);
        Assert.Equal(50, bar.width);
        // Ends at 150 of 200 along the track, which gives 75.
        Drag(new Vector2(50, 10), new Vector2(150, 10));
        Assert.Equal(75, slider.value);
        Assert.True(changes >= 2);

        var panel = Panel(Root, "p", 0, 100, 300, 200);
        var g = new GroupWidget { name = "g" };
        panel.AddChild(g);
        var a = Box(panel, "a", 10, 10, 20, 20);
        var b = Box(panel, "b", 50, 40, 20, 20);
        a.group = g;
        b.group = g;
        // The group takes the box around its members: from (10,10) to (70,60), so 60 x 50.
        g.UpdateBounds();
        Assert.Equal((10f, 10f, 60f, 50f), (g.x, g.y, g.width, g.height));
        // Moves the group by (10,10) and both members with it: a from (10,10) to (20,20), b from
        // (50,40) to (60,50).
        g.SetXY(20, 20);
        Assert.Equal(new Vector2(20, 20), a.xy);
        Assert.Equal(new Vector2(60, 50), b.xy);
        Assert.Same(a, Hit(25, 125));
        g.visible = false;
        Assert.Null(Hit(25, 125));                     // members of a hidden group take no touches
        var d = new RecordingDrawer();
        Stage.Draw(d);
        // The start of a's bounds on the stage: its (20,20) plus the panel's (0,100).
        Assert.DoesNotContain(d.Calls, c => c.Contains("[20,120,"));
    }

    [Fact]
    public void APressOnAnOverlayCanvasStaysThereAndOneBesideItReachesTheUI()
    {
        // A blocking strip over the top 100 pixels of a full-width UI box, as the console's panel lies over the UI.
        var box = Box(Root, "box", 0, 0, 800, 300);
        box.onClick.Add(c => log.Add($"click at {c.inputEvent.position.y}"));
        box.onTouchBegin.Add(() => log.Add("begin"));
        var canvas = new GameObject("Overlay").AddComponent<Engine.UI.Canvas>();
        var group = canvas.gameObject.AddComponent<Engine.UI.CanvasGroup>();
        var strip = new GameObject("Strip");
        strip.transform.SetParent(canvas.transform, false);
        strip.AddComponent<Engine.UI.Image>();
        var rt = Engine.UI.RectTransform.Of(strip);
        // Both anchors lie on the canvas's top edge and span its width. With the pivot at the top
        // too, a size delta of (0,100) makes a full-width strip that hangs down 100 pixels, over
        // stage y 0 to 100.
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0f, 100f);

        Tap(400, 50);
        // Not even the touch begin arrives, so the overlay takes the whole press and not just the
        // click.
        Assert.Empty(log);
        Tap(400, 150);
        Assert.Equal(new[] { "begin", "click at 150" }, log);
        log.Clear();

        // Pressed beside the strip and released on it: no click either.
        input.MoveMouse(new Vector2(400, 600 - 150)).MouseDown();
        Frame();
        input.MoveMouse(new Vector2(400, 600 - 50)).MouseUp();
        Frame();
        Assert.DoesNotContain(log, l => l.StartsWith("click"));
        log.Clear();

        // A strip that lets pointers through (the console hidden) takes nothing.
        group.blocksRaycasts = false;
        Tap(400, 50);
        Assert.Equal(new[] { "begin", "click at 50" }, log);
    }

    /// <summary>
    /// Moves, presses and releases in a frame each, so roll-over comes before the press and the
    /// release is a separate step. The pointer stays where it was, which later taps and checks
    /// build on.
    /// </summary>
    private void Tap(float x, float y)
    {
        input.MoveMouse(new Vector2(x, 600 - y));
        Frame();
        input.MouseDown();
        Frame();
        input.MouseUp();
        Frame();
    }

    /// <summary>
    /// Goes to the target in four equal steps with a frame each, so the UI sees a movement and not
    /// one jump: from x 10 to 40 it passes 17.5, 25 and 32.5. The release comes a frame after the
    /// target is reached.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        input.MoveMouse(new Vector2(from.x, 600 - from.y)).MouseDown();
        Frame();
        for (int i = 1; i <= 4; i++)
        {
            var p = Vector2.Lerp(from, to, i / 4f);
            input.MoveMouse(new Vector2(p.x, 600 - p.y));
            Frame();
        }
        input.MouseUp();
        Frame();
    }
}
