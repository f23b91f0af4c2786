using System.Globalization;
using System.Text;

namespace Engine.Text;

/// <summary>
/// Lays text out in a box: colour tags, word wrap, alignment, vertical truncation, preferred size, caret
/// positions. The result is kept until the text or the settings change, so drawing an unchanged text
/// allocates nothing. Units are whatever the font size is given in (screen pixels when drawn directly).
/// </summary>
public sealed class TextLayout
{
    private readonly StringBuilder plain = new();
    private readonly List<GlyphRun> runs = new();
    private readonly List<TextLine> lines = new();
    private readonly List<Color> colorStack = new();
    private Color[] charColor = Array.Empty<Color>();
    // prefix[i] = pen position before character i, counted from the text's first character.
    private float[] prefix = new float[1];
    private int[] charLine = Array.Empty<int>();
    private string? source;
    private string plainString = string.Empty;
    private TextSettings settings;
    private bool built;

    /// <summary>The runs to draw, in line order, left to right.</summary>
    public IReadOnlyList<GlyphRun> glyphRuns => runs;

    /// <summary>The lines kept after truncation.</summary>
    public IReadOnlyList<TextLine> textLines => lines;

    /// <summary>The text with its tags removed; caret and character indices count in it.</summary>
    public string plainText => plainString;

    public TextSettings currentSettings => settings;

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float preferredWidth { get; private set; }

    /// <summary>Height of every line, wrapped at the box's width when wrapping is on, none truncated.</summary>
    public float preferredHeight { get; private set; }

    public Vector2 preferredSize => new(preferredWidth, preferredHeight);

    /// <summary>Lines before truncation.</summary>
    public int totalLineCount { get; private set; }

    public bool truncated => lines.Count < totalLineCount;

    /// <summary>How many times the layout was built; unchanged input does not build.</summary>
    public int buildCount { get; private set; }

    /// <summary>Lays out <paramref name="text"/> unless text and settings equal the last call; true when it rebuilt.</summary>
    public bool Update(string? text, in TextSettings s)
    {
        text ??= string.Empty;
        if (built && string.Equals(text, source, StringComparison.Ordinal) && s.Equals(settings)) return false;
        if (!(s.fontSize >= 0f) || float.IsInfinity(s.fontSize))
            throw new ArgumentOutOfRangeException(nameof(s), s.fontSize, "The font size must be a finite number of 0 or more.");
        source = text;
        settings = s;
        built = true;
        buildCount++;
        Build();
        return true;
    }

