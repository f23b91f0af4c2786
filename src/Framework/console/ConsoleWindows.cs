/*
 * Fills the console panel with its windows and builds the rows their lists show. The log window
 * copies the state of a ConsoleLog into LogList: log events only set flags, and OnUpdate turns
 * them into list work once per frame. The section windows draw titled blocks of text into
 * DeviceList, which they share, so OnEnable has to claim that list by installing its own handlers.
 * Start binds a window to the view and comes before showing it. WidgetProvider makes the rows, and
 * the windows find the parts of a row by child name.
 */
using System.Globalization;
using Core.UI;
using Engine;
using Engine.UI;

namespace Core.Log;

/// <summary>What the console facade hands to scripts for their own information: user data and extra sections.</summary>
public interface IItemInfoDisplayable
{
    void AddUserInfo(Action<Dictionary<string, object?>> action);
    void RemoveUserInfo(Action<Dictionary<string, object?>> action);
    void SetUserInfoRefreshInterval(float interval);
    void AddCustomItem(ConsoleItemInfo info);
}

public sealed partial class ConsoleController
{
    /// <summary>Base of the windows that fill the panel.</summary>
    public abstract class BaseWindow
    {
        /// <summary>
        /// Upper limit in characters; GetRenderString cuts the tail beyond it and returns shorter
        /// text whole.
        /// </summary>
        public const int MAX_RENDER_TEXT_LENGTH = 16249;

        public ConsoleView? View { get; private set; }

        public virtual void Start(ConsoleView view) => View = view;
        public virtual void OnEnable() { }
        public virtual void OnDisable() { }
        public virtual void OnUpdate(float deltaTime) { }

        public static string GetRenderString(System.Text.StringBuilder sb)
            => sb.ToString(0, Math.Min(sb.Length, MAX_RENDER_TEXT_LENGTH));

        public static string GetRenderString(string s) => s.Length > MAX_RENDER_TEXT_LENGTH ? s[..MAX_RENDER_TEXT_LENGTH] : s;
    }

    /// <summary>Builds the row objects of the console's lists.</summary>
    public sealed class WidgetProvider : IGameObjectProvider
    {
        /// <summary>
        /// The keys are the itemPath values the windows give their lists; an unknown key yields
        /// null and no row.
        /// </summary>
        public GameObject? Load(string path) => path switch
        {
            "LogItem" => CreateLogItem(),
            "SuggestItem" => CreateSuggestItem(),
            "InfoItem" => CreateInfoItem(),
            _ => null,
        };

        public void UnLoad(GameObject? obj)
        {
            if (obj is not null && EngineObject.IsAlive(obj)) EngineObject.Destroy(obj);
        }

        private static void Place(RectTransform rt, Vector2 pivot, Vector2 min, Vector2 max)
        {
            rt.pivot = pivot;
            rt.anchorMin = min;
            rt.anchorMax = max;
        }

        private static Text ChildText(GameObject button) => button.transform.Find("Text")!.gameObject.GetComponent<Text>()!;

        /// <summary>
        /// LogWindow finds the parts of this row with Find by the names Text, IconImage, CountImage
        /// and CopyButton, so renaming one here breaks sizing or rendering there.
        /// </summary>
        private static GameObject CreateLogItem()
        {
            var root = ConsoleWidgetCreator.CreateButton();
            var rt = RectTransform.Of(root);
            Place(rt, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(1f, 1f));
            rt.sizeDelta = new Vector2(0f, 36f);
            rt.anchoredPosition = Vector2.zero;
            var text = ChildText(root);
            text.color = ConsoleWidgetCreator.TextColor;
            text.alignment = TextAnchor.UpperLeft;
            text.horizontalOverflow = HorizontalWrapMode.Wrap;
            text.raycastTarget = false;
            text.rectTransform.pivot = new Vector2(0f, 1f);
            text.rectTransform.offsetMin = new Vector2(36f, 0f);
            // The text starts 10 units below the row's top; the extra 20 in OnLogItemSize allows
            // for this.
            text.rectTransform.offsetMax = new Vector2(0f, -10f);

            var icon = ConsoleWidgetCreator.CreateImage();
            icon.name = "IconImage";
            icon.transform.SetParent(root.transform, false);
            var irt = RectTransform.Of(icon);
            Place(irt, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f));
            irt.sizeDelta = new Vector2(32f, 32f);
            irt.anchoredPosition = Vector2.zero;

