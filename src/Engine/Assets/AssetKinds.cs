/*
 * Maps file extensions to type tags and type tags to decoders, and turns stored payloads into
 * engine objects. TagOfFile picks the tag for a file, Decode runs the decoder of that tag and
 * reports bad data as one exception type, and Match fits the decoded object to the type a caller
 * asked for; AssetBundle calls Decode and then Match. A decoder that needs another asset asks for
 * it through the lookup it is given, which may lead back into Decode. The two tables are shared by
 * all threads and are guarded by one lock once the static constructor has filled them.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Where a decoder finds the other assets a payload names.</summary>
public delegate EngineObject? AssetLookup(string path, Type type);

/// <summary>Turns a payload into an engine object; throws <see cref="AssetFormatException"/> on bad data.</summary>
public delegate EngineObject? AssetDecoder(byte[] payload, string assetName, AssetLookup lookup);

/// <summary>
/// The kinds of asset payload, by type tag, and the file extensions that name them. Shared by the built-in store,
/// the bundle reader and the bundle builder, so a file means the same thing wherever it is stored.
/// </summary>
public static class AssetKinds
{
    /// <summary>
    /// In expressions these constants hide engine types of the same name, which is why the code
    /// below writes Engine.Sprite and Engine.Font when it means the types.
    /// </summary>
    public const string Text = "text";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Material = "material";
    public const string Template = "template";
    /// <summary>
    /// The constructor below maps extensions to this tag but sets no decoder for it itself.
    /// AssetBundle skips such entries when loading assets and hands out their raw bytes through
    /// FindScene.
    /// </summary>
    public const string Scene = "scene";
    public const string Data = "data";
    public const string Manifest = "manifest";
    public const string ShaderVariants = "shadervariants";
    public const string Font = "font";
    public const string Audio = "audio";
    public const string SdfFont = "sdffont";

    /// <summary>
    /// Guards both tables. It is held only for a lookup or a write, not while a decoder runs.
    /// </summary>
    private static readonly object gate = new();
    private static readonly Dictionary<string, AssetDecoder> decoders = new(StringComparer.Ordinal);
    /// <summary>
    /// Ignores case, so ".PNG" finds the entry for ".png"; tags in the decoder table are
    /// case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, string> extensions = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Fills the tables without the lock, because the runtime makes other threads wait until a
    /// static constructor has finished. The lock and both dictionaries already exist here, as
    /// static field initialisers run first.
    /// </summary>
    static AssetKinds()
    {
        foreach (var e in new[] { ".txt", ".json", ".xml", ".bytes", ".csv", ".md", ".html", ".htm", ".yaml", ".yml", ".lua" }) extensions[e] = Text;
        foreach (var e in new[] { ".png", ".jpg", ".jpeg" }) extensions[e] = Texture;
        extensions[".sprite"] = Sprite;
        extensions[".mat"] = Material;
        extensions[".prefab"] = Template;
        extensions[".scene"] = Scene;
        extensions[".unity"] = Scene;
        extensions[".asset"] = Data;
        extensions[".shadervariants"] = ShaderVariants;
        extensions[".ttf"] = Font;
        extensions[".otf"] = Font;
        foreach (var e in new[] { ".wav", ".ogg", ".mp3" }) extensions[e] = Audio;
        extensions[".sdffont"] = SdfFont;

        decoders[Text] = (b, n, _) => new TextAsset(b) { name = n };
        decoders[Texture] = DecodeTexture;
        decoders[Sprite] = DecodeSprite;
        decoders[Material] = DecodeMaterial;
        decoders[Template] = (b, n, lookup) => SceneObjectReader.ReadTemplate(b, n, (p, t) => lookup(p, t));
        decoders[Data] = DecodeData;
        decoders[Manifest] = (b, n, _) => AssetBundleManifest.Parse(b, n);
        decoders[ShaderVariants] = DecodeShaderVariants;
        decoders[SdfFont] = SdfFontAsset.Decode;
        // Turns a null result into an error that names the cause; otherwise Decode would only
        // report that the payload gave no object.
        decoders[Font] = (b, n, _) => Engine.Font.FromBytes(b, n) ?? throw new AssetFormatException("not a TrueType or OpenType font");
        decoders[Audio] = (b, n, _) => AudioClip.FromBytes(b, n, out var why) ?? throw new AssetFormatException(why ?? "not a sound file");
        AnimationAssets.Register();
        SkeletonData.Register();
        VideoClip.Register();
    }

    /// <summary>Adds or replaces the decoder of a type tag (audio clips and later kinds register theirs).</summary>
    public static void Register(string tag, AssetDecoder decoder)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(decoder);
        // The last registration for a tag wins. A Decode call that has already fetched the old
        // decoder still finishes with it.
        lock (gate) decoders[tag] = decoder;
    }

    /// <summary>Maps a file extension (with its dot) to a type tag.</summary>
    public static void MapExtension(string extension, string tag)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentException.ThrowIfNullOrEmpty(tag);
        // The dot matters: TagOfFile looks up what Path.GetExtension returns, so an entry stored
        // as "png" would not be found for "a.png".
        lock (gate) extensions[extension] = tag;
    }

    /// <summary>The type tag of a file by its extension; text for extensions nobody mapped.</summary>
    public static string TagOfFile(string fileName)
    {
        // Only the last extension counts, so "hero.prefab.json" is looked up as ".json" and comes
        // out as text. A name without an extension falls back to text as well.
        string ext = Path.GetExtension(fileName);
        lock (gate) return extensions.TryGetValue(ext, out var tag) ? tag : Text;
    }

    public static bool IsKnown(string tag)
    {
        // Tells whether a tag has a decoder, which is a separate matter from having an extension
        // mapped to it.
        lock (gate) return decoders.ContainsKey(tag);
    }

    /// <summary>Decodes a payload; throws <see cref="AssetFormatException"/> for bad data or a tag nobody decodes.</summary>
    public static EngineObject Decode(string tag, byte[] payload, string assetName, AssetLookup lookup)
    {
        AssetDecoder? d;
        // The decoder is fetched under the lock but run outside it, so a slow payload does not
        // hold up other threads.
        lock (gate) decoders.TryGetValue(tag, out d);
        if (d is null) throw new AssetFormatException($"no decoder for assets of type \"{tag}\"");
        EngineObject? obj;
        try { obj = d(payload, assetName, lookup); }
        catch (AssetFormatException) { throw; }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException or InvalidCastException or OverflowException)
        {
            // Gives callers one exception type to handle: AssetBundle catches only
            // AssetFormatException, logs it and returns null. For example, TryGetProperty on a
            // JSON number throws InvalidOperationException, which becomes a format error here.
            // Exception types not listed above pass through unchanged.
            throw new AssetFormatException(e.Message, e);
        }
        if (obj is null) throw new AssetFormatException($"the {tag} payload gave no object");
        // A name the decoder has set itself is kept.
        if (string.IsNullOrEmpty(obj.name)) obj.name = assetName;
        return obj;
    }

    /// <summary>
    /// The object to hand out for a request of <paramref name="type"/>: the asset itself when it is one, a texture's
    /// full-size sprite for a sprite request, a sprite's texture for a texture request; null otherwise.
    /// </summary>
    public static EngineObject? Match(EngineObject asset, Type type, Func<Texture2D, Sprite>? spriteOf = null)
    {
        // Comes first, so a request for a base type such as EngineObject gets the asset itself and
        // no conversion.
        if (type.IsInstanceOfType(asset)) return asset;
        // A component request on a template is answered by the template's own component, or null
        // if GetComponent finds none; the conversions below are not tried.
        if (asset is GameObject { isTemplate: true } template && typeof(Component).IsAssignableFrom(type)) return template.GetComponent(type);
        // Without spriteOf, each call makes a new sprite. AssetBundle passes its SpriteOf, which
        // caches, so that repeated requests can share one.
        if (type == typeof(Engine.Sprite) && asset is Texture2D tex)
            return spriteOf is not null ? spriteOf(tex) : FullSprite(tex);
        // Also true for base types of Texture2D; those that a sprite shares were already answered
        // by the first test.
        if (type.IsAssignableFrom(typeof(Texture2D)) && asset is Engine.Sprite s) return s.texture;
        return null;
    }

    internal static Sprite FullSprite(Texture2D tex)
    {
        // The rectangle covers the whole image, so a 64 by 32 texture gives (0, 0, 64, 32), with
        // the pivot in the middle.
        var s = Engine.Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
        s.name = tex.name;
        return s;
    }

    private static EngineObject DecodeTexture(byte[] b, string name, AssetLookup _)
    {
        var tex = new Texture2D(1, 1) { name = name };
        if (!tex.LoadImage(b))
        {
            // The texture object exists before the bytes are checked, so it has to be destroyed by
            // hand when they turn out not to be an image.
            EngineObject.DestroyImmediate(tex);
            throw new AssetFormatException("not a PNG or JPEG image");
        }
        return tex;
    }

    /// <summary>
    /// The returned element reads from doc, so the caller must keep doc open while using the
    /// element and dispose it afterwards.
    /// </summary>
    private static JsonElement ParseObject(byte[] b, string what, out JsonDocument doc)
    {
        doc = SceneObjectReader.Parse(b);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller has not reached its using block when this throws, so the document is
            // closed here.
            doc.Dispose();
            throw new AssetFormatException($"a {what} must be a JSON object");
        }
        return doc.RootElement;
    }

    /// <summary>
    /// Returns null only when the key is absent or JSON null. A texture that is named but cannot be
    /// found is an error, so callers can take null to mean that none was asked for.
    /// </summary>
    private static Texture2D? TextureRef(JsonElement root, string key, AssetLookup lookup)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        // Accepts a plain path such as "hero.png" or an object such as {"$asset": "hero.png"};
        // other forms leave path null and fail below.
        string? path = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        if (string.IsNullOrEmpty(path)) throw new AssetFormatException($"\"{key}\" must name a texture asset");
        // In a bundle the path may also name a sprite, since Match answers a Texture2D request
        // with the sprite's texture.
        return lookup(path, typeof(Texture2D)) as Texture2D ?? throw new AssetFormatException($"the texture \"{path}\" is missing");
    }

    /// <summary>{"texture": path, "rect": [x,y,w,h], "pivot": [0.5,0.5], "pixelsPerUnit": 100, "border": [l,b,r,t]}.</summary>
    private static EngineObject DecodeSprite(byte[] b, string name, AssetLookup lookup)
    {
        var root = ParseObject(b, "sprite", out var doc);
        using (doc)
        {
            // Resolved before the rectangle, whose default is the full size of this texture.
            var tex = TextureRef(root, "texture", lookup) ?? throw new AssetFormatException("a sprite needs a \"texture\"");
            Rect rect = root.TryGetProperty("rect", out var r) ? (Rect)SerializedFields.Convert(r, typeof(Rect), null)! : new Rect(0, 0, tex.width, tex.height);
            Vector2 pivot = root.TryGetProperty("pivot", out var p) ? (Vector2)SerializedFields.Convert(p, typeof(Vector2), null)! : new Vector2(0.5f, 0.5f);
            float ppu = root.TryGetProperty("pixelsPerUnit", out var u) ? (float)SerializedFields.Convert(u, typeof(float), null)! : 100f;
            Vector4 border = root.TryGetProperty("border", out var bd) ? (Vector4)SerializedFields.Convert(bd, typeof(Vector4), null)! : default;
            var s = Engine.Sprite.Create(tex, rect, pivot, ppu, 0, SpriteMeshType.FullRect, border);
            s.name = name;
            return s;
        }
    }

    /// <summary>{"shader": "Standard", "color": [r,g,b,a], "texture": path}.</summary>
    private static EngineObject DecodeMaterial(byte[] b, string name, AssetLookup lookup)
    {
        var root = ParseObject(b, "material", out var doc);
        using (doc)
        {
            // Stays null when the payload has no "shader", and goes to the Material constructor
            // like that. A shader that is given but not found is an error.
            Shader? shader = null;
            if (root.TryGetProperty("shader", out var sh))
            {
                string? sn = sh.ValueKind == JsonValueKind.String ? sh.GetString() : null;
                shader = Shader.Find(sn ?? string.Empty) ?? throw new AssetFormatException($"unknown shader {sh.GetRawText()}");
            }
            var m = new Material(shader) { name = name };
            if (root.TryGetProperty("color", out var c)) m.color = (Color)SerializedFields.Convert(c, typeof(Color), null)!;
            // Optional here, unlike in a sprite: null leaves mainTexture untouched. An absent
            // "color" or "renderQueue" likewise keeps what the constructor set.
            var tex = TextureRef(root, "texture", lookup);
            if (tex is not null) m.mainTexture = tex;
            if (root.TryGetProperty("renderQueue", out var q)) m.renderQueue = (int)SerializedFields.Convert(q, typeof(int), null)!;
            return m;
        }
    }

    /// <summary>{"type": "Namespace.Type", "fields": {...}}: a data asset of a registered type.</summary>
    private static EngineObject DecodeData(byte[] b, string name, AssetLookup lookup)
    {
        var root = ParseObject(b, "data asset", out var doc);
        using (doc)
        {
            string? typeName = root.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (string.IsNullOrEmpty(typeName)) throw new AssetFormatException("a data asset needs a \"type\"");
            var type = ObjectTypes.Find(typeName);
            // Only types derived from ScriptableObject are accepted, so a payload cannot name just
            // any registered type; Create is called only after this check.
            if (type is null || !typeof(ScriptableObject).IsAssignableFrom(type)) throw new AssetFormatException($"unknown data asset type \"{typeName}\"");
            // When "fields" is absent, this leaves an undefined element, which is still passed to
            // ReadInto.
            root.TryGetProperty("fields", out var fields);
            var resolver = new LookupResolver(lookup);
            // Fields are read before the creation hooks run; bad data leaves no half-made object behind.
            var obj = ScriptableObject.Create(type, o => { o.name = name; SerializedFields.ReadInto(o, fields, resolver); });
            return obj;
        }
    }

    private static EngineObject DecodeShaderVariants(byte[] b, string name, AssetLookup _)
    {
        var svc = new ShaderVariantCollection { name = name };
        // Zero bytes are not valid JSON, so an empty payload is answered before parsing, with an
        // empty collection.
        if (b.Length == 0) return svc;
        var root = ParseObject(b, "shader variant collection", out var doc);
        using (doc)
        {
            if (root.TryGetProperty("shaders", out var s) && s.ValueKind == JsonValueKind.Array)
            {
                // Only the numbers are taken; the shaders themselves are not looked up. Two
                // shaders with 3 and 2 variants set shaderCount to 2 and add 5 to variantCount,
                // and a shader without a "variants" list adds nothing to the second.
                svc.shaderCount = s.GetArrayLength();
                foreach (var sh in s.EnumerateArray())
                    if (sh.TryGetProperty("variants", out var v) && v.ValueKind == JsonValueKind.Array) svc.variantCount += v.GetArrayLength();
            }
        }
        return svc;
    }

    /// <summary>
    /// Lets the field reader resolve asset references through the decoder's lookup. A data asset is
    /// read on its own, with no node tree to search, so node references resolve to null.
    /// </summary>
    private sealed class LookupResolver : IObjectResolver
    {
        private readonly AssetLookup lookup;
        public LookupResolver(AssetLookup lookup) => this.lookup = lookup;
        public EngineObject? ResolveAsset(string path, Type type) => lookup(path, type);
        public EngineObject? ResolveNode(string path, string? component, Type type) => null;
    }
}
