namespace Zorvane.Engine;

public enum LightType
{
    /// <summary>Sunlight: parallel rays along the object's forward (+Z) axis.</summary>
    Directional,

    /// <summary>A lamp that shines in all directions up to <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>Which shadows a light throws.</summary>
public enum LightShadows
{
    None,

    /// <summary>Sharp-edged shadows.</summary>
    Hard,

    /// <summary>Shadows with filtered, soft edges.</summary>
    Soft,
}

/// <summary>A light in the scene. The first enabled directional light lights the scene and throws its shadows.</summary>
public sealed class Light : Behaviour
{
    private static readonly ActiveSet<Light> Set = new();

    private float _intensity = 1f;
    private float _range = 10f;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>How far a point light reaches.</summary>
    public float Range
    {
        get => _range;
        set => _range = float.IsFinite(value) ? Math.Max(0.01f, value) : 10f;
    }

    /// <summary>The shadows this light throws (also capped by <see cref="QualitySettings.Shadows"/>).</summary>
    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>How dark the shadows are: 0 none, 1 fully dark.</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>Every enabled light of an active object.</summary>
    public static IReadOnlyList<Light> Active => Set.Items;

    /// <summary>The light that lights the scene: the first enabled directional light, or null.</summary>
    public static Light? Sun
    {
        get
        {
            var all = Set.Items;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].Type == LightType.Directional && all[i].IsActiveAndEnabled)
                    return all[i];
            }
            return null;
        }
    }

    /// <summary>The shadows actually drawn: the light's setting limited by the quality settings.</summary>
    public LightShadows EffectiveShadows => QualitySettings.Shadows switch
    {
        ShadowQuality.Disable => LightShadows.None,
        ShadowQuality.HardOnly => Shadows == LightShadows.None ? LightShadows.None : LightShadows.Hard,
        _ => Shadows,
    };

    protected override void OnEnable() => Set.Add(this);

    protected override void OnDisable() => Set.Remove(this);
}
