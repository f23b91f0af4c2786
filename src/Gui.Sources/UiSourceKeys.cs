/*
 * Checks the keys of a JSON UI source against fixed lists and reports one it does not know. Check
 * runs CheckAll, which first reads the whole document into a tree of Node objects and then walks
 * it from the root down to components, their children and transitions. At each object the walk
 * picks the known keys, for some by the object's "kind", and hands them to Object, which throws
 * UnknownKey at a mismatch. Check turns that exception into a line and message, so at most one key
 * is reported per call.
 */
using System.Text.Json;

namespace Gui.Sources;

/// <summary>
/// The keys a UI source may use, object by object. The compiler reads only the keys it knows, so a misspelled one
/// ("fontsize") would be ignored in silence; this check refuses it with its line and the closest known key.
/// </summary>
internal static class UiSourceKeys
{
    private static readonly string[] Root = { "name", "id", "images", "fonts", "sounds", "components" };
    private static readonly string[] Image = { "name", "file", "grid", "exported" };
    private static readonly string[] File = { "name", "file" };
    /// <summary>
    /// Keys open to a component of whatever kind; CheckAll appends the button, progress or slider
    /// list according to "kind". A key placed here is therefore accepted for all of them.
    /// </summary>
    private static readonly string[] Component = { "name", "kind", "width", "height", "exported", "overflow", "scroll", "opaque", "controllers", "children", "transitions" };
    private static readonly string[] ButtonComponent = { "mode", "selectedTitle" };
    private static readonly string[] ProgressComponent = { "titleType", "min", "max", "value" };
    private static readonly string[] SliderComponent = { "titleType", "min", "max", "value", "wholeNumbers" };
    private static readonly string[] Controller = { "name", "pages", "selected" };
    private static readonly string[] Transition = { "name", "autoPlay", "tracks" };
    private static readonly string[] Track = { "target", "property", "keys" };
    private static readonly string[] Key = { "time", "value", "ease" };
    /// <summary>
    /// Keys shared by children of every kind. ChildKeys supplies the rest, so a key that suits only
    /// one kind belongs there, or it would be accepted where it means nothing.
    /// </summary>
    private static readonly string[] Child =
    {
        "kind", "name", "id", "x", "y", "width", "height", "scale", "pivot", "pivotAsAnchor", "alpha", "rotation", "visible",
        "touchable", "grayed", "sortingOrder", "group", "relations", "gears",
    };
    private static readonly string[] Relation = { "target", "type", "percent" };
    /// <summary>
    /// Only these four names are checked. The walk does not descend into "values", so whatever keys
    /// stand inside it pass unexamined.
    /// </summary>
    private static readonly string[] Gear = { "controller", "property", "pages", "values" };
    private static readonly string[] ListItem = { "url", "name", "title", "icon" };
    private static readonly string[] TextChild = { "text", "font", "fontSize", "color", "align", "verticalAlign", "lineSpacing", "letterSpacing", "bold", "autoSize", "singleLine", "ubb" };
    private static readonly string[] ComponentChild = { "component", "title", "icon", "value" };

    /// <summary>
    /// A missing kind, or one not listed, falls to the last arm and is treated as a placed
    /// component. Case is ignored, so "Text" and "text" get the same keys.
    /// </summary>
    private static string[] ChildKeys(string? kind) => kind?.ToLowerInvariant() switch
    {
        "image" => new[] { "image", "color", "flipX", "flipY" },
        "graph" => new[] { "shape", "lineSize", "lineColor", "fillColor", "points" },
        "loader" => new[] { "url", "fill", "align", "verticalAlign", "shrinkOnly", "autoSize", "color" },
        "list" => new[] { "layout", "columnCount", "lineCount", "columnGap", "lineGap", "autoResizeItem", "foldInvisibleItems", "align", "verticalAlign", "margin", "overflow", "scroll", "defaultItem", "items" },
        "text" => TextChild,
        "input" or "inputtext" => TextChild.Concat(new[] { "prompt", "maxLength", "password" }).ToArray(),
        "group" => Array.Empty<string>(),
        _ => ComponentChild,
    };

    /// <summary>An object of the source with where each key and value starts.</summary>
    private sealed class Node
    {
        /// <summary>
        /// At most one of Text, Props and Items is set, for a string, an object or an array.
        /// Numbers, true, false and null leave all three null, as their values play no part in the
        /// check.
        /// </summary>
        public long Offset;
        public string? Text;
        public List<(string Key, long Offset, Node Value)>? Props;
        public List<Node>? Items;

        /// <summary>
        /// Yields null when the key is absent or this node is no object, because the default tuple
        /// holds a null Value. If a key is repeated, the first one wins.
        /// </summary>
        public Node? this[string key] => Props?.FirstOrDefault(p => p.Key == key).Value;
    }

    /// <summary>The first key no reader knows, with its 1-based line; null when every key is known.</summary>
    public static (int Line, string Message)? Check(byte[] utf8)
    {
        // Only UnknownKey is caught. A JsonException from malformed JSON passes on to the caller,
        // so a null result means the text was parsed and its keys were accepted.
        try
        {
            CheckAll(utf8);
            return null;
        }
        catch (UnknownKey e)
        {
            return (e.Line, e.Message);
        }
    }

    /// <summary>
    /// Carries the finding out of the nested loops of CheckAll in one step; it is private, and
    /// Check converts it before returning.
    /// </summary>
    private sealed class UnknownKey : Exception
    {
        public UnknownKey(int line, string message) : base(message) => Line = line;

