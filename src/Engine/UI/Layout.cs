/*
 * Sets the anchors, sizes and positions of UI children from the size of their parent. LayoutAll
 * walks the tree from the top and runs an enabled group's SetLayout before going down, so sizes
 * flow from parent to child and not back. The horizontal group measures its children in one pass,
 * shares out the width in a second and writes the rectangles in a third.
 */
namespace Engine.UI;

/// <summary>What a layout group may give one child; a negative value means "not set".</summary>
public sealed class LayoutElement : MonoBehaviour
{
    public bool ignoreLayout { get; set; }
    public float minWidth { get; set; } = -1f;
    public float minHeight { get; set; } = -1f;
    public float preferredWidth { get; set; } = -1f;
    public float preferredHeight { get; set; } = -1f;
    public float flexibleWidth { get; set; } = -1f;
    public float flexibleHeight { get; set; } = -1f;
}

public class RectOffsetValue
{
    public int left, right, top, bottom;
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Base of the groups that place their children; the canvas runs every group before it lays out rectangles.</summary>
public abstract class LayoutGroup : MonoBehaviour
{
    public RectOffsetValue padding { get; set; } = new();

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public abstract void SetLayout();

    /// <summary>Runs the groups of a subtree now, for code that reads the sizes they give before the frame is drawn.</summary>
    public static void LayoutTree(Transform root) => LayoutAll(root);

    /// <summary>Parents before children, so a child group sees the size its parent gave it.</summary>
    internal static void LayoutAll(Transform root)
    {
        // An inactive object ends the walk for its whole subtree, while a disabled group is only
        // passed over and its children are still visited.
        if (!root.gameObject.activeInHierarchy) return;
        var g = root.gameObject.GetComponent<LayoutGroup>();
        if (g is not null && IsAlive(g) && g.enabled) g.SetLayout();
        foreach (Transform child in root) LayoutAll(child);
    }

    protected static LayoutElement? ElementOf(GameObject go)
    {
        var e = go.GetComponent<LayoutElement>();
        return e is not null && IsAlive(e) && e.enabled ? e : null;
    }
}

/// <summary>Places its active children left to right, sizing them from their layout elements.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private readonly List<RectTransform> children = new();
    private float[] widths = new float[8];

    public float spacing { get; set; }
    public bool childControlWidth { get; set; } = true;
    public bool childControlHeight { get; set; } = true;
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;

    public override void SetLayout()
    {
        children.Clear();
        foreach (Transform t in transform)
        {
            if (!t.gameObject.activeSelf) continue;
            var rt = t.gameObject.GetComponent<RectTransform>();
            if (rt is null || !IsAlive(rt)) continue;
            // A child without a live, enabled element does not match here and stays in the row.
            if (ElementOf(t.gameObject) is { ignoreLayout: true }) continue;
            children.Add(rt);
        }
        int n = children.Count;
        if (n == 0) return;
        if (widths.Length < n) widths = new float[n];
        var size = rectTransform.rect.size;
        // Width left for the children: 320 with padding 10 and 10, spacing 5 and three children is
        // 290.
        float inner = size.x - padding.horizontal - spacing * (n - 1);
        float sumMin = 0f, sumPref = 0f, sumFlex = 0f;
        for (int i = 0; i < n; i++)
        {
            var e = ElementOf(children[i].gameObject);
            float min = Math.Max(0f, e?.minWidth ?? 0f);
            float own = childControlWidth ? 0f : children[i].rect.width;
            float pref = Math.Max(min, Math.Max(e?.preferredWidth ?? -1f, own));
            float flex = Math.Max(0f, e?.flexibleWidth ?? 0f);
            if (childForceExpandWidth) flex = Math.Max(flex, 1f);
            sumMin += min;
            sumPref += pref;
            sumFlex += flex;
        }
        for (int i = 0; i < n; i++)
        {
            // These values must match the first pass exactly, or the widths no longer add up to
            // inner.
            var e = ElementOf(children[i].gameObject);
            float min = Math.Max(0f, e?.minWidth ?? 0f);
            float own = childControlWidth ? 0f : children[i].rect.width;
            float pref = Math.Max(min, Math.Max(e?.preferredWidth ?? -1f, own));
            float flex = Math.Max(0f, e?.flexibleWidth ?? 0f);
            if (childForceExpandWidth) flex = Math.Max(flex, 1f);
            float w;
            // Too narrow gives the minimums, even if they overflow. Between the sums, minimums 50
            // and 50, preferred 100 and 200 and inner 200 give 75 and 125; the divisor is above
            // zero because sumMin < inner < sumPref. Beyond that the surplus is shared by flex:
            // inner 400 with flex 1 and 3 gives 125 and 275.
            if (inner <= sumMin) w = min;
            else if (inner < sumPref) w = min + (pref - min) * (inner - sumMin) / (sumPref - sumMin);
            else w = pref + (sumFlex > 0f ? (inner - sumPref) * flex / sumFlex : 0f);
            widths[i] = childControlWidth ? w : own;
        }
        float x = padding.left;
        float innerH = size.y - padding.vertical;
        for (int i = 0; i < n; i++)
        {
            var rt = children[i];
            var e = ElementOf(rt.gameObject);
            // An uncontrolled height is read before the anchors change below, since the rectangle
            // depends on them. A controlled one without expansion is 0 when the element sets none.
            float h = childControlHeight
                ? (childForceExpandHeight ? innerH : Math.Max(0f, Math.Max(e?.minHeight ?? 0f, e?.preferredHeight ?? 0f)))
                : rt.rect.height;
            float w = widths[i];
            // With both anchors at the parent's top left corner, sizeDelta is the size itself.
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(0f, 1f);
            rt.sizeDelta = new Vector2(w, h);
            // This places the pivot, with y pointing up: x 10, w 100, top 10, h 40 and a centred
            // pivot give 60 and -30.
            rt.anchoredPosition = new Vector2(x + rt.pivot.x * w, -(padding.top + (1f - rt.pivot.y) * h));
            x += w + spacing;
        }
    }
}
