/*
 * Keeps a panel's selected page and pushes the values bound to that page into widgets. A
 * Controller holds the page list, the selection and its attached gears; a Gear holds one property
 * of one widget, with values by page id and a default. Each change of selection runs ApplyGears,
 * which calls Apply on every gear with the new page id. A gear is created, given its values and
 * then attached, since Attach applies it at once.
 */
namespace Gui;

/// <summary>
/// Named pages of a panel; selecting a page applies every property binding (<see cref="Gear"/>) of the
/// panel's widgets that names this controller, and may play a transition.
/// </summary>
public sealed class Controller : Dispatcher
{
    /// <summary>
    /// Parallel lists: the same index gives a page's id and its name, so both must grow together.
    /// </summary>
    private readonly List<string> pageIds = new(), pageNames = new();
    private readonly List<Gear> gears = new();
    /// <summary>
    /// An index of -1 means that no page is selected.
    /// </summary>
    private int _selected = -1, _previous = -1;

    public Controller(string name) => this.name = name ?? "";

    public string name { get; set; }
    public PanelWidget? parent { get; internal set; }
    public int pageCount => pageIds.Count;
    public int previousIndex => _previous;
    public EventListener onChanged => GetListener(EventNames.Changed);
    /// <summary>Transition played when a page is entered, by page id.</summary>
    internal readonly Dictionary<string, string> pageTransitions = new(StringComparer.Ordinal);

    public void AddPage(string pageName, string? pageId = null)
    {
        // The default id is the number of pages before this one is added, so the third page gets
        // "2". Gears and pageTransitions look pages up by this id, not by name.
        pageIds.Add(pageId ?? pageIds.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        pageNames.Add(pageName ?? "");
        // The first page becomes selected directly, without applying gears or raising the event.
        if (_selected < 0) _selected = 0;
    }

    public bool HasPage(string pageName) => pageNames.IndexOf(pageName) >= 0;
    public string GetPageName(int index) => pageNames[index];
    public string GetPageId(int index) => pageIds[index];

    public int selectedIndex
    {
        get => _selected;
        set
        {
            // With three pages, -1 to 2 are accepted; -1 clears the selection.
            if (value < -1 || value >= pageIds.Count) throw new ArgumentOutOfRangeException(nameof(value));
            if (_selected == value) return;
            // Both fields are set before anything else runs, so gears, the transition and
            // listeners see the new page and the one before it. Gears come before the transition,
            // which thus starts from the page's bound values.
            _previous = _selected;
            _selected = value;
            ApplyGears();
            if (value >= 0 && pageTransitions.TryGetValue(pageIds[value], out var tn)) parent?.GetTransition(tn)?.Play();
            DispatchEvent(EventNames.Changed);
        }
    }

    /// <summary>Selects without raising "onChanged" (bindings still apply).</summary>
    public void SetSelectedIndex(int value)
    {
        if (_selected == value) return;
        _previous = _selected;
        _selected = value;
        ApplyGears();
    }

    public string? selectedPage
    {
        get => _selected < 0 ? null : pageNames[_selected];
        // A null or unknown name leaves the selection as it is, so it can't be cleared this way.
        // With duplicate names the first page is chosen.
        set { int i = value is null ? -1 : pageNames.IndexOf(value); if (i >= 0) selectedIndex = i; }
    }

    public string? selectedPageId
    {
        get => _selected < 0 ? null : pageIds[_selected];
        set { int i = value is null ? -1 : pageIds.IndexOf(value); if (i >= 0) selectedIndex = i; }
    }

    /// <summary>
    /// Applies the gear to the current page at once, so the widget need not wait for the next page
    /// change.
    /// </summary>
    internal void AddGear(Gear g)
    {
        gears.Add(g);
        g.Apply(selectedPageId);
    }

    internal void RemoveGear(Gear g) => gears.Remove(g);

    private void ApplyGears()
    {
        var page = selectedPageId;
        // Nothing called from Apply may add or remove gears of this controller, as changing the
        // list during the loop makes it throw.
        foreach (var g in gears) g.Apply(page);
    }
}

/// <summary>
/// The property decides where a gear keeps its values: Visible uses a set of page ids, Text and
/// Icon use strings, and the others share a Vector4.
/// </summary>
public enum GearProperty { Visible = 0, XY = 1, Size = 2, Colour = 3, Text = 4, Icon = 5, Alpha = 6 }

/// <summary>Values of one property of a widget per controller page; pages without a value use the default.</summary>
public sealed class Gear
{
    private readonly Dictionary<string, Vector4> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> visiblePages = new(StringComparer.Ordinal);
    private Vector4 defaultValue;
    private string? defaultText;

