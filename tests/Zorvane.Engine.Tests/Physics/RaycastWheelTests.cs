/*
 * Checks ray-cast wheels against a bare physics world holding a static ground and one box chassis.
 * xUnit builds a new instance per test, so the constructor gives each test the same chassis
 * hanging just above the ground. Run is the shared driver: it sets the wheel inputs, steps the
 * four wheels, then steps the world. Tests that need a settled suspension call Run(2) before
 * applying torque, then read what is left in _chassis and _wheels.
 */
using System.Numerics;
using Zorvane.Engine.Simulation;

namespace Zorvane.Engine.Tests.PhysicsTests;

/// <summary>A four-wheel chassis on ray-cast wheels, without scene objects.</summary>
public sealed class RaycastWheelTests : IDisposable
{
    private const float Dt = 0.02f;
    /// <summary>
    /// Order matters: Run steers indices 0 and 1, the front pair at z = +1.4, and drives indices 2
    /// and 3, the rear pair.
    /// </summary>
    private static readonly Vector3[] Mounts =
    [
        new(-0.9f, -0.2f, 1.4f), new(0.9f, -0.2f, 1.4f), new(-0.9f, -0.2f, -1.4f), new(0.9f, -0.2f, -1.4f),
    ];

    private readonly PhysicsWorld _world = new() { Threading = PhysicsThreading.SingleThreaded };
    private readonly PhysicsBody _chassis;
    private readonly RaycastWheel[] _wheels = new RaycastWheel[4];

