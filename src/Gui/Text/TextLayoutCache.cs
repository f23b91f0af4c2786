/*
 * Ensure translates a widget's TextFormat, size and input state into engine settings, lays the
 * text out and keeps the result until Invalidate is called. Emit reads the kept settings and glyph
 * runs without calling Ensure, so Ensure must have run before it. The caret queries call Ensure
 * themselves.
 */
using Engine.Text;

namespace Gui;

/// <summary>
/// A text widget's layout over the engine's text layout; the layout itself skips work when text and settings
/// are unchanged, and this cache skips even building the settings until the widget says something changed.
/// </summary>
internal sealed class TextLayoutCache
{
    private bool valid;
    internal Vector2 size;
    internal readonly TextLayout layout = new();
    private TextSettings settings;
    private SdfFontAsset? sdf;

    public void Invalidate() => valid = false;

    public void Ensure(TextWidget w)
    {
        if (valid) return;
        valid = true;
        var f = w.textFormat;
        // At least 1, because the line spacing below divides by it.
        float fs = Math.Max(1, f.size);
        bool fixedWidth = w.autoSize is AutoSizeType.None or AutoSizeType.Height or AutoSizeType.Shrink;
        var uiFont = FontRegistry.ResolveFont(f.font);
        sdf = (uiFont as SdfFont)?.asset;
        // A dimension of 0 is passed where the text decides the size. The alignments are cast by
        // number, so both pairs of enums must keep matching values.
        settings = new TextSettings(uiFont?.engineFont, fs, f.color, new Vector2(fixedWidth ? w.width : 0, w.autoSize is AutoSizeType.None or AutoSizeType.Shrink ? w.height : 0))
        {
            horizontalAlignment = (HorizontalAlignment)(int)f.align,
            verticalAlignment = (VerticalAlignment)(int)f.verticalAlign,
            wrap = fixedWidth && !w.singleLine,
            lineSpacing = (fs + f.lineSpacing) / fs,
            characterSpacing = f.letterSpacing,
            richText = w.ubbEnabled,
            bold = f.bold,
        };
        string text = w.displayText;
        if (w is InputWidget iw)
        {
            // The prompt shows only while the field is empty and unfocused, at half the text's
            // alpha, so a focus change must invalidate the cache.
            if (text.Length == 0 && !iw.focused) { text = iw.promptText; settings.color = new Color(f.color.r, f.color.g, f.color.b, f.color.a * 0.5f); }
            else if (iw.displayAsPassword) text = new string('*', text.Length);
        }
        layout.Update(text, settings);
        size = layout.preferredSize;
    }

    public void Emit(TextWidget w, MeshBuilder mesh)
    {
        var font = settings.font;
        // Bold is a second copy drawn slightly to the right: 1 pixel at size 24, 2 at size 48,
        // never less than 1.
        float boldShift = MathF.Max(1f, MathF.Round(settings.fontSize / 24f));
        foreach (var r in layout.glyphRuns)
        {
            mesh.AddText(font, r.text, r.position, settings.fontSize, r.color, settings.characterSpacing, sdf);
            if (settings.bold) mesh.AddText(font, r.text, new Vector2(r.position.x + boldShift, r.position.y), settings.fontSize, r.color, settings.characterSpacing, sdf);
        }
    }

    public Rect CaretRect(TextWidget w, int index)
    {
        Ensure(w);
        var p = layout.GetCaretPosition(index);
        return new Rect(p.x, p.y, 1, settings.fontSize);
    }

    public int IndexAt(TextWidget w, Vector2 local)
    {
        Ensure(w);
        return layout.GetIndexAt(local);
    }
}
