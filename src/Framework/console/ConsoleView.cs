/*
 * Builds the console's on-screen overlay from engine UI objects and keeps it laid out while it is
 * shown. The widget factory caches the icon set in static fields and hands out plain controls,
 * which the view parents, anchors and colours. Initial has to run first: it makes the canvas, an
 * event system if there is none, the panel and the FPS text, in that order, because later steps
 * hang their objects on earlier ones. Update runs per frame and compares sizes with those stored
 * last time, so resizing happens only after a change. Dispose destroys what Initial made.
 */
using Core.UI;
using Engine;
using Engine.UI;

namespace Core.Log;

/// <summary>The console's widget factory and palette: default controls over the console's icon set.</summary>
public static class ConsoleWidgetCreator
{
    public static readonly Color DarkColor = Rgba(45, 45, 45, 255);
    public static readonly Color ShowyColor = Rgba(75, 75, 75, 255);
    public static readonly Color ExpandedColor = Rgba(75, 105, 135, 255);
    public static readonly Color TextColor = Rgba(255, 255, 255, 255);
    public static readonly Color ToggleColor = Rgba(80, 80, 80, 255);
    public static readonly Color SuggestColor = Rgba(0, 190, 20, 200);

    public const string IconFolder = "Log/Icons";
    public const int FontSize = 20;

    private static readonly Dictionary<string, Sprite> iconMap = new(StringComparer.Ordinal);
    private static bool isSetResources;
    private static bool iconsLoaded;
    private static DefaultControls.Resources res;

    /// <summary>
    /// Scales 0 to 255 channels to the 0 to 1 range that Color takes, so 45 becomes about 0.176.
    /// Values outside the range are not clamped here.
    /// </summary>
    internal static Color Rgba(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A sprite of the icon set by name; none when the set has no such picture.</summary>
    public static Sprite? LoadSprite(string name)
    {
        // Loads on first use, and again once a cached sprite is no longer alive, since a dead one
        // must not be handed to an Image. An empty map passes the check, because All is true when
        // there is nothing to test.
        if (!iconsLoaded || !iconMap.Values.All(s => EngineObject.IsAlive(s)))
        {
            // Set before the load so that a broken or empty icon set is tried once and then
            // answered with null, not loaded again on the next request.
            iconsLoaded = true;
            iconMap.Clear();
            Sprite[] all;
            try
            {
                all = Resources.LoadAllSprites(IconFolder);
            }
            catch (InvalidDataException e)
            {
                // A broken icon set leaves the console without pictures rather than without a console.
                Engine.Debug.LogError(e.Message);
                all = Array.Empty<Sprite>();
            }
            foreach (var s in all)
            {
                EngineObject.DontDestroyOnLoad(s.texture);
                // When two sprites share a name, the later one in the loaded order wins.
                iconMap[s.name] = s;
            }
        }
        return iconMap.TryGetValue(name, out var sprite) ? sprite : null;
    }

    private static DefaultControls.Resources Res
    {
        get
        {
            // A null picture counts as a settled result, so a missing BackgroundSliced is not
            // looked up again; a picture that was loaded and then destroyed causes a rebuild.
            if (isSetResources && (res.standard is null || EngineObject.IsAlive(res.standard))) return res;
            isSetResources = true;
            var bg = LoadSprite("BackgroundSliced");
            res = new DefaultControls.Resources { standard = bg, background = bg, inputField = bg };
            return res;
        }
    }

    /// <summary>
    /// The object name matters: row code looks its children up as "Text". Raycasts are off so that
    /// a press on the words reaches the control beneath them.
    /// </summary>
    public static GameObject CreateText()
    {
        var go = DefaultControls.CreateText(Res);
        go.name = "Text";
        var t = go.GetComponent<Text>()!;
        t.raycastTarget = false;
        t.text = string.Empty;
        t.fontSize = FontSize;
        return go;
    }

    /// <summary>
    /// Takes no presses by default; a caller that wants them, such as the panel, turns
    /// raycastTarget back on. The name is what CreateLogButton searches for when it places the
    /// icon.
    /// </summary>
    public static GameObject CreateImage()
    {
        var go = DefaultControls.CreateImage(Res);
        go.name = "Image";
        var img = go.GetComponent<Image>()!;
        img.sprite = Res.background;
        img.raycastTarget = false;
        return go;
    }

    public static GameObject CreateButton()
    {
        var go = DefaultControls.CreateButton(Res);
        var t = go.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        t.fontSize = FontSize;
        t.text = string.Empty;
        return go;
    }

    public static GameObject CreateInputField()
    {
        var go = DefaultControls.CreateInputField(Res);
        foreach (var t in go.GetComponentsInChildren<Text>()) t.fontSize = FontSize;
        return go;
    }

    public static GameObject CreateScrollView() => DefaultControls.CreateScrollView(Res);

    internal static void SetColor(GameObject go, Color c)
    {
        var g = go.GetComponent<Graphic>();
        if (g is not null) g.color = c;
    }
}

/// <summary>Calls back on every drag event of the object it sits on.</summary>
public sealed class ConsoleDragHandler : MonoBehaviour, IBeginDragHandler, IDragHandler
{
    public Action<PointerEventData>? onDrag;

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);
}

