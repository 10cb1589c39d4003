using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// The helicopter's camera rig: it chases its <see cref="Target"/>, sliding toward its position and turning toward
/// its heading with the two follow forces; the camera on the rig's child looks on from behind and above and never
/// sinks into the ground.
/// </summary>
public class FollowTargetCamera : Behaviour
{
    public Transform? Target;
    public float position_follow_force = 5f;
    public float rotation_follow_force = 5f;

    /// <summary>The camera: a child of the rig, placed at <see cref="view_offset"/> in the rig's axes unless the ground is in the way.</summary>
    public Transform? view;

    /// <summary>Where the camera sits in the rig's axes: behind and above what it follows.</summary>
    public Vector3 view_offset = new(0f, 5f, -14f);

    [NonSerialized]
    private Transform? last_target;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Follow(Time.DeltaTime);
    }

    public void Follow(float dt)
    {
        if (!Target || !(dt > 0f))
        {
            return;
        }

        CameraGround.Pose(Target!, out var position, out var rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        forward.Y = 0f;
        var heading = forward.LengthSquared() > 1e-6f ? Rotations.LookRotation(forward) : Transform.Rotation;
        if (Target != last_target)
        {
            // A new target: start behind it.
            last_target = Target;
            Transform.Position = position;
            Transform.Rotation = heading;
        }
        else
        {
            Transform.Position = Vector3.Lerp(Transform.Position, position, Mathf.Clamp01(position_follow_force * dt));
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, heading, Mathf.Clamp01(rotation_follow_force * dt));
        }

        if (view.Alive())
        {
            var wanted = Transform.TransformPoint(view_offset);
            view.Position = CameraGround.Keep(position + Vector3.UnitY * 1.5f, wanted);
            view.LookAt(position + Vector3.UnitY * 1.5f);
        }
    }
}
