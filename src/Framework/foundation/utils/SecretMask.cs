using System.Text;

namespace Core;

/// <summary>
/// Hides secret-bearing values before a text is logged: in JSON at any depth (the whole value, whatever its
/// type) and in form text ("a=1&amp;token=2"). A key is secret by its words, split at camelCase, snake_case and
/// kebab-case boundaries after decoding its escapes, so "tok\u0065n", "apiKey" and "X-Auth-Token" are secret
/// while "designation" or "monkey" are not. The scan never needs the whole text: it stops once the output
/// holds <c>maxChars</c> characters, and truncated or malformed JSON is masked as far as it goes.
/// </summary>
internal static class SecretMask
{
    public const string Hidden = "***";

    private static readonly HashSet<string> SecretWords = new(StringComparer.Ordinal)
    {
        "token", "password", "passwd", "pwd", "secret", "signature", "sign", "auth", "authorization",
        "credential", "cookie",
    };

    public static string Mask(string? text) => Mask(text, int.MaxValue, out _);

    /// <summary>The masked text, cut after <paramref name="maxChars"/> characters (<paramref name="cut"/> tells).</summary>
    public static string Mask(string? text, int maxChars, out bool cut)
    {
        cut = false;
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        var output = new Output(Math.Min(text.Length, maxChars), maxChars);
        int start = 0;
        while (start < text.Length && char.IsWhiteSpace(text[start])) start++;
        if (start < text.Length && (text[start] == '{' || text[start] == '['))
            new JsonScan(text, output).Run();
        else
            MaskForm(text, output);
        cut = output.Full && output.Consumed < text.Length;
        return output.ToString();
    }

    /// <summary>Whether a (decoded) key names a secret by one of its words.</summary>
    public static bool IsSecretKey(ReadOnlySpan<char> key)
    {
        string? previous = null;
        int i = 0;
        while (i < key.Length)
        {
            while (i < key.Length && !char.IsLetter(key[i])) i++;
            if (i >= key.Length) break;
            int begin = i;
            bool upperRun = char.IsUpper(key[i]);
            i++;
            while (i < key.Length && char.IsLetter(key[i]))
            {
                // "apiKey" splits before K; "APIKey" splits before the K that starts "Key".
                if (char.IsUpper(key[i]) && (!upperRun || (i + 1 < key.Length && char.IsLower(key[i + 1])))) break;
                if (char.IsLower(key[i])) upperRun = false;
                i++;
            }
            string word = key[begin..i].ToString().ToLowerInvariant();
            if (SecretWords.Contains(word) || (word.Length > 1 && word[^1] == 's' && SecretWords.Contains(word[..^1]))) return true;
            if (word == "key" && (previous == "api" || previous == "private")) return true;
            if (word is "apikey" or "privatekey") return true;
            previous = word;
        }
        return false;
    }

    private static void MaskForm(string text, Output output)
    {
        int i = 0;
        while (i < text.Length && !output.Full)
        {
            int end = text.IndexOf('&', i);
            if (end < 0) end = text.Length;
            int eq = text.IndexOf('=', i, end - i);
            if (eq >= 0 && IsSecretKey(FormDecode(text.AsSpan(i, eq - i))))
            {
                output.Append(text.AsSpan(i, eq + 1 - i), eq + 1);
                output.Append(Hidden, end);
            }
            else output.Append(text.AsSpan(i, end - i), end);
            if (end < text.Length) output.Append("&", end + 1);
            i = end + 1;
        }
    }

    private static string FormDecode(ReadOnlySpan<char> key)
    {
        try { return Uri.UnescapeDataString(key.ToString().Replace('+', ' ')); }
        catch (UriFormatException) { return key.ToString(); }
    }

    /// <summary>Capped output that remembers how much of the input it covers.</summary>
    private sealed class Output
    {
        private readonly StringBuilder builder;
        private readonly int max;

        public Output(int capacity, int max)
        {
            builder = new StringBuilder(Math.Min(capacity, 1 << 16));
            this.max = max;
        }

        public bool Full => builder.Length >= max;

        /// <summary>How far into the input the text written so far reaches.</summary>
        public int Consumed { get; private set; }

