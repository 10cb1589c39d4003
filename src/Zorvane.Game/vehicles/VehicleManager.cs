using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>Entering and leaving vehicles; so far its place in the room driver's wiring and the seat request.</summary>
public class VehicleManager : Behaviour
{
    [NonSerialized]
    public GUIManager? gui_manager;

    /// <summary>Seats the local player in <paramref name="vehicle"/>.</summary>
    public virtual void SitDownVehicle(Vehicle vehicle) => Debug.Log($"Sit down in {vehicle.GameObject.Name}");

    /// <summary>The HUD's leave button; leaving lands with the vehicles.</summary>
    public void ExitVehicle()
    {
    }
}
