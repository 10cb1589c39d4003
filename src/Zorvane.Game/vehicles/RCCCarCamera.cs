using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// The chase camera of a car: behind and above it, turning after it more firmly the faster it goes, looking from
/// the front while it reverses, widening its view with speed and leaning a little with the car's slide.
/// </summary>
/// <remarks>
/// It moves after each frame, from the car's pose between physics steps, so it stays smooth at any frame rate;
/// its smoothing rates are per second as if it moved each physics step.
/// </remarks>
public class RCCCarCamera : Behaviour
{
    public Transform? playerCar;

    [NonSerialized]
    public Rigidbody? playerRigid;

    [NonSerialized]
    public Camera? cam;

    public float distance = 6f;
    public float height = 2f;
    public float heightOffset = 0.75f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public bool useSmoothRotation = true;
    public float minimumFOV = 50f;
    public float maximumFOV = 70f;
    public float maximumTilt = 15f;

    [NonSerialized]
    public float tiltAngle;

    // The follow state: yaw and height the camera has reached.
    [NonSerialized]
    private float current_yaw;

    [NonSerialized]
    private float current_height;

    protected override void Start()
    {
        base.Start();
        cam = GetComponent<Camera>();
    }

    /// <summary>Follows <paramref name="car"/>; a new car puts the camera straight behind it.</summary>
    public void SetTarget(Transform? car)
    {
        var changed = car != playerCar;
        playerCar = car;
        playerRigid = car ? car!.GameObject.GetComponent<Rigidbody>() : null;
        if (changed && car)
        {
            CameraGround.Pose(car!, out var position, out var rotation);
            current_yaw = Yaw(rotation);
            current_height = position.Y + height;
            tiltAngle = 0f;
            Place(position, 0f);
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!playerCar || !playerRigid)
        {
            return;
        }

        Follow(Time.DeltaTime);
    }

    /// <summary>One move of the camera over <paramref name="dt"/> seconds.</summary>
    public void Follow(float dt)
    {
        if (!playerCar || !playerRigid || !(dt > 0f))
        {
            return;
        }

        CameraGround.Pose(playerCar!, out var position, out var rotation);
        var velocity = playerRigid!.Velocity;
        var local = Vector3.Transform(velocity, Quaternion.Inverse(rotation));
        var speed = velocity.Length();

        tiltAngle = Mathf.Lerp(tiltAngle, Math.Clamp(-local.X, -35f, 35f), 2f * dt);
        if (cam.Alive())
        {
            cam.FieldOfView = Mathf.Lerp(minimumFOV, maximumFOV, speed * 3f / 150f);
        }

        var wantedYaw = Yaw(rotation);
        if (useSmoothRotation)
        {
            rotationDamping = Mathf.Lerp(0f, 3f, speed * 3f / 40f);
        }

        // Reversing faster than 10/3 m/s: look at the car from the front.
        if (local.Z * 3f < -10f)
        {
            wantedYaw += 180f;
        }

        current_yaw = Mathf.LerpAngle(current_yaw, wantedYaw, rotationDamping * dt);
        var wantedHeight = position.Y + height + Mathf.Lerp(-1f, 0f, speed * 3f / 20f);
        current_height = Mathf.Lerp(current_height, wantedHeight, heightDamping * dt);
        Place(position, tiltAngle);
    }

    private void Place(Vector3 carPosition, float tilt)
    {
        var behind = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, current_yaw, 0f)) * distance;
        var wanted = carPosition - behind;
        wanted.Y = current_height;
        var look = carPosition + Vector3.UnitY * heightOffset;
        var placed = CameraGround.Keep(look, wanted);
        Transform.Position = placed;
        Transform.LookAt(look);
        var euler = Transform.EulerAngles;
        Transform.Rotation = Rotations.Euler(euler.X, euler.Y, Math.Clamp(tilt, -10f, 10f));
    }

    private static float Yaw(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
    }
}
