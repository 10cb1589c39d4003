using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;
using Zorvane.Game.Tests.core;

namespace Zorvane.Game.Tests.vehicles;

/// <summary>A shipped helicopter hitting a floor at a set speed: its crash speed is the line between surviving and exploding.</summary>
public sealed class VehicleCrashTests : GameTest
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void A_crash_at_exactly_the_crash_speed_is_survived_and_just_above_it_explodes(float above, bool explodes)
    {
        GameBoot.Register();
        Physics.Threading = PhysicsThreading.SingleThreaded;
        // No gravity: the helicopter meets the floor at exactly the speed it was given.
        Physics.Gravity = Vector3.Zero;
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var heli = EngineObject.Instantiate(Resources.Load<GameObject>("Helicopter")!, new Vector3(0f, 0.25f, 0f), Quaternion.Identity);
        var vehicle = heli.GetComponent<Vehicle>()!;
        var body = heli.GetComponent<Rigidbody>()!;
        // Nor air drag: nothing slows it on the way down.
        body.Drag = 0f;
        Host.Step(0.02);
        Assert.True(vehicle.explode_on_collision);

        body.Velocity = new Vector3(0f, -(vehicle.force_for_explode + above), 0f);
        for (var i = 0; i < 30 && !vehicle.destroy; i++)
        {
            Host.Step(0.02);
        }

        Assert.Equal(explodes, vehicle.destroy);
        Assert.Equal(explodes ? 0f : vehicle.max_hp, Math.Max(0f, vehicle.current_hp));
    }
}
