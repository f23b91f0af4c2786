/*
 * Builds clips and state machines from JSON payloads. Register ties both readers to their tags and
 * file extensions, and AssetKinds holds them from then on. A controller does not parse its clips
 * itself but asks the lookup it is given for each path. Both readers share the small helpers at
 * the end, which use a fallback only when a member is absent and throw AssetFormatException when
 * it is present with the wrong kind. The values are taken out of the JsonDocument while it is
 * open, since it is disposed when the reader returns.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The JSON forms of clips (".anim") and state machines (".controller") in bundles and built-in resources.
/// A clip: {"length", "wrapMode": "Once"|"Loop"|"PingPong", "frameRate", "curves": [{"path", "property",
/// "keys": [[time, value, inTangent, outTangent], ...], "preWrap", "postWrap"}]}.
/// A controller: {"parameters": [{"name", "type": "Int"|"Float"|"Bool"|"Trigger", "default"}], "states":
/// [{"name", "clip": path, "speed"}], "transitions": [{"from" (absent: any state), "to", "conditions":
/// [{"parameter", "mode", "threshold"}], "hasExitTime", "exitTime", "duration"}]}.
/// </summary>
public static class AnimationAssets
{
    public const string ClipTag = "clip";
    public const string ControllerTag = "controller";

    internal static void Register()
    {
        // The lookup argument is dropped here because a clip refers to no other asset.
        AssetKinds.Register(ClipTag, (b, n, _) => ReadClip(b, n));
        AssetKinds.Register(ControllerTag, ReadController);
        AssetKinds.MapExtension(".anim", ClipTag);
        AssetKinds.MapExtension(".controller", ControllerTag);
    }

    public static AnimationClip ReadClip(byte[] payload, string name)
    {
        using var doc = Parse(payload, "clip");
        var root = doc.RootElement;
        var clip = new AnimationClip { name = name };
        try
        {
            clip.length = Number(root, "length", 1f);
            clip.frameRate = Number(root, "frameRate", 30f);
            // The wrapMode setter keeps only loop and ping-pong flags, so "ClampForever" or
            // "Default" is accepted here but reads back as Once.
            clip.wrapMode = Enum<WrapMode>(root, "wrapMode", WrapMode.Once);
            if (root.TryGetProperty("curves", out var curves))
            {
                foreach (var c in Array(curves, "curves"))
                {
                    // Keys may stand in any order in the JSON, as the curve's constructor sorts
                    // them by time. A curve without "keys" fails the whole clip.
                    var curve = new AnimationCurve(Array(Required(c, "keys"), "keys").Select(Key).ToArray())
                    {
                        preWrapMode = Enum<WrapMode>(c, "preWrap", WrapMode.ClampForever),
                        postWrapMode = Enum<WrapMode>(c, "postWrap", WrapMode.ClampForever),
                    };
                    // SetCurve replaces a curve with the same path and property, so the last
                    // duplicate wins. The property must be present, but its spelling is not
                    // checked here: ClipBinding skips names it can't parse.
                    clip.SetCurve(Text(c, "path", string.Empty), Text(c, "property", null), curve);
                }
            }
            return clip;
        }
        catch
        {
            // The clip is an engine object that already exists when a later curve turns out
            // malformed, so it is destroyed before the exception goes on to the caller.
            EngineObject.DestroyImmediate(clip);
            throw;
        }
    }

    private static RuntimeAnimatorController ReadController(byte[] payload, string name, AssetLookup lookup)
    {
        using var doc = Parse(payload, "controller");
        var root = doc.RootElement;
        var c = new RuntimeAnimatorController { name = name };
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in Array(ps, "parameters"))
                c.parameters.Add(new AnimatorParameter
                {
                    name = Text(p, "name", null),
                    type = Enum<AnimatorParameterType>(p, "type", AnimatorParameterType.Int),
                    defaultValue = Number(p, "default", 0f),
                });
        // Order matters, because the Animator enters the first state. The states are also read
        // before the transitions, whose targets are looked up among them.
        foreach (var s in Array(Required(root, "states"), "states"))
        {
            AnimationClip? clip = null;
            // An absent or null clip gives a state without motion, which the Animator treats as
            // having length 0. A path that is given must yield an AnimationClip.
            if (s.TryGetProperty("clip", out var cp) && cp.ValueKind != JsonValueKind.Null)
            {
                string path = cp.GetString() ?? throw new AssetFormatException("a state's \"clip\" must be a path");
                clip = lookup(path, typeof(AnimationClip)) as AnimationClip ?? throw new AssetFormatException($"the clip \"{path}\" is missing");
            }
            c.states.Add(new AnimatorState { name = Text(s, "name", null), motion = clip, speed = Number(s, "speed", 1f) });
        }
        // The list keeps the JSON order, which is the priority order: the Animator takes the first
        // transition that holds.
        if (root.TryGetProperty("transitions", out var ts))
            foreach (var t in Array(ts, "transitions"))
            {
                var tr = new AnimatorTransition
                {
                    from = Text(t, "from", string.Empty),
                    to = Text(t, "to", null),
                    hasExitTime = t.TryGetProperty("hasExitTime", out var he) && he.ValueKind == JsonValueKind.True,
                    exitTime = Number(t, "exitTime", 1f),
                    duration = Number(t, "duration", 0.25f),
                };
                // Only the target is checked. "from" is kept as written, and an empty one stands
                // for any state.
                if (c.Find(tr.to) is null) throw new AssetFormatException($"a transition goes to the unknown state \"{tr.to}\"");
                if (t.TryGetProperty("conditions", out var cs))
                    foreach (var cond in Array(cs, "conditions"))
                        tr.conditions.Add(new AnimatorCondition
                        {
                            parameter = Text(cond, "parameter", null),
                            mode = Enum<AnimatorConditionMode>(cond, "mode", AnimatorConditionMode.If),
                            threshold = Number(cond, "threshold", 0f),
                        });
                c.transitions.Add(tr);
            }
        return c;
    }

    /// <summary>
    /// Missing tangents are filled in: [0, 1] gets flat slopes of 0, [0, 1, 2] uses 2 for both the
    /// incoming and outgoing slope, and [0, 1, 2, 3] uses 2 in and 3 out.
    /// </summary>
    private static Keyframe Key(JsonElement k)
    {
        if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is < 2 or > 4) throw new AssetFormatException("a key is [time, value] or [time, value, inTangent, outTangent]");
        var v = k.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Keyframe(v[0], v[1], v.Length > 2 ? v[2] : 0f, v.Length > 3 ? v[3] : v.Length > 2 ? v[2] : 0f);
    }

    /// <summary>
    /// On success the caller owns the document and must dispose it. When the root is not an object
    /// the caller never receives it, so it is disposed here before throwing.
    /// </summary>
    internal static JsonDocument Parse(byte[] payload, string what)
    {
        var doc = SceneObjectReader.Parse(payload);
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        doc.Dispose();
        throw new AssetFormatException($"a {what} must be a JSON object");
    }

    internal static JsonElement Required(JsonElement o, string key)
        => o.TryGetProperty(key, out var v) ? v : throw new AssetFormatException($"\"{key}\" is missing");

    /// <summary>
    /// The enumerator reads from the open document, so it must be used up before the document is
    /// disposed.
    /// </summary>
    internal static JsonElement.ArrayEnumerator Array(JsonElement v, string key)
        => v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw new AssetFormatException($"\"{key}\" must be an array");

    /// <summary>
    /// An explicit null counts as present and throws; only a missing member gives the fallback.
    /// </summary>
    internal static float Number(JsonElement o, string key, float fallback)
        => !o.TryGetProperty(key, out var v) ? fallback
            : v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new AssetFormatException($"\"{key}\" must be a number");

    /// <summary>A string member; required when <paramref name="fallback"/> is null.</summary>
    internal static string Text(JsonElement o, string key, string? fallback)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback ?? throw new AssetFormatException($"\"{key}\" is missing");
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new AssetFormatException($"\"{key}\" must be a string");
    }

    /// <summary>
    /// Names match in any letter case, and Enum.TryParse also takes digits in a string: "loop" and
    /// "2" both give WrapMode.Loop, while an unquoted 2 throws.
    /// </summary>
    internal static T Enum<T>(JsonElement o, string key, T fallback) where T : struct, System.Enum
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), true, out var e)) return e;
        throw new AssetFormatException($"\"{key}\" must be one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }
}