            var count = ConsoleWidgetCreator.CreateImage();
            count.name = "CountImage";
            count.transform.SetParent(root.transform, false);
            var cimg = count.GetComponent<Image>()!;
            cimg.sprite = ConsoleWidgetCreator.LoadSprite("BackgroundSliced2");
            cimg.type = Image.Type.Sliced;
            cimg.color = ConsoleWidgetCreator.ToggleColor;
            var crt = RectTransform.Of(count);
            Place(crt, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f));
            crt.sizeDelta = new Vector2(42f, 26f);
            crt.anchoredPosition = new Vector2(-10f, -5f);
            var ctext = ConsoleWidgetCreator.CreateText();
            ctext.transform.SetParent(count.transform, false);
            var ct = ctext.GetComponent<Text>()!;
            ct.color = ConsoleWidgetCreator.TextColor;
            ct.alignment = TextAnchor.MiddleCenter;
            var ctrt = RectTransform.Of(ctext);
            ctrt.anchorMin = Vector2.zero; ctrt.anchorMax = Vector2.one; ctrt.sizeDelta = Vector2.zero; ctrt.anchoredPosition = Vector2.zero;

            CreateCopyButton(root, "Copy Log");
            return root;
        }

        private static GameObject CreateSuggestItem()
        {
            var root = ConsoleWidgetCreator.CreateButton();
            var rt = RectTransform.Of(root);
            Place(rt, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f));
            var img = root.GetComponent<Image>()!;
            img.sprite = ConsoleWidgetCreator.LoadSprite("BackgroundSliced2");
            img.type = Image.Type.Sliced;
            img.color = ConsoleWidgetCreator.SuggestColor;
            var text = ChildText(root);
            text.color = ConsoleWidgetCreator.TextColor;
            text.fontStyle = FontStyle.Bold;
            text.alignment = TextAnchor.MiddleLeft;
            text.horizontalOverflow = HorizontalWrapMode.Wrap;
            text.verticalOverflow = VerticalWrapMode.Truncate;
            text.raycastTarget = false;
            text.rectTransform.pivot = new Vector2(0f, 1f);
            text.rectTransform.offsetMin = new Vector2(5f, 2f);
            text.rectTransform.offsetMax = new Vector2(-5f, -2f);
            return root;
        }

        /// <summary>
        /// The root is a plain image that takes no presses; toggling is left to the header button
        /// along the top. The header's caption lies under Button, so the row's own Text child is
        /// the body.
        /// </summary>
        private static GameObject CreateInfoItem()
        {
            var root = ConsoleWidgetCreator.CreateImage();
            var img = root.GetComponent<Image>()!;
            img.type = Image.Type.Sliced;
            img.color = ConsoleWidgetCreator.DarkColor;
            var rt = RectTransform.Of(root);
            Place(rt, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(1f, 1f));
            rt.sizeDelta = new Vector2(0f, 36f);

            var button = ConsoleWidgetCreator.CreateButton();
            button.name = "Button";
            button.transform.SetParent(root.transform, false);
            ConsoleWidgetCreator.SetColor(button, ConsoleWidgetCreator.ShowyColor);
            var brt = RectTransform.Of(button);
            Place(brt, new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(1f, 1f));
            brt.offsetMin = new Vector2(0f, -36f);
            brt.offsetMax = Vector2.zero;
            var bt = ChildText(button);
            bt.color = ConsoleWidgetCreator.TextColor;
            bt.alignment = TextAnchor.MiddleCenter;
            bt.fontStyle = FontStyle.Bold;
            bt.raycastTarget = false;

            var text = ConsoleWidgetCreator.CreateText();
            text.transform.SetParent(root.transform, false);
            var t = text.GetComponent<Text>()!;
            t.color = ConsoleWidgetCreator.TextColor;
            t.alignment = TextAnchor.UpperLeft;
            t.horizontalOverflow = HorizontalWrapMode.Wrap;
            t.verticalOverflow = VerticalWrapMode.Truncate;
            var trt = RectTransform.Of(text);
            Place(trt, new Vector2(0f, 1f), Vector2.zero, Vector2.one);
            trt.offsetMin = new Vector2(5f, 0f);
            trt.offsetMax = new Vector2(-5f, -42f);
            CreateCopyButton(root, "Copy Text");
            return root;
        }

        /// <summary>
        /// Spans the row's width less 20 on both sides and stands 8 to 40 units above its lower
        /// edge, so it is 32 high. The render handlers show it on expanded rows only.
        /// </summary>
        private static void CreateCopyButton(GameObject row, string label)
        {
            var b = ConsoleWidgetCreator.CreateButton();
            b.name = "CopyButton";
            b.transform.SetParent(row.transform, false);
            ConsoleWidgetCreator.SetColor(b, ConsoleWidgetCreator.ToggleColor);
            var rt = RectTransform.Of(b);
            Place(rt, new Vector2(0.5f, 0f), Vector2.zero, new Vector2(1f, 0f));
            rt.offsetMin = new Vector2(20f, 8f);
            rt.offsetMax = new Vector2(-20f, 40f);
            var t = ChildText(b);
            t.text = label;
            t.color = ConsoleWidgetCreator.TextColor;
            t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
        }
    }

    /// <summary>The log window: the captured lines as rows, with level toggles, collapse, search, clear and save.</summary>
    public sealed class LogWindow : BaseWindow
    {
        /// <summary>
        /// Indexed by the numeric level of an entry, so the order must follow LogLevel. It has one
        /// more name than there are toggle buttons, as IconSystem has none.
        /// </summary>
        private static readonly string[] logIconMap = { "IconDebug", "IconInfo", "IconWarn", "IconError", "IconFatal", "IconSystem" };
        private readonly ConsoleLog log;
        private bool rowsChanged;
        /// <summary>
        /// Asks for a new drawing of all rows and a new measurement of the expanded one, short of a
        /// rebuild.
        /// </summary>
        private bool rowsShifted;
        /// <summary>
        /// Row index last measured as expanded, or -1. Comparing it with the log's index shows
        /// which rows have an outdated height.
        /// </summary>
        private int measuredExpanded = -1;
        /// <summary>
        /// Row to scroll to on the next update, or -1 for none; a later request in the same frame
        /// replaces an earlier one.
        /// </summary>
        private int scrollTo = -1;
        private readonly Dictionary<LogLevel, Button> toggleButtons = new();

        /// <summary>
        /// The handlers only note what happened, so many lines in one frame cost one list update
        /// and no row is touched from inside a log event.
        /// </summary>
        public LogWindow(ConsoleLog log)
        {
            this.log = log;
            log.RowsChanged += () => rowsChanged = true;
            log.RowsShifted += () => rowsShifted = true;
            log.ScrollToRow += i => scrollTo = i;
        }

        public override void Start(ConsoleView view)
        {
            base.Start(view);
            var buttons = view.LevelButtons;
            for (var level = LogLevel.DEBUG; level <= LogLevel.FATAL; level++)
            {
                var b = buttons[(int)level];
                var toggle = log.GetToggle(level);
                var lv = level;
                toggleButtons[level] = b;
                // b and toggle are declared inside the loop, so this listener keeps its own pair;
                // level is shared by all passes and would have run past FATAL by the time of a
                // click. The colour is set after the toggle has changed.
                b.onClick.AddListener(() => { toggle.OnToggleChanged(); Recolor(b, toggle.IsOn); });
                Recolor(b, toggle.IsOn);
            }
            view.CollapseButton.onClick.AddListener(() => { log.Collapse.OnToggleChanged(); Recolor(view.CollapseButton, log.Collapse.IsOn); });
            Recolor(view.CollapseButton, log.Collapse.IsOn);
            view.ClearButton.onClick.AddListener(log.OnClickClearLogs);
            view.SaveButton.onClick.AddListener(log.OnClickSaveLogs);
            view.SearchInput.onValueChanged.AddListener(log.OnInputSearchLog);
            var list = view.LogList;
            list.SetProvider(new WidgetProvider());
            list.stretchItem = true;
            list.itemPath = "LogItem";
            list.SizeHandler = OnLogItemSize;
            list.RenderHandler = OnLogItemRender;
        }

        private static void Recolor(Button b, bool on)
        {
            var g = b.targetGraphic;
            if (g is not null) g.color = on ? ConsoleWidgetCreator.ToggleColor : ConsoleWidgetCreator.DarkColor;
        }

        public override void OnEnable() => View?.LogList.gameObject.SetActive(true);

        public override void OnDisable() => View?.LogList.gameObject.SetActive(false);

        public override void OnUpdate(float deltaTime)
        {
            // Runs before the view check, so the log is drained even while the window has no view
            // yet. Events raised during it are handled further down in the same frame.
            log.Drain();
            var v = View;
            if (v is null) return;
            var list = v.LogList;
            for (var level = LogLevel.DEBUG; level <= LogLevel.FATAL; level++)
            {
                var label = toggleButtons[level].transform.Find("Text")?.gameObject.GetComponent<Text>();
                if (label is not null) label.text = log.GetToggle(level).Label.Length == 0 ? "0" : log.GetToggle(level).Label;
            }
            // Once per frame however many lines came: a rebuild measures every row, anything else only the rows
            // whose expansion changed (all other rows are one toolbar high).
            if (rowsChanged)
            {
                rowsChanged = rowsShifted = false;
                list.NumItems = log.RowCount;
                measuredExpanded = log.FocusExpandedIndex;
            }
            else
            {
                // New lines without a rebuild only extend the list: 100 items and 103 rows append
                // 3.
                if (list.NumItems < log.RowCount) list.Append(log.RowCount - list.NumItems);
                int e = log.FocusExpandedIndex;
                if (rowsShifted || e != measuredExpanded)
                {
                    // The row expanded before has to shrink and the current one has to grow. After
                    // a shift both are measured even if the index is the same, because another
                    // entry may sit there now. The range tests skip indexes the list does not
                    // hold.
                    if (measuredExpanded >= 0 && measuredExpanded < list.NumItems) list.RefreshItemSize(measuredExpanded);
                    if (e >= 0 && e < list.NumItems) list.RefreshItemSize(e);
                    measuredExpanded = e;
                }
                if (rowsShifted)
                {
                    rowsShifted = false;
                    list.RefreshAllRender();
                }
            }
            if (scrollTo >= 0)
            {
                // Comes after the item count is up to date, so a row added in this frame can be
                // reached; the index is held to the last item.
                list.ScrollToItem(Math.Min(scrollTo, list.NumItems - 1), false);
                scrollTo = -1;
            }
        }

        /// <summary>
        /// A collapsed row is one toolbar high, 36 units. The expanded one adds its wrapped text
        /// and 20: text 100 high gives 156.
        /// </summary>
        private Vector2 OnLogItemSize(int index, GameObject row)
        {
            float h = View!.ToolbarHeight;
            if (index == log.FocusExpandedIndex)
            {
                var t = row.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
                // The row may still have Overflow from a collapsed drawing, which would measure
                // the text unwrapped. Text and width match those of OnLogItemRender, so the height
                // fits what is drawn.
                t.horizontalOverflow = HorizontalWrapMode.Wrap;
                t.text = ConsoleLog.GetRendererLogString(log.GetRow(index), true, t.fontSize, ViewportWidth());
                h += t.preferredHeight + 20f;
            }
            var rt = RectTransform.Of(row);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
            // The row stretches over the list; its own width may still be that of a list not laid out yet.
            return new Vector2(ViewportWidth(), h);
        }

        private float ViewportWidth() => View!.LogList.scrollRect!.viewport.rect.width;

        private void OnLogItemRender(int index, GameObject row)
        {
            // The log can hold fewer rows than the list until the next rebuild; such an index has
            // no entry to draw.
            if (index >= log.RowCount) return;
            var entry = log.GetRow(index);
            bool expanded = index == log.FocusExpandedIndex;
            var button = row.GetComponent<Button>()!;
            // Rows are drawn repeatedly, and without this their listeners would pile up and one
            // press would toggle several times.
            button.onClick.RemoveAllListeners();
            int i = index;
            button.onClick.AddListener(() =>
            {
                int before = log.FocusExpandedIndex;
                log.OnClickExpandedItem(i);
                // Recorded here because the rows are measured right below, so OnUpdate sees no
                // difference and does not measure them again.
                measuredExpanded = log.FocusExpandedIndex;
                var list = View!.LogList;
                list.RefreshItemSize(i);
                list.RefreshItemRender(i);
                if (before >= 0 && before != i && before < list.NumItems)
                {
                    list.RefreshItemSize(before);
                    list.RefreshItemRender(before);
                }
            });
            row.GetComponent<Image>()!.color = expanded ? ConsoleWidgetCreator.ExpandedColor
                : index % 2 == 1 ? ConsoleWidgetCreator.ShowyColor : ConsoleWidgetCreator.DarkColor;
            row.transform.Find("IconImage")!.gameObject.GetComponent<Image>()!.sprite = ConsoleWidgetCreator.LoadSprite(logIconMap[(int)entry.level]);
            var copy = row.transform.Find("CopyButton")!.gameObject;
            copy.SetActive(expanded);
            var cb = copy.GetComponent<Button>()!;
            cb.onClick.RemoveAllListeners();
            // Holds on to the entry, not the index, so the button still copies this line if rows
            // shift after this drawing.
            cb.onClick.AddListener(() => GUIUtility.systemCopyBuffer = entry.ToString());
            var text = row.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
            text.horizontalOverflow = expanded ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
            text.text = ConsoleLog.GetRendererLogString(entry, expanded, text.fontSize, ViewportWidth());
            var count = row.transform.Find("CountImage")!.gameObject;
            count.SetActive(log.Collapse.IsOn);
            if (log.Collapse.IsOn)
                count.GetComponentInChildren<Text>()!.text = log.GetCollapseCount(entry).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A window of titled, expandable sections sharing the view's information list.</summary>
    public abstract class ItemInfoWindow : BaseWindow
    {
        protected List<ConsoleItemInfo> infos = new();
        /// <summary>
        /// Scroll position stored when the window hides and restored when it shows, since another
        /// window may move the shared list in between.
        /// </summary>
        private float scrollRate;

        public IReadOnlyList<ConsoleItemInfo> Sections => infos;

        protected bool Shown { get; private set; }

        public override void Start(ConsoleView view)
        {
            base.Start(view);
            // The list is emptied before OnStart, which fills it. The size and render handlers are
            // not set here, because windows use the same list and the last one started would win.
            infos = new List<ConsoleItemInfo>();
            OnStart();
            view.DeviceList.SetProvider(new WidgetProvider());
            view.DeviceList.stretchItem = true;
            view.DeviceList.itemPath = "InfoItem";
        }

        protected abstract void OnStart();

        /// <summary>
        /// The handlers go in before the count and the refreshes, so no row is measured against
        /// another window's sections. The explicit refreshes cover a list left at the same count by
        /// the window before, and scrolling waits until the heights are known.
        /// </summary>
        public override void OnEnable()
        {
            var list = View!.DeviceList;
            Shown = true;
            list.gameObject.SetActive(true);
            list.SizeHandler = OnDeviceItemSize;
            list.RenderHandler = OnDeviceItemRender;
            list.NumItems = infos.Count;
            list.RefreshAllSize();
            list.RefreshAllRender();
            list.ScrollToRate(scrollRate);
        }

        public override void OnDisable()
        {
            var list = View!.DeviceList;
            // A second call while hidden must not overwrite the stored position with that of
            // whichever window holds the list now.
            if (Shown) scrollRate = list.ScrollRate;
            Shown = false;
            list.gameObject.SetActive(false);
        }

        /// <summary>
        /// Refreshes only sections whose OnRefresh returns true, size before drawing. It does not
        /// test Shown, so it is to be called only while this window holds the shared list.
        /// </summary>
        public override void OnUpdate(float deltaTime)
        {
            for (int i = 0; i < infos.Count; i++)
            {
                if (!infos[i].OnRefresh(deltaTime)) continue;
                View!.DeviceList.RefreshItemSize(i);
                View.DeviceList.RefreshItemRender(i);
            }
        }

        private Vector2 OnDeviceItemSize(int index, GameObject row)
        {
            float h = View!.ToolbarHeight;
            var info = infos[index];
            if (info.expanded)
            {
                var t = row.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
                t.text = GetRenderString(info.Text);
                // Overflow lets the text be measured beyond the row's present height; Truncate is
                // put back for drawing.
                t.verticalOverflow = VerticalWrapMode.Overflow;
                // Header 36, text 100 and 40 extra make a row of 176.
                h += t.preferredHeight + 40f;
                t.verticalOverflow = VerticalWrapMode.Truncate;
            }
            var rt = RectTransform.Of(row);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
            return new Vector2(View.DeviceList.scrollRect!.viewport.rect.width, h);
        }

        private void OnDeviceItemRender(int index, GameObject row)
        {
            if (index >= infos.Count) return;
            var info = infos[index];
            var button = row.transform.Find("Button")!.gameObject;
            var b = button.GetComponent<Button>()!;
            b.onClick.RemoveAllListeners();
            int i = index;
            b.onClick.AddListener(() => OnClickExpandedItem(i));
            button.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text = info.title;
            button.GetComponent<Image>()!.color = info.expanded ? ConsoleWidgetCreator.ExpandedColor : ConsoleWidgetCreator.ShowyColor;
            var text = row.transform.Find("Text")!.gameObject;
            var copy = row.transform.Find("CopyButton")!.gameObject;
            text.SetActive(info.expanded);
            copy.SetActive(info.expanded);
            if (!info.expanded) return;
            text.GetComponent<Text>()!.text = GetRenderString(info.Text);
            var cb = copy.GetComponent<Button>()!;
            cb.onClick.RemoveAllListeners();
            cb.onClick.AddListener(() => GUIUtility.systemCopyBuffer = infos[i].ToString());
        }

        /// <summary>
        /// Flips the state even while the window is hidden; the list is left alone then, and
        /// OnEnable draws the new state later. The index must be within Sections.
        /// </summary>
        public void OnClickExpandedItem(int index)
        {
            infos[index].expanded = !infos[index].expanded;
            if (View is null || !Shown) return;
            View.DeviceList.RefreshItemSize(index);
            View.DeviceList.RefreshItemRender(index);
        }
    }

    /// <summary>The sections the game fills: user data from callbacks, and sections it adds.</summary>
    public sealed class CustomWindow : ItemInfoWindow, IItemInfoDisplayable
    {
        public const string UserInfoTitle = "User Information";
        private float userInfoRefreshInterval;
        private readonly List<Action<Dictionary<string, object?>>> userInfoActions = new();
        private readonly Dictionary<string, object?> appendMap = new();
        /// <summary>
        /// Needed because Start replaces infos, which would lose sections added to it earlier.
        /// </summary>
        private readonly List<ConsoleItemInfo> pending = new();
        private bool started;

        protected override void OnStart()
        {
            started = true;
            // Takes the interval stored so far, so a value set before the window started is not
            // lost.
            infos.Add(new ConsoleItemInfo(UserInfoTitle, CustomInformation, true, userInfoRefreshInterval));
            // Sections added before the window started keep their place after the user section.
            foreach (var p in pending) if (!infos.Contains(p)) infos.Add(p);
            pending.Clear();
        }

        private void CustomInformation(Dictionary<string, object?> map)
        {
            // Loops over a copy so that a callback may add or remove callbacks while it runs; the
            // change counts from the next refresh.
            foreach (var cb in userInfoActions.ToArray())
            {
                appendMap.Clear();
                cb(appendMap);
                // Callbacks run in the order they were added and a later one wins: if two set the
                // key Level, the second value is shown.
                foreach (var (k, v) in appendMap) map[k] = v;
            }
            if (map.Count == 0) map["Tip:"] = "You can add user data to display here";
        }

        public void AddUserInfo(Action<Dictionary<string, object?>> action)
        {
            ArgumentNullException.ThrowIfNull(action);
            // Delegates compare equal when target and method match, so adding the same method of
            // the same object twice calls it once.
            if (!userInfoActions.Contains(action)) userInfoActions.Add(action);
        }

        public void RemoveUserInfo(Action<Dictionary<string, object?>> action) => userInfoActions.Remove(action);

        public void SetUserInfoRefreshInterval(float interval)
        {
            if (interval == userInfoRefreshInterval) return;
            userInfoRefreshInterval = interval;
            // Before the start there is no section to find, so only the field changes and OnStart
            // uses it.
            SetConsoleItemInfoInterval(UserInfoTitle, interval);
        }

        public float UserInfoRefreshInterval => userInfoRefreshInterval;

        /// <summary>
        /// Changes the first section with this title only, compared by exact case. The user section
        /// is first in the list, so a later one with the same title does not get in its way.
        /// </summary>
        private bool SetConsoleItemInfoInterval(string title, float interval)
        {
            foreach (var info in infos)
            {
                if (!string.Equals(info.title, title, StringComparison.Ordinal)) continue;
                info.refreshInterval = interval;
                return true;
            }
            return false;
        }

        public void AddCustomItem(ConsoleItemInfo info)
        {
            ArgumentNullException.ThrowIfNull(info);
            if (!started)
            {
                // The user section's title is reserved at this stage; a section that bears it is
                // dropped, as is one already waiting.
                if (!string.Equals(info.title, UserInfoTitle, StringComparison.Ordinal) && !pending.Contains(info)) pending.Add(info);
                return;
            }
            if (infos.Contains(info)) return;
            infos.Add(info);
            // While hidden the list is left alone, as OnEnable takes the count from infos.
            if (Shown) View!.DeviceList.NumItems = infos.Count;
        }
    }
}
