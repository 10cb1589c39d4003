using Zorvane.Engine;
using Zorvane.Networking;

/// <summary>
/// Stand-in: a vehicle's seats, health and exploding flag, reduced to what props need until the vehicle core
/// lands (it replaces this file). Only the owner's health counts.
/// </summary>
public class Vehicle : NetworkBehaviour
{
    /// <summary>One entry per seat: the seated player's actor id, 0 for a free seat.</summary>
    public List<int> players = new() { 0 };

    public float max_hp = 100f;

    /// <summary>Set when the vehicle explodes.</summary>
    public bool destroy;

    [NonSerialized]
    public PropsManager? props_manager;

    [NonSerialized]
    private float hp = float.NaN;

    /// <summary>Current health; starts full.</summary>
    public float current_hp
    {
        get => float.IsNaN(hp) ? max_hp : hp;
        set => hp = value;
    }

    /// <summary>Whether any seat is taken.</summary>
    public bool PlayersInVehicle() => players.Exists(id => id != 0);

    /// <summary>Lowers health on the owner only.</summary>
    [RemoteCall]
    public void TakeDamage(float damage)
    {
        if (IsMine && float.IsFinite(damage) && damage > 0f)
        {
            current_hp -= damage;
        }
    }
}
