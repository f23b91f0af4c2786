/*
 * Checks where widgets end up: list layouts, alignment, relations, pivots and the rows of a
 * virtual list. List builds a list from item sizes, and Places forces its arrangement and turns
 * the result into a string, so a case can be compared in one line. Other tests change something
 * and then call Stage.Draw, which brings the arrangement up to date before positions are read.
 * Expected numbers follow from item sizes plus gaps, in stage units.
 */
using Gui;

namespace Gui.Tests;

public class LayoutTests : GuiWorld
{
    /// <summary>
    /// Turns autoResizeItem off, so items keep the sizes given here; a test of stretching must turn
    /// it on. The list is not on the stage until the caller adds it.
    /// </summary>
    private static ListWidget List(ListLayout layout, float w, float h, params (float w, float h)[] items)
    {
        var l = new ListWidget { layout = layout, autoResizeItem = false };
        l.SetSize(w, h);
        foreach (var (iw, ih) in items)
        {
            var g = new GraphWidget();
            g.DrawRect(iw, ih, 0, Color.black, Color.white);
            l.AddChild(g);
        }
        return l;
    }

    /// <summary>
    /// Arranges first, as positions may be stale after a change to gaps or visibility. The form is
    /// "x,y" per child, then the content's width and height.
    /// </summary>
    private static string Places(ListWidget l)
    {
        l.EnsureBoundsCorrect();
        return string.Join(" ", l.Children.Select(c => $"{c.x},{c.y}")) + $" | {l.contentBounds.width}x{l.contentBounds.height}";
    }

