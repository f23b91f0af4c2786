namespace Engine;

public enum SkyKind { SixSided = 0, Procedural = 1 }

/// <summary>
/// The sky a camera that clears with the sky box draws behind its scene, taken from the scene's sky-box material:
/// six textures seen from inside a cube ("Skybox/6 Sided": _FrontTex, _BackTex, _LeftTex, _RightTex, _UpTex,
/// _DownTex, _Tint, _Exposure) or a gradient from the ground through the horizon to the zenith
/// ("Skybox/Procedural": _SkyTint, _GroundColor, _Exposure).
/// </summary>
public readonly struct SkyDraw
{
    public static readonly string[] FaceProperties = { "_FrontTex", "_BackTex", "_LeftTex", "_RightTex", "_UpTex", "_DownTex" };
    private static readonly Texture?[] faceScratch = new Texture?[6];

    public SkyKind kind { get; init; }
    /// <summary>Front (+z), back (−z), left (−x), right (+x), up (+y), down (−y); a missing face shows the tint alone.</summary>
    public Texture?[] faces { get; init; }
    /// <summary>What the six faces' texels are multiplied by: the tint (0.5 grey leaves them as they are) times the exposure.</summary>
    public Color tint { get; init; }
    public Color zenith { get; init; }
    public Color horizon { get; init; }
    public Color ground { get; init; }

    /// <summary>The sky's mean colour, what it gives as ambient light.</summary>
    public Color Average()
    {
        if (kind == SkyKind.Procedural) return (zenith + horizon * 2f + ground) * 0.25f;
        Color sum = default;
        int n = 0;
        foreach (var f in faces)
        {
            sum += (f is Texture2D t ? Texture2DMean(t) : Color.white) * tint;
            n++;
        }
        return n == 0 ? tint : sum * (1f / n);
    }

    private static Color Texture2DMean(Texture2D t)
    {
        var px = t.GetPixels32();
        if (px.Length == 0) return Color.white;
        // A sparse sample is plenty for a mean colour.
        int step = Math.Max(1, px.Length / 1024);
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int i = 0; i < px.Length; i += step, n++)
        {
            r += px[i].r;
            g += px[i].g;
            b += px[i].b;
        }
        return new Color(r / n / 255f, g / n / 255f, b / n / 255f, 1f);
    }

    public static SkyDraw Describe(Material m)
    {
        float exposure = m.HasProperty("_Exposure") ? m.GetFloat("_Exposure") : 1f;
        // Filled in place: a frame's sky allocates nothing (main thread only, valid until the next call).
        bool anyFace = false;
        for (int i = 0; i < FaceProperties.Length; i++) anyFace |= (faceScratch[i] = m.GetTexture(FaceProperties[i])) is not null;
        bool sixSided = m.shader.name == "Skybox/6 Sided" || (m.shader.name != "Skybox/Procedural" && anyFace);
        if (sixSided)
        {
            var tint = m.HasProperty("_Tint") ? m.GetColor("_Tint") : new Color(0.5f, 0.5f, 0.5f, 0.5f);
            return new SkyDraw
            {
                kind = SkyKind.SixSided,
                faces = faceScratch,
                tint = Opaque(tint * (2f * exposure)),
            };
        }
        var sky = m.HasProperty("_SkyTint") ? m.GetColor("_SkyTint") : new Color(0.5f, 0.5f, 0.5f, 1f);
        var ground = m.HasProperty("_GroundColor") ? m.GetColor("_GroundColor") : new Color(0.369f, 0.349f, 0.341f, 1f);
        return new SkyDraw
        {
            kind = SkyKind.Procedural,
            faces = Array.Empty<Texture?>(),
            zenith = Opaque(sky * exposure),
            // The horizon is the sky's colour washed towards white, as haze does.
            horizon = Opaque(Color.Lerp(sky, Color.white, 0.5f) * exposure),
            ground = Opaque(ground * exposure),
        };
    }

    private static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);
}