    /// <summary>Draws the runs with the box's top-left corner at <paramref name="origin"/>; <paramref name="scale"/> multiplies every position and size.</summary>
    public void Draw(IScreenDrawer d, Vector2 origin, float scale = 1f, float alpha = 1f)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (!built || runs.Count == 0 || alpha <= 0f) return;
        float size = settings.fontSize * scale, spacing = settings.characterSpacing * scale;
        float bold = MathF.Max(1f, MathF.Round(size / 24f));
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var c = r.color;
            c.a *= alpha;
            var p = new Vector2(origin.x + r.position.x * scale, origin.y + r.position.y * scale);
            d.DrawText(settings.font, r.text, p, size, c, spacing);
            if (settings.bold) d.DrawText(settings.font, r.text, new Vector2(p.x + bold, p.y), size, c, spacing);
        }
    }

    /// <summary>Top-left corner of a caret before plain-text character <paramref name="index"/> (the end when past it), in the box.</summary>
    public Vector2 GetCaretPosition(int index)
    {
        if (lines.Count == 0) return new Vector2(AlignX(0f), AlignY(LineHeight()));
        index = Math.Clamp(index, 0, plainString.Length);
        int li = LineOf(index);
        var line = lines[li];
        int at = Math.Min(index, line.start + line.length);
        return new Vector2(line.x + prefix[at] - prefix[line.start], line.y);
    }

    /// <summary>The kept line holding the caret before <paramref name="index"/>.</summary>
    public int GetLineOfIndex(int index) => lines.Count == 0 ? 0 : LineOf(Math.Clamp(index, 0, plainString.Length));

    /// <summary>The plain-text caret index nearest to <paramref name="point"/> (box coordinates, y down).</summary>
    public int GetIndexAt(Vector2 point)
    {
        if (lines.Count == 0) return 0;
        int li = lines.Count - 1;
        for (int i = 0; i < lines.Count; i++)
        {
            if (point.y < lines[i].y + lines[i].height) { li = i; break; }
        }
        var line = lines[li];
        float x = point.x - line.x;
        int best = line.start;
        for (int i = line.start; i <= line.start + line.length; i++)
        {
            if (char.IsLowSurrogate(At(i))) continue;
            float cx = prefix[i] - prefix[line.start];
            if (cx <= x) best = i;
            else
            {
                float prev = prefix[best] - prefix[line.start];
                if (cx - x < x - prev) best = i;
                break;
            }
        }
        return best;
    }

    private char At(int i) => i < plainString.Length ? plainString[i] : '\0';

    private int LineOf(int index)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (index <= l.start + l.length) return i;
            if (i + 1 < lines.Count && index < lines[i + 1].start) return i;
        }
        return lines.Count - 1;
    }

    private float LineHeight() => settings.fontSize * (settings.lineSpacing > 0f ? settings.lineSpacing : 1f);

    private void Build()
    {
        runs.Clear();
        lines.Clear();
        ParseTags(source!);
        plainString = plain.ToString();
        int n = plainString.Length;
        MeasureCharacters(n);

        float size = settings.fontSize;
        float step = LineHeight();
        float maxWidth = settings.wrap && settings.extents.x > 0f ? settings.extents.x : float.PositiveInfinity;

        // Unwrapped widths for the preferred width.
        float widest = 0f;
        for (int a = 0, i = 0; i <= n; i++)
        {
            if (i < n && plainString[i] != '\n') continue;
            widest = MathF.Max(widest, Width(a, TrimEnd(a, i)));
            a = i + 1;
        }
        preferredWidth = widest;

        // Greedy breaking: at '\n', else at the last blank or before a wide character once the line is too wide.
        var breaks = BreakLines(n, maxWidth);
        totalLineCount = breaks.Count / 2;
        preferredHeight = totalLineCount == 0 ? 0f : (totalLineCount - 1) * step + size;

        int keep = totalLineCount;
        if (settings.truncate && settings.extents.y > 0f)
        {
            keep = 0;
            while (keep < totalLineCount && keep * step + size <= settings.extents.y + 0.001f) keep++;
        }
        float height = keep == 0 ? 0f : (keep - 1) * step + size;
        float top = AlignY(height);

        if (charLine.Length < n) charLine = new int[n];
        for (int li = 0; li < keep; li++)
        {
            int a = breaks[2 * li], b = breaks[2 * li + 1];
            float w = Width(a, b);
            float x = AlignX(w);
            float y = top + li * step;
            lines.Add(new TextLine(a, b - a, x, y, w, size));
            for (int i = a; i < b; i++) charLine[i] = li;
            AddRuns(li, a, b, x, y);
        }
    }

    private List<int> breakScratch = new();

    private List<int> BreakLines(int n, float maxWidth)
    {
        var br = breakScratch;
        br.Clear();
        int start = 0;
        while (start <= n)
        {
            int end = start, lastBreak = -1;
            bool forced = false;
            while (end < n)
            {
                char c = plainString[end];
                if (c == '\n') { forced = true; break; }
                if (c != ' ' && end > start && Width(start, end + 1) > maxWidth)
                {
                    // Wide (CJK) characters may start a line; other words move whole to the next line when they can.
                    if (IsWide(c)) { }
                    else if (lastBreak > start) end = lastBreak;
                    else if (char.IsLowSurrogate(c)) end = end - 1 > start ? end - 1 : end + 1;
                    break;
                }
                if (c == ' ' || IsWide(c)) lastBreak = end + 1;
                end++;
            }
            if (end <= start && end < n && !forced) end = start + 1;
            br.Add(start);
            br.Add(TrimEnd(start, end));
            if (end >= n && !forced) break;
            start = forced ? end + 1 : SkipBlanks(end, n);
        }
        return br;
    }

    private int SkipBlanks(int i, int n)
    {
        while (i < n && plainString[i] == ' ') i++;
        return i;
    }

    private int TrimEnd(int a, int b)
    {
        while (b > a && (plainString[b - 1] == ' ' || plainString[b - 1] == '\r')) b--;
        return b;
    }

    private static bool IsWide(char c) => c >= 0x2E80;

    private float Width(int a, int b) => b <= a ? 0f : prefix[b] - prefix[a] - settings.characterSpacing;

    private float AlignX(float w) => settings.horizontalAlignment switch
    {
        HorizontalAlignment.Center => (settings.extents.x - w) * 0.5f,
        HorizontalAlignment.Right => settings.extents.x - w,
        _ => 0f,
    };

    private float AlignY(float h) => settings.verticalAlignment switch
    {
        VerticalAlignment.Middle => (settings.extents.y - h) * 0.5f,
        VerticalAlignment.Bottom => settings.extents.y - h,
        _ => 0f,
    };

    private void AddRuns(int line, int a, int b, float x, float y)
    {
        int i = a;
        while (i < b)
        {
            int j = i + 1;
            while (j < b && charColor[j] == charColor[i]) j++;
            int end = TrimEnd(i, j);
            if (end > i && !IsBlank(i, end))
            {
                float rx = x + prefix[i] - prefix[a];
                runs.Add(new GlyphRun(plainString.Substring(i, end - i), new Vector2(rx, y), Width(i, end), charColor[i], line, i));
            }
            i = j;
        }
    }

    private bool IsBlank(int a, int b)
    {
        for (int i = a; i < b; i++) if (!char.IsWhiteSpace(plainString[i])) return false;
        return true;
    }

    private void MeasureCharacters(int n)
    {
        if (prefix.Length < n + 1) prefix = new float[n + 1];
        var font = settings.font is not null && EngineObject.IsAlive(settings.font) ? settings.font : null;
        var glyphs = Font.Metrics as IGlyphMetrics;
        float size = settings.fontSize, spacing = settings.characterSpacing;
        prefix[0] = 0f;
        for (int i = 0; i < n; i++)
        {
            char c = plainString[i];
            float adv;
            if (c == '\n' || char.IsLowSurrogate(c)) adv = 0f;
            else
            {
                int cp = char.IsHighSurrogate(c) && i + 1 < n ? char.ConvertToUtf32(c, plainString[i + 1]) : c;
                adv = glyphs is not null ? glyphs.Advance(font ?? Font.GetDefault(), cp, size) + spacing : Font.EstimateAdvance(cp, size) + spacing;
            }
            prefix[i + 1] = prefix[i] + adv;
        }
    }

    private void ParseTags(string text)
    {
        plain.Clear();
        colorStack.Clear();
        if (charColor.Length < text.Length) charColor = new Color[text.Length];
        var current = settings.color;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (settings.richText && (c == '[' || c == '<'))
            {
                char close = c == '[' ? ']' : '>';
                int end = text.IndexOf(close, i + 1);
                if (end > i)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..], out var col))
                    {
                        colorStack.Add(current);
                        current = col;
                        i = end + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colorStack.Count > 0)
                    {
                        current = colorStack[^1];
                        colorStack.RemoveAt(colorStack.Count - 1);
                        i = end + 1;
                        continue;
                    }
                }
            }
            charColor[plain.Length] = current;
            plain.Append(c);
            i++;
        }
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the '#' optional).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length is not (6 or 8)) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (s.Length == 6) v = v << 8 | 0xFF;
        color = new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
