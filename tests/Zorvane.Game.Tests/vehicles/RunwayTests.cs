/*
 * Flies the shipped aeroplane off the runway of each listed map and checks that the strip is long
 * enough. The constructor registers the game's content and the input axes; the test then loads the
 * map, measures its asphalt, places the aeroplane near the west end and plays the pilot for 30
 * simulated seconds. Along the way it records how far down the strip take-off speed and lift-off
 * came, and the assertions at the end compare those distances with the length of the strip.
 */
using System.Numerics;
using Module.Management.Item;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;
using Zorvane.Game.Tests.core;

namespace Zorvane.Game.Tests.vehicles;

/// <summary>The shipped aeroplane on each map where aircraft fly: the strip is long enough to leave it.</summary>
public sealed class RunwayTests : GameTest
{
    public RunwayTests()
    {
        GameBoot.Register();
        new GameObject("ItemManagement").AddComponent<ItemManagement>();
        Physics.Threading = PhysicsThreading.SingleThreaded;
        // The throttle axis is registered here too, because the test writes to it directly and
        // shows no lever.
        foreach (var axis in (string[])[HelicopterController.HORIZONTAL, HelicopterController.VERTICAL, HelicopterController.THROTTLE])
        {
            VirtualInput.RegisterAxis(axis);
        }

        Host.Step(0.02);
    }

    [Theory]
    [InlineData("Desert")]
    [InlineData("Gridsand")]
    [InlineData("Snow")]
    public void The_aeroplane_takes_off_from_the_maps_runway_before_its_end(string map)
    {
        SceneManager.LoadScene(map);
        Host.Step(0.02);
        var runway = GameObject.Find("Scene")?.Transform.Find("Runway") ?? throw new Xunit.Sdk.XunitException($"{map} has no runway");
        var asphalt = runway.Find("Asphalt")!;
        var halfLength = asphalt.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Size.X / 2f;
        // The start is 10 m in from the west end. On a strip 600 m long, for example, that is 290
        // m west of its centre.
        var west = runway.Position + new Vector3(-halfLength + 10f, 0.2f, 0f);

        var template = Resources.Load<GameObject>("Aeroplane")!;
        // A yaw of 90° turns the nose from +Z to +X, along the strip, which is why distances below
        // are differences in X.
        var plane = EngineObject.Instantiate(template, west, Rotations.Euler(0f, 90f, 0f));
        var controller = plane.GetComponent<AeroplaneController>()!;
        plane.GetComponent<AeroplaneUserControl>()!.Enabled = true;
        // The sticks start centred whatever an earlier test left in them.
        VirtualInput.SetAxis(HelicopterController.HORIZONTAL, 0f);
        VirtualInput.SetAxis(HelicopterController.THROTTLE, 1f);

        float? liftOff = null;
        // NaN marks a speed not yet reached. Comparisons with NaN are false, so the last assertion
        // also fails if it never was.
        var takeOffSpeedAt = float.NaN;
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            var fast = controller.ForwardSpeed > controller.TakeOffSpeed;
            if (fast && float.IsNaN(takeOffSpeedAt))
            {
                takeOffSpeedAt = plane.Transform.Position.X - west.X;
            }

            VirtualInput.SetAxis(HelicopterController.VERTICAL, fast ? -0.2f : 0f);
            Host.Step(1.0 / 60.0);
            // The 2 m margin keeps a bounce on the wheels from counting as lift-off.
            if (liftOff is null && !controller.Grounded && plane.Transform.Position.Y > west.Y + 2f)
            {
                liftOff = plane.Transform.Position.X - west.X;
            }
        }

        if (liftOff is null)
        {
            // The aeroplane may have been destroyed during the run, so it is tested before its
            // body is fetched for the message.
            var body = plane ? plane.GetComponent<Rigidbody>() : null;
            Assert.Fail($"never left the ground on {map}; at {plane.Transform.Position}, alive {(bool)plane}, throttle {controller.Throttle:F2}, " +
                $"power {controller.EnginePower:F1}, speed {controller.ForwardSpeed:F1}, grounded {controller.Grounded}, kinematic {body?.IsKinematic}, " +
                $"sleeping {body?.IsSleeping()}, velocity {body?.Velocity}, lever {Input.GetAxis(HelicopterController.THROTTLE)}, " +
                $"threading {Physics.Threading}, frames {Time.FrameCount}, log {string.Join(" | ", Logs.TakeLast(6).Select(l => l.Message))}");
        }
        // The distance runs from the start point, so the 20 m covers the 10 m behind it and leaves
        // 10 m before the east end.
        Assert.True(liftOff < halfLength * 2f - 20f, $"lifted off {liftOff:F0} m down a {halfLength * 2f:F0} m strip on {map}");
        // The loop does not stop at lift-off, so this is the height after the full 30 seconds and
        // shows that the climb was kept up.
        Assert.True(plane.Transform.Position.Y > west.Y + 40f, $"climbed only to {plane.Transform.Position.Y:F0} on {map}");
        Assert.True(takeOffSpeedAt < liftOff);
    }
}
