/*
 * Drives cars through CarTestbed and checks what the physics makes of held input. Each test starts
 * a bed, holds the steering and pedal axes, and runs frames until a condition is met or the time
 * is up, sampling lean, speed or brake in the callback after each frame. The limits are ranges and
 * not exact values, so the tuning can move a little without breaking them. A null map means the
 * flat floor, which keeps hills out of the turning and braking results.
 */
using System.Numerics;

namespace Zorvane.Game.Tests.vehicles;

/// <summary>The shipped cars driven by their driver's input on the shipped maps: speed, turns, hills and brakes.</summary>
public sealed class CarDrivingTests
{
    [Theory]
    [InlineData("Desert", "Car", 45f)]
    [InlineData("Desert", "Jeep", 20f)]
    [InlineData("Snow", "Car", 135f)]
    [InlineData("Gridsand", "Car", 90f)]
    [InlineData("Moon", "Rover", 270f)]
    public void A_car_reaches_its_top_speed_on_the_map_and_stays_on_its_wheels(string map, string template, float yaw)
    {
        using var bed = CarTestbed.Start(map, template, yaw: yaw);
        var startHeight = bed.Position.Y;
        var climbed = 0f;
        bed.Hold(0f, 1f);
        bed.Run(24, () =>
        {
            // Checked in every frame, because a car that tips over and rights itself would look
            // fine at the end.
            Assert.True(bed.Lean < 45f, $"the car tipped {bed.Lean:F0} degrees at {bed.Position}");
            // Keeps the greatest height above the start, so a later descent doesn't lower it.
            climbed = Math.Max(climbed, bed.Position.Y - startHeight);
            return bed.Speed >= bed.Controller.MaxSpeed * 0.97f;
        });

        Assert.True(bed.Speed >= bed.Controller.MaxSpeed * 0.97f, $"{template} reached only {bed.Speed:F1} of {bed.Controller.MaxSpeed} m/s; {bed.Describe()}");
        if (map == "Desert")
        {
            Assert.True(climbed > 3f, $"the car went over the dunes (climbed {climbed:F1} m)");
        }
    }

    [Theory]
    [InlineData("Car", 1f)]
    [InlineData("Car", -0.5f)]
    [InlineData("Jeep", 1f)]
    public void A_full_turn_at_speed_neither_rolls_the_car_nor_spins_it(string template, float steer)
    {
        using var bed = CarTestbed.Start(null, template);
        bed.Hold(0f, 1f);
        bed.Run(20, () => bed.Speed > 22f);
        bed.Hold(steer, 1f);
        var lean = 0f;
        var yawRate = 0f;
        bed.Run(5, () =>
        {
            lean = Math.Max(lean, bed.Lean);
            yawRate = Math.Max(yawRate, MathF.Abs(bed.Body.AngularVelocity.Y));
            // Returning false keeps the run going for the full five seconds, so the greatest lean
            // and yaw rate cover the whole turn.
            return false;
        });

        Assert.True(lean < 10f, $"leaned {lean:F1} degrees");
        // 1.5 rad/s is about 86 degrees a second.
        Assert.True(yawRate < 1.5f, $"spun at {yawRate:F2} rad/s");
        Assert.True(bed.Speed > 10f, $"kept going ({bed.Speed:F1} m/s)");
    }

    [Fact]
    public void The_brake_stops_the_car_from_top_speed_in_a_short_distance_and_then_reverses_it()
    {
        using var bed = CarTestbed.Start(null, "Car");
        bed.Hold(0f, 1f);
        bed.Run(30, () => bed.Speed >= bed.Controller.MaxSpeed - 0.1f);
        Assert.InRange(bed.Speed, bed.Controller.MaxSpeed - 0.1f, bed.Controller.MaxSpeed + 0.5f);

        var from = bed.Position;
        bed.Hold(0f, -1f);
        var braked = false;
        bed.Run(10, () =>
        {
            // Once seen, the brake stays noted, because its input is back at zero when the car
            // reverses later.
            braked |= bed.Controller.BrakeInput > 0f;
            // ForwardSpeed has a sign and Speed has not, so this also ends the run if the car is
            // already rolling backwards.
            return bed.Controller.ForwardSpeed < 0.5f;
        });
        var distance = Vector3.Distance(from, bed.Position);
        Assert.InRange(distance, 35f, 65f);
        Assert.True(braked, "the brake showed as pressed while stopping");

        // Held on, the back pedal drives backwards up to the reverse speed.
        bed.Run(6);
        // Backward speed is negative, so the faster end comes first: a reverse speed of 10 would
        // allow -10.5 to -8.
        Assert.InRange(bed.Controller.ForwardSpeed, -bed.Controller.tuning.ReverseTopSpeed - 0.5f, -bed.Controller.tuning.ReverseTopSpeed * 0.8f);
        // The pedal is still held back, but by now it drives the car in reverse and no longer
        // brakes.
        Assert.Equal(0f, bed.Controller.BrakeInput);
    }

    [Fact]
    public void The_hand_brake_locks_the_rear_wheels_and_leaving_the_car_parks_it()
    {
        using var bed = CarTestbed.Start(null, "Car");
        bed.Hold(0f, 1f);
        bed.Run(20, () => bed.Speed > 15f);
        // Both axes are at zero, so the hand brake alone is being tested.
        bed.Hold(0f, 0f, handBrake: true);
        bed.Run(2);
        // Wheel 2 is on the rear axle, the one the hand brake acts on.
        var rear = bed.Controller.m_WheelColliders[2]!;
        Assert.True(MathF.Abs(rear.Rpm) < 1f, $"rear wheel still turning at {rear.Rpm:F0} rpm");
        bed.Run(8, () => bed.Speed < 0.2f);
        Assert.True(bed.Speed < 0.2f);

        // Without a driver the car gets four zeros and holds still on a flat floor.
        bed.Car.GetComponent<Vehicle>()!.EnableOrDisableController(false);
        // Full throttle is held on purpose; with the driver's control switched off it must have no
        // effect.
        bed.Hold(0f, 1f);
        bed.Run(2);
        Assert.True(bed.Speed < 0.1f, $"the parked car moved at {bed.Speed:F2} m/s");
    }
}