/// <summary>
/// The console overlay, built in code: a canvas with the panel (two toolbar rows, the three lists, the command
/// line) and the FPS text, laid out every frame while shown.
/// </summary>
public sealed class ConsoleView
{
    /// <summary>
    /// Reference size for the canvas scaler. With the match set to 1 the height decides the scale:
    /// a 1920 by 1080 screen is scaled by 1080 / 750 = 1.44, giving a canvas about 1333 units wide
    /// and 750 high.
    /// </summary>
    public static readonly Vector2 Resolution = new(1334f, 750f);
    public const int ICON_SIZE = 32;
    /// <summary>
    /// Narrowest a level button may get; five of them make the strip's content at least 300 units
    /// wide.
    /// </summary>
    public const int LOG_MIN_WIDTH = 60;
    public const int MIN_SEARCH_WIDTH = 130;

    /// <summary>
    /// Smallest panel height as a share of the canvas height: 0.4 of 750 units is 300.
    /// </summary>
    public readonly float MinRate = 0.4f;
    public readonly float ToolbarHeight = 36f;

    /// <summary>
    /// Held only when this view made the event system, so Dispose leaves one made by others alone.
    /// </summary>
    private GameObject? eventSys;
    private RectTransform? scrollRect;
    private RectTransform? toolbarRect1;
    private RectTransform? toolbarRect2;
    private ScrollRect? logLevelScroll;
    private LayoutElement? searchElement;
    /// <summary>
    /// Size at the end of the last layout. It starts at zero, so the first Update with a laid-out
    /// panel runs the whole resize branch.
    /// </summary>
    private Vector2 panelSize;
    private Vector2 logLevelViewportSize;
    private Vector2 tipContentSize;
    private ScreenOrientation prevScreenOrientation;
    private bool initialNotch;
    private Canvas? canvasComponent;

    public CanvasGroup? Canvas { get; private set; }
    public RectTransform RootRect { get; private set; } = null!;
    public Text FPSText { get; private set; } = null!;
    public GameObject InfoPanel { get; private set; } = null!;
    public RectTransform PanelRect { get; private set; } = null!;
    public Button ClearButton { get; private set; } = null!;
    public Button CollapseButton { get; private set; } = null!;
    public Button CloseButton { get; private set; } = null!;
    public Button DebugButton { get; private set; } = null!;
    public Button InfoButton { get; private set; } = null!;
    public Button WarnButton { get; private set; } = null!;
    public Button ErrorButton { get; private set; } = null!;
    public Button FatalButton { get; private set; } = null!;
    public InputField SearchInput { get; private set; } = null!;
    public Button SaveButton { get; private set; } = null!;
    public Button DeviceButton { get; private set; } = null!;
    public Button UserButton { get; private set; } = null!;
    public UIScrollList LogList { get; private set; } = null!;
    public UIScrollList SuggestList { get; private set; } = null!;
    public UIScrollList DeviceList { get; private set; } = null!;
    public InputField CommandInput { get; private set; } = null!;
    public Button ResizeButton { get; private set; } = null!;

    /// <summary>Whether the search, save, device and user buttons sit in the second toolbar row.</summary>
    public bool SecondRowShown => toolbarRect2 is not null && toolbarRect2.gameObject.activeSelf;

    public RectTransform ListArea => scrollRect!;

    public RectTransform LevelStripContent => logLevelScroll!.content!;

