using System.Text.Json;

namespace Engine;

/// <summary>A bone's setup pose, relative to its parent: position, rotation in degrees (counter-clockwise) and scale.</summary>
public sealed class BoneData
{
    public string name = string.Empty;
    public int parent = -1;
    public float x, y, rotation;
    public float scaleX = 1f, scaleY = 1f;
}

/// <summary>A region of the atlas drawn as a quad on a bone: offset, rotation and size in the bone's space.</summary>
public sealed class RegionAttachment
{
    public string name = string.Empty;
    public Rect uv;
    public float x, y, rotation;
    public float width = 1f, height = 1f;
}

/// <summary>A place in the draw order that shows one attachment on one bone, tinted.</summary>
public sealed class SlotData
{
    public string name = string.Empty;
    public int bone;
    public string? attachment;
    public Color color = Color.white;
}

/// <summary>Keys of one value over time; bone and colour keys interpolate linearly, attachment keys step.</summary>
public sealed class Timeline<T>
{
    public float[] times = Array.Empty<float>();
    public T[] values = Array.Empty<T>();

    /// <summary>The key at or before <paramref name="t"/> and the next one, with the weight between them.</summary>
    internal bool Find(float t, out int i, out float w)
    {
        i = 0;
        w = 0f;
        if (times.Length == 0) return false;
        if (t <= times[0]) return true;
        if (t >= times[^1]) { i = times.Length - 1; return true; }
        while (i < times.Length - 2 && t >= times[i + 1]) i++;
        float span = times[i + 1] - times[i];
        w = span > 0f ? (t - times[i]) / span : 1f;
        return true;
    }
}

public sealed class BoneTimelines
{
    public int bone;
    public Timeline<float>? rotate;
    public Timeline<Vector2>? translate;
    public Timeline<Vector2>? scale;
}

public sealed class SlotTimelines
{
    public int slot;
    public Timeline<Color>? color;
    public Timeline<string?>? attachment;
}

/// <summary>A named animation of a skeleton: bone and slot timelines and timed events.</summary>
public sealed class SkeletonAnimationData
{
    public string name = string.Empty;
    public float duration;
    public List<BoneTimelines> bones = new();
    public List<SlotTimelines> slots = new();
    public List<(float Time, string Name)> events = new();
}

