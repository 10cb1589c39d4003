using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.World;

/// <summary>
/// A spawnable object players sit in: its kind, its seats, its health and its settings. This first form holds
/// what the room driver, the props and the content use; the vehicle core grows it.
/// </summary>
public class Vehicle : NetworkBehaviour
{
    public enum TypeVehicle
    {
        Car = 0,
        Aeroplane = 1,
        Helicopter = 2,
        SpaceShip = 3,
        Chair = 4,
    }

    public TypeVehicle type_vehicle;

    /// <summary>One entry per seat: the seated player's actor id, 0 for a free seat; seat 0 is the driver's.</summary>
    public List<int> players = new() { 0 };

    public Transform[] nickname_points = [];
    public int player_skin;
    public Transform? sit_down_point;
    public float max_hp = 100f;
    public bool destroy;
    public bool explode_on_collision;
    public float force_for_explode = 40f;
    public float explosion_up_force = 5000f;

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

    /// <summary>Lowers health on the owner only.</summary>
    [RemoteCall]
    public void TakeDamage(float damage)
    {
        if (IsMine && float.IsFinite(damage) && damage > 0f)
        {
            current_hp -= damage;
        }
    }

    /// <summary>Whether any seat is taken.</summary>
    public bool PlayersInVehicle()
    {
        foreach (var id in players)
        {
            if (id != 0)
            {
                return true;
            }
        }

        return false;
    }
}
