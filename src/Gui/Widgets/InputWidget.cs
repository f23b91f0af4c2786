/*
 * Turns typed characters and key presses into edits of the text, using a caret and a selection
 * anchor. HandleKeys sends its edits through ReplaceSelection, which writes the text, places the
 * caret and dispatches the change event; assigning the text property does not dispatch it. The
 * selection is the span between anchor and caret, whichever comes first, and both have to stay
 * between 0 and the text's length.
 */
namespace Gui;

/// <summary>
/// Editable single- or multi-line text: takes the engine's typed text while focused, with a caret and a
/// selection; raises "onChanged" when the text changes and "onSubmit" on Enter in a single-line box.
/// </summary>
public class InputWidget : TextWidget
{
    private int caret, selStart;

    public const string SubmitEvent = "onSubmit";

    public InputWidget()
    {
        touchable = true;
        // Typing must not resize the box, and tags the user types are to appear as plain
        // characters.
        autoSize = AutoSizeType.None;
        ubbEnabled = false;
    }

    public int maxLength { get; set; }
    public string promptText { get; set; } = "";
    public bool displayAsPassword { get; set; }
    public bool editable { get; set; } = true;
    public int caretPosition { get => caret; set { caret = Math.Clamp(value, 0, text.Length); selStart = caret; visual.InvalidateMesh(); } }
    public int selectionStart => Math.Min(selStart, caret);
    public int selectionEnd => Math.Max(selStart, caret);
    public string selectedText => text.Substring(selectionStart, selectionEnd - selectionStart);
    public bool focused => Stage.exists && Stage.inst.focus == this;
    public EventListener onChanged => GetListener(EventNames.Changed);
    public EventListener onSubmit => GetListener(SubmitEvent);

    public void SetSelection(int start, int length)
    {
        selStart = Math.Clamp(start, 0, text.Length);
        caret = Math.Clamp(start + length, 0, text.Length);
        visual.InvalidateMesh();
    }

    public void ReplaceSelection(string value)
    {
        if (!editable) return;
        int s = selectionStart, e = selectionEnd;
        var t = text.Remove(s, e - s).Insert(s, value ?? "");
        // The end of the whole result is cut, not the inserted part: with maxLength 5, putting
        // "XYZ" at 2 in "abcd" gives "abXYZcd", then "abXYZ" with the caret at 5.
        if (maxLength > 0 && t.Length > maxLength) t = t[..maxLength];
        // The base setter is used because the override would collapse the selection around the old
        // caret; the caret is placed on the next line instead.
        base.text = t;
        caret = selStart = Math.Min(s + (value ?? "").Length, t.Length);
        DispatchEvent(EventNames.Changed);
    }

    public override string text
    {
        get => base.text;
        // The base setter turns null into "", so the new length is read only after it has run.
        set { base.text = value; caret = selStart = Math.Min(caret, base.text.Length); }
    }

    /// <summary>Applies one frame of keyboard input while focused.</summary>
    internal void HandleKeys(string typed, Func<KeyCode, bool> keyDown, bool shift)
    {
        if (!editable) return;
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                // With nothing selected, backspace selects the character before the caret and then
                // deletes that selection.
                if (selectionStart != selectionEnd) ReplaceSelection("");
                else if (caret > 0) { SetSelection(caret - 1, 1); ReplaceSelection(""); }
            }
            else if (ch == '\n' || ch == '\r')
            {
                if (singleLine) DispatchEvent(SubmitEvent);
                else ReplaceSelection("\n");
            }
            else if (ch == '\t') { }
            else if (!char.IsControl(ch)) ReplaceSelection(ch.ToString());
        }
        if (keyDown(KeyCode.Delete))
        {
            if (selectionStart != selectionEnd) ReplaceSelection("");
            else if (caret < text.Length) { SetSelection(caret, 1); ReplaceSelection(""); }
        }
        if (keyDown(KeyCode.LeftArrow)) MoveCaret(caret - 1, shift);
        if (keyDown(KeyCode.RightArrow)) MoveCaret(caret + 1, shift);
        if (keyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (keyDown(KeyCode.End)) MoveCaret(text.Length, shift);
    }

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        // An anchor left in place extends the selection: from 2 in "abcd", moving right with shift
        // gives anchor 2, caret 3 and "c" selected.
        if (!extend) selStart = caret;
        visual.InvalidateMesh();
    }

    internal override void Populate(MeshBuilder mesh)
    {
        // Drawing the text first also brings the layout up to date, which the caret's rectangle is
        // read from.
        base.Populate(mesh);
        if (!focused) return;
        var c = layoutCache.CaretRect(this, caret);
        mesh.AddRect(c, textFormat.color);
    }
}