/// <summary>
/// A 2D skeleton asset (".skel", JSON): bones with parents and setup poses, slots in draw order, region
/// attachments cut from one atlas texture, and animations. {"atlas": texture path, "bones": [{"name", "parent",
/// "x", "y", "rotation", "scaleX", "scaleY"}], "slots": [{"name", "bone", "attachment", "color"}], "attachments":
/// [{"name", "region": [x, y, w, h] in atlas pixels from the top left, "x", "y", "rotation", "width", "height"}],
/// "animations": {name: {"duration", "bones": {bone: {"rotate": [[t, deg]], "translate": [[t, x, y]], "scale":
/// [[t, x, y]]}}, "slots": {slot: {"color": [[t, r, g, b, a]], "attachment": [[t, name or null]]}}, "events":
/// [[t, name]]}}}.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    public const string Tag = "skeleton";

    public Texture2D? atlas;
    public readonly List<BoneData> bones = new();
    public readonly List<SlotData> slots = new();
    public readonly Dictionary<string, RegionAttachment> attachments = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SkeletonAnimationData> animations = new(StringComparer.Ordinal);

    public SkeletonData() => name = string.Empty;

    // Filled by the reader; lists changed afterwards by hand fall back to a search.
    private Dictionary<string, int>? boneIndex;
    private readonly Dictionary<string, int> slotIndex = new(StringComparer.Ordinal);

    public int FindBone(string boneName) => Find(boneIndex, bones, boneName, b => b.name);
    public int FindSlot(string slotName) => Find(slotIndex, slots, slotName, s => s.name);

    private static int Find<T>(Dictionary<string, int>? index, List<T> list, string name, Func<T, string> nameOf)
    {
        if (index is not null && index.TryGetValue(name, out int i) && i < list.Count && nameOf(list[i]) == name) return i;
        return list.FindIndex(x => nameOf(x) == name);
    }

    /// <summary>The shortest animation length accepted: anything shorter loops so often that it only costs time.</summary>
    public const float MinDuration = 0.001f;

    internal static void Register()
    {
        AssetKinds.Register(Tag, (b, n, lookup) => Read(b, n, lookup));
        AssetKinds.MapExtension(".skel", Tag);
    }

    public static SkeletonData Read(byte[] payload, string assetName, AssetLookup lookup)
    {
        using var doc = AnimationAssets.Parse(payload, "skeleton");
        var root = doc.RootElement;
        var d = new SkeletonData { name = assetName };
        try
        {
            if (root.TryGetProperty("atlas", out var at))
            {
                string path = at.GetString() ?? throw new AssetFormatException("\"atlas\" must be a texture path");
                d.atlas = lookup(path, typeof(Texture2D)) as Texture2D ?? throw new AssetFormatException($"the atlas \"{path}\" is missing");
            }
            // Names are looked up through these while reading, so a long chain of bones loads in linear time.
            var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var b in AnimationAssets.Array(AnimationAssets.Required(root, "bones"), "bones"))
            {
                var bone = new BoneData
                {
                    name = AnimationAssets.Text(b, "name", null),
                    x = AnimationAssets.Number(b, "x", 0f), y = AnimationAssets.Number(b, "y", 0f),
                    rotation = AnimationAssets.Number(b, "rotation", 0f),
                    scaleX = AnimationAssets.Number(b, "scaleX", 1f), scaleY = AnimationAssets.Number(b, "scaleY", 1f),
                };
                string parent = AnimationAssets.Text(b, "parent", string.Empty);
                if (parent.Length > 0)
                {
                    bone.parent = boneIndex.TryGetValue(parent, out int p) ? p : -1;
                    if (bone.parent < 0) throw new AssetFormatException($"the bone \"{bone.name}\" names the parent \"{parent}\", which is not listed before it");
                }
                boneIndex.TryAdd(bone.name, d.bones.Count);
                d.bones.Add(bone);
            }
            d.boneIndex = boneIndex;
            if (root.TryGetProperty("attachments", out var atts))
            {
                int w = d.atlas?.width ?? 1, h = d.atlas?.height ?? 1;
                foreach (var a in AnimationAssets.Array(atts, "attachments"))
                {
                    var r = a.TryGetProperty("region", out var reg) ? reg.EnumerateArray().Select(e => e.GetSingle()).ToArray() : new float[] { 0, 0, w, h };
                    if (r.Length != 4) throw new AssetFormatException("\"region\" is [x, y, width, height]");
                    var att = new RegionAttachment
                    {
                        name = AnimationAssets.Text(a, "name", null),
                        // Atlas pixels count from the top; texture coordinates from the bottom.
                        uv = new Rect(r[0] / w, 1f - (r[1] + r[3]) / h, r[2] / w, r[3] / h),
                        x = AnimationAssets.Number(a, "x", 0f), y = AnimationAssets.Number(a, "y", 0f),
                        rotation = AnimationAssets.Number(a, "rotation", 0f),
                        width = AnimationAssets.Number(a, "width", 1f), height = AnimationAssets.Number(a, "height", 1f),
                    };
                    d.attachments[att.name] = att;
                }
            }
            if (root.TryGetProperty("slots", out var slots))
                foreach (var s in AnimationAssets.Array(slots, "slots"))
                {
                    var slot = new SlotData { name = AnimationAssets.Text(s, "name", null), bone = BoneIndex(d, AnimationAssets.Text(s, "bone", null)) };
                    if (s.TryGetProperty("attachment", out var sa) && sa.ValueKind == JsonValueKind.String) slot.attachment = Attachment(d, sa.GetString()!);
                    if (s.TryGetProperty("color", out var c)) slot.color = ColorOf(c);
                    d.slotIndex.TryAdd(slot.name, d.slots.Count);
                    d.slots.Add(slot);
                }
            if (root.TryGetProperty("animations", out var anims))
            {
                if (anims.ValueKind != JsonValueKind.Object) throw new AssetFormatException("\"animations\" must be an object");
                foreach (var a in anims.EnumerateObject()) d.animations[a.Name] = ReadAnimation(d, a.Name, a.Value);
            }
            return d;
        }
        catch
        {
            DestroyImmediate(d);
            throw;
        }
    }

    private static int BoneIndex(SkeletonData d, string n)
    {
        int i = d.FindBone(n);
        return i >= 0 ? i : throw new AssetFormatException($"unknown bone \"{n}\"");
    }

    private static string Attachment(SkeletonData d, string n)
        => d.attachments.ContainsKey(n) ? n : throw new AssetFormatException($"unknown attachment \"{n}\"");

    private static Color ColorOf(JsonElement c)
    {
        var v = c.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (v.Length is < 3 or > 4) throw new AssetFormatException("a colour is [r, g, b] or [r, g, b, a]");
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    private static Timeline<T> Keys<T>(JsonElement keys, string what, Func<JsonElement[], T> value)
    {
        var times = new List<float>();
        var values = new List<T>();
        foreach (var k in AnimationAssets.Array(keys, what))
        {
            var parts = k.ValueKind == JsonValueKind.Array ? k.EnumerateArray().ToArray() : throw new AssetFormatException($"a {what} key must be an array");
            if (parts.Length < 2) throw new AssetFormatException($"a {what} key needs a time and a value");
            float t = parts[0].GetSingle();
            if (times.Count > 0 && t < times[^1]) throw new AssetFormatException($"the {what} keys must be in time order");
            times.Add(t);
            values.Add(value(parts));
        }
        return new Timeline<T> { times = times.ToArray(), values = values.ToArray() };
    }

    private static SkeletonAnimationData ReadAnimation(SkeletonData d, string animName, JsonElement a)
    {
        float duration = AnimationAssets.Number(a, "duration", float.NaN);
        if (!float.IsFinite(duration) || duration < MinDuration)
            throw new AssetFormatException($"the animation \"{animName}\" needs a \"duration\" of at least {MinDuration} s (it has {(a.TryGetProperty("duration", out var given) ? given.GetRawText() : "none")})");
        var anim = new SkeletonAnimationData { name = animName, duration = duration };
        if (a.TryGetProperty("bones", out var bones))
            foreach (var b in bones.EnumerateObject())
            {
                var tl = new BoneTimelines { bone = BoneIndex(d, b.Name) };
                if (b.Value.TryGetProperty("rotate", out var r)) tl.rotate = Keys(r, "rotate", p => p[1].GetSingle());
                if (b.Value.TryGetProperty("translate", out var t)) tl.translate = Keys(t, "translate", p => p.Length > 2 ? new Vector2(p[1].GetSingle(), p[2].GetSingle()) : throw new AssetFormatException("a translate key is [t, x, y]"));
                if (b.Value.TryGetProperty("scale", out var s)) tl.scale = Keys(s, "scale", p => p.Length > 2 ? new Vector2(p[1].GetSingle(), p[2].GetSingle()) : throw new AssetFormatException("a scale key is [t, x, y]"));
                anim.bones.Add(tl);
            }
        if (a.TryGetProperty("slots", out var slots))
            foreach (var s in slots.EnumerateObject())
            {
                int si = d.FindSlot(s.Name);
                if (si < 0) throw new AssetFormatException($"unknown slot \"{s.Name}\"");
                var tl = new SlotTimelines { slot = si };
                if (s.Value.TryGetProperty("color", out var c)) tl.color = Keys(c, "color", p => ColorOf(JsonSerializer.SerializeToElement(p.Skip(1).Select(e => e.GetSingle()).ToArray())));
                if (s.Value.TryGetProperty("attachment", out var at)) tl.attachment = Keys(at, "attachment", p => p[1].ValueKind == JsonValueKind.Null ? null : Attachment(d, p[1].GetString()!));
                anim.slots.Add(tl);
            }
        if (a.TryGetProperty("events", out var ev))
            foreach (var e in AnimationAssets.Array(ev, "events"))
            {
                var p = e.EnumerateArray().ToArray();
                if (p.Length != 2 || p[1].ValueKind != JsonValueKind.String) throw new AssetFormatException("an event is [t, name]");
                anim.events.Add((p[0].GetSingle(), p[1].GetString()!));
            }
        return anim;
    }
}
