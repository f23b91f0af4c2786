/*
 * Holds a text with its format and keeps a cached layout in step with them. Setters that affect
 * the look end in TextChanged, which drops the cached layout and the mesh and, when auto-sizing,
 * measures again and resizes the widget. Otherwise the layout is rebuilt only when something asks
 * for it through EnsureLayout, such as the size getters or Populate. The updatingSize flag
 * separates the widget's own resizing from a resize by others and so stops the two from calling
 * each other without end.
 */
namespace Gui;

/// <summary>
/// A text box: font, size, colour, alignment, wrapping and inline colour tags ("[color=#ff0000]red[/color]").
/// Layout is cached and rebuilt only when the text, the format or the width changes.
/// </summary>
public class TextWidget : Widget
{
    private string _text = "";
    private readonly TextFormat _format = new();
    private AutoSizeType _autoSize = AutoSizeType.Both;
    private bool _singleLine, _ubb = true, updatingSize;
    internal TextLayoutCache layoutCache = new();

    public TextWidget() => touchable = false;

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            TextChanged();
        }
    }

    /// <summary>The format in force; after changing its fields call <see cref="ApplyFormat"/>.</summary>
    public TextFormat textFormat
    {
        get => _format;
        // The values are copied into the widget's own format object, so the one passed in does not
        // become the live format.
        set { _format.CopyFrom(value); TextChanged(); }
    }

    public void ApplyFormat() => TextChanged();

    public Color color { get => _format.color; set { if (_format.color != value) { _format.color = value; TextChanged(); } } }
    public int fontSize { get => _format.size; set { if (_format.size != value) { _format.size = value; TextChanged(); } } }
    public string font { get => _format.font; set { _format.font = value ?? ""; TextChanged(); } }
    public AlignType align { get => _format.align; set { _format.align = value; TextChanged(); } }
    public VertAlignType verticalAlign { get => _format.verticalAlign; set { _format.verticalAlign = value; TextChanged(); } }
    public AutoSizeType autoSize { get => _autoSize; set { _autoSize = value; TextChanged(); } }
    /// <summary>No wrapping: one line per '\n'.</summary>
    public bool singleLine { get => _singleLine; set { _singleLine = value; TextChanged(); } }
    /// <summary>Reads colour tags in the text.</summary>
    public bool ubbEnabled { get => _ubb; set { _ubb = value; TextChanged(); } }
    public float textWidth { get { EnsureLayout(); return layoutCache.size.x; } }
    public float textHeight { get { EnsureLayout(); return layoutCache.size.y; } }

    /// <summary>The text with "{name}" replaced by values set here.</summary>
    public Dictionary<string, string>? templateVars { get; set; }

    public void SetVar(string key, string value)
    {
        templateVars ??= new Dictionary<string, string>(StringComparer.Ordinal);
        templateVars[key] = value;
        // The stored text is still the same, so the text setter would see no change; the layout
        // has to be dropped here.
        TextChanged();
    }

    protected virtual void TextChanged()
    {
        layoutCache.Invalidate();
        visual.InvalidateMesh();
        // The size check covers both auto-size modes and is skipped while UpdateAutoSize is
        // already at work.
        if (_autoSize is AutoSizeType.Both or AutoSizeType.Height && !updatingSize) UpdateAutoSize();
    }

    internal string displayText
    {
        get
        {
            if (templateVars is null || templateVars.Count == 0) return _text;
            var s = _text;
            // Works on a copy, so the text property keeps its placeholders: "Hi {name}" with name
            // set to "Ann" displays "Hi Ann". Names without a value stay as written, and case
            // matters.
            foreach (var kv in templateVars) s = s.Replace("{" + kv.Key + "}", kv.Value, StringComparison.Ordinal);
            return s;
        }
    }

    internal void EnsureLayout() => layoutCache.Ensure(this);

    private void UpdateAutoSize()
    {
        EnsureLayout();
        updatingSize = true;
        // The finally block resets the flag even if resizing throws; left set, it would turn off
        // later auto-sizing.
        try
        {
            var s = layoutCache.size;
            // Rounded up so that the box is never smaller than the text: a measured width of 57.3
            // becomes 58.
            if (_autoSize == AutoSizeType.Both) SetSize(MathF.Ceiling(s.x), MathF.Ceiling(s.y));
            else SetSize(width, MathF.Ceiling(s.y));
        }
        finally { updatingSize = false; }
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        if (!updatingSize)
        {
            // A new width can move the line breaks. A resize made by UpdateAutoSize skips this, as
            // it comes from the layout just measured.
            layoutCache.Invalidate();
            // Here the width is given from outside and the height follows from it, so it is
            // measured again at the new width.
            if (_autoSize == AutoSizeType.Height) UpdateAutoSize();
        }
    }

    internal override void Populate(MeshBuilder mesh)
    {
        // A resize may only have marked the layout as stale, so it is brought up to date before
        // its glyphs are emitted.
        EnsureLayout();
        layoutCache.Emit(this, mesh);
    }

    internal override void ReadKindData(PackageReader buffer) => WidgetSetup.ReadText(this, buffer);

    internal void SetFromSetup(string t, TextFormat f, AutoSizeType a, bool single, bool ubb)
    {
        _format.CopyFrom(f);
        (_autoSize, _singleLine, _ubb) = (a, single, ubb);
        // Fields are written directly so that one TextChanged at the end covers all the settings
        // together.
        _text = t ?? "";
        TextChanged();
    }
}