    public Gear(Widget owner, Controller controller, GearProperty property)
    {
        this.owner = owner;
        this.controller = controller;
        this.property = property;
        // The default is read from the owner at construction, so give the widget its base state
        // first. Size packs width, height, scaleX and scaleY into one vector.
        defaultValue = property switch
        {
            GearProperty.XY => new Vector4(owner.x, owner.y, 0, 0),
            GearProperty.Size => new Vector4(owner.width, owner.height, owner.scaleX, owner.scaleY),
            GearProperty.Alpha => new Vector4(owner.alpha, 0, 0, 0),
            GearProperty.Colour => owner is ImageWidget im ? (Vector4)im.color : owner is TextWidget tw ? (Vector4)tw.color : new Vector4(1, 1, 1, 1),
            _ => default,
        };
        // Stays null for an owner that has no such text, and Apply then has nothing to fall back
        // on.
        defaultText = property switch
        {
            GearProperty.Text => owner is TextWidget t ? t.text : owner is LabelWidget l ? l.title : null,
            GearProperty.Icon => owner is LoaderWidget lo ? lo.url : owner is LabelWidget l2 ? l2.icon : null,
            _ => null,
        };
    }

    public Widget owner { get; }
    public Controller controller { get; }
    public GearProperty property { get; }

    /// <summary>Shows the owner on these pages only (visible gear).</summary>
    public void SetVisiblePages(IEnumerable<string> pageIds) { visiblePages.Clear(); visiblePages.UnionWith(pageIds); }

    /// <summary>
    /// Only stores the value; the widget changes at the next Apply.
    /// </summary>
    public void SetValue(string pageId, Vector4 value) => values[pageId] = value;
    public void SetText(string pageId, string value) => texts[pageId] = value;
    public void SetDefault(Vector4 value) => defaultValue = value;

    public void Attach() => controller.AddGear(this);

    internal void Apply(string? pageId)
    {
        switch (property)
        {
            case GearProperty.Visible:
                // Visibility has no default: a page outside the set, or no page at all, hides the
                // owner.
                owner.visible = pageId is not null && visiblePages.Contains(pageId);
                return;
            case GearProperty.Text:
            case GearProperty.Icon:
                {
                    var s = pageId is not null && texts.TryGetValue(pageId, out var v) ? v : defaultText;
                    // Null means that neither the page nor the default supplies a string, so the
                    // widget is left untouched.
                    if (s is null) return;
                    if (property == GearProperty.Text)
                    {
                        if (owner is TextWidget t) t.text = s;
                        else if (owner is LabelWidget l) l.title = s;
                    }
                    else if (owner is LoaderWidget lo) lo.url = s;
                    else if (owner is LabelWidget l2) l2.icon = s;
                    return;
                }
        }
        // For an XY gear built with the owner at (10, 20) and a value (50, 20) for page "1",
        // selecting "1" moves it to x 50, and any page without a value brings it back to 10.
        var val = pageId is not null && values.TryGetValue(pageId, out var x) ? x : defaultValue;
        switch (property)
        {
            case GearProperty.XY: owner.SetXY(val.x, val.y); break;
            // A scale of 0, 0 counts as not given: (200, 50, 0, 0) resizes the owner and keeps its
            // present scale.
            case GearProperty.Size: owner.SetSize(val.x, val.y); if (val.z != 0 || val.w != 0) owner.SetScale(val.z, val.w); break;
            case GearProperty.Alpha: owner.alpha = val.x; break;
            case GearProperty.Colour:
                var c = new Color(val.x, val.y, val.z, val.w);
                if (owner is ImageWidget im) im.color = c;
                else if (owner is TextWidget tw) tw.color = c;
                else if (owner is LoaderWidget lw) lw.color = c;
                else if (owner is GraphWidget g) g.fillColor = c;
                break;
        }
    }
}
