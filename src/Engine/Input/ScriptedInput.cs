/*
 * Plays back keys, typed text and mouse clicks from a text script. Parse turns the whole script
 * into small actions filed under the frame they belong to, so a malformed line throws a
 * FormatException before any frame runs. Each Poll then advances the frame counter by one and
 * applies that frame's actions to the InputFrame it is given. Poll must be called once per frame
 * for the script's numbers to match.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Input read from a script of frames, for unattended runs of a game: each line is "FRAME key NAME" (pressed in
/// that frame, released in the next), "FRAME down NAME", "FRAME up NAME", "FRAME type TEXT" (\n, \t, \b and \\
/// escapes) or "FRAME click X Y" (the first mouse button at pixels from the bottom-left corner, released in the
/// next frame). Frames count from 1, the first frame polled. '#' starts a comment line.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>
    /// Actions by frame number, in script order within a frame. Poll removes a frame's list as it
    /// runs it.
    /// </summary>
    private readonly SortedDictionary<int, List<Action<InputFrame>>> events = new();
    private int frame;

    public int frameCount => frame;

    public static ScriptedInput Parse(string script, string sourceName = "input script")
    {
        var s = new ScriptedInput();
        var lines = (script ?? string.Empty).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Only the carriage return is dropped, because trailing spaces may belong to a type
            // event's TEXT.
            string line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            string where = $"{sourceName} line {i + 1}";
            // At most three parts, so spaces inside the value survive: "5 type a b" gives "5",
            // "type" and "a b".
            var parts = line.Split(' ', 3, StringSplitOptions.None);
            if (parts.Length < 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int at) || at < 1)
                throw new FormatException($"{where}: expected \"FRAME key|down|up|type VALUE\", got \"{line}\"");
            switch (parts[1])
            {
                case "key":
                    var k = Key(parts[2], where);
                    s.At(at, f => f.SetKey(k, true));
                    s.At(at + 1, f => f.SetKey(k, false));
                    break;
                case "down":
                    var d = Key(parts[2], where);
                    s.At(at, f => f.SetKey(d, true));
                    break;
                case "up":
                    var u = Key(parts[2], where);
                    s.At(at, f => f.SetKey(u, false));
                    break;
                case "type":
                    string text = Unescape(parts[2], where);
                    s.At(at, f => f.AddText(text));
                    break;
                case "click":
                    var xy = parts[2].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (xy.Length != 2
                        || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                        || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                        throw new FormatException($"{where}: a click needs two numbers, X and Y, got \"{parts[2]}\"");
                    var at2 = new Vector2(x, y);
                    // Both frames write the position along with the button, so the release carries
                    // the same position as the press.
                    s.At(at, f => { f.mousePosition = at2; f.SetMouseButton(0, true); });
                    s.At(at + 1, f => { f.mousePosition = at2; f.SetMouseButton(0, false); });
                    break;
                default:
                    throw new FormatException($"{where}: unknown event \"{parts[1]}\" (key, down, up, type or click)");
            }
        }
        return s;
    }

    private void At(int at, Action<InputFrame> a)
    {
        // Order within a list matters: with "5 key A" above "6 key A", frame 6 releases A and then
        // presses it again, giving both edges.
        if (!events.TryGetValue(at, out var list)) events[at] = list = new List<Action<InputFrame>>();
        list.Add(a);
    }

    /// <summary>
    /// Case-sensitive. TryParse also accepts numbers, so IsDefined turns away those without a named
    /// KeyCode.
    /// </summary>
    private static KeyCode Key(string name, string where)
        => Enum.TryParse<KeyCode>(name.Trim(), false, out var k) && Enum.IsDefined(k)
            ? k
            : throw new FormatException($"{where}: \"{name.Trim()}\" is not a key name (for example BackQuote, Return, A)");

    private static string Unescape(string s, string where)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\') { sb.Append(s[i]); continue; }
            // Steps onto the character after the backslash, so the pair yields one character and
            // the loop carries on past it.
            if (++i >= s.Length) throw new FormatException($"{where}: the text ends in a lone backslash");
            sb.Append(s[i] switch
            {
                'n' => '\n',
                't' => '\t',
                'b' => '\b',
                '\\' => '\\',
                _ => throw new FormatException($"{where}: unknown escape \\{s[i]}"),
            });
        }
        return sb.ToString();
    }

    public void Poll(InputFrame f)
    {
        // Counted before the lookup, so the first poll is frame 1.
        frame++;
        if (!events.Remove(frame, out var list)) return;
        foreach (var a in list) a(f);
    }
}
