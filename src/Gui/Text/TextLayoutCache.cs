namespace Gui;

/// <summary>A text widget's laid-out lines, kept until its text, format or width changes.</summary>
internal sealed class TextLayoutCache
{
    private bool valid;
    internal Vector2 size;
    private readonly List<(string text, Vector2 pos, Color color, float width)> runs = new();

    public void Invalidate() => valid = false;

    public void Ensure(TextWidget w)
    {
        if (valid) return;
        valid = true;
        runs.Clear();
        var f = w.textFormat;
        var font = FontRegistry.Resolve(f.font);
        float lineH = f.size;
        float y = 0, maxW = 0;
        foreach (var line in w.displayText.Split('\n'))
        {
            var m = (font ?? Font.GetDefault()).MeasureText(line, f.size, f.letterSpacing);
            runs.Add((line, new Vector2(0, y), f.color, m.x));
            maxW = MathF.Max(maxW, m.x);
            y += lineH + f.lineSpacing;
        }
        size = new Vector2(maxW, runs.Count == 0 ? 0 : y - f.lineSpacing);
    }

    public void Emit(TextWidget w, MeshBuilder mesh)
    {
        var f = w.textFormat;
        var font = FontRegistry.Resolve(f.font);
        foreach (var r in runs) mesh.AddText(font, r.text, r.pos, f.size, r.color, f.letterSpacing);
    }

    public Rect CaretRect(TextWidget w, int index) => new(0, 0, 1, w.fontSize);
}