    /// <summary>
    /// The ground box is 1 high and centred at -0.5, so its top is y = 0. The chassis starts at 1.2
    /// with its mounts at 1.0, while a wheel reaches 0.3 + 0.35 = 0.65 down, so it drops 0.35
    /// before touching.
    /// </summary>
    public RaycastWheelTests()
    {
        var ground = _world.CreateBody(PhysicsMotion.Static);
        ground.AddShape(ShapeGeometry.Box(new Vector3(400, 1, 400)), Vector3.Zero, Quaternion.Identity);
        ground.SetOwnerPose(new Vector3(0, -0.5f, 0), Quaternion.Identity);
        _chassis = _world.CreateBody(PhysicsMotion.Dynamic);
        _chassis.AddShape(ShapeGeometry.Box(new Vector3(2, 0.5f, 4)), Vector3.Zero, Quaternion.Identity);
        _chassis.Mass = 1000;
        _chassis.SetOwnerPose(new Vector3(0, 1.2f, 0), Quaternion.Identity);
        for (var i = 0; i < 4; i++) _wheels[i] = new RaycastWheel { Radius = 0.35f, SuspensionDistance = 0.3f };
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Inputs left out fall back to zero, so a later call also switches off the motor or steering
    /// of the one before. Wheels go first, so they work from the pose at the start of the tick and
    /// the world step then moves the chassis. Each wheel is given a quarter of the mass, 250.
    /// </summary>
    private void Run(float seconds, float motor = 0, float brake = 0, float steer = 0)
    {
        for (var t = 0f; t < seconds; t += Dt)
        {
            for (var i = 0; i < 4; i++)
            {
                _wheels[i].MotorTorque = i >= 2 ? motor : 0;
                _wheels[i].BrakeTorque = brake;
                _wheels[i].SteerAngle = i < 2 ? steer : 0;
                _wheels[i].Step(_world, _chassis, Mounts[i], Quaternion.Identity, _chassis.Mass / 4, Dt);
            }

            _world.Step(Dt);
        }
    }

    private Vector3 Forward => Vector3.Transform(Vector3.UnitZ, _chassis.Rotation);

    [Fact]
    public void A_chassis_rests_level_on_its_suspension_at_the_target_compression()
    {
        Run(4);
        // Mount 0.2 below the centre, wheel radius 0.35, half of 0.3 travel compressed.
        Assert.InRange(_chassis.Position.Y, 0.68f, 0.72f);
        // The dot product is the cosine of the tilt, so 0.999 allows about 2.5 degrees.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, _chassis.Rotation), Vector3.UnitY) > 0.999f);
        Assert.All(_wheels, w => Assert.True(w.IsGrounded));
        Assert.All(_wheels, w => Assert.InRange(w.Compression, 0.13f, 0.17f));
        // At rest the four springs together carry the weight, 9810 N, within 5 %.
        Assert.InRange(_wheels.Sum(w => w.SuspensionForce), 1000 * 9.81f * 0.95f, 1000 * 9.81f * 1.05f);
    }

    [Fact]
    public void Motor_torque_drives_it_forward_and_the_brake_stops_it()
    {
        Run(2);
        Run(3, motor: 400);
        var speed = Vector3.Dot(_chassis.Velocity, Forward);
        Assert.True(speed > 3, $"speed {speed}");
        Assert.True(_chassis.Position.Z > 4, $"z {_chassis.Position.Z}");
        Assert.InRange(_chassis.Position.X, -0.2f, 0.2f);
        // Wheel 0 gets no motor torque, so its spin can come only from rolling on the ground.
        Assert.True(_wheels[2].Rpm > 0 && _wheels[0].Rpm > 0);
        // Rolling without much slip: the free front wheel turns at road speed.
        Assert.InRange(_wheels[0].AngularVelocity * 0.35f, speed * 0.9f, speed * 1.1f);

        Run(3, brake: 3000);
        Assert.InRange(Vector3.Dot(_chassis.Velocity, Forward), -0.1f, 0.1f);
    }

    [Fact]
    public void Reverse_torque_drives_it_backwards()
    {
        Run(2);
        Run(2, motor: -400);
        Assert.True(Vector3.Dot(_chassis.Velocity, Forward) < -2);
    }

    [Fact]
    public void Steering_right_turns_it_right_without_sliding_away()
    {
        Run(2);
        Run(2, motor: 300);
        Run(3, motor: 150, steer: 20);
        // Zero along +Z and positive towards +X, so a right turn gives a positive angle; 0.3 rad
        // is about 17 degrees.
        var heading = MathF.Atan2(Forward.X, Forward.Z);
        Assert.True(heading > 0.3f, $"heading {heading}");
        Assert.True(_chassis.Position.X > 0.5f);
        // Grip holds: little sideways speed relative to the heading.
        var right = Vector3.Transform(Vector3.UnitX, _chassis.Rotation);
        Assert.InRange(Vector3.Dot(_chassis.Velocity, right), -1f, 1f);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, _chassis.Rotation), Vector3.UnitY) > 0.95f);
    }

    [Fact]
    public void Wheels_hang_and_report_no_ground_in_the_air()
    {
        _chassis.SetOwnerPose(new Vector3(0, 30, 0), Quaternion.Identity);
        Run(0.1f);
        Assert.All(_wheels, w => Assert.False(w.IsGrounded));
        _wheels[0].GetWorldPose(_chassis, Mounts[0], Quaternion.Identity, out var pos, out _);
        var mount = _chassis.ObjectToWorld(Mounts[0]);
        // With nothing under it the wheel hangs at full travel, 0.3 below its mount.
        Assert.Equal(0.3f, mount.Y - pos.Y, 3);
    }

    [Fact]
    public void The_world_pose_follows_steering_and_spin()
    {
        Run(2);
        Run(1, motor: 300, steer: 30);
        _wheels[0].GetWorldPose(_chassis, Mounts[0], Quaternion.Identity, out _, out var rot);
        var axle = Vector3.Transform(Vector3.UnitX, rot);
        var chassisRight = Vector3.Transform(Vector3.UnitX, _chassis.Rotation);
        // Spin turns the wheel about its axle and leaves the axle's direction alone, so this angle
        // is the steering. Dropping Y removes body roll, and the clamp keeps a dot product rounded
        // past 1 from making Acos return NaN.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(axle with { Y = 0 }), Vector3.Normalize(chassisRight with { Y = 0 })), -1, 1));
        Assert.InRange(angle * 180 / MathF.PI, 25, 35);
    }
}
