/*
 * Records how the cars drive, as figures for tuning, and asserts nothing about them. Both probes
 * use CarTestbed to hold input and run the simulation, then append text to the same file under
 * /tmp. The first logs a run at full throttle second by second and the braking after it; the
 * second logs the extremes of a turn.
 */
namespace Zorvane.Game.Tests.vehicles;

public sealed class CarTuningProbe
{
    [Theory]
    [InlineData(null, "Car", 0f, 0f, 0f)]
    [InlineData("Desert", "Car", 0f, 0f, 180f)]
    [InlineData("Desert", "Jeep", 0f, 0f, 180f)]
    [InlineData("Moon", "Rover", 0f, 0f, 200f)]
    public void Probe(string? map, string template, float x, float z, float yaw)
    {
        using var bed = CarTestbed.Start(map, template, x, z, yaw);
        var log = new System.Text.StringBuilder();
        log.AppendLine($"{map} {template} start {bed.Position} speed {bed.Speed}");
        bed.Hold(0f, 1f);
        var top = 0f;
        for (var i = 0; i < 30; i++)
        {
            // One simulated second passes between two log lines, so the loop covers 30 seconds.
            bed.Run(1);
            top = Math.Max(top, bed.Speed);
            var w = bed.Controller.m_WheelColliders;
            // Gives forward slip, sideways slip and motor torque of one wheel, or "air" when it
            // touches no ground and so has no slip to report.
            string Slip(int k) => w[k]!.GetGroundHit(out var h) ? $"{h.ForwardSlip:F2}/{h.SidewaysSlip:F2}/{w[k]!.MotorTorque:F0}" : "air";
            log.AppendLine($"t {bed.Time:F0} pos {bed.Position} speed {bed.Speed:F2} fwd {bed.Controller.ForwardSpeed:F2} yaw {bed.Car.Transform.EulerAngles.Y:F0} steer {bed.Controller.CurrentSteerAngle:F1} gear {bed.Controller.CurrentGear} lean {bed.Lean:F1} slips {Slip(0)} {Slip(2)} {Slip(3)}");
        }

        var start = bed.Position;
        var v0 = bed.Speed;
        bed.Hold(0f, -1f);
        // Ends as soon as the car has nearly stopped, before the held pedal takes it backwards and
        // spoils the distance.
        bed.Run(15, () => bed.Controller.ForwardSpeed < 0.3f);
        log.AppendLine($"brake from {v0:F2}: {System.Numerics.Vector3.Distance(start, bed.Position):F1} m in {bed.Time:F1}");
        File.AppendAllText("/tmp/vehicles-probe.txt", log.ToString());
    }
}

public sealed class CarTurnProbe
{
    [Theory]
    [InlineData("Car", 1f)]
    [InlineData("Jeep", 1f)]
    [InlineData("Car", 0.5f)]
    public void Turn(string template, float steer)
    {
        using var bed = CarTestbed.Start(null, template);
        bed.Hold(0f, 1f);
        // Brings the car above 22 m/s within at most 30 seconds before the steering goes over.
        bed.Run(30, () => bed.Speed > 22f);
        var v = bed.Speed;
        bed.Hold(steer, 1f);
        var lean = 0f; var spin = 0f;
        for (var i = 0; i < 300; i++)
        {
            // Run with exactly one frame's length makes a single step, so 300 rounds sample each
            // frame of a five-second turn.
            bed.Run(1.0 / 60.0);
            lean = Math.Max(lean, bed.Lean); spin = Math.Max(spin, MathF.Abs(bed.Body.AngularVelocity.Y));
        }

        File.AppendAllText("/tmp/vehicles-probe.txt", $"turn {template} steer {steer} from {v:F1}: max lean {lean:F1} max yaw rate {spin:F2} speed after {bed.Speed:F1} up {bed.Car.Transform.Up}\n");
    }
}
