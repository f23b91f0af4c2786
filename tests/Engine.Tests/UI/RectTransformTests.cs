/*
 * Checks how anchors, pivot, anchored position and size delta combine into a rect. The canvasRect
 * gives the result in canvas units from the lower-left corner, while rect is measured from the
 * element's own pivot. Both are read without running a frame; local positions are checked only
 * after a forced layout pass.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : UiFixture
{
    // Canvas at scale 2 on 800 × 600: the root is 400 × 300 units.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // centred point anchor
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10f, 20f), new(100f, 50f), new Rect(160f, 145f, 100f, 50f) },
        // stretched both ways with a 10-unit inset
        { Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, new(-20f, -20f), new Rect(10f, 10f, 380f, 280f) },
        // pinned to the top-left corner, pivot top-left, content growing down
        { new(0f, 1f), new(0f, 1f), new(0f, 1f), new(5f, -5f), new(50f, 40f), new Rect(5f, 255f, 50f, 40f) },
        // stretched along the top, pivot off-centre
        { new(0f, 1f), new(1f, 1f), new(0.25f, 1f), new(0f, 0f), new(-100f, 30f), new Rect(25f, 270f, 300f, 30f) },
    };

    /// <summary>
    /// A side is the parent's side × anchor span + size delta, placed by the pivot. In the last row
    /// the width is 400 - 100 = 300; the pivot sits at 0.25 × 400 = 100, so the left edge is at 100
    /// - 0.25 × 300 = 25.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void ChildRectFollowsAnchorsPivotAndParent(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var canvas = NewCanvas(scale: 2f);
        var rt = NewRect("child", canvas, aMin, aMax, pivot, pos, size);

        AssertRect(new Rect(0f, 0f, 400f, 300f), canvas.rectTransform.canvasRect);
        AssertRect(expected, rt.canvasRect);
        AssertRect(new Rect(-pivot.x * expected.width, -pivot.y * expected.height, expected.width, expected.height), rt.rect);
    }

    [Fact]
    public void NestedRectsFollowResizedParentAndLayoutPassWritesLocalPositions()
    {
        var canvas = NewCanvas();
        var panel = NewRect("panel", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(200f, 100f));
        var fill = NewRect("fill", panel, Vector2.zero, Vector2.one, new(0f, 0f), Vector2.zero, new(-10f, -10f));
        AssertRect(new Rect(300f, 250f, 190f, 90f), fill.canvasRect);

        panel.sizeDelta = new Vector2(400f, 300f);
        // The panel now starts at (200, 150), and its child follows on the next read, with no
        // layout pass between.
        AssertRect(new Rect(200f, 150f, 390f, 290f), fill.canvasRect);

        canvas.rectTransform.ForceUpdateRectTransforms();
        // Local positions run from pivot to pivot: the child's lower-left corner is half of 400
        // left of the panel's centre and half of 300 below it.
        Assert.Equal(-200f, fill.transform.localPosition.x, 3);
        Assert.Equal(-150f, fill.transform.localPosition.y, 3);
    }

    [Fact]
    public void OffsetsAndSizeWithCurrentAnchorsKeepTheOtherEdge()
    {
        var canvas = NewCanvas();
        var rt = NewRect("r", canvas, Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, Vector2.zero);

        // The offsets are the distances of the corners from their anchors, which leaves 800 - 10 -
        // 30 = 760 by 600 - 20 - 40 = 540.
        rt.offsetMin = new Vector2(10f, 20f);
        rt.offsetMax = new Vector2(-30f, -40f);
        AssertRect(new Rect(10f, 20f, 760f, 540f), rt.canvasRect);
        Assert.Equal(new Vector2(10f, 20f), rt.offsetMin);
        Assert.Equal(new Vector2(-30f, -40f), rt.offsetMax);

        var top = NewRect("top", canvas, new(0f, 1f), new(1f, 1f), new(0f, 1f), Vector2.zero, new(0f, 50f));
        // The anchors still span the full 800, so the width of 300 has to come out of the size
        // delta. The top-left pivot stays put: the left edge remains at 0 and the bottom moves to
        // 600 - 70 = 530.
        top.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300f);
        top.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 70f);
        AssertRect(new Rect(0f, 530f, 300f, 70f), top.canvasRect);
    }
}
