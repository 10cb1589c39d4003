namespace Zorvane.Engine;

public enum FogMode
{
    /// <summary>Fog thickens evenly from the start distance to the end distance.</summary>
    Linear,

    /// <summary>Fog thickens with distance × density, squared.</summary>
    ExponentialSquared,
}

/// <summary>
/// The look of the scene's air and sky: ambient light, fog and the sky colour. Scene builders set
/// them; <see cref="Reset"/> restores the defaults.
/// </summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface, shadowed or not.</summary>
    public static Color AmbientLight { get; set; } = DefaultAmbient;

    /// <summary>The colour cameras clear to (unless they use a solid colour of their own).</summary>
    public static Color SkyColor { get; set; } = DefaultSky;

    public static bool Fog { get; set; } = true;

    public static FogMode FogMode { get; set; } = FogMode.Linear;

    /// <summary>Fog colour; the sky colour when left at null.</summary>
    public static Color? FogColor { get; set; }

    public static float FogDensity { get; set; } = 0.01f;

    /// <summary>Where linear fog begins, as a fraction of the end distance (0 to 1).</summary>
    public static float FogStartFraction { get; set; } = 0.3f;

    /// <summary>Where linear fog is complete; 0 means the camera's far plane.</summary>
    public static float FogEndDistance { get; set; }

    public static Color EffectiveFogColor => FogColor ?? SkyColor;

    private static Color DefaultAmbient => new(0.36f, 0.38f, 0.44f);

    private static Color DefaultSky => new(0.47f, 0.64f, 0.86f);

    public static void Reset()
    {
        AmbientLight = DefaultAmbient;
        SkyColor = DefaultSky;
        Fog = true;
        FogMode = FogMode.Linear;
        FogColor = null;
        FogDensity = 0.01f;
        FogStartFraction = 0.3f;
        FogEndDistance = 0f;
    }
}

/// <summary>The shadows the quality level allows.</summary>
public enum ShadowQuality
{
    Disable,
    HardOnly,
    All,
}

/// <summary>
/// Graphics quality levels, 0 (lowest) to 5 (highest), as a settings page chooses them. Each level sets the
/// shadows allowed, the shadow map's resolution, anti-aliasing, how many particles effects emit and the
/// farthest a camera may see.
/// </summary>
public static class QualitySettings
{
    private static readonly string[] LevelNames = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    private static int s_level = 4;

    public static IReadOnlyList<string> Names => LevelNames;

    /// <summary>The shadows allowed now; a light never throws more than this.</summary>
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    /// <summary>Shadow-map size in texels per side.</summary>
    public static int ShadowResolution { get; set; } = 2048;

    /// <summary>Whether edges are smoothed by multisampling (where the window has samples).</summary>
    public static bool AntiAliasing { get; set; } = true;

    /// <summary>The share of their authored rate and bursts that particle effects emit (0 to 1).</summary>
    public static float ParticleAmount { get; set; } = 1f;

    /// <summary>The farthest a camera's far plane may reach at this level, in world units.</summary>
    public static float ViewDistanceCap { get; set; } = 1500f;

    /// <summary>Raised after the level changes.</summary>
    public static event Action<int>? LevelChanged;

    public static int GetQualityLevel() => s_level;

    /// <summary>Switches to a level (clamped to the defined levels).</summary>
    public static void SetQualityLevel(int level)
    {
        s_level = Math.Clamp(level, 0, LevelNames.Length - 1);
        Shadows = s_level switch { <= 1 => ShadowQuality.Disable, 2 or 3 => ShadowQuality.HardOnly, _ => ShadowQuality.All };
        ShadowResolution = s_level switch { <= 2 => 1024, 3 or 4 => 2048, _ => 4096 };
        AntiAliasing = s_level >= 4;
        ParticleAmount = s_level switch { <= 1 => 0.25f, 2 or 3 => 0.5f, _ => 1f };
        ViewDistanceCap = s_level switch { <= 1 => 300f, 2 => 450f, 3 => 600f, 4 => 1000f, _ => 1500f };
        LevelChanged?.Invoke(s_level);
    }
}