    /// <summary>
    /// Holds functions rather than lists, because xUnit reads this data outside the test instance
    /// and a list must be built within its world. In the flow case with two columns, the second
    /// item starts at 30 + 5 = 35, the second row at the taller 12 + 3 = 15 and the third at 15 +
    /// 10 + 3 = 28, for a total of 75 x 38.
    /// </summary>
    public static TheoryData<string, Func<ListWidget>, string> Cases => new()
    {
        { "column with line gap", () => { var l = List(ListLayout.SingleColumn, 100, 100, (30, 10), (50, 20), (40, 10)); l.lineGap = 5; return l; },
          "0,0 0,15 0,40 | 50x50" },
        { "row with column gap", () => { var l = List(ListLayout.SingleRow, 100, 100, (30, 10), (50, 20)); l.columnGap = 4; return l; },
          "0,0 34,0 | 84x20" },
        { "flow horizontal, 2 columns, gaps", () => { var l = List(ListLayout.FlowHorizontal, 200, 100, (30, 10), (40, 12), (30, 10), (20, 5), (10, 10)); l.columnCount = 2; l.columnGap = 5; l.lineGap = 3; return l; },
          "0,0 35,0 0,15 35,15 0,28 | 75x38" },
        { "flow horizontal wraps at the view width", () => { var l = List(ListLayout.FlowHorizontal, 70, 100, (30, 10), (30, 10), (30, 10)); l.columnGap = 5; return l; },
          "0,0 35,0 0,10 | 65x20" },
        { "flow vertical, 2 lines", () => { var l = List(ListLayout.FlowVertical, 100, 100, (10, 20), (15, 20), (10, 20)); l.lineCount = 2; l.lineGap = 2; l.columnGap = 3; return l; },
          "0,0 0,22 18,0 | 28x42" },
        { "folding skips invisible items", () => { var l = List(ListLayout.SingleColumn, 100, 100, (10, 10), (10, 10), (10, 10)); l.GetChildAt(1).visible = false; l.foldInvisibleItems = true; return l; },
          "0,0 0,0 0,10 | 10x20" },
        { "without folding an invisible item keeps its place", () => { var l = List(ListLayout.SingleColumn, 100, 100, (10, 10), (10, 10), (10, 10)); l.GetChildAt(1).visible = false; return l; },
          "0,0 0,10 0,20 | 10x30" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ListLayouts(string name, Func<ListWidget> make, string expected)
    {
        string places = Places(make());
        // Compares by hand so that a failure names the case along with both strings.
        Assert.True(places == expected, $"{name}: {places}, expected {expected}");
    }

    [Fact]
    public void AutoResizeStretchesRowsByDesignedWidthOrEqually()
    {
        // Designed widths 10 and 30 share 100 - gap 4 = 96 as 24 and 72; a row of widths 0 shares equally.
        var l = List(ListLayout.FlowHorizontal, 100, 100, (10, 10), (30, 14), (0, 10), (0, 10));
        l.columnCount = 2;
        l.columnGap = 4;
        l.lineGap = 2;
        l.autoResizeItem = true;
        // Only the second row loses its designed widths, so one list shows both ways of sharing.
        foreach (var c in l.Children.Skip(2)) { c.sourceWidth = 0; }
        // The first row is as high as its taller item, 14, so the second starts at 14 + 2 = 16 and
        // the content ends at 26.
        Assert.Equal("0,0 28,0 0,16 52,16 | 100x26", Places(l));
        Assert.Equal(new[] { 24f, 72f, 48f, 48f }, l.Children.Select(c => c.width));

        var col = List(ListLayout.SingleColumn, 80, 100, (10, 10), (20, 10));
        col.autoResizeItem = true;
        col.EnsureBoundsCorrect();
        Assert.All(col.Children, c => Assert.Equal(80, c.width));
    }

    /// <summary>
    /// A 30 x 20 item in a 100 x 100 view leaves 70 and 80 free: the offset is none, half or all of
    /// that.
    /// </summary>
    public static TheoryData<AlignType, VertAlignType, float, float> Alignments => new()
    {
        { AlignType.Left, VertAlignType.Top, 0, 0 },
        { AlignType.Center, VertAlignType.Middle, 35, 40 },
        { AlignType.Right, VertAlignType.Bottom, 70, 80 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void ContentSmallerThanTheViewIsAligned(AlignType h, VertAlignType v, float x, float y)
    {
        var l = List(ListLayout.SingleColumn, 100, 100, (30, 20));
        l.align = h;
        l.verticalAlign = v;
        Root.AddChild(l);
        var drawer = new RecordingDrawer();
        Stage.Draw(drawer);
        // Alignment is read from what is drawn, not from the child's x and y. The one call is an
        // untextured batch of two triangles, the item's rectangle.
        Assert.Equal($"tri - 2 [{x},{y},{x + 30},{y + 20}]", Assert.Single(drawer.Calls));
    }

    [Fact]
    public void ListsArrangeAgainOnlyWhenSomethingChanged()
    {
        var l = List(ListLayout.SingleColumn, 100, 100, (10, 10), (10, 10));
        Root.AddChild(l);
        var d = new RecordingDrawer();
        Stage.Draw(d);
        Assert.Equal(10, l.GetChildAt(1).y);
        // Nothing asks for a new arrangement here; the next draw must notice the change by itself.
        l.GetChildAt(0).height = 30;
        Stage.Draw(d);
        Assert.Equal(30, l.GetChildAt(1).y);
        var g = new GraphWidget();
        g.SetSize(5, 5);
        l.AddChildAt(g, 0);
        Stage.Draw(d);
        // The new item is 5 high and the next one 30, so the others move to 5 and 35.
        Assert.Equal(new[] { 0f, 5f, 35f }, l.Children.Select(c => c.y));
    }

    [Fact]
    public void ResizeToFitShowsTheFirstItems()
    {
        var l = List(ListLayout.SingleColumn, 100, 10, (10, 10), (10, 20), (10, 30));
        l.lineGap = 2;
        l.margin = new RectOffset(0, 0, 3, 4);
        l.ResizeToFit();
        // Margins of 3 above and 4 below enclose 10 + 20 + 30 and two gaps of 2, which is 64.
        Assert.Equal(3 + 64 + 4, l.height);
        l.ResizeToFit(2);
        Assert.Equal(3 + 32 + 4, l.height);
        // One item needs only 3 + 10 + 4 = 17, so the minimum of 50 decides.
        l.ResizeToFit(1, minSize: 50);
        Assert.Equal(50, l.height);
    }

    [Fact]
    public void RelationsFollowParentAndSibling()
    {
        var panel = new PanelWidget();
        panel.SetSize(200, 100);
        var fill = new GraphWidget();
        fill.SetSize(200, 100);
        var corner = new GraphWidget();
        corner.SetSize(20, 10);
        corner.SetXY(170, 80);
        var half = new GraphWidget();
        half.SetSize(100, 50);
        var follower = new GraphWidget();
        follower.SetSize(10, 10);
        follower.SetXY(30, 0);
        panel.AddChild(fill);
        panel.AddChild(corner);
        panel.AddChild(half);
        panel.AddChild(follower);
        // Relations are added once sizes and positions are set, since they carry on from the
        // layout of that moment.
        fill.relationsOf.Add(panel, RelationType.Size);
        // The corner's right and bottom edges, 190 and 90, are 10 short of the panel's. At 300 x
        // 150 they move to 290 and 140, so its origin is (270,130).
        corner.relationsOf.Add(panel, RelationType.Right_Right).Add(panel, RelationType.Bottom_Bottom);
        // The last argument makes the width a share of the panel's: 100 of 200 is half, so 300
        // gives 150.
        half.relationsOf.Add(panel, RelationType.Width, true);
        follower.relationsOf.Add(corner, RelationType.Left_Left);

        panel.SetSize(300, 150);
        Assert.Equal(new Vector2(300, 150), fill.size);
        Assert.Equal(new Vector2(270, 130), corner.xy);
        Assert.Equal(150, half.width);
        // The follower moved with the corner it relates to (+100 in x).
        Assert.Equal(new Vector2(130, 0), follower.xy);
    }

    [Fact]
    public void PivotKeepsItsPointWhenResizedUnlessIgnored()
    {
        var w = new GraphWidget();
        w.SetSize(100, 100);
        w.SetXY(10, 10);
        w.SetPivot(0.5f, 0.5f);
        // The pivot is halfway across, so 100 units of extra width move x back by 50, from 10 to
        // -40.
        w.SetSize(200, 100);
        Assert.Equal(new Vector2(-40, 10), w.xy);
        // The true leaves the pivot out of it: the width shrinks again but x stays at -40.
        w.SetSize(100, 100, true);
        Assert.Equal(new Vector2(-40, 10), w.xy);
    }

    [Fact]
    public void VirtualListKeepsOnlyTheRowsInViewAndRendersEachOnce()
    {
        var list = new ListWidget();
        list.SetSize(100, 95);
        var pane = list.EnableScrolling();
        int made = 0;
        // Replaces how panels are made so that creations can be counted; it has to be in place
        // before the list makes its first row.
        WidgetFactory.SetKindExtension(WidgetKind.Panel, () => { made++; var p = new PanelWidget(); p.SetSize(100, 30); return p; });
        Add("""{ "components": [ { "name": "Row", "width": 100, "height": 30 } ] }""");
        list.defaultItem = "ui://Test/Row";
        var rendered = new List<int>();
        list.itemRenderer = (i, w) => { rendered.Add(i); w.name = "row" + i; };
        list.lineGap = 2;
        list.SetVirtual();
        list.numItems = 1000;
        Root.AddChild(list);
        Stage.Draw(new RecordingDrawer());
        // Rows start at 0, 32 and 64; the fourth would start at 96, just below the view's end at
        // 95.
        Assert.Equal(3, list.numChildren);             // rows 0..2 meet a 95-unit view of 32-unit rows
        Assert.Equal(1000 * 32 - 2, list.contentBounds.height);
        pane.posY = 32 * 500;
        Stage.Draw(new RecordingDrawer());
        // Takes the first three names only, so a spare row further down would not fail the test.
        // Sorting is needed because child order need not follow row order.
        Assert.Equal(new[] { "row500", "row501", "row502" }, list.Children.Select(c => c.name).OrderBy(n => n).ToArray()[..3]);
        Assert.Equal(32 * 500, list.Children.Min(c => c.y));
        // Jumping from row 0 to row 500 may make a few more rows, but the number must stay near
        // the view's size, not the item count.
        Assert.True(made <= 8, $"{made} rows made for 1000 items");
        // No index was rendered twice, even though the list was drawn twice.
        Assert.Equal(rendered.Count, rendered.Distinct().Count());
    }
}