        public int Line { get; }
    }

    private static void CheckAll(byte[] utf8)
    {
        // Comments must be skipped here because ReadNode has no case for comment tokens and would
        // store one as a value.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (!reader.Read()) return;
        var root = ReadNode(ref reader);
        int Line(long offset) => utf8.AsSpan(0, (int)offset).Count((byte)'\n') + 1;
        // The order of the walk decides which key is reported: an unknown root key at the end of
        // the source comes before one inside an image near its start.
        Object(root, Root, "the package", Line);
        foreach (var im in Items(root, "images")) Object(im, Image, $"image {Named(im)}", Line);
        foreach (var f in Items(root, "fonts")) Object(f, File, $"font {Named(f)}", Line);
        foreach (var s in Items(root, "sounds")) Object(s, File, $"sound {Named(s)}", Line);
        foreach (var c in Items(root, "components"))
        {
            // A component without a textual kind counts as "panel", which, like any kind missing
            // from the switch below, adds no keys.
            string kind = c["kind"]?.Text?.ToLowerInvariant() ?? "panel";
            string[] extra = kind switch { "button" => ButtonComponent, "progressbar" or "progress" => ProgressComponent, "slider" => SliderComponent, _ => Array.Empty<string>() };
            string where = $"component {Named(c)}";
            Object(c, Component.Concat(extra).ToArray(), where, Line);
            foreach (var ct in Items(c, "controllers")) Object(ct, Controller, $"controller {Named(ct)} of {where}", Line);
            foreach (var t in Items(c, "transitions"))
            {
                Object(t, Transition, $"transition {Named(t)} of {where}", Line);
                foreach (var tr in Items(t, "tracks"))
                {
                    Object(tr, Track, $"a track of transition {Named(t)}", Line);
                    foreach (var k in Items(tr, "keys")) Object(k, Key, $"a key of transition {Named(t)}", Line);
                }
            }
            foreach (var ch in Items(c, "children"))
            {
                string kindName = ch["kind"]?.Text ?? "child";
                string child = $"{kindName} {Named(ch)} of {where}";
                Object(ch, Child.Concat(ChildKeys(ch["kind"]?.Text)).ToArray(), child, Line);
                foreach (var r in Items(ch, "relations")) Object(r, Relation, $"a relation of {child}", Line);
                foreach (var g in Items(ch, "gears")) Object(g, Gear, $"a gear of {child}", Line);
                // Only the list kind admits "items"; for other kinds the check of the child itself
                // has already thrown.
                foreach (var it in Items(ch, "items")) Object(it, ListItem, $"an item of {child}", Line);
            }
        }
    }

    private static string Named(Node n) => n["name"]?.Text is { } name ? $"\"{name}\"" : "(unnamed)";

    /// <summary>
    /// A missing key or a value that is not an array gives an empty sequence, and elements that are
    /// not objects are dropped, so callers can loop without tests.
    /// </summary>
    private static IEnumerable<Node> Items(Node n, string key) => (n[key]?.Items ?? new List<Node>()).Where(i => i.Props is not null);

    private static void Object(Node n, string[] known, string where, Func<long, int> line)
    {
        if (n.Props is null) return;
        foreach (var (key, offset, _) in n.Props)
        {
            // The match is exact, including case, so "fontsize" is refused although "fontSize" is
            // known.
            if (Array.IndexOf(known, key) >= 0) continue;
            throw new UnknownKey(line(offset), $"unknown key \"{key}\" in {where}; the closest known key is \"{Closest(key, known)}\"");
        }
    }

    /// <summary>
    /// Case is ignored when ranking, so "fontsize" is at distance 0 from "fontSize". Ties go to the
    /// ordinally smaller key, which keeps the message stable. The list must not be empty, or First
    /// throws.
    /// </summary>
    private static string Closest(string key, string[] known)
        => known.OrderBy(k => Distance(key.ToLowerInvariant(), k.ToLowerInvariant())).ThenBy(k => k, StringComparer.Ordinal).First();

    /// <summary>
    /// Levenshtein distance in two rows: prev[j] is the cost of turning the letters of a handled so
    /// far into the first j of b. For "ab" and "b" the rows run 0 1, then 1 1, then 2 1, giving 1.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The swap leaves the finished row in prev; with an empty a it is still the starting row,
        // whose last entry is b.Length.
        return prev[b.Length];
    }

    /// <summary>The value at the reader's current token, with the offsets of its keys.</summary>
    private static Node ReadNode(ref Utf8JsonReader r)
    {
        // On entry the reader stands on the first token of the value, and on return on its last,
        // so the caller's next Read moves to whatever follows. The reader is a struct and must go
        // by ref for that progress to be kept.
        var node = new Node { Offset = r.TokenStartIndex };
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Props = new();
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    string key = r.GetString()!;
                    // Taken before the next Read, which would move the index from the key to its
                    // value and could shift the reported line.
                    long at = r.TokenStartIndex;
                    r.Read();
                    node.Props.Add((key, at, ReadNode(ref r)));
                }
                break;
            case JsonTokenType.StartArray:
                node.Items = new();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) node.Items.Add(ReadNode(ref r));
                break;
            case JsonTokenType.String:
                node.Text = r.GetString();
                break;
        }
        return node;
    }
}
