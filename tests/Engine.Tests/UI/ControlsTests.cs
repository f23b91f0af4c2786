/*
 * Drives layout groups, sliced images, buttons and scroll views through their public members and
 * compares the result with figures worked out by hand. The geometry tests call SetLayout or
 * Rebuild themselves and read rects or vertices at once. The button and wheel tests add an
 * EventSystem and queue mouse input on a HeadlessInput, which takes effect only when Loop.RunFrame
 * runs. Controls are anchored to the canvas origin there, so pointer positions can be read as
 * offsets inside the control.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlsTests : UiFixture
{
    [Theory]
    [InlineData(1334, 750, 1f)]
    [InlineData(667, 375, 0.5f)]
    [InlineData(2000, 750, 1f)]  // matching the height only: a wider screen changes nothing
    [InlineData(1334, 1500, 2f)]
    public void TheScalerFollowsTheScreenHeightWhenMatchingHeight(int w, int h, float scale)
    {
        var s = new GameObject("c").AddComponent<CanvasScaler>();
        s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        s.referenceResolution = new Vector2(1334f, 750f);
        s.matchWidthOrHeight = 1f;
        Assert.Equal(scale, s.ScaleFor(w, h), 4);
        // Halfway between width and height the scale is the geometric mean of the two ratios, not
        // their average: 2000 × 750 gives sqrt(1.499 × 1) = 1.224.
        s.matchWidthOrHeight = 0.5f;
        Assert.Equal(MathF.Sqrt(w / 1334f * (h / 750f)), s.ScaleFor(w, h), 4);
    }

    [Fact]
    public void AHorizontalGroupGivesMinimumsFirstThenSharesTheRestByFlexibleWidth()
    {
        var canvas = NewCanvas();
        var row = NewRect("row", canvas, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(400f, 36f));
        var g = Add<HorizontalLayoutGroup>(row);
        var a = NewRect("a", row, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(10f, 10f));
        var b = NewRect("b", row, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(10f, 10f));
        var c = NewRect("c", row, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(10f, 10f));
        // Only b sets a flexible width and only c a minimum; a and c still take one share each, so
        // the 300 left over is cut into five shares of 60.
        Add<LayoutElement>(b).flexibleWidth = 3f;
        Add<LayoutElement>(c).minWidth = 100f;
        g.SetLayout();
        // Weights 1, 3, 1 over 400 - 100 of minimums: 60, 180, 100 + 60.
        Assert.Equal(new[] { 60f, 180f, 160f }, new[] { a, b, c }.Select(r => MathF.Round(r.rect.width, 3)));
        Assert.Equal(new[] { 0f, 60f, 240f }, new[] { a, b, c }.Select(r => MathF.Round(r.canvasRect.xMin, 3)));
        Assert.All(new[] { a, b, c }, r => Assert.Equal(36f, r.rect.height, 3));

        // An inactive child drops out of the layout, which leaves a with no minimum and c with 100
        // in a row of 80. The row overflows rather than squeezing c.
        b.gameObject.SetActive(false);
        row.sizeDelta = new Vector2(80f, 36f);
        g.SetLayout();
        // Narrower than the minimums: each child keeps its minimum.
        Assert.Equal(0f, a.rect.width, 3);
        Assert.Equal(100f, c.rect.width, 3);
    }

    [Fact]
    public void ASlicedImageKeepsItsBordersAndStretchesOnlyTheMiddle()
    {
        var canvas = NewCanvas();
        var rt = NewRect("img", canvas, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(0f, 0f), new Vector2(100f, 10f));
        var tex = new Texture2D(24, 24);
        var img = Add<Image>(rt);
        img.sprite = Sprite.Create(tex, new Rect(0f, 0f, 24f, 24f), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(8f, 8f, 8f, 8f));
        img.type = Image.Type.Sliced;
        img.Rebuild();
        var v = img.canvasRenderer.vertices;
        // Nine cells of four vertices. The middle row has no height here, yet its three cells are
        // still emitted, so the count stays at 36.
        Assert.Equal(36, v.Count);
        Assert.Equal(new[] { 0f, 8f, 92f, 100f }, v.Select(p => p.position.x).Distinct().OrderBy(x => x));
        // Ten high with borders of 8 + 8: the borders shrink to half each and the middle row is empty.
        Assert.Equal(new[] { 0f, 5f, 10f }, v.Select(p => p.position.y).Distinct().OrderBy(y => y));
        // Texture coordinates still cut the sprite at its 8-pixel borders, at 8 / 24 and 16 / 24,
        // whatever width the middle is stretched to.
        var us = v.Select(p => p.uv0.x).Distinct().OrderBy(u => u).ToArray();
        Assert.Equal(4, us.Length);
        Assert.All(new[] { 0f, 8f / 24f, 16f / 24f, 1f }.Zip(us), p => Assert.Equal(p.First, p.Second, 4));
    }

    [Fact]
    public void ButtonsClickTheirListenersAndGroupsCanTakeRaycastsAway()
    {
        new GameObject("es").AddComponent<EventSystem>();
        var input = new HeadlessInput(Loop);
        var canvas = NewCanvas();
        var go = DefaultControls.CreateButton(default);
        go.transform.SetParent(canvas.transform, false);
        var rt = RectTransform.Of(go);
        // With anchors and pivot at zero the button covers 0..100 by 0..40, so the pointer at (50,
        // 20) hits its centre.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(100f, 40f);
        var b = go.GetComponent<Button>()!;
        int clicks = 0;
        Action count = () => clicks++;
        b.onClick.AddListener(count);
        // The same delegate is registered twice on purpose: one click must call it twice, and
        // RemoveListener must take away one registration only, so the count goes 2, then 3.
        b.onClick.AddListener(count);
        // Press and release get a frame each, so the pressed tint can be checked between them.
        // This check makes the helper fail whenever the press does not reach the button.
        void Click()
        {
            input.MoveMouse(new Vector2(50f, 20f)).MouseDown();
            Loop.RunFrame(0.016f);
            Assert.Equal(ColorBlock.defaultColorBlock.pressedColor, b.targetGraphic!.tintColor);
            input.MouseUp();
            Loop.RunFrame(0.016f);
        }
        Click();
        Assert.Equal(2, clicks);
        b.onClick.RemoveListener(count);
        Click();
        Assert.Equal(3, clicks);
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        // The steps are written out because Click expects the pressed tint, which a blocked button
        // does not take on.
        input.MoveMouse(new Vector2(50f, 20f)).MouseDown();
        Loop.RunFrame(0.016f);
        input.MouseUp();
        Loop.RunFrame(0.016f);
        Assert.Equal(3, clicks);
        // Raycasts are let through again first; otherwise the unchanged count below would prove
        // nothing about RemoveAllListeners.
        group.blocksRaycasts = true;
        b.onClick.RemoveAllListeners();
        Click();
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void TheWheelScrollsAVerticalViewWithinItsContent()
    {
        new GameObject("es").AddComponent<EventSystem>();
        var input = new HeadlessInput(Loop);
        var canvas = NewCanvas();
        var view = DefaultControls.CreateScrollView(default);
        view.transform.SetParent(canvas.transform, false);
        var rt = RectTransform.Of(view);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(200f, 200f);
        var sr = view.GetComponent<ScrollRect>()!;
        sr.horizontal = false;
        sr.movementType = ScrollRect.MovementType.Clamped;
        sr.content!.sizeDelta = new Vector2(0f, 300f);
        Loop.RunFrame(0.016f);
        input.MoveMouse(new Vector2(50f, 100f)).Scroll(new Vector2(0f, -2f));
        Loop.RunFrame(0.016f);
        // Two wheel steps down move the content up by 60, or 30 a step. Ten more would ask for 360
        // in total, which the clamp below cuts off.
        Assert.Equal(60f, sr.content.anchoredPosition.y, 2);
        input.Scroll(new Vector2(0f, -10f));
        Loop.RunFrame(0.016f);
        // 300 of content in a 183-high viewport: 117 at most.
        Assert.Equal(117f, sr.content.anchoredPosition.y, 2);
        // The scrollbar value runs from 1 at the top to 0 at the bottom, and its size is the
        // visible share of the content, 183 / 300 = 0.61.
        Assert.Equal(0f, sr.verticalScrollbar!.value, 3);
        Assert.Equal(183f / 300f, sr.verticalScrollbar.size, 3);
    }
}
