/*
 * Walks the line once from left to right. Delimiters before a token are skipped; a token that
 * begins with an opening character from GroupDelimiters runs to its matching close and loses both
 * marks, while other tokens run to the index FindDelimiter returns. A caller gets either false
 * with null, or true with a list of at least one token.
 */
namespace Core.Log;

/// <summary>
/// Cuts a command line into tokens at blanks and commas; quoted and bracketed groups stay one token.
/// </summary>
public sealed class ParametersSplitter
{
    public readonly char[] Splits = { ' ', ',' };

    public readonly string[] GroupDelimiters = { "\"\"", "''", "{}", "()", "[]" };

    public bool IsDelimiter(char c) => Array.IndexOf(Splits, c) >= 0;

    /// <summary>The end of a plain token: the first blank after <paramref name="startIndex"/>, else the first comma, else the text's end.</summary>
    public int FindDelimiter(string text, int startIndex)
    {
        // The order of Splits decides: "a,b c" searched from index 1 stops at the blank, so the
        // token is "a,b", while "a,b" alone stops at the comma.
        foreach (char split in Splits)
        {
            int at = startIndex < text.Length ? text.IndexOf(split, startIndex) : -1;
            if (at >= 0) return at;
        }
        return text.Length;
    }

    public bool TrySplitParameters(string? text, out List<string>? args)
    {
        args = null;
        if (string.IsNullOrEmpty(text)) return false;
        var result = new List<string>();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (IsDelimiter(c))
            {
                i++;
                continue;
            }
            string? pair = null;
            foreach (string p in GroupDelimiters)
            {
                if (p[0] == c)
                {
                    pair = p;
                    break;
                }
            }
            if (pair is not null)
            {
                int end = FindGroupEnd(text, i + 1, pair[0], pair[1]);
                // An empty group adds an empty token, and an unclosed group takes the rest of the
                // text.
                result.Add(text.Substring(i + 1, end - i - 1));
                i = end + 1;
                if (i < text.Length && IsDelimiter(text[i])) i++;
                continue;
            }
            int stop = FindDelimiter(text, i + 1);
            int length = stop - i;
            // In "x, y" the stop is the blank at index 2 with the comma just before it, so the
            // length drops from 2 to 1.
            if (IsDelimiter(text[stop - 1])) length--;
            result.Add(text.Substring(i, length));
            i = stop;
        }
        if (result.Count == 0) return false;
        args = result;
        return true;
    }

    private static int FindGroupEnd(string text, int from, char open, char close)
    {
        int depth = 1;
        for (int j = from; j < text.Length; j++)
        {
            char c = text[j];
            // Close is tested before open, so a quote, which is both, ends its group at once and
            // never nests.
            if (c == close)
            {
                if (depth == 1) return j;
                depth--;
            }
            if (c == open) depth++;
        }
        return text.Length;
    }
}
