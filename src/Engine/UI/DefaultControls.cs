/*
 * Builds ready-made UI controls in code as trees of game objects. Each public builder makes its
 * root with Node, hangs child nodes below it, fits those with Stretch, anchors and insets, and
 * links the parts to the control's component where it has one. The returned root has no parent, so
 * the caller must put it under a Canvas before it can be drawn or hit.
 */
namespace Engine.UI;

/// <summary>Builds the toolkit's standard controls as object trees, for UIs made in code.</summary>
public static class DefaultControls
{
    /// <summary>
    /// No builder checks these for null: an unset sprite reaches its Image as null. The scrollbars
    /// reuse background for the track and standard for the handle.
    /// </summary>
    public struct Resources
    {
        public Sprite? standard;
        public Sprite? background;
        public Sprite? inputField;
        public Sprite? knob;
        public Sprite? checkmark;
        public Sprite? dropdown;
        public Sprite? mask;
    }

    private static readonly Color TextColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    private const int FontSize = 14;

    /// <summary>
    /// Parenting with false keeps the local values just set instead of the world placement. Without
    /// a parent the node stays a root.
    /// </summary>
    private static GameObject Node(string name, Vector2 size, GameObject? parent = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// With the anchors on the parent's corners, sizeDelta is the difference from the parent's
    /// size, so zero fits it exactly. Set insets after this call, which would overwrite them.
    /// </summary>
    private static RectTransform Stretch(GameObject go)
    {
        var rt = RectTransform.Of(go);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        return rt;
    }

    public static GameObject CreateText(Resources res)
    {
        var go = Node("Text", new Vector2(160f, 30f));
        var t = go.AddComponent<Text>();
        t.text = "New Text";
        t.fontSize = FontSize;
        t.color = TextColor;
        return go;
    }

    public static GameObject CreateImage(Resources res)
    {
        var go = Node("Image", new Vector2(100f, 100f));
        go.AddComponent<Image>();
        return go;
    }

    public static GameObject CreateButton(Resources res)
    {
        var go = Node("Button", new Vector2(160f, 30f));
        var img = go.AddComponent<Image>();
        img.sprite = res.standard;
        img.type = Image.Type.Sliced;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        // The canvas draws a single Graphic per object, so the label needs its own child; children
        // draw after their parent, which puts the text above the image.
        var label = Node("Text", Vector2.zero, go);
        Stretch(label);
        var t = label.AddComponent<Text>();
        t.text = "Button";
        t.fontSize = FontSize;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = TextColor;
        return go;
    }

    public static GameObject CreateInputField(Resources res)
    {
        var go = Node("InputField", new Vector2(160f, 30f));
        var img = go.AddComponent<Image>();
        img.sprite = res.inputField;
        img.type = Image.Type.Sliced;
        var field = go.AddComponent<InputField>();
        field.targetGraphic = img;

        var ph = Node("Placeholder", Vector2.zero, go);
        var prt = Stretch(ph);
        // Insets are 10 at the sides, 6 below and 7 above, so a 160 by 30 field leaves 140 by 17.
        // The typed text below gets the same box.
        prt.offsetMin = new Vector2(10f, 6f);
        prt.offsetMax = new Vector2(-10f, -7f);
        var pt = ph.AddComponent<Text>();
        pt.text = "Enter text...";
        pt.fontStyle = FontStyle.Italic;
        pt.fontSize = FontSize;
        pt.color = new Color(TextColor.r, TextColor.g, TextColor.b, 0.5f);

        var tx = Node("Text", Vector2.zero, go);
        var trt = Stretch(tx);
        trt.offsetMin = new Vector2(10f, 6f);
        trt.offsetMax = new Vector2(-10f, -7f);
        var t = tx.AddComponent<Text>();
        t.text = string.Empty;
        t.fontSize = FontSize;
        t.color = TextColor;
        // Typed tags such as [color=#FF0000] stay visible as text instead of colouring it.
        t.supportRichText = false;

        field.textComponent = t;
        field.placeholder = pt;
        return go;
    }

    /// <summary>A vertical and horizontal scroll view: a masked viewport with the content, and a scrollbar per axis.</summary>
    public static GameObject CreateScrollView(Resources res)
    {
        var root = Node("Scroll View", new Vector2(200f, 200f));
        var bg = root.AddComponent<Image>();
        bg.sprite = res.background;
        bg.type = Image.Type.Sliced;
        bg.color = new Color(1f, 1f, 1f, 0.4f);

        var viewport = Node("Viewport", Vector2.zero, root);
        var vrt = Stretch(viewport);
        vrt.pivot = new Vector2(0f, 1f);
        // Keeps 17 units free for each bar: a 200 by 200 root leaves a 183 by 183 viewport.
        vrt.offsetMax = new Vector2(-17f, 0f);
        vrt.offsetMin = new Vector2(0f, 17f);
        viewport.AddComponent<RectMask2D>();
        var vimg = viewport.AddComponent<Image>();
        vimg.sprite = res.mask;
        // Alpha 0 hides the image, but it remains an enabled graphic and so stays in the list
        // tested for pointer hits.
        vimg.color = new Color(1f, 1f, 1f, 0f);

        var content = Node("Content", new Vector2(0f, 300f), viewport);
        var crt = RectTransform.Of(content);
        // Spans the viewport's top edge, so the width follows the viewport while the height stays
        // 300, which is 117 more than the viewport's 183.
        crt.anchorMin = new Vector2(0f, 1f);
        crt.anchorMax = new Vector2(1f, 1f);
        crt.pivot = new Vector2(0f, 1f);
        crt.anchoredPosition = Vector2.zero;

        // The bars are children of the root, not the viewport, so its mask does not clip them.
        var h = CreateScrollbar(res, root, "Scrollbar Horizontal", Scrollbar.Direction.LeftToRight);
        var hrt = RectTransform.Of(h.gameObject);
        hrt.anchorMin = Vector2.zero;
        hrt.anchorMax = new Vector2(1f, 0f);
        hrt.pivot = Vector2.zero;
        hrt.sizeDelta = new Vector2(-17f, 20f);
        hrt.anchoredPosition = Vector2.zero;

        var v = CreateScrollbar(res, root, "Scrollbar Vertical", Scrollbar.Direction.BottomToTop);
        var vbrt = RectTransform.Of(v.gameObject);
        vbrt.anchorMin = new Vector2(1f, 0f);
        vbrt.anchorMax = Vector2.one;
        vbrt.pivot = Vector2.one;
        // Measures 20 by 183 from the top right; with the horizontal bar's 183 by 20, a 17 by 17
        // corner stays empty.
        vbrt.sizeDelta = new Vector2(20f, -17f);
        vbrt.anchoredPosition = Vector2.zero;

        var sr = root.AddComponent<ScrollRect>();
        sr.content = crt;
        sr.viewport = vrt;
        sr.horizontalScrollbar = h;
        sr.verticalScrollbar = v;
        return root;
    }

    private static Scrollbar CreateScrollbar(Resources res, GameObject parent, string name, Scrollbar.Direction dir)
    {
        var go = Node(name, new Vector2(20f, 20f), parent);
        var img = go.AddComponent<Image>();
        img.sprite = res.background;
        img.type = Image.Type.Sliced;
        var area = Node("Sliding Area", Vector2.zero, go);
        var art = Stretch(area);
        // The area loses 10 on each side and the handle gains 10 back, so a handle stretched over
        // the whole area covers the bar exactly: 183 by 20 gives an area of 163 by 0.
        art.offsetMin = new Vector2(10f, 10f);
        art.offsetMax = new Vector2(-10f, -10f);
        var handle = Node("Handle", Vector2.zero, area);
        var hrt = Stretch(handle);
        hrt.offsetMin = new Vector2(-10f, -10f);
        hrt.offsetMax = new Vector2(10f, 10f);
        var himg = handle.AddComponent<Image>();
        himg.sprite = res.standard;
        himg.type = Image.Type.Sliced;
        var bar = go.AddComponent<Scrollbar>();
        bar.direction = dir;
        bar.targetGraphic = himg;
        bar.handleRect = hrt;
        return bar;
    }
}
