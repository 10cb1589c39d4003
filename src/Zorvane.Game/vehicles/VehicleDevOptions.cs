using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// A developer's switches for looking at vehicles (screenshots of driving and riding), read from the environment:
/// ZORVANE_SIT_AT seconds after the map starts the player sits in the nearest vehicle within 30 m, as its sit-down
/// button does; ZORVANE_DRIVE holds the car panel's buttons ("forward", "back", "left", "right", comma separated);
/// ZORVANE_CAMERA_AT switches to the free look that many seconds after sitting; ZORVANE_WRECK_AT sends the
/// vehicle a hit of its whole health that many seconds after sitting; ZORVANE_SIT_RUNWAY sets the vehicle at the west
/// end of the map's runway, facing along it (on Space before the docking ring, facing through it), that many seconds
/// after sitting (so a second copy can board it first).
/// </summary>
public static class VehicleDevOptions
{
    public const string SIT_AT = "ZORVANE_SIT_AT";
    public const string DRIVE = "ZORVANE_DRIVE";
    public const string CAMERA_AT = "ZORVANE_CAMERA_AT";
    public const string WRECK_AT = "ZORVANE_WRECK_AT";
    public const string RUNWAY = "ZORVANE_SIT_RUNWAY";

    public static bool Any => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(SIT_AT));

    public static IEnumerator Apply(VehicleManager manager)
    {
        yield return new WaitForSeconds(Seconds(SIT_AT));
        var player = manager.game_manager ? manager.game_manager!.player : null;
        if (!player)
        {
            yield break;
        }

        Vehicle? nearest = null;
        var best = 30f;
        foreach (var vehicle in EngineObject.FindObjectsOfType<Vehicle>())
        {
            var d = Vector3.Distance(vehicle.Transform.Position, player!.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = vehicle;
            }
        }

        if (nearest is null)
        {
            Debug.LogWarning("No vehicle within 30 m to sit in.");
            yield break;
        }

        manager.SitDownVehicle(nearest);
        yield return new WaitUntil(() => manager.player_in_car || !manager.sit_down_process);
        var control = manager.gui_manager ? manager.gui_manager!.gui_setup.car_panel?.GetComponent<CarControl>() : null;
        foreach (var held in (Environment.GetEnvironmentVariable(DRIVE) ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (held)
            {
                case "forward": control?.DownForward(); break;
                case "back": control?.DownBack(); break;
                case "left": control?.DownLeft(); break;
                case "right": control?.DownRight(); break;
            }
        }

        var camera = Seconds(CAMERA_AT);
        var wreck = Seconds(WRECK_AT);
        var runway = Seconds(RUNWAY);
        var waited = 0f;
        foreach (var (at, act) in new (float, Action)[] { (camera, manager.SwitchCamera), (wreck, () => Wreck(nearest)), (runway, () => ToRunway(nearest)) }.Where(a => a.Item1 > 0f).OrderBy(a => a.Item1))
        {
            yield return new WaitForSeconds(at - waited);
            waited = at;
            act();
        }
    }

    // The strip runs west to east: the craft starts 10 m in from its west end, a little above the asphalt. A map
    // with a docking ring instead (Space) starts it 50 m out on the ring's axis, facing through it.
    private static void ToRunway(Vehicle vehicle)
    {
        var scene = GameObject.Find("Scene")?.Transform;
        var runway = scene?.Find("Runway");
        var asphalt = runway?.Find("Asphalt")?.GetComponent<MeshFilter>()?.SharedMesh;
        var ring = scene?.Find("DockingRing");
        Vector3 start;
        Quaternion facing;
        if (runway is not null && asphalt is not null)
        {
            start = runway.Position + new Vector3(-asphalt.Bounds.Size.X / 2f + 10f, 0.6f, 0f);
            facing = Rotations.Euler(0f, 90f, 0f);
        }
        else if (ring is not null)
        {
            start = ring.Position - ring.Up * 50f;
            facing = Rotations.LookRotation(ring.Up, Vector3.UnitY);
        }
        else
        {
            Debug.LogWarning("This map has no runway or docking ring.");
            return;
        }

        var body = vehicle.GetComponent<Rigidbody>();
        if (body)
        {
            body!.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        vehicle.Transform.Position = start;
        vehicle.Transform.Rotation = facing;
    }

    private static void Wreck(Vehicle vehicle)
    {
        if (vehicle && vehicle.View is { ViewId: > 0 } view)
        {
            view.RPC(nameof(Vehicle.TakeDamage), RpcTarget.All, vehicle.current_hp);
        }
    }

    private static float Seconds(string name) =>
        float.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0f ? s : 0f;
}
