/*
 * Checks the wheel suspension by simulating cars: a box body with four child wheels is dropped
 * from a height of 1.5, left to settle, then driven, steered, braked or run into a wall. The
 * single-car tests build with Car and advance with Drive, which writes the wheel inputs and runs
 * physics one step at a time. A later Drive continues from the state the earlier one left, so the
 * order and length of the calls are part of each scenario. A second class parks sixteen cars and
 * repeats the rest-and-drive check under both threading modes. Expected values are mostly ranges,
 * since they come from a settled simulation.
 */
using System.Numerics;

namespace Zorvane.Engine.Tests.PhysicsTests;

public sealed class WheelColliderTests : PhysicsTestScene
{
    /// <summary>
    /// Order matters: indices 0 and 1 are the front pair (z = 1.4), 2 and 3 the rear pair. Drive
    /// steers and powers the wheels by index, so reordering these corners would change which axle
    /// does what.
    /// </summary>
    private static readonly Vector3[] Corners =
    [
        new(-0.9f, -0.2f, 1.4f), new(0.9f, -0.2f, 1.4f), new(-0.9f, -0.2f, -1.4f), new(0.9f, -0.2f, -1.4f),
    ];

    /// <summary>
    /// The wheels are children of the object that holds the Rigidbody; the tests rely on each wheel
    /// finding that body through AttachedRigidbody. The 1200 mass is repeated as a literal in the
    /// load and sprung-mass asserts, so change them together.
    /// </summary>
    private static (Rigidbody Body, WheelCollider[] Wheels) Car(Vector3 position)
    {
        var car = new GameObject("Car") { Tag = "Vehicle" };
        car.Transform.Position = position;
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 4);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200;
        var wheels = new WheelCollider[4];
        for (var i = 0; i < 4; i++)
        {
            var w = new GameObject($"Wheel{i}", car.Transform);
            w.Transform.LocalPosition = Corners[i];
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].Radius = 0.35f;
            wheels[i].SuspensionDistance = 0.3f;
        }

        return (rb, wheels);
    }

    /// <summary>
    /// Motor torque goes to the rear wheels, steering to the front ones and brake to all four. An
    /// omitted argument is written as zero, so a call that names just brake also cuts the motor and
    /// straightens the wheels.
    /// </summary>
    private void Drive(WheelCollider[] wheels, float seconds, float motor = 0, float brake = 0, float steer = 0)
    {
        for (var t = 0f; t < seconds; t += Step)
        {
            for (var i = 0; i < 4; i++)
            {
                wheels[i].MotorTorque = i >= 2 ? motor : 0;
                wheels[i].BrakeTorque = brake;
                if (i < 2) wheels[i].SteerAngle = steer;
            }

            RunSteps(1);
        }
    }

    [Fact]
    public void A_four_wheel_chassis_rests_on_its_suspension_and_drives_forward_under_motor_torque()
    {
        Ground();
        var (car, wheels) = Car(new Vector3(0, 1.5f, 0));
        Drive(wheels, 3);
        // With the ground at y = 0, the wheel centre sits one radius up at 0.35. A body at 0.7
        // puts the mount, 0.2 lower, at 0.5, which leaves about 0.15 of suspension between mount
        // and wheel.
        Assert.InRange(car.Transform.Position.Y, 0.67f, 0.73f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.All(wheels, w => Assert.Same(car, w.AttachedRigidbody));
        // At rest the four ground forces must add up to the weight, 1200 * 9.81 = 11772, within 5
        // percent. An airborne wheel adds 0 and so pulls the sum down.
        Assert.InRange(wheels.Sum(w => w.GetGroundHit(out var h) ? h.Force : 0), 1200 * 9.81f * 0.95f, 1200 * 9.81f * 1.05f);
        // A quarter of the body mass: 1200 / 4 = 300, for a body whose wheels are placed
        // symmetrically.
        Assert.Equal(300f, wheels[0].SprungMass);

        Drive(wheels, 3, motor: 500);
        var forward = car.Transform.Forward;
        var speed = Vector3.Dot(car.Velocity, forward);
        // Speed is measured along the car's own forward axis, so sideways sliding does not count
        // towards it.
        Assert.True(speed > 3, $"speed {speed}");
        Assert.True(car.Transform.Position.Z > 4);
        Assert.InRange(car.Transform.Position.X, -0.3f, 0.3f);
        Assert.True(wheels[0].Rpm > 0 && wheels[3].Rpm > 0);

        // The world pose sits on the suspension, under the wheel object.
        wheels[0].GetWorldPose(out var pos, out _);
        var mount = wheels[0].Transform.Position;
        Assert.InRange(mount.Y - pos.Y, 0.1f, 0.2f);

        Drive(wheels, 3, brake: 4000);
        Assert.InRange(Vector3.Dot(car.Velocity, car.Transform.Forward), -0.2f, 0.2f);
    }

    [Fact]
    public void Steering_turns_the_car_and_a_parked_car_falls_asleep()
    {
        Ground();
        var (car, wheels) = Car(new Vector3(0, 1.5f, 0));
        Drive(wheels, 2);
        Drive(wheels, 2, motor: 400);
        Drive(wheels, 2, motor: 200, steer: 25);
        // Heading is 0 along +Z and grows towards +X, so a positive steer angle must turn the car
        // to the right. The 0.3 limit is in radians, about 17 degrees.
        var heading = MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z);
        Assert.True(heading > 0.3f, $"heading {heading}");

        Drive(wheels, 6, brake: 4000);
        Assert.True(car.IsSleeping());
        Assert.Equal(Vector3.Zero, car.Velocity);
        var parkedAt = car.Transform.Position;
        // This call writes zero brake and motor torque on each step, yet the position must stay
        // exactly equal: setting inputs to zero must not wake the body or let it creep. Nonzero
        // motor torque, just below, must wake it.
        Drive(wheels, 1);
        Assert.Equal(parkedAt, car.Transform.Position);
        Drive(wheels, 1, motor: 400);
        Assert.False(car.IsSleeping());
    }

    [Fact]
    public void A_car_hitting_a_wall_is_one_collision_for_the_car_object()
    {
        Ground();
        var (car, wheels) = Car(new Vector3(0, 1.5f, 0));
        var log = car.GameObject.AddComponent<CollisionRecorder>();
        Wall("Wall", new Vector3(0, 1, 12), new Vector3(6, 2, 0.5f));
        Drive(wheels, 2);
        // The drop onto the ground has been recorded by now; clearing leaves just the contacts
        // made during the drive.
        log.Entered.Clear();
        Drive(wheels, 6, motor: 600);
        var hit = Assert.Single(log.Entered, c => c.GameObject.Name == "Wall");
        // The motor still pushes when the run ends, so the contact must persist. An exit here
        // would mean that it flickered.
        Assert.DoesNotContain(log.Exited, c => c.GameObject.Name == "Wall");
        Assert.True(hit.RelativeVelocity.Length() > 3);
    }
}