        public void Append(ReadOnlySpan<char> text, int inputEnd)
        {
            int room = max - builder.Length;
            if (room <= 0) return;
            if (text.Length > room)
            {
                builder.Append(text[..room]);
                Consumed = inputEnd - (text.Length - room);
                return;
            }
            builder.Append(text);
            Consumed = inputEnd;
        }

        public override string ToString() => builder.ToString();
    }

    /// <summary>A forgiving JSON scan: copies the text, replacing each value of a secret key by <see cref="Hidden"/>.</summary>
    private ref struct JsonScan
    {
        private readonly string text;
        private readonly Output output;
        private int pos;

        public JsonScan(string text, Output output)
        {
            this.text = text;
            this.output = output;
            pos = 0;
        }

        public void Run()
        {
            // A stack of the open containers tells whether a string is a key (in an object, before its colon).
            var inObject = new Stack<bool>();
            bool expectKey = false;
            while (pos < text.Length && !output.Full)
            {
                char c = text[pos];
                switch (c)
                {
                    case '{':
                        inObject.Push(true);
                        expectKey = true;
                        Copy(1);
                        break;
                    case '[':
                        inObject.Push(false);
                        expectKey = false;
                        Copy(1);
                        break;
                    case '}' or ']':
                        if (inObject.Count > 0) inObject.Pop();
                        expectKey = false;
                        Copy(1);
                        break;
                    case ',':
                        expectKey = inObject.Count > 0 && inObject.Peek();
                        Copy(1);
                        break;
                    case '"' when expectKey:
                        int keyStart = pos;
                        int keyEnd = SkipString(pos);
                        bool secret = IsSecretKey(Decode(text.AsSpan(keyStart + 1, Math.Max(0, keyEnd - keyStart - 2))));
                        Copy(keyEnd - pos);
                        expectKey = false;
                        if (!secret) break;
                        int colon = pos;
                        while (colon < text.Length && (char.IsWhiteSpace(text[colon]) || text[colon] == ':')) colon++;
                        Copy(colon - pos);
                        int valueEnd = SkipValue(pos);
                        if (valueEnd > pos)
                        {
                            output.Append("\"" + Hidden + "\"", valueEnd);
                            pos = valueEnd;
                        }
                        break;
                    case '"':
                        Copy(SkipString(pos) - pos);
                        break;
                    default:
                        Copy(1);
                        break;
                }
            }
        }

        private void Copy(int count)
        {
            output.Append(text.AsSpan(pos, count), pos + count);
            pos += count;
        }

        /// <summary>The index after the string starting at <paramref name="at"/> (its quote), or the text's end.</summary>
        private readonly int SkipString(int at)
        {
            int i = at + 1;
            while (i < text.Length)
            {
                if (text[i] == '\\') i += 2;
                else if (text[i] == '"') return i + 1;
                else i++;
            }
            return text.Length;
        }

        /// <summary>The index after the value starting at <paramref name="at"/>: a string, a container, or a bare scalar.</summary>
        private readonly int SkipValue(int at)
        {
            if (at >= text.Length) return at;
            if (text[at] == '"') return SkipString(at);
            if (text[at] is '{' or '[')
            {
                int depth = 0, i = at;
                while (i < text.Length)
                {
                    char c = text[i];
                    if (c == '"') { i = SkipString(i); continue; }
                    if (c is '{' or '[') depth++;
                    else if (c is '}' or ']' && --depth == 0) return i + 1;
                    i++;
                }
                return text.Length;
            }
            int j = at;
            while (j < text.Length && text[j] is not (',' or '}' or ']') && !char.IsWhiteSpace(text[j])) j++;
            return j;
        }

        private static string Decode(ReadOnlySpan<char> raw)
        {
            if (raw.IndexOf('\\') < 0) return raw.ToString();
            var sb = new StringBuilder(raw.Length);
            for (int i = 0; i < raw.Length; i++)
            {
                if (raw[i] != '\\' || i + 1 >= raw.Length) { sb.Append(raw[i]); continue; }
                char e = raw[++i];
                if (e == 'u' && i + 4 < raw.Length && int.TryParse(raw.Slice(i + 1, 4), System.Globalization.NumberStyles.HexNumber, null, out int code))
                {
                    sb.Append((char)code);
                    i += 4;
                }
                else sb.Append(e switch { 'n' => '\n', 't' => '\t', 'r' => '\r', 'b' => '\b', 'f' => '\f', _ => e });
            }
            return sb.ToString();
        }
    }
}
