using System.Globalization;
using LuaBridge;

namespace Core.Net;

/// <summary>
/// How a script table sent as message data becomes JSON: the table reference a script passes (read raw, entry
/// by entry), or a <c>Dictionary&lt;object, object?&gt;</c> built from one (keys: strings, numbers or booleans as
/// they are in Lua; nested tables converted the same way). Either is decided by content:
/// <list type="bullet">
/// <item>keys exactly the integers 1..n (n ≥ 1): a sequence, written as a JSON array in key order;</item>
/// <item>any other table, the empty one included: a JSON object; string keys as they are, number keys as
/// their shortest invariant text ("1", "2.5");</item>
/// <item>refused with an <see cref="ArgumentException"/> (a script error through the binding): a key that is
/// neither a string nor a number, two keys with the same text (1 and "1"), a number that is not finite,
/// a table that contains itself or nests deeper than <see cref="MaxDepth"/>, a function or coroutine.</item>
/// </list>
/// </summary>
public static class LuaTableJson
{
    public const int MaxDepth = 64;

    /// <summary>The value with every converted table replaced by a list (sequence) or a string-keyed dictionary.</summary>
    public static object? Normalize(object? value) => Convert(value, new HashSet<object>(SameTable.Instance), 0);

    /// <summary>Converted tables by reference; Lua tables by the Lua value, as every read gives a new reference.</summary>
    private sealed class SameTable : IEqualityComparer<object>
    {
        public static readonly SameTable Instance = new();

        public new bool Equals(object? a, object? b) => a is LuaBaseRef r ? r.Equals(b as LuaBaseRef) : ReferenceEquals(a, b);

        public int GetHashCode(object o) => o is LuaBaseRef r ? r.GetHashCode() : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);
    }

    private static object? Convert(object? value, HashSet<object> path, int depth)
    {
        switch (value)
        {
            case null or string or bool:
                return value;
            case double d:
                return Finite(d);
            case float f:
                return Finite(f);
            case IDictionary<object, object?> table:
                return ConvertTable(table, table, path, depth);
            case LuaTable table:
                return ConvertLuaTable(table, path, depth);
            case LuaBaseRef other:
                throw new ArgumentException($"message data holds a {(other is LuaFunction ? "function" : "coroutine")}, which JSON cannot carry");
            default:
                return value;
        }
    }

    private static double Finite(double d)
        => double.IsFinite(d) ? d : throw new ArgumentException($"message data holds a number that JSON cannot carry: {d}");

    private static object ConvertLuaTable(LuaTable table, HashSet<object> path, int depth)
    {
        // Checked before reading, so a table nested without end is refused before it is walked.
        if (depth >= MaxDepth) throw new ArgumentException($"message data nests deeper than {MaxDepth} tables");
        var pairs = table.RawPairs();
        try
        {
            var entries = new Dictionary<object, object?>(pairs.Count);
            foreach (var (key, value) in pairs) entries[key] = value;
            return ConvertTable(table, entries, path, depth);
        }
        finally
        {
            foreach (var (key, value) in pairs)
            {
                (key as LuaBaseRef)?.Dispose();
                (value as LuaBaseRef)?.Dispose();
            }
        }
    }

    /// <param name="identity">What the table is to the cycle check: the Lua table itself, not its entries' copy.</param>
    private static object ConvertTable(object identity, IDictionary<object, object?> table, HashSet<object> path, int depth)
    {
        if (depth >= MaxDepth) throw new ArgumentException($"message data nests deeper than {MaxDepth} tables");
        if (!path.Add(identity)) throw new ArgumentException("message data holds a table that contains itself");
        try
        {
            int n = table.Count;
            if (n > 0 && IsSequence(table))
            {
                var list = new List<object?>(n);
                for (int i = 1; i <= n; i++) list.Add(Convert(table[FindKey(table, i)], path, depth + 1));
                return list;
            }
            var obj = new Dictionary<string, object?>(n);
            foreach (var (key, item) in table)
            {
                string name = KeyText(key);
                if (!obj.TryAdd(name, Convert(item, path, depth + 1)))
                    throw new ArgumentException($"message data has two keys written \"{name}\"");
            }
            return obj;
        }
        finally
        {
            path.Remove(identity);
        }
    }

    private static bool IsSequence(IDictionary<object, object?> table)
    {
        int n = table.Count;
        foreach (var key in table.Keys)
        {
            if (!TryIndex(key, out long i) || i < 1 || i > n) return false;
        }
        // n distinct integer keys within 1..n are exactly 1..n.
        return true;
    }

    private static object FindKey(IDictionary<object, object?> table, long index)
    {
        // Lua numbers usually arrive as doubles, but the host may hand integers over as such.
        object[] candidates = { (double)index, index, (int)index };
        foreach (var c in candidates)
        {
            if (table.ContainsKey(c)) return c;
        }
        foreach (var key in table.Keys)
        {
            if (TryIndex(key, out long i) && i == index) return key;
        }
        throw new KeyNotFoundException(index.ToString(CultureInfo.InvariantCulture));
    }

    private static bool TryIndex(object key, out long index)
    {
        switch (key)
        {
            case double d when d == Math.Floor(d) && Math.Abs(d) < 9e15:
                index = (long)d;
                return true;
            case float f when f == MathF.Floor(f) && MathF.Abs(f) < 1e7f:
                index = (long)f;
                return true;
            case int i:
                index = i;
                return true;
            case long l:
                index = l;
                return true;
            default:
                index = 0;
                return false;
        }
    }

    private static string KeyText(object key) => key switch
    {
        string s => s,
        double d => Finite(d).ToString("R", CultureInfo.InvariantCulture),
        float f => ((double)Finite(f)).ToString("R", CultureInfo.InvariantCulture),
        int or long or short or byte or uint or ulong => ((IFormattable)key).ToString(null, CultureInfo.InvariantCulture),
        _ => throw new ArgumentException($"message data has a key of type {key.GetType().Name}; only strings and numbers can be JSON keys"),
    };
}
