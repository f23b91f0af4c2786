/*
 * Defines the fixed set of built-in shaders and the materials that refer to them. A shader here is
 * only a name with lit, transparent and additive flags, kept in one static table that the first
 * lookup fills under a lock. A material pairs a shader with named colours, numbers, vectors,
 * textures and keywords, and its main colour and main texture are ordinary entries in those
 * stores. When no shader is given it falls back to the standard one, and its draw order comes from
 * the shader unless it sets its own.
 */
namespace Engine;

/// <summary>
/// A named way of drawing. The renderer knows a few: lit ("Standard", the default), unlit colour or texture,
/// and alpha-blended sprites/UI.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>
    /// Keys compare ordinally, so lookups are case-sensitive. Find reads and fills the table inside
    /// a lock on it.
    /// </summary>
    private static readonly Dictionary<string, Shader> known = new(StringComparer.Ordinal);

    private Shader(string name, bool lit, bool transparent, bool additive = false)
    {
        this.name = name;
        isLit = lit;
        isTransparent = transparent;
        isAdditive = additive;
        hideFlags = HideFlags.DontUnloadUnusedAsset;
    }

    /// <summary>Lambert lighting from the scene's lights and ambient colour; unlit shaders show the plain colour.</summary>
    public bool isLit { get; }

    /// <summary>Alpha-blended and drawn after the opaque queue, far to near.</summary>
    public bool isTransparent { get; }

    /// <summary>Transparent and added onto what is behind (glows, sparks) instead of blended over it.</summary>
    public bool isAdditive { get; }

    /// <summary>
    /// Opaque shaders get the lower number, which places the 2000 bucket ahead of the transparent
    /// 3000 one.
    /// </summary>
    public int renderQueue => isTransparent ? 3000 : 2000;

    public bool isSupported => true;

    /// <summary>A known shader by name, or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (known)
        {
            // Registration runs only while the table is empty; a destroyed entry counts as not
            // found.
            if (known.Count == 0) Register();
            if (known.TryGetValue(name, out var s) && IsAlive(s)) return s;
            return null;
        }
    }

    /// <summary>
    /// String hashes are seeded per process in modern .NET, so an id holds only for the current run
    /// and must not be saved. Null gives the same id as an empty name.
    /// </summary>
    public static int PropertyToID(string name) => StringComparer.Ordinal.GetHashCode(name ?? string.Empty);

    /// <summary>
    /// These names must match the strings in Register exactly, since the null result of Find is
    /// suppressed here.
    /// </summary>
    internal static Shader Standard => Find("Standard")!;
    internal static Shader Sprite => Find("Sprites/Default")!;
    internal static Shader Particles => Find("Particles/Alpha Blended")!;

    private static void Register()
    {
        void Add(string n, bool lit, bool transparent) => known[n] = new Shader(n, lit, transparent);
        Add("Standard", true, false);
        Add("Diffuse", true, false);
        Add("Legacy Shaders/Diffuse", true, false);
        Add("Unlit/Color", false, false);
        Add("Unlit/Texture", false, false);
        Add("Unlit/Transparent", false, true);
        Add("Sprites/Default", false, true);
        Add("UI/Default", false, true);
        Add("Particles/Alpha Blended", false, true);
        Add("Skybox/6 Sided", false, false);
        Add("Skybox/Procedural", false, false);
        // Registered directly because the local Add has no additive argument.
        known["Particles/Additive"] = new Shader("Particles/Additive", false, true, true);
    }
}

/// <summary>How a renderer draws: a shader, a main colour and a main texture, plus named values for later users.</summary>
public class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";

    /// <summary>
    /// Each value type has its own store, so one name can hold a colour and a float at once.
    /// </summary>
    private readonly Dictionary<string, Color> colorValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floatValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectorValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textureValues = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private Shader shaderValue;
    private int queue = -1;

    public Material(Shader? shader)
    {
        shaderValue = shader ?? Shader.Standard;
        name = shaderValue.name;
        // Seeded because GetColor returns the default value, not white, for a name that was never
        // set.
        colorValues[ColorProperty] = Color.white;
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderValue = source.shaderValue;
        name = source.name;
        CopyPropertiesFromMaterial(source);
        // Copied separately, as CopyPropertiesFromMaterial leaves shader, name and queue alone.
        queue = source.queue;
    }

    public Shader shader
    {
        get => shaderValue;
        set => shaderValue = value ?? Shader.Standard;
    }

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    public Vector2 mainTextureOffset { get; set; } = Vector2.zero;
    public Vector2 mainTextureScale { get; set; } = Vector2.one;

    /// <summary>Draw order bucket; -1 (the default) takes the shader's.</summary>
    public int renderQueue
    {
        // With a transparent shader, -1 yields 3000 and 2500 yields 2500; 0 counts as an override
        // too.
        get => queue >= 0 ? queue : shaderValue.renderQueue;
        set => queue = value;
    }

    public string[] shaderKeywords
    {
        get => keywords.ToArray();
        // Replaces the whole set; null empties it and duplicates collapse.
        set { keywords.Clear(); foreach (var k in value ?? Array.Empty<string>()) keywords.Add(k); }
    }

    public void SetColor(string name, Color value) => colorValues[name] = value;
    public Color GetColor(string name) => colorValues.TryGetValue(name, out var c) ? c : default;
    public void SetFloat(string name, float value) => floatValues[name] = value;
    public float GetFloat(string name) => floatValues.TryGetValue(name, out var f) ? f : 0f;
    /// <summary>
    /// Shares the float store, so integers beyond 2^24 can be rounded: 16777217 reads back as
    /// 16777216.
    /// </summary>
    public void SetInt(string name, int value) => floatValues[name] = value;
    /// <summary>
    /// The cast truncates towards zero: 2.9 gives 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetVector(string name, Vector4 value) => vectorValues[name] = value;
    public Vector4 GetVector(string name) => vectorValues.TryGetValue(name, out var v) ? v : default;
    public void SetTexture(string name, Texture? value) => textureValues[name] = value;
    /// <summary>
    /// A destroyed texture reads as null though its entry stays, so HasProperty still reports the
    /// name.
    /// </summary>
    public Texture? GetTexture(string name) => textureValues.TryGetValue(name, out var t) && IsAlive(t) ? t : null;

    /// <summary>
    /// The main colour and texture names count as present even when never set.
    /// </summary>
    public bool HasProperty(string name)
        => name is ColorProperty or MainTexProperty || colorValues.ContainsKey(name) || floatValues.ContainsKey(name)
           || vectorValues.ContainsKey(name) || textureValues.ContainsKey(name);

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>
    /// Merges instead of replacing: entries and keywords found only in this material survive.
    /// Textures are shared by reference, not duplicated.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (k, v) in source.colorValues) colorValues[k] = v;
        foreach (var (k, v) in source.floatValues) floatValues[k] = v;
        foreach (var (k, v) in source.vectorValues) vectorValues[k] = v;
        foreach (var (k, v) in source.textureValues) textureValues[k] = v;
        foreach (var k in source.keywords) keywords.Add(k);
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
    }

    /// <summary>
    /// Both arguments are ignored, as a material has no place in the transform hierarchy.
    /// </summary>
    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays) => new Material(this);
}
