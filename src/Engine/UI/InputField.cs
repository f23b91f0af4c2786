/*
 * Turns key, mouse and clipboard input into edits of one string, shown through a text, a
 * placeholder and a generated caret graphic. One static reference holds the focus, so taking it
 * ends the edit of the field that had it. While focused, Update polls the input and passes
 * characters to ProcessTyped or Paste, which insert them one at a time. Edits end in SetText,
 * which applies the length limit, clamps the caret, refreshes the graphics and only then notifies.
 * The caret graphic reads the field's state when its mesh is built.
 */
namespace Engine.UI;

/// <summary>
/// An editable text: focus by a press on it, type through the engine's input, move with the arrows, Home and End,
/// delete with Backspace and Delete, paste with Ctrl+V. Every typed or pasted character passes
/// <see cref="onValidateInput"/> first; the null character it may return inserts nothing.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    /// <summary>
    /// The modes differ in what a line break does: SingleLine ends the edit on a typed one and
    /// drops pasted ones, MultiLineSubmit also ends on a typed one but keeps pasted ones,
    /// MultiLineNewline inserts both.
    /// </summary>
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    /// <summary>
    /// Receives the text with the selection already removed and the index the character would take:
    /// typing x over the selected bc of abcd passes ad, 1 and x. The returned character is the one
    /// inserted.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    private static InputField? focusedField;
    private string m_Text = string.Empty;
    private int caret;
    /// <summary>
    /// Fixed end of the selection, while caret is the moving end; equal values mean no selection.
    /// With anchor 4 and caret 1 the characters at 1, 2 and 3 are selected.
    /// </summary>
    private int anchor;
    private InputCaret? caretGraphic;

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public LineType lineType { get; set; } = LineType.SingleLine;
    public int characterLimit { get; set; }
    public OnValidateInput? onValidateInput { get; set; }
    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>
    /// The alive check matters because the static reference can outlive a destroyed field.
    /// </summary>
    public bool isFocused => ReferenceEquals(focusedField, this) && IsAlive(this);
    public bool multiLine => lineType != LineType.SingleLine;

    public string text
    {
        get => m_Text;
        set => SetText(value ?? string.Empty, true);
    }

    public int caretPosition
    {
        get => caret;
        set { caret = anchor = Math.Clamp(value, 0, m_Text.Length); Refresh(); }
    }

    public int selectionAnchorPosition => anchor;
    public int selectionFocusPosition => caret;

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, false);

    public void ActivateInputField()
    {
        if (isFocused) return;
        if (focusedField is not null && IsAlive(focusedField)) focusedField.DeactivateInputField();
        focusedField = this;
        caret = anchor = m_Text.Length;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        // Focus is dropped before the event, so a listener sees the field unfocused and a nested
        // call returns at the check above.
        focusedField = null;
        anchor = caret;
        Refresh();
        onEndEdit.Invoke(m_Text);
    }

    public void SelectAll()
    {
        anchor = 0;
        caret = m_Text.Length;
        Refresh();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
        var t = textComponent;
        // ActivateInputField leaves the caret alone on a field that is already focused, so the
        // clicked character is applied here in both cases.
        if (t is not null && IsAlive(t)) caret = anchor = Math.Clamp(t.GetIndexAtCanvasPosition(eventData.canvasPosition), 0, m_Text.Length);
        Refresh();
    }

    /// <summary>Inserts <paramref name="chars"/> at the caret as if typed ('\b' deletes backwards).</summary>
    public void ProcessTyped(string chars)
    {
        foreach (char c in chars)
        {
            // Checked for each character because a validator or listener run by the previous one
            // may have taken the focus away.
            if (!isFocused) return;
            if (c == '\b') { Backspace(); continue; }
            if (c == '\n' || c == '\r')
            {
                if (lineType != LineType.MultiLineNewline) { DeactivateInputField(); return; }
                Insert('\n');
                continue;
            }
            if (c < ' ' && c != '\t') continue;
            Insert(c);
        }
    }

    protected override void Update()
    {
        if (!isFocused) return;
        if (!isActiveAndEnabled || !IsInteractable()) { DeactivateInputField(); return; }
        if (Input.GetMouseButtonDown(0) && !ContainsPointer()) { DeactivateInputField(); return; }
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl && Input.GetKeyDown(KeyCode.V)) Paste(GUIUtility.systemCopyBuffer);
        else if (ctrl && Input.GetKeyDown(KeyCode.A)) SelectAll();
        else if (ctrl && Input.GetKeyDown(KeyCode.C) && caret != anchor) GUIUtility.systemCopyBuffer = Selected();
        if (Input.GetKeyDown(KeyCode.Delete)) Delete();
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(caret - 1, shift);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(caret + 1, shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(m_Text.Length, shift);
        if (Input.inputString.Length > 0) ProcessTyped(Input.inputString);
        // The blink depends on the time, and Rebuild calls OnPopulateMesh only for a dirty mesh,
        // so a focused field marks it each frame.
        caretGraphic?.SetVerticesDirty();
    }

    public void Paste(string? clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        foreach (char c in clip)
        {
            // Dropping the carriage return makes a pasted CR LF pair one line break.
            if (c == '\r') continue;
            if (c == '\n' && !multiLine) continue;
            Insert(c);
        }
    }

    private string Selected()
    {
        int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
        return m_Text[a..b];
    }

    private bool DeleteSelection()
    {
        if (caret == anchor) return false;
        int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
        // The caret moves before SetText so that onValueChanged listeners already see it in place:
        // removing 1 to 4 from hello leaves ho with the caret at 1.
        caret = anchor = a;
        SetText(m_Text.Remove(a, b - a), true);
        return true;
    }

    private void Insert(char c)
    {
        int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
        // The selection is cut from a copy, so m_Text keeps it if the character is refused. With a
        // limit of 5, typing over two characters of hello passes, as the copy has 3.
        string without = b > a ? m_Text.Remove(a, b - a) : m_Text;
        if (onValidateInput is not null)
        {
            string before = m_Text;
            c = onValidateInput(without, a, c);
            // The validator may have replaced the text itself (a command line runs and clears); that wins.
            if (c == '\0' || !ReferenceEquals(before, m_Text)) { Refresh(); return; }
        }
        // After the validator, so that a line end it takes (a command line runs) still works on a full field.
        if (characterLimit > 0 && without.Length >= characterLimit) return;
        caret = anchor = a + 1;
        SetText(without.Insert(a, c.ToString()), true);
    }

    private void Backspace()
    {
        if (DeleteSelection() || caret == 0) return;
        caret = anchor = caret - 1;
        SetText(m_Text.Remove(caret, 1), true);
    }

    private void Delete()
    {
        if (DeleteSelection() || caret >= m_Text.Length) return;
        SetText(m_Text.Remove(caret, 1), true);
    }

    private void MoveCaret(int to, bool extend)
    {
        // Callers may pass -1 or a value past the end. With extend the anchor stays, so Shift and
        // Right from 2 selects the character at 2.
        caret = Math.Clamp(to, 0, m_Text.Length);
        if (!extend) anchor = caret;
        Refresh();
    }

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Compared after the cut: with a limit of 3, setting abcd over abc changes nothing and
        // raises no event.
        bool changed = !string.Equals(value, m_Text, StringComparison.Ordinal);
        m_Text = value;
        caret = Math.Clamp(caret, 0, m_Text.Length);
        anchor = Math.Clamp(anchor, 0, m_Text.Length);
        Refresh();
        if (changed && notify) onValueChanged.Invoke(m_Text);
    }

    private bool ContainsPointer()
    {
        var rt = RectTransform.Of(gameObject);
        var c = targetGraphic?.canvas;
        float s = c is null ? 1f : c.rootCanvas.scaleFactor;
        // Mouse pixels become canvas units: x 300 at scale 2 is 150. A scale of zero or less
        // counts as 1.
        var p = (Vector2)Input.mousePosition / (s > 0f ? s : 1f);
        return rt.canvasRect.Contains(p);
    }

    private void Refresh()
    {
        var t = textComponent;
        if (t is not null && IsAlive(t))
        {
            t.supportRichText = false;
            t.text = m_Text;
            EnsureCaretGraphic(t);
        }
        var p = placeholder;
        if (p is not null && IsAlive(p)) p.enabled = m_Text.Length == 0;
        caretGraphic?.SetVerticesDirty();
    }

    private void EnsureCaretGraphic(Text t)
    {
        if (caretGraphic is not null && IsAlive(caretGraphic)) return;
        var go = new GameObject("Caret");
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(t.transform.parent ?? transform, false);
        rt.anchorMin = t.rectTransform.anchorMin;
        rt.anchorMax = t.rectTransform.anchorMax;
        rt.pivot = t.rectTransform.pivot;
        rt.sizeDelta = t.rectTransform.sizeDelta;
        rt.anchoredPosition = t.rectTransform.anchoredPosition;
        caretGraphic = go.AddComponent<InputCaret>();
        caretGraphic.field = this;
        caretGraphic.raycastTarget = false;
    }

    /// <summary>Draws the selection and the blinking caret over the text.</summary>
    private sealed class InputCaret : MaskableGraphic
    {
        public InputField? field;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var f = field;
            if (f is null || !IsAlive(f) || !f.isFocused) return;
            var t = f.textComponent;
            if (t is null || !IsAlive(t)) return;
            // Text positions are in canvas space while the mesh is relative to this pivot, which
            // Submit adds back, hence the subtraction.
            var origin = rectTransform.canvasPivot;
            int a = Math.Min(f.caret, f.anchor), b = Math.Max(f.caret, f.anchor);
            if (b > a)
            {
                var l = t.UpdateLayout();
                foreach (var line in l.textLines)
                {
                    // Clips the selection to the line: 3 to 8 over a line at 0 of length 5 gives 3
                    // to 5, and a line outside it gives e <= s.
                    int s = Math.Max(a, line.start), e = Math.Min(b, line.start + line.length);
                    if (e <= s) continue;
                    var p0 = t.GetCaretCanvasPosition(s, out float h);
                    var p1 = t.GetCaretCanvasPosition(e, out _);
                    Quad(vh, p0 - origin, p1.x - p0.x, h, f.selectionColor);
                }
            }
            // Blinks twice a second; always shown right after an edit would need a timer, the blink is enough here.
            if (((int)(Time.unscaledTime * 2f) & 1) == 0)
            {
                // Shown from 0 to 0.5 s and hidden from 0.5 to 1 s, as the doubled time turns odd;
                // added last, it lies over the selection.
                var p = t.GetCaretCanvasPosition(f.caret, out float h);
                Quad(vh, p - origin, 2f, h, f.caretColor);
            }
        }

        private static void Quad(VertexHelper vh, Vector2 topLeft, float w, float h, Color32 c)
        {
            // Offsets the indices so that several quads can share one mesh.
            int i = vh.currentVertCount;
            vh.AddVert(new Vector3(topLeft.x, topLeft.y - h), c, Vector4.zero);
            vh.AddVert(new Vector3(topLeft.x, topLeft.y), c, Vector4.zero);
            vh.AddVert(new Vector3(topLeft.x + w, topLeft.y), c, Vector4.zero);
            vh.AddVert(new Vector3(topLeft.x + w, topLeft.y - h), c, Vector4.zero);
            vh.AddTriangle(i, i + 1, i + 2);
            vh.AddTriangle(i + 2, i + 3, i);
        }
    }
}
