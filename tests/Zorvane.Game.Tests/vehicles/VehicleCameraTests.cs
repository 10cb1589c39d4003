/*
 * Checks the chase, free-look and helicopter cameras against a car that really drives in a
 * CarTestbed. Each test starts the testbed, gets one camera from Rig, points it at the car, and
 * then holds controls while the bed runs. Positions are judged along the car's forward axis, so
 * the checks hold whichever way the car has turned. Values that must never be exceeded, such as
 * roll or lowest height, are sampled throughout a run and not only at its end.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.vehicles;

/// <summary>The vehicle cameras following a shipped car driven on a flat floor (and into a slope), as the vehicle manager points them.</summary>
public sealed class VehicleCameraTests
{
    /// <summary>
    /// Fills a VehicleManager through VehicleTemplates.Cameras and switches on only the camera that
    /// pick selects. The manager's own object stays inactive, so it serves as a holder of cameras
    /// and does not run.
    /// </summary>
    private static (T Camera, GameObject Rig) Rig<T>(Func<VehicleManager, T?> pick)
        where T : Behaviour
    {
        var holder = new GameObject("Managers");
        holder.SetActive(false);
        var manager = holder.AddComponent<VehicleManager>();
        VehicleTemplates.Cameras(manager);
        var camera = pick(manager)!;
        camera.GameObject.SetActive(true);
        return (camera, camera.GameObject);
    }

    [Fact]
    public void The_chase_camera_sits_behind_widens_with_speed_looks_from_the_front_when_reversing_and_barely_rolls()
    {
        using var bed = CarTestbed.Start(null, "Car");
        var (camera, _) = Rig(m => m.car_camera);
        var config = bed.Car.GetComponent<CameraConfig>()!.car_config;
        // Distance and height come from the car's own CameraConfig and are set before the target,
        // so the camera follows with this car's values from the start.
        camera.distance = config.distance;
        camera.height = config.height;
        camera.SetTarget(bed.Car.Transform);
        bed.Run(2);
        var lens = camera.GetComponent<Camera>()!;

        // At a standstill: behind the car, a metre under its configured height, the narrowest view.
        var car = bed.Car.Transform;
        var offset = camera.Transform.Position - car.Position;
        // The dot product is the signed distance along the car's forward axis, negative behind it.
        // The camera must be back by at least 90% of the configured distance.
        Assert.True(Vector3.Dot(offset, car.Forward) < -config.distance * 0.9f, $"camera at {offset} from the car");
        Assert.InRange(offset.Y, config.height - 1.1f, config.height - 0.8f);
        Assert.Equal(camera.minimumFOV, lens.FieldOfView, 1);

        bed.Hold(1f, 1f);
        var roll = 0f;
        // The callback only samples; it returns false so that the bed runs for the full time.
        bed.Run(12, () =>
        {
            // Euler angles run from 0 to 360, so a slight roll to the other side reads as 350 and
            // has to be folded to -10 before its size is taken.
            roll = Math.Max(roll, MathF.Abs(camera.Transform.EulerAngles.Z is var z && z > 180f ? z - 360f : z));
            return false;
        });
        Assert.True(roll <= 10.01f, $"rolled {roll:F1} degrees");
        Assert.True(lens.FieldOfView > camera.minimumFOV + 3f, $"view {lens.FieldOfView:F1} at {bed.Speed:F1} m/s");

        // Reversing past 10/3 m/s: the camera goes round to the front.
        bed.Hold(0f, -1f);
        // The car must first lose its forward speed, so the time allowed is generous. Waiting for
        // -6 m/s puts it well past the switching speed, and the run that follows gives the camera
        // time to swing round.
        bed.Run(14, () => bed.Controller.ForwardSpeed < -6f);
        bed.Run(4);
        Assert.True(Vector3.Dot(camera.Transform.Position - car.Position, car.Forward) > 0f, "the reversing car is seen from the front");
    }

    [Fact]
    public void The_free_look_orbits_at_its_distance_never_tilts_past_its_limit_and_stays_above_the_ground()
    {
        using var bed = CarTestbed.Start(null, "Car");
        var (look, _) = Rig(m => m.free_look_camera);
        var config = bed.Car.GetComponent<CameraConfig>()!.free_look_config;
        look.SetConfig(config.pivot, config.distance);
        look.SetTarget(bed.Car.Transform);
        // This class has no shared setup for input, so the mouse axes are registered here before
        // the camera first runs.
        VirtualInput.RegisterAxis(FreeLookCamera.MOUSE_Y);
        VirtualInput.RegisterAxis(FreeLookCamera.MOUSE_X);
        bed.Run(2);
        var eye = look.m_Camera!;
        Assert.InRange(Vector3.Distance(eye.Position, look.pivot!.Position), config.distance - 0.3f, config.distance + 0.3f);

        // Looking far down (the mouse pulled toward the player) puts the camera under the pivot, but never under the floor.
        VirtualInput.SetAxis(FreeLookCamera.MOUSE_Y, 5f);
        // Turning sideways at the same time takes the camera round the car while the height is
        // sampled.
        VirtualInput.SetAxis(FreeLookCamera.MOUSE_X, 3f);
        var lowest = float.MaxValue;
        bed.Run(3, () =>
        {
            lowest = Math.Min(lowest, eye.Position.Y);
            return false;
        });
        // The mouse axis stays at 5 for the whole run, so the angle would go past maxY if it were
        // not limited.
        Assert.Equal(-look.maxY, look.y, 2);
        Assert.True(lowest >= CameraGround.CLEARANCE - 0.05f, $"the camera went down to {lowest:F2}");
    }

    [Fact]
    public void The_helicopter_rig_follows_its_target_without_falling_behind_or_going_under_the_ground()
    {
        using var bed = CarTestbed.Start(null, "Car");
        var (heli, _) = Rig(m => m.helicopter_camera);
        heli.Target = bed.Car.Transform;
        bed.Hold(0f, 1f);
        var lowest = float.MaxValue;
        bed.Run(8, () =>
        {
            lowest = Math.Min(lowest, heli.view!.Position.Y);
            return false;
        });
        // This vector points from the view to the car, so a positive dot product means that the
        // car is ahead. The offset taken after stopping points the other way and is therefore
        // negative.
        var behind = bed.Car.Transform.Position - heli.view!.Position;
        Assert.True(Vector3.Dot(behind, bed.Car.Transform.Forward) > 5f, $"view at {behind} from the car");
        Assert.True(behind.Length() < 30f, $"the rig fell {behind.Length():F1} m behind");

        // Stopped, the rig catches up and the camera sits behind and above, well clear of the hull.
        bed.Hold(0f, 0f, handBrake: true);
        bed.Run(6);
        var offset = heli.view.Position - bed.Car.Transform.Position;
        Assert.InRange(offset.Y, 4f, 6f);
        Assert.InRange(Vector3.Dot(offset, bed.Car.Transform.Forward), -15f, -12f);
        // Covers the drive only, since sampling ended with the first run. The 0.05 allows for a
        // small dip under the clearance.
        Assert.True(lowest > CameraGround.CLEARANCE - 0.05f);
    }
}