    public RectTransform LevelStripViewport => logLevelScroll!.viewport;

    /// <summary>
    /// Position in the array is the numeric LogLevel, and LogWindow indexes it that way, so the
    /// order must follow that enum. A new array is built per call.
    /// </summary>
    public Button[] LevelButtons => new[] { DebugButton, InfoButton, WarnButton, ErrorButton, FatalButton };

    public bool CreatedEventSystem => eventSys is not null;

    /// <summary>
    /// CreatePanel and CreateFPSText both parent to RootRect, which CreateCanvas sets. The FPS text
    /// comes last and hangs beside the panel, so it is drawn over it and stays when the panel
    /// object is switched off.
    /// </summary>
    public void Initial()
    {
        CreateCanvas();
        TryCreateEventSystem();
        CreatePanel();
        CreateFPSText();
    }

    /// <summary>
    /// Destroying the canvas object takes the panel and FPS text with it, as they are its
    /// descendants. The alive checks cover objects already destroyed elsewhere, and clearing the
    /// fields makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        if (eventSys is not null && EngineObject.IsAlive(eventSys)) EngineObject.Destroy(eventSys);
        eventSys = null;
        if (Canvas is not null && EngineObject.IsAlive(Canvas)) EngineObject.Destroy(Canvas.gameObject);
        Canvas = null;
    }

    private static GameObject CreateUINode(string name)
    {
        var go = new GameObject(name);
        int ui = LayerMask.NameToLayer("UI");
        // NameToLayer gives -1 when the project has no layer of that name; the object then keeps
        // its default layer.
        if (ui >= 0) go.layer = ui;
        return go;
    }

    private static RectTransform CreateRectTransform(Component parent)
    {
        var go = new GameObject();
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        StretchRectBoth(rt);
        return rt;
    }

    private static void StretchRectBoth(RectTransform rt)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
    }

    /// <summary>
    /// An icon missing from the set gives a null sprite; the image still gets its 32 by 32 size, so
    /// the layout does not shift.
    /// </summary>
    private static void SetSprite(Image image, string name)
    {
        image.sprite = ConsoleWidgetCreator.LoadSprite(name);
        image.raycastTarget = false;
        image.rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, ICON_SIZE);
        image.rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, ICON_SIZE);
    }

    private static Text CreateText(Component parent)
    {
        var go = ConsoleWidgetCreator.CreateText();
        go.transform.SetParent(parent.transform, false);
        var rt = RectTransform.Of(go);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        var t = go.GetComponent<Text>()!;
        t.color = ConsoleWidgetCreator.TextColor;
        return t;
    }

    private static Button CreateButton(Component parent, string sprite, bool hasLabel)
    {
        var go = ConsoleWidgetCreator.CreateButton();
        go.transform.SetParent(parent.transform, false);
        ConsoleWidgetCreator.SetColor(go, ConsoleWidgetCreator.DarkColor);
        var icon = ConsoleWidgetCreator.CreateImage();
        icon.transform.SetParent(go.transform, false);
        SetSprite(icon.GetComponent<Image>()!, sprite);
        // DestroyImmediate removes the caption at once, so a button made with hasLabel false has
        // no Text child for later Find calls.
        if (!hasLabel) EngineObject.DestroyImmediate(go.transform.Find("Text")!.gameObject);
        return go.GetComponent<Button>()!;
    }

    /// <summary>
    /// Splits the button between icon and count. At the minimum width of 60 the 32-unit icon is
    /// centred on 18 and spans 2 to 34, while the count starts at 0.6 of the width, which is 36.
    /// </summary>
    private static Button CreateLogButton(Component parent, string sprite)
    {
        var b = CreateButton(parent, sprite, true);
        b.gameObject.AddComponent<LayoutElement>().minWidth = LOG_MIN_WIDTH;
        var icon = RectTransform.Of(b.transform.Find("Image")!.gameObject);
        icon.anchorMin = icon.anchorMax = new Vector2(0.3f, 0.5f);
        var label = b.transform.Find("Text")!;
        var lrt = RectTransform.Of(label.gameObject);
        StretchRectBoth(lrt);
        lrt.anchorMin = new Vector2(0.6f, 0f);
        label.SetAsLastSibling();
        var t = label.gameObject.GetComponent<Text>()!;
        t.alignment = TextAnchor.MiddleLeft;
        t.color = ConsoleWidgetCreator.TextColor;
        t.raycastTarget = false;
        t.text = "0";
        return b;
    }

    private static InputField CreateInputField(Component parent, string placeholder)
    {
        var go = ConsoleWidgetCreator.CreateInputField();
        ConsoleWidgetCreator.SetColor(go, ConsoleWidgetCreator.DarkColor);
        go.transform.SetParent(parent.transform, false);
        StretchRectBoth(RectTransform.Of(go));
        var field = go.GetComponent<InputField>()!;
        var ph = (Text)field.placeholder!;
        ph.text = placeholder;
        ph.font = field.textComponent!.font;
        foreach (var t in new[] { ph, field.textComponent! })
        {
            t.alignment = TextAnchor.MiddleLeft;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        ph.color = ConsoleWidgetCreator.Rgba(150, 150, 150, 255);
        field.textComponent!.color = ConsoleWidgetCreator.TextColor;
        field.caretColor = ConsoleWidgetCreator.TextColor;
        return field;
    }

    /// <summary>
    /// Keeps the scrollbar of the scrolling direction, or neither when needScrollbar is false.
    /// References to destroyed bars are cleared so the ScrollRect does not go on driving them.
    /// </summary>
    private static ScrollRect CreateScrollView(Component parent, bool isVertical, bool needScrollbar)
    {
        var go = ConsoleWidgetCreator.CreateScrollView();
        var sr = go.GetComponent<ScrollRect>()!;
        sr.vertical = isVertical;
        sr.horizontal = !isVertical;
        // Already a rectangular clip; the viewport's picture is not needed.
        var vimg = sr.viewport.gameObject.GetComponent<Image>();
        if (vimg is not null) EngineObject.DestroyImmediate(vimg);
        var drop = isVertical ? sr.horizontalScrollbar : sr.verticalScrollbar;
        var keep = isVertical ? sr.verticalScrollbar : sr.horizontalScrollbar;
        if (drop is not null) EngineObject.DestroyImmediate(drop.gameObject);
        if (isVertical) sr.horizontalScrollbar = null; else sr.verticalScrollbar = null;
        var vrt = sr.viewport;
        StretchRectBoth(vrt);
        if (keep is not null)
        {
            if (needScrollbar)
            {
                ConsoleWidgetCreator.SetColor(keep.gameObject, ConsoleWidgetCreator.DarkColor);
                keep.targetGraphic!.color = ConsoleWidgetCreator.ShowyColor;
                if (isVertical) vrt.offsetMax = new Vector2(-20f, 0f);
                else vrt.offsetMin = new Vector2(0f, 20f);
                var brt = RectTransform.Of(keep.gameObject);
                brt.sizeDelta = isVertical ? new Vector2(20f, 0f) : new Vector2(0f, 20f);
            }
            else
            {
                EngineObject.DestroyImmediate(keep.gameObject);
                if (isVertical) sr.verticalScrollbar = null; else sr.horizontalScrollbar = null;
            }
        }
        go.transform.SetParent(parent.transform, false);
        ConsoleWidgetCreator.SetColor(go, ConsoleWidgetCreator.DarkColor);
        return sr;
    }

    /// <summary>
    /// The top-left pivot makes the position mean the bar's upper edge; CreateBottomBar depends on
    /// that when it lifts its bar by one bar height.
    /// </summary>
    private RectTransform CreateToolbarRect(Vector2 min, Vector2 max)
    {
        var rt = CreateRectTransform(PanelRect);
        rt.pivot = new Vector2(0f, 1f);
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, ToolbarHeight);
        return rt;
    }

    private void CreateCanvas()
    {
        var go = CreateUINode("Canvas");
        go.hideFlags = HideFlags.HideInHierarchy;
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<CanvasGroup>();
        canvasComponent = go.AddComponent<Engine.UI.Canvas>();
        canvasComponent.sortingOrder = 254;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Resolution;
        scaler.matchWidthOrHeight = 1f;
        CanvasScaler.ApplyNow(canvasComponent);
        go.AddComponent<GraphicRaycaster>();
        RootRect = CreateRectTransform(go.transform);
        RootRect.gameObject.name = "Root";
    }

    private void TryCreateEventSystem()
    {
        if (EventSystem.current is not null) return;
        eventSys = CreateUINode(nameof(EventSystem));
        eventSys.AddComponent<EventSystem>();
    }

    private void CreatePanel()
    {
        var go = ConsoleWidgetCreator.CreateImage();
        go.name = "Panel";
        go.transform.SetParent(RootRect.transform, false);
        var img = go.GetComponent<Image>()!;
        img.type = Image.Type.Sliced;
        img.color = ConsoleWidgetCreator.Rgba(56, 56, 56, 200);
        // Takes the presses that miss every control, so they do not reach the scene behind.
        img.raycastTarget = true;
        InfoPanel = go;
        PanelRect = RectTransform.Of(go);
        StretchRectBoth(PanelRect);
        // With the pivot on the top edge, a change of height moves the lower edge and leaves the
        // top where it is.
        PanelRect.pivot = new Vector2(0f, 1f);
        // Anchored from half height to the top, so without an inset the panel first covers the
        // upper half: 375 of 750 units, above the 300 minimum.
        PanelRect.anchorMin = new Vector2(0f, 0.5f);
        PanelRect.sizeDelta = new Vector2(PanelRect.sizeDelta.x, 0f);
        CreateTopbar();
        CreateLists();
        CreateBottomBar();
    }

    /// <summary>
    /// The second row starts active and empty directly under the first. The first resize in Update
    /// hides it and moves CloseButton to the far end of the first row, so the creation order here
    /// is not the final one.
    /// </summary>
    private void CreateTopbar()
    {
        toolbarRect1 = CreateToolbarRect(new Vector2(0f, 1f), new Vector2(1f, 1f));
        toolbarRect1.gameObject.name = "Toolbar1";
        toolbarRect1.gameObject.AddComponent<HorizontalLayoutGroup>();
        toolbarRect2 = CreateToolbarRect(new Vector2(0f, 1f), new Vector2(1f, 1f));
        toolbarRect2.gameObject.name = "Toolbar2";
        toolbarRect2.gameObject.AddComponent<HorizontalLayoutGroup>();
        toolbarRect2.anchoredPosition = new Vector2(0f, -ToolbarHeight);
        ClearButton = CreateButton(toolbarRect1, "IconClear", false);
        CollapseButton = CreateButton(toolbarRect1, "IconCollapse", false);
        CloseButton = CreateButton(toolbarRect1, "IconHide", false);
        CreateLogToggles(toolbarRect1);
        CreateSearchInput();
        SaveButton = CreateButton(toolbarRect1, "IconSave", false);
        DeviceButton = CreateButton(toolbarRect1, "IconDevice", false);
        UserButton = CreateButton(toolbarRect1, "IconUser", false);
    }

    private void CreateLogToggles(Component parent)
    {
        logLevelScroll = CreateScrollView(parent, false, false);
        logLevelScroll.gameObject.AddComponent<LayoutElement>().flexibleWidth = 5f;
        var content = logLevelScroll.content!;
        var group = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandWidth = group.childForceExpandHeight = true;
        content.anchorMin = content.anchorMax = new Vector2(0f, 1f);
        content.anchoredPosition = Vector2.zero;
        DebugButton = CreateLogButton(content, "IconDebug");
        InfoButton = CreateLogButton(content, "IconInfo");
        WarnButton = CreateLogButton(content, "IconWarn");
        ErrorButton = CreateLogButton(content, "IconError");
        FatalButton = CreateLogButton(content, "IconFatal");
    }

    private void CreateSearchInput()
    {
        SearchInput = CreateInputField(toolbarRect1!, "Search...");
        foreach (var g in new Graphic[] { SearchInput.textComponent!, SearchInput.placeholder! })
        {
            g.rectTransform.offsetMin = new Vector2(36f, 0f);
            g.rectTransform.offsetMax = Vector2.zero;
        }
        searchElement = SearchInput.gameObject.AddComponent<LayoutElement>();
        searchElement.flexibleWidth = 5f;
        var icon = ConsoleWidgetCreator.CreateImage();
        icon.transform.SetParent(SearchInput.transform, false);
        var irt = RectTransform.Of(icon);
        irt.anchorMin = irt.anchorMax = irt.pivot = new Vector2(0f, 0.5f);
        SetSprite(icon.GetComponent<Image>()!, "IconSearch");
    }

    /// <summary>
    /// SuggestList is made last, so it is drawn over the two lists that share its area.
    /// </summary>
    private void CreateLists()
    {
        scrollRect = CreateRectTransform(PanelRect);
        scrollRect.gameObject.name = "ListArea";
        scrollRect.offsetMin = new Vector2(0f, ToolbarHeight);
        scrollRect.offsetMax = new Vector2(0f, -ToolbarHeight);
        LogList = CreateList("LogList", Vector2.zero);
        DeviceList = CreateList("DeviceList", Vector2.zero);
        SuggestList = CreateList("SuggestList", new Vector2(5f, 5f));
        var bg = SuggestList.gameObject.GetComponent<Image>()!;
        var c = ConsoleWidgetCreator.SuggestColor;
        bg.color = new Color(c.r, c.g, c.b, 150f / 255f);
    }

    private UIScrollList CreateList(string name, Vector2 gaps)
    {
        var sr = CreateScrollView(scrollRect!, true, true);
        sr.gameObject.name = name;
        StretchRectBoth(RectTransform.Of(sr.gameObject));
        var list = sr.gameObject.AddComponent<UIScrollList>();
        list.miniPadding = gaps;
        list.scrollRect = sr;
        list.Initial();
        return list;
    }

    /// <summary>
    /// This bar has no layout group, so the field and the resize button are placed by hand: the
    /// field stops 64 units short of the right edge and the button fills those 64.
    /// </summary>
    private void CreateBottomBar()
    {
        var bar = CreateToolbarRect(new Vector2(0f, 0f), new Vector2(1f, 0f));
        bar.gameObject.name = "BottomBar";
        // Lifts the upper edge to 36 above the panel's bottom, so the bar fills 0 to 36.
        bar.anchoredPosition = new Vector2(0f, ToolbarHeight);
        CommandInput = CreateInputField(bar, "help log list of commands");
        CommandInput.lineType = InputField.LineType.MultiLineNewline;
        CommandInput.gameObject.GetComponent<RectTransform>()!.offsetMax = new Vector2(-64f, 0f);
        ResizeButton = CreateButton(bar, "IconResize", false);
        var rrt = RectTransform.Of(ResizeButton.gameObject);
        rrt.pivot = new Vector2(1f, 0.5f);
        rrt.anchorMin = new Vector2(1f, 0f);
        rrt.anchorMax = new Vector2(1f, 1f);
        rrt.sizeDelta = new Vector2(64f, 0f);
        rrt.anchoredPosition = Vector2.zero;
    }

    private void CreateFPSText()
    {
        FPSText = CreateText(RootRect);
        FPSText.rectTransform.sizeDelta = new Vector2(200f, 42f);
        FPSText.fontSize = 24;
        FPSText.color = Color.white;
        FPSText.gameObject.name = "FPSText";
    }

    /// <summary>Canvas size in canvas units.</summary>
    public Vector2 CanvasSize => Canvas is null ? Vector2.zero : RectTransform.Of(Canvas.gameObject).rect.size;

    /// <summary>
    /// Order matters: the scale comes first because sizes depend on it, then the panel limits, then
    /// the toolbar rows, where the measured search width decides on a second row, and then the
    /// suggestion list, whose room depends on the rows.
    /// </summary>
    public void Update()
    {
        if (canvasComponent is not null) CanvasScaler.ApplyNow(canvasComponent);
        var size = PanelRect.rect.size;
        if (size != panelSize)
        {
            LimitPanelSize();
            // Only a new width can change whether one row is enough, so the controls go back to
            // the first row here and are measured again below.
            if (PanelRect.rect.size.x != panelSize.x) RevertToolbarRect1Elements();
            panelSize = PanelRect.rect.size;
            tipContentSize = Vector2.zero;
        }
        LayoutGroup.LayoutTree(toolbarRect1!.transform);
        // The parent test stops the move from repeating each frame once the controls sit in the
        // second row.
        if (SearchWidth() < MIN_SEARCH_WIDTH && SearchInput.transform.parent == toolbarRect1!.transform) AdjustToolbarRect2Elements();
        var vp = logLevelScroll!.viewport.rect.size;
        if (vp != logLevelViewportSize)
        {
            logLevelViewportSize = vp;
            var content = logLevelScroll.content!;
            // A viewport 200 wide gets content of 300 and scrolls; one 500 wide gets 500 and the
            // five buttons widen to fill it.
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Max(vp.x, LOG_MIN_WIDTH * 5f));
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, vp.y);
        }
        var tip = SuggestList.scrollRect!.content!.rect.size;
        if (tip != tipContentSize)
        {
            tipContentSize = tip;
            float d = scrollRect!.rect.height - tip.y;
            // Lowers the top edge so the list is only as tall as its content and rests at the
            // bottom of the area: area 300 and content 80 give d = 220. Taller content fills the
            // area and scrolls.
            RectTransform.Of(SuggestList.gameObject).offsetMax = d > 0f ? new Vector2(0f, -d) : Vector2.zero;
        }
        MatchNotchScreen();
    }

    private float SearchWidth()
    {
        LayoutGroup.LayoutTree(toolbarRect1!.transform);
        return SearchInput.gameObject.GetComponent<RectTransform>()!.rect.width;
    }

    /// <summary>
    /// Clamps the height between MinRate of the canvas and all of it. On a 750-unit canvas a panel
    /// of 200 becomes 300 and one of 900 becomes 750.
    /// </summary>
    private void LimitPanelSize()
    {
        float h = CanvasSize.y, p = PanelRect.rect.height;
        if (p > h) PanelRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        else if (p < h * MinRate) PanelRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h * MinRate);
    }

    /// <summary>
    /// Each control is made the last sibling in turn, so the array order becomes the order in the
    /// row, with CloseButton put behind them all. The list area gets the height of the second row
    /// back.
    /// </summary>
    private void RevertToolbarRect1Elements()
    {
        searchElement!.flexibleWidth = 5f;
        foreach (var c in new Component[] { SearchInput, SaveButton, DeviceButton, UserButton })
        {
            c.transform.SetParent(toolbarRect1!.transform, false);
            c.transform.SetAsLastSibling();
        }
        scrollRect!.offsetMax = new Vector2(scrollRect.offsetMax.x, -ToolbarHeight);
        CloseButton.transform.SetAsLastSibling();
        toolbarRect2!.gameObject.SetActive(false);
    }

    /// <summary>
    /// Moves the search field and three buttons down and lowers the top of the list area to 72
    /// units, two bars of 36. CloseButton stays in the first row.
    /// </summary>
    private void AdjustToolbarRect2Elements()
    {
        toolbarRect2!.gameObject.SetActive(true);
        searchElement!.flexibleWidth = 6f;
        foreach (var c in new Component[] { SearchInput, SaveButton, DeviceButton, UserButton })
        {
            c.transform.SetParent(toolbarRect2.transform, false);
            c.transform.SetAsLastSibling();
        }
        scrollRect!.offsetMax = new Vector2(scrollRect.offsetMax.x, -2f * ToolbarHeight);
    }

    /// <summary>
    /// Works once at the start and then only after the orientation changes; the result goes into
    /// RootRect, so panel and FPS text shift together.
    /// </summary>
    private void MatchNotchScreen()
    {
        var o = Screen.orientation;
        if (initialNotch && o == prevScreenOrientation) return;
        initialNotch = true;
        prevScreenOrientation = o;
        var (min, max) = NotchInset(Screen.safeArea, CanvasSize, Screen.width, Screen.height);
        RootRect.offsetMin = min;
        RootRect.offsetMax = max;
    }

    /// <summary>The root's offsets that keep it inside the safe area: one axis only, the long one.</summary>
    public static (Vector2 min, Vector2 max) NotchInset(Rect safe, Vector2 canvas, float w, float h)
    {
        if (w <= 0f || h <= 0f) return (Vector2.zero, Vector2.zero);
        // Portrait: on a 1000 by 2000 screen with a 750-high canvas, a safe area from y 60 and
        // 1840 high gives 750 * 60 / 2000 = 22.5 at the bottom and -750 * 100 / 2000 = -37.5 at
        // the top.
        if (w < h) return (new Vector2(0f, canvas.y * safe.y / h), new Vector2(0f, -canvas.y * (h - (safe.height + safe.y)) / h));
        // Landscape, and also a square screen. On 2000 by 1000 with a canvas 1500 wide, a safe
        // area from x 100 and 1800 wide gives 75 on the left and -75 on the right.
        return (new Vector2(canvas.x * safe.x / w, 0f), new Vector2(-canvas.x * (w - (safe.width + safe.x)) / w, 0f));
    }
}
