using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// Keeps a car's wheel models turning on every client. The owner puts each model where its wheel collider is
/// (suspension, steering, spin) and streams the forward speed and steering angle; every other client spins and
/// steers its models from those two values, since its copy of the car is moved by the transform synchroniser.
/// </summary>
public class WheelNetwork : NetworkBehaviour, IStreamObserver
{
    /// <summary>Degrees of wheel spin per second per m/s of speed.</summary>
    public float wheel_speed = 45f;

    [NonSerialized]
    public CarController? car_controller;

    [NonSerialized]
    public Rigidbody? m_Rigidbody;

    /// <summary>Forward speed from the owner, m/s (negative backwards).</summary>
    [NonSerialized]
    public float speed;

    /// <summary>Front wheels' steering angle from the owner, degrees.</summary>
    [NonSerialized]
    public float steer;

    [NonSerialized]
    private Quaternion[] base_rotation = [];

    [NonSerialized]
    private float[] spin = [];

    [NonSerialized]
    private Vector3 cached_rotation;

    protected override void Awake()
    {
        base.Awake();
        car_controller = GetComponent<CarController>();
        m_Rigidbody = GetComponent<Rigidbody>();
        var meshes = car_controller?.m_WheelMeshes ?? [];
        base_rotation = new Quaternion[meshes.Length];
        spin = new float[meshes.Length];
        for (var i = 0; i < meshes.Length; i++)
        {
            base_rotation[i] = meshes[i] ? meshes[i]!.Transform.LocalRotation : Quaternion.Identity;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!car_controller)
        {
            return;
        }

        if (IsMine)
        {
            WheelRotationLocal();
        }
        else
        {
            WheelRotationNetwork();
        }
    }

    /// <summary>Forward speed and steering, as one value rounded to 1 cm/s and 0.01 degree.</summary>
    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        var value = new Vector3(ForwardSpeedHere(), car_controller ? car_controller!.CurrentSteerAngle : 0f, 0f);
        stream.SerializePosition(ref value);
        if (stream.IsReading)
        {
            speed = float.IsFinite(value.X) ? value.X : 0f;
            steer = float.IsFinite(value.Y) ? Math.Clamp(value.Y, -89f, 89f) : 0f;
        }
    }

    private float ForwardSpeedHere() => m_Rigidbody ? Transform.InverseTransformDirection(m_Rigidbody!.Velocity).Z : 0f;

    private void WheelRotationLocal()
    {
        var car = car_controller!;
        var colliders = car.m_WheelColliders;
        var meshes = car.m_WheelMeshes;
        var count = Math.Min(colliders.Length, 4);
        for (var i = 0; i < count; i++)
        {
            var wheel = colliders[i];
            var model = i < meshes.Length ? meshes[i] : null;
            if (!wheel || !model)
            {
                continue;
            }

            wheel!.GetWorldPose(out var position, out var rotation);
            if (car.back_two_wheel && i >= 2)
            {
                // One rear axle model: it turns with collider 2 and stays where it was authored.
                if (i == 2 && !car.lock_rotation)
                {
                    model!.Transform.Rotation = rotation;
                }

                continue;
            }

            model!.Transform.Position = position;
            if (!car.lock_rotation)
            {
                model.Transform.Rotation = rotation;
            }
            else if (i < 2)
            {
                cached_rotation.Y = car.CurrentSteerAngle;
                model.Transform.LocalRotation = BaseRotation(i) * Rotations.Euler(0f, cached_rotation.Y, 0f);
            }
        }

        if (car.lock_rotation)
        {
            var velocity = m_Rigidbody ? m_Rigidbody!.Velocity.Length() : 0f;
            SetFakes(velocity, ForwardSpeedHere() >= 0f ? 1f : -1f);
        }
    }

    private void WheelRotationNetwork()
    {
        var car = car_controller!;
        if (car.lock_rotation)
        {
            SetFakes(MathF.Abs(speed), speed >= 0f ? 1f : -1f);
            SteerFronts(car, spinning: false);
            return;
        }

        var degrees = speed * wheel_speed * Time.DeltaTime;
        var models = car.back_two_wheel ? 3 : 4;
        for (var i = 0; i < models && i < spin.Length; i++)
        {
            if (float.IsFinite(degrees))
            {
                spin[i] = (spin[i] + degrees) % 360f;
            }
        }

        SteerFronts(car, spinning: true);
    }

    private void SteerFronts(CarController car, bool spinning)
    {
        var meshes = car.m_WheelMeshes;
        var models = car.back_two_wheel ? 3 : 4;
        for (var i = 0; i < models && i < meshes.Length; i++)
        {
            var model = meshes[i];
            if (!model)
            {
                continue;
            }

            var turn = i < 2 ? Rotations.Euler(0f, steer, 0f) : Quaternion.Identity;
            var roll = spinning ? Rotations.Euler(spin[i], 0f, 0f) : Quaternion.Identity;
            model!.Transform.LocalRotation = BaseRotation(i) * turn * roll;
        }
    }

    private void SetFakes(float speedCar, float direction)
    {
        var fakes = car_controller!.m_WheelFakes;
        for (var i = 0; i < fakes.Length; i++)
        {
            if (fakes[i] is { } fake && fake)
            {
                fake.speed_car = speedCar;
                fake.direction = direction;
            }
        }
    }

    private Quaternion BaseRotation(int i) => i < base_rotation.Length ? base_rotation[i] : Quaternion.Identity;
}