public sealed class WheelCrowdTests : PhysicsTestScene
{
    [Theory]
    [InlineData(Simulation.PhysicsThreading.SingleThreaded)]
    [InlineData(Simulation.PhysicsThreading.MultiThreaded)]
    public void A_car_park_of_many_cars_rests_and_drives_on_either_threading(Simulation.PhysicsThreading threading)
    {
        Physics.Threading = threading;
        Ground();
        var cars = new List<(Rigidbody Body, WheelCollider[] Wheels)>();
        for (var i = 0; i < 16; i++)
        {
            var car = new GameObject("Car");
            // Integer division picks the row, giving a 4 by 4 grid: i = 5 lands at x = 6, z = 8.
            // Bodies are 2 wide and 4 long, so neighbours start 4 apart on both axes.
            car.Transform.Position = new Vector3(i % 4 * 6f, 1.5f, i / 4 * 8f);
            car.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 4);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1000;
            var wheels = new WheelCollider[4];
            for (var w = 0; w < 4; w++)
            {
                var go = new GameObject("Wheel", car.Transform);
                go.Transform.LocalPosition = new Vector3(w % 2 == 0 ? -0.9f : 0.9f, -0.2f, w < 2 ? 1.4f : -1.4f);
                wheels[w] = go.AddComponent<WheelCollider>();
                wheels[w].Radius = 0.35f;
            }

            cars.Add((rb, wheels));
        }

        RunSteps(150);
        Assert.All(cars, c => Assert.InRange(c.Body.Transform.Position.Y, 0.67f, 0.73f));
        // The torque is set once and stays in force for the 100 steps that follow.
        foreach (var (_, wheels) in cars) wheels[2].MotorTorque = wheels[3].MotorTorque = 400;
        RunSteps(100);
        Assert.All(cars, c => Assert.True(Vector3.Dot(c.Body.Velocity, c.Body.Transform.Forward) > 2));
        Assert.Empty(Problems);
    }
}
