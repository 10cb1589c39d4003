using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// A wheel that does not turn but scrolls its texture as if it did: the offset runs through one tenth of the
/// texture at a rate set by the car's speed and direction.
/// </summary>
public class WheelFakeRotation : Behaviour
{
    public const float SPEED_FACTOR = 0.001f;

    public float scale_speed = 1f;

    /// <summary>Current car speed, written by <see cref="WheelNetwork"/>.</summary>
    public float speed_car = 1f;

    /// <summary>1 forward, −1 backward.</summary>
    public float direction = 1f;

    [NonSerialized]
    public Material? wheel_material;

    [NonSerialized]
    public float offset;

    [NonSerialized]
    private Vector2 cached_offset;

    protected override void Start()
    {
        base.Start();
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null && renderer.SharedMaterial is { } shared)
        {
            // Each wheel scrolls its own copy; the shared material stays still for everything else that uses it.
            wheel_material = shared.Clone();
            renderer.SharedMaterial = wheel_material;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (wheel_material is null)
        {
            return;
        }

        var step = Time.DeltaTime * SPEED_FACTOR * scale_speed * speed_car * direction;
        if (float.IsFinite(step))
        {
            offset -= step;
        }

        if (direction > 0f && offset <= -0.1f)
        {
            offset = 0f;
        }
        else if (direction <= 0f && offset >= 0f)
        {
            offset = -0.1f;
        }

        cached_offset.X = 0f;
        cached_offset.Y = offset;
        wheel_material.TextureOffset = cached_offset;
    }
}
