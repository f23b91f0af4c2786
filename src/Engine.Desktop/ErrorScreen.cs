using Raylib_cs;

namespace Engine.Desktop;

/// <summary>An error's text drawn over the frame in raylib's built-in font, wrapped to the window's width.</summary>
internal sealed class ErrorScreen
{
    private const int Margin = 16;
    private const int FontSize = 20;
    private const int LineHeight = FontSize + 4;
    private static readonly Raylib_cs.Color Background = new(40, 12, 16, 255);

    private readonly string[] paragraphs;
    private List<string>? lines;
    private int wrappedFor = -1;

    public ErrorScreen(string text)
    {
        // The built-in font has no tab glyph; tracebacks indent their frames with tabs.
        paragraphs = text.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\t", "    ", StringComparison.Ordinal).Split('\n');
    }

    public void Draw()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (wrappedFor != width)
        {
            lines = Wrap(paragraphs, Math.Max(FontSize, width - 2 * Margin), s => Raylib.MeasureText(s, FontSize));
            wrappedFor = width;
        }
        // Over whatever state the frame's drawing left.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Raylib.DrawRectangle(0, 0, width, height, Background);
        int y = Margin;
        foreach (var line in lines!)
        {
            if (y > height) break;
            Raylib.DrawText(line, Margin, y, FontSize, new Raylib_cs.Color(255, 255, 255, 255));
            y += LineHeight;
        }
        // Drawn now, so a screenshot read before the frame is shown has it.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Breaks each paragraph at blanks to fit <paramref name="width"/>; a word wider than that is cut.</summary>
    internal static List<string> Wrap(IEnumerable<string> paragraphs, int width, Func<string, int> measure)
    {
        var result = new List<string>();
        foreach (var paragraph in paragraphs)
        {
            string rest = paragraph;
            do
            {
                int fit = Fit(rest, width, measure);
                result.Add(rest[..fit].TrimEnd());
                rest = rest[fit..].TrimStart(' ');
            }
            while (rest.Length > 0);
        }
        return result;
    }

    private static int Fit(string text, int width, Func<string, int> measure)
    {
        if (measure(text) <= width) return text.Length;
        int lo = 1, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(text[..mid]) <= width) lo = mid;
            else hi = mid - 1;
        }
        // Break at the last blank that fits, unless that is only the line's own indent.
        int blank = text.LastIndexOf(' ', lo - 1, lo);
        return blank > text.Length - text.TrimStart(' ').Length ? blank : lo;
    }
}
