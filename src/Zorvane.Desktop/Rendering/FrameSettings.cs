using System.Numerics;

namespace Zorvane.Desktop.Rendering;

/// <summary>How shadows are drawn: not at all, one depth sample, or filtered over nine samples.</summary>
internal enum ShadowQuality
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>A point light for the lit shader.</summary>
internal readonly record struct PointLightData(Vector3 Position, Vector3 Color, float Range);

/// <summary>Everything about one view of the scene except its objects: eye, lens, light, air.</summary>
internal struct FrameSettings
{
    public Vector3 EyePosition;
    public Quaternion EyeRotation;
    public float FieldOfView; // vertical, degrees
    public float Near;
    public float Far;
    public Vector4 ClearColor; // 0..1
    public Vector3 LightDirection; // the way light travels, engine space
    public Vector3 LightColor; // colour × intensity
    public ShadowQuality Shadows;
    public float ShadowStrength;
    public int ShadowMapSize;
    public Vector3 Ambient;
    public bool Fog;
    public Vector3 FogColor;
    public float FogStart;
    public float FogEnd;
    public int PointLightCount;
    public PointLightData Point0, Point1, Point2, Point3;

    public static FrameSettings Default => new()
    {
        EyePosition = new Vector3(0, 2, -10),
        EyeRotation = Quaternion.Identity,
        FieldOfView = 60,
        Near = 0.3f,
        Far = 900,
        ClearColor = new Vector4(0.45f, 0.62f, 0.85f, 1),
        LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)),
        LightColor = new Vector3(1f, 0.96f, 0.9f),
        Shadows = ShadowQuality.Soft,
        ShadowStrength = 1,
        ShadowMapSize = 2048,
        Ambient = new Vector3(0.35f, 0.38f, 0.45f),
        Fog = true,
        FogColor = new Vector3(0.45f, 0.62f, 0.85f),
        FogStart = 0,
        FogEnd = 0,
    };

    public readonly PointLightData GetPoint(int i) => i switch { 0 => Point0, 1 => Point1, 2 => Point2, _ => Point3 };

    public void AddPoint(in PointLightData p)
    {
        switch (PointLightCount)
        {
            case 0: Point0 = p; break;
            case 1: Point1 = p; break;
            case 2: Point2 = p; break;
            case 3: Point3 = p; break;
            default: return;
        }
        PointLightCount++;
    }
}
