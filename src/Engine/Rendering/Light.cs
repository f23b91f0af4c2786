namespace Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>A light for lit materials: directional lights shine along the object's forward axis, point lights fade out at their range.</summary>
public sealed class Light : Behaviour
{
    [SerializeField] private LightType m_Type = LightType.Point;
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private float m_Intensity = 1f;
    [SerializeField] private float m_Range = 10f;
    [SerializeField] private float m_SpotAngle = 30f;
    [SerializeField] private int m_CullingMask = -1;
    internal int RegistryIndex = -1;

    public LightType type { get => m_Type; set => m_Type = value; }
    public Color color { get => m_Color; set => m_Color = value; }
    public float intensity { get => m_Intensity; set => m_Intensity = MathF.Max(0f, value); }
    public float range { get => m_Range; set => m_Range = MathF.Max(0f, value); }
    public float spotAngle { get => m_SpotAngle; set => m_SpotAngle = value; }
    public int cullingMask { get => m_CullingMask; set => m_CullingMask = value; }
    public LightShadows shadows { get; set; }

    internal override void InvokeEnable() => RenderRegistry.Lights.Add(this);
    internal override void InvokeDisable() => RenderRegistry.Lights.Remove(this);
}

public enum AmbientMode { Skybox = 0, Flat = 3 }

/// <summary>Scene-wide look: ambient light and the sky.</summary>
public static class RenderSettings
{
    private static readonly Color DefaultAmbient = new(0.212f, 0.227f, 0.259f, 1f);

    public static Color ambientLight { get; set; } = DefaultAmbient;
    public static float ambientIntensity { get; set; } = 1f;

    /// <summary>Flat: the ambient light is <see cref="ambientLight"/>. Skybox: it is the sky's mean colour, computed
    /// when the sky-box material is first seen and again only at <see cref="DynamicGI.UpdateEnvironment"/>.</summary>
    public static AmbientMode ambientMode { get; set; } = AmbientMode.Flat;

    /// <summary>Drawn behind the scene by cameras that clear with the sky box (<see cref="SkyDraw"/>).</summary>
    public static Material? skybox { get; set; }

    private static Material? ambientFrom;
    private static int ambientVersion = -1;
    private static Color skyAmbient;

    /// <summary>The ambient light the renderer lights with this frame.</summary>
    public static Color CurrentAmbient()
    {
        if (ambientMode != AmbientMode.Skybox || !EngineObject.IsAlive(skybox)) return ambientLight * ambientIntensity;
        // Cached as a baked environment is: a changed material shows in the light after the next refresh.
        if (!ReferenceEquals(ambientFrom, skybox) || ambientVersion != DynamicGI.environmentVersion)
        {
            skyAmbient = SkyDraw.Describe(skybox!).Average();
            ambientFrom = skybox;
            ambientVersion = DynamicGI.environmentVersion;
        }
        return skyAmbient * ambientIntensity;
    }

    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = Color.gray;

    static RenderSettings() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        ambientLight = DefaultAmbient;
        ambientIntensity = 1f;
        skybox = null;
        ambientMode = AmbientMode.Flat;
        ambientFrom = null;
        ambientVersion = -1;
        fog = false;
        fogColor = Color.gray;
    }
}
