using System.Numerics;

namespace Zorvane.Engine;

/// <summary>What a camera paints before drawing the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The scene's sky colour (<see cref="RenderSettings.SkyColor"/>).</summary>
    Skybox,

    /// <summary>The camera's own <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Keep the colour drawn by cameras before; clear depth only.</summary>
    Depth,
}

/// <summary>A line from a point in a direction (direction of unit length).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective view of the scene. Screen points are window pixels with the origin at the
/// top-left and y growing down (the same space as <see cref="Input.MousePosition"/>); z is the
/// distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly ActiveSet<Camera> Set = new();

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>The nearest drawn distance (above 0).</summary>
    public float NearClipPlane
    {
        get => _near;
        set => _near = float.IsFinite(value) && value > 0.001f ? value : 0.01f;
    }

    /// <summary>The farthest drawn distance; the fog of the scene ends here.</summary>
    public float FarClipPlane
    {
        get => _far;
        set => _far = float.IsFinite(value) ? Math.Max(value, _near + 0.01f) : 1000f;
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The clear colour for <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Drawing order: cameras with a higher depth draw later, over those below.</summary>
    public float Depth { get; set; }

    /// <summary>Draw into this texture instead of the window (null for the window).</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The colour this camera clears to.</summary>
    public Color EffectiveBackground => ClearFlags == CameraClearFlags.SolidColor ? BackgroundColor : RenderSettings.SkyColor;

    /// <summary>Pixel size of what the camera draws into.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    /// <summary>
    /// The camera that draws the player's view: the first enabled camera tagged "MainCamera", or,
    /// when none is tagged, the enabled window camera with the lowest depth.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var all = Set.Items;
            Camera? fallback = null;
            for (var i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.IsActiveAndEnabled)
                    continue;
                if (c.CompareTag(MainCameraTag))
                    return c;
                if (c.TargetTexture is null && (fallback is null || c.Depth < fallback.Depth))
                    fallback = c;
            }
            return fallback;
        }
    }

    /// <summary>Every enabled camera of an active object.</summary>
    public static IReadOnlyList<Camera> AllCameras => Set.Items;

    /// <summary>Draws the scene through this camera now (into <see cref="TargetTexture"/> when set).</summary>
    public void Render() => RenderBackend.Current.Render(this);

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var (w, h) = (PixelWidth, PixelHeight);
        return ViewportPointToRay(new Vector3(screenPoint.X / Math.Max(w, 1), 1f - screenPoint.Y / Math.Max(h, 1), 0));
    }

    /// <summary>The ray through a viewport point ((0, 0) bottom-left, (1, 1) top-right).</summary>
    public Ray ViewportPointToRay(Vector3 viewportPoint)
    {
        var tan = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var x = (viewportPoint.X * 2f - 1f) * tan * Aspect;
        var y = (viewportPoint.Y * 2f - 1f) * tan;
        var rotation = Transform.Rotation;
        var direction = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1f), rotation));
        var origin = Transform.Position + direction * (_near / Vector3.Dot(direction, Vector3.Transform(Vector3.UnitZ, rotation)));
        return new Ray(origin, direction);
    }

    /// <summary>
    /// Where a world point lands on the screen: x, y in pixels (top-left origin), z its distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        return new Vector3(v.X * PixelWidth, (1f - v.Y) * PixelHeight, v.Z);
    }

    /// <summary>A world point in viewport space ((0, 0) bottom-left, (1, 1) top-right; z the distance in front).</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var local = Vector3.Transform(position - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        var tan = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var z = local.Z;
        var safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var x = local.X / (safeZ * tan * Aspect);
        var y = local.Y / (safeZ * tan);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, z);
    }

    /// <summary>The world point at a screen point and a distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var tan = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var vx = screenPoint.X / Math.Max(PixelWidth, 1) * 2f - 1f;
        var vy = (1f - screenPoint.Y / Math.Max(PixelHeight, 1)) * 2f - 1f;
        var local = new Vector3(vx * tan * Aspect * screenPoint.Z, vy * tan * screenPoint.Z, screenPoint.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    protected override void OnEnable() => Set.Add(this);

    protected override void OnDisable() => Set.Remove(this);
}
