using System.Collections;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// Plays the developer's vehicle switches of <see cref="DevLook"/> (screenshots of driving and riding): the player
/// sits in the nearest vehicle within 30 m as its sit-down button does, holds the car panel's buttons, then
/// switches the camera and wrecks the vehicle at the times asked for.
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
        var waited = 0f;
        foreach (var (at, act) in new (float, Action)[] { (camera, manager.SwitchCamera), (wreck, () => Wreck(nearest)) }.Where(a => a.Item1 > 0f).OrderBy(a => a.Item1))
        {
            yield return new WaitForSeconds(at - waited);
            waited = at;
            act();
        }
    }

    private static void Wreck(Vehicle vehicle)
    {
        if (vehicle && vehicle.View is { ViewId: > 0 } view)
        {
            view.RPC(nameof(Vehicle.TakeDamage), RpcTarget.All, vehicle.current_hp);
        }
    }
}
