using Zorvane.Engine;

/// <summary>Entering and leaving vehicles; only its place in the room driver's wiring exists so far.</summary>
public class VehicleManager : Behaviour
{
}
