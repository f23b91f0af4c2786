/*
 * Holds 128-bit content hashes and the list of a package's bundles with the dependencies of each.
 * A manifest is made either by Create, which works out the indirect dependencies from the direct
 * ones, or by Parse, which takes both lists from JSON of the shape ToJson writes. Both fill the
 * same two collections, a lookup by name and a list that keeps the order, and add each bundle to
 * both. The queries then only read them, and an unknown bundle name gives an empty array or a
 * default hash, not an exception.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>A 128-bit content hash, written as 32 lowercase hexadecimal digits.</summary>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    private readonly ulong hi;
    private readonly ulong lo;

    public Hash128(ulong hi, ulong lo) { this.hi = hi; this.lo = lo; }

    /// <summary>
    /// Reads both halves big-endian, so the bytes stand in the same order as the digits of
    /// ToString, and ToBytes gives the same 16 bytes back.
    /// </summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> sixteen)
    {
        if (sixteen.Length != 16) throw new ArgumentException("A 128-bit hash is 16 bytes.", nameof(sixteen));
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteen),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteen[8..]));
    }

    public static Hash128 Parse(string hex)
    {
        if (!TryParse(hex, out var h)) throw new FormatException($"\"{hex}\" is not 32 hexadecimal digits.");
        return h;
    }

    public static bool TryParse(string? hex, out Hash128 hash)
    {
        hash = default;
        // The length is checked first so that both 16-digit slices exist. The hex style takes
        // neither signs nor spaces but does take upper-case digits, which ToString then writes in
        // lower case.
        if (hex is null || hex.Length != 32) return false;
        if (!ulong.TryParse(hex.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong a)) return false;
        if (!ulong.TryParse(hex.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong b)) return false;
        // The first 16 digits are the high half: fifteen zeros and a 1, then fifteen zeros and a
        // 2, give hi = 1 and lo = 2.
        hash = new Hash128(a, b);
        return true;
    }

    /// <summary>
    /// All zeros counts as no hash; it is also what TryParse leaves on failure and
    /// GetAssetBundleHash returns for an unknown bundle.
    /// </summary>
    public bool isValid => hi != 0 || lo != 0;

    public byte[] ToBytes()
    {
        var b = new byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(b, hi);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(b.AsSpan(8), lo);
        return b;
    }

    public override string ToString() => hi.ToString("x16", CultureInfo.InvariantCulture) + lo.ToString("x16", CultureInfo.InvariantCulture);
    public bool Equals(Hash128 other) => hi == other.hi && lo == other.lo;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(hi, lo);
    /// <summary>
    /// The high half decides first and both halves compare unsigned, which matches an ordinal
    /// comparison of the ToString texts.
    /// </summary>
    public int CompareTo(Hash128 other) => hi != other.hi ? hi.CompareTo(other.hi) : lo.CompareTo(other.lo);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}

/// <summary>
/// The bundle list of a package: every bundle, its direct and its indirect dependencies and its content hash.
/// Stored as the asset "AssetBundleManifest" of the package's own bundle.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>
    /// From Create, All begins with the direct names in their order, goes on with those reached
    /// through them, and leaves out the bundle itself.
    /// </summary>
    private sealed record Entry(Hash128 Hash, string[] Direct, string[] All);

    private readonly Dictionary<string, Entry> bundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps the listing order, which a dictionary does not promise. ToJson looks up each name here
    /// in bundles, so a name must be in both.
    /// </summary>
    private readonly List<string> order = new();

    public string[] GetAllAssetBundles() => order.ToArray();

    /// <summary>
    /// Hands out a copy, so a caller that changes the array leaves the manifest as it was.
    /// </summary>
    public string[] GetDirectDependencies(string assetBundleName)
        => bundles.TryGetValue(assetBundleName ?? string.Empty, out var e) ? (string[])e.Direct.Clone() : Array.Empty<string>();

    public string[] GetAllDependencies(string assetBundleName)
        => bundles.TryGetValue(assetBundleName ?? string.Empty, out var e) ? (string[])e.All.Clone() : Array.Empty<string>();

    public Hash128 GetAssetBundleHash(string assetBundleName)
        => bundles.TryGetValue(assetBundleName ?? string.Empty, out var e) ? e.Hash : default;

    /// <summary>Builds a manifest from direct dependencies; indirect ones are worked out (cycles allowed).</summary>
    public static AssetBundleManifest Create(IEnumerable<(string Name, Hash128 Hash, string[] Dependencies)> list)
    {
        var m = new AssetBundleManifest { name = "AssetBundleManifest" };
        var direct = new Dictionary<string, (Hash128, string[])>(StringComparer.Ordinal);
        foreach (var (n, h, d) in list)
        {
            // Repeated names and a dependency of a bundle on itself are dropped here.
            if (!direct.TryAdd(n, (h, d.Distinct().Where(x => x != n).ToArray()))) throw new ArgumentException($"Bundle {n} is listed twice.");
            m.order.Add(n);
        }
        // Runs as a second pass because a bundle may depend on one listed after it.
        foreach (var n in m.order)
        {
            var all = new List<string>();
            // The bundle's own name starts out as seen, so a cycle cannot put it in its own list,
            // and a name is expanded only once, so the loop ends. If A lists B, and B lists C and
            // A, the queue for A yields B, C, A: the first two are added, A is skipped, and the
            // result is [B, C].
            var seen = new HashSet<string>(StringComparer.Ordinal) { n };
            var queue = new Queue<string>(direct[n].Item2);
            while (queue.Count > 0)
            {
                var d = queue.Dequeue();
                if (!seen.Add(d)) continue;
                all.Add(d);
                // A dependency that is not itself in the list stays in the result but leads no
                // further.
                if (direct.TryGetValue(d, out var dd)) foreach (var x in dd.Item2) queue.Enqueue(x);
            }
            m.bundles[n] = new Entry(direct[n].Item1, direct[n].Item2, all.ToArray());
        }
        return m;
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output and flushes the rest on disposal, so this block must close
        // before ms is read.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var n in order)
            {
                var e = bundles[n];
                w.WriteStartObject();
                w.WriteString("name", n);
                w.WriteString("hash", e.Hash.ToString());
                w.WriteStartArray("dependencies");
                foreach (var d in e.Direct) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteStartArray("allDependencies");
                foreach (var d in e.All) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal static AssetBundleManifest Parse(byte[] json, string assetName)
    {
        using var doc = SceneObjectReader.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new AssetFormatException("a bundle manifest must be a JSON object with a \"bundles\" list");
        var m = new AssetBundleManifest { name = assetName };
        foreach (var b in list.EnumerateArray())
        {
            // Text also rejects an entry that is not an object, so it has to run before the
            // TryGetProperty calls below, which throw on other kinds of value.
            string n = Text(b, "name");
            if (!Hash128.TryParse(Text(b, "hash"), out var h)) throw new AssetFormatException($"bundle {n} has no 32-digit hash");
            var direct = Names(b, "dependencies");
            // Without this list the direct names stand in as they are; no indirect ones are worked
            // out here.
            var all = b.TryGetProperty("allDependencies", out _) ? Names(b, "allDependencies") : direct;
            if (!m.bundles.TryAdd(n, new Entry(h, direct, all))) throw new AssetFormatException($"bundle {n} is listed twice");
            m.order.Add(n);
        }
        return m;
    }

    /// <summary>
    /// An empty string counts as missing, so a parsed bundle has a non-empty name.
    /// </summary>
    private static string Text(JsonElement e, string key)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
            ? v.GetString()! : throw new AssetFormatException($"a manifest entry lacks \"{key}\"");

    private static string[] Names(JsonElement e, string key)
    {
        // A missing list means no dependencies, while a value of the wrong kind is an error.
        if (!e.TryGetProperty(key, out var v)) return Array.Empty<string>();
        if (v.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"\"{key}\" must be a list");
        return v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : throw new AssetFormatException($"\"{key}\" must list names")).ToArray();
    }
}
