using System.Collections;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// Plays the developer's vehicle switches of <see cref="DevLook"/> (screenshots of driving and riding): the player
/// sits in the nearest vehicle within 30 m as its sit-down button does, holds the car panel's buttons, then
/// switches the camera, wrecks the vehicle or sets it at the west end of the map's runway facing along it (on Space
/// before the docking ring, facing through it) at the times asked for.
/// </summary>
public static class VehicleDevOptions
{
    /// <summary>Whether the sit-down switch is set.</summary>
    public static bool Any => DevLook.Current.SitAt is not null;

    public static IEnumerator Apply(VehicleManager manager)
    {
        var look = DevLook.Current;
        yield return new WaitForSeconds(look.SitAt ?? 0f);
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
        foreach (var held in look.Drive)
        {
            switch (held)
            {
                case "forward": control?.DownForward(); break;
                case "back": control?.DownBack(); break;
                case "left": control?.DownLeft(); break;
                case "right": control?.DownRight(); break;
            }
        }

        var camera = look.CameraAt;
        var wreck = look.WreckAt;
        var runway = look.RunwayAt;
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
}
