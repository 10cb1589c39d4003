/*
 * Eases the rig in LateUpdate towards the pose CameraGround.Pose gives for the target, while
 * SetTarget jumps straight there when the target changes.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>The spaceship's camera rig: it slides to the ship's origin and turns to its rotation; the camera's offset comes from the rig's child.</summary>
public class SpaceShipCamera : Behaviour
{
    public Transform? target;
    public float CameraFollowDamping = 10f;
    public float CameraRotationDamping = 10f;

    public void SetTarget(Transform? follow)
    {
        // Setting the same target again skips the jump, so the rig glides on from where it stands;
        // a null target leaves it in place.
        var changed = follow != target;
        target = follow;
        if (changed && follow)
        {
            CameraGround.Pose(follow!, out var position, out var rotation);
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Follow(Time.DeltaTime);
    }

    public void Follow(float dt)
    {
        if (!target || !(dt > 0f))
        {
            return;
        }

        CameraGround.Pose(target!, out var position, out var rotation);
        // At damping 10 a 0.02 s frame closes 0.2 of the gap; the clamp prevents overshoot on long
        // frames.
        Transform.Position = Vector3.Lerp(Transform.Position, position, Mathf.Clamp01(CameraFollowDamping * dt));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotation, Mathf.Clamp01(CameraRotationDamping * dt));
    }
}
