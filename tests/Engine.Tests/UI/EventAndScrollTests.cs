/*
 * Checks how pointer input is routed to graphics and how a ScrollRect reacts to dragging. Both
 * test classes queue mouse moves and buttons on a HeadlessInput and run a frame after each step,
 * because handlers fire and content moves during frames. EventSystemTests puts a PointerLog on
 * each box and compares the shared list of lines with the expected order of calls. ScrollRectTests
 * builds a masked list and reads the content's anchored position, velocity and normalized
 * position.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerLog : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Shared by all instances, so calls on different objects end up in one ordered list. It
    /// outlives a test, which is why the EventSystemTests constructor clears it.
    /// </summary>
    public static readonly List<string> Lines = new();
    public void OnPointerDown(PointerEventData e) => Lines.Add($"down {name}");
    public void OnPointerUp(PointerEventData e) => Lines.Add($"up {name}");
    public void OnPointerClick(PointerEventData e) => Lines.Add($"click {name}");
}

public class EventSystemTests : UiFixture
{
    private readonly HeadlessInput input;

    public EventSystemTests()
    {
        input = new HeadlessInput(Loop);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        PointerLog.Lines.Clear();
    }

    /// <summary>
    /// Anchors and pivot sit at the parent's lower-left corner, so x and y are offsets from there.
    /// The name matters: it is what PointerLog writes into its lines.
    /// </summary>
    private Image Box(string name, Component parent, float x, float y, float w, float h)
    {
        var img = Add<Image>(NewRect(name, parent, Vector2.zero, Vector2.zero, Vector2.zero, new(x, y), new(w, h)));
        img.gameObject.AddComponent<PointerLog>();
        return img;
    }

    /// <summary>
    /// The press is handled in one frame and the release in the next.
    /// </summary>
    private void Tap(float x, float y)
    {
        input.MoveMouse(new Vector2(x, y)).MouseDown();
        Loop.RunFrame(0.02f);
        input.MouseUp();
        Loop.RunFrame(0.02f);
    }

    [Fact]
    public void TopmostRaycastTargetTakesThePressAcrossCanvasesAndMasks()
    {
        var low = NewCanvas("low", order: 0);
        var high = NewCanvas("high", order: 3);
        // "under" and "over" share the square from 50 to 100, where the tap at (60, 60) lands.
        Box("under", low, 0f, 0f, 100f, 100f);
        Box("over", low, 50f, 50f, 100f, 100f);
        var ghost = Box("ghost", low, 0f, 0f, 20f, 20f);
        ghost.raycastTarget = false;
        var mask = NewRect("mask", high, Vector2.zero, Vector2.zero, Vector2.zero, new(300f, 0f), new(50f, 50f));
        Add<RectMask2D>(mask);
        // The child spans 300..500 by 0..200 on screen but its mask only 300..350 by 0..50. So
        // (320, 120) lies inside the child's own rect and only the mask can refuse it.
        Box("clipped", mask, 0f, 0f, 200f, 200f);
        Box("onTop", high, 80f, 80f, 10f, 10f);

        Tap(60f, 60f);   // both low boxes: the later sibling is on top
        Tap(10f, 10f);   // the ghost ignores hits
        Tap(85f, 85f);   // the higher canvas wins
        Tap(320f, 20f);  // inside the mask
        Tap(320f, 120f); // the clipped child outside its mask gets nothing

        // Five taps give only four groups of lines, as the last one reaches nothing. The order
        // inside a group, down, up, click, is checked too.
        Assert.Equal(new[]
        {
            "down over", "up over", "click over",
            "down under", "up under", "click under",
            "down onTop", "up onTop", "click onTop",
            "down clipped", "up clipped", "click clipped",
        }, PointerLog.Lines);
    }

    [Fact]
    public void ReleaseOverAnotherGraphicIsNoClick()
    {
        var canvas = NewCanvas();
        Box("a", canvas, 0f, 0f, 50f, 50f);
        Box("b", canvas, 100f, 0f, 50f, 50f);
        input.MoveMouse(new Vector2(10f, 10f)).MouseDown();
        Loop.RunFrame(0.02f);
        input.MoveMouse(new Vector2(110f, 10f));
        Loop.RunFrame(0.02f);
        input.MouseUp();
        Loop.RunFrame(0.02f);
        // The release goes to "a", which took the press, and not to "b" under the pointer; a click
        // needs both on the same object.
        Assert.Equal(new[] { "down a", "up a" }, PointerLog.Lines);
    }
}

public class ScrollRectTests : UiFixture
{
    private readonly HeadlessInput input;

    public ScrollRectTests()
    {
        input = new HeadlessInput(Loop);
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>A 200 × 100 view at the canvas origin over a 200 × 500 list whose top starts at the view's top.</summary>
    private (ScrollRect scroll, RectTransform content) VerticalList(ScrollRect.MovementType movement)
    {
        var canvas = NewCanvas();
        var view = NewRect("view", canvas, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new(200f, 100f));
        // The content has no graphic of its own, so this image is what the pointer hits when a
        // test presses inside the view.
        Add<Image>(view);
        Add<RectMask2D>(view);
        // Anchored along the view's top edge with a top pivot, the content has y = 0 at the top of
        // the list, and y grows as the list moves up. The end is at 500 - 100 = 400.
        var content = NewRect("content", view, new(0f, 1f), new(1f, 1f), new(0f, 1f), Vector2.zero, new(0f, 500f));
        var scroll = Add<ScrollRect>(view);
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        return (scroll, content);
    }

    /// <summary>
    /// The first value is where the button goes down, each later one is a move with its own frame,
    /// and the release takes one more frame. At least one value is required.
    /// </summary>
    private void Drag(params float[] ys)
    {
        input.MoveMouse(new Vector2(100f, ys[0])).MouseDown();
        Loop.RunFrame(0.02f);
        for (int i = 1; i < ys.Length; i++)
        {
            input.MoveMouse(new Vector2(100f, ys[i]));
            Loop.RunFrame(0.02f);
        }
        input.MouseUp();
        Loop.RunFrame(0.02f);
    }

    [Fact]
    public void DragMovesContentThenItGlidesAndSlowsDown()
    {
        var (scroll, content) = VerticalList(ScrollRect.MovementType.Clamped);
        var values = new List<Vector2>();
        scroll.onValueChanged.AddListener(values.Add);
        Loop.RunFrame(0.02f);

        Drag(20f, 40f, 60f, 80f);
        float released = content.anchoredPosition.y;
        // The drag starts once past the threshold (at 40), so the content follows the last 40 pixels.
        Assert.True(released >= 40f, $"content followed the finger: {released}");
        Assert.Equal(0f, content.anchoredPosition.x);
        Assert.True(scroll.velocity.y > 0f);

        float v0 = scroll.velocity.y;
        Loop.RunFrame(0.1f);
        Assert.True(content.anchoredPosition.y > released);
        Assert.True(scroll.velocity.y < v0);
        // Ten seconds of frames, enough for the speed to reach exactly zero.
        for (int i = 0; i < 100; i++) Loop.RunFrame(0.1f);
        Assert.Equal(Vector2.zero, scroll.velocity);
        Assert.NotEmpty(values);
        Assert.InRange(scroll.verticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void ClampedStopsAtTheEndAndElasticSpringsBack()
    {
        var (clamped, c1) = VerticalList(ScrollRect.MovementType.Clamped);
        Loop.RunFrame(0.02f);
        Drag(50f, 30f, 10f); // pulling the top of the list down past the view's top
        Assert.Equal(0f, c1.anchoredPosition.y, 3);
        Assert.Equal(1f, clamped.verticalNormalizedPosition, 3);

        // Both views lie at the same place, so the first must go before the second is dragged.
        clamped.enabled = false;
        clamped.gameObject.SetActive(false);
        var (elastic, c2) = VerticalList(ScrollRect.MovementType.Elastic);
        Loop.RunFrame(0.02f);
        input.MoveMouse(new Vector2(100f, 60f)).MouseDown();
        Loop.RunFrame(0.02f);
        // This 12-pixel move gets past the drag threshold, so the stretch is measured over the
        // next 40 pixels, from 48 to 8.
        input.MoveMouse(new Vector2(100f, 48f));
        Loop.RunFrame(0.02f);
        input.MoveMouse(new Vector2(100f, 8f));
        Loop.RunFrame(0.02f);
        float stretched = c2.anchoredPosition.y;
        Assert.InRange(stretched, -40f, -1f); // rubber band: less than the finger's 40
        input.MouseUp();
        Loop.RunFrame(0.02f);
        // Three seconds for the spring; the check allows for a small remainder.
        for (int i = 0; i < 60; i++) Loop.RunFrame(0.05f);
        Assert.Equal(0f, c2.anchoredPosition.y, 1);
    }

    [Fact]
    public void NormalizedPositionMapsBothEndsOfTheContent()
    {
        var (scroll, content) = VerticalList(ScrollRect.MovementType.Clamped);
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(400f, content.anchoredPosition.y, 3);
        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.anchoredPosition.y, 3);
        // The value counts from the bottom: (1 - 0.25) × 400 = 300. No frame is run, so the setter
        // has to move the content at once.
        scroll.verticalNormalizedPosition = 0.25f;
        Assert.Equal(300f, content.anchoredPosition.y, 3);
        Assert.Equal(0.25f, scroll.normalizedPosition.y, 3);
    }
}
