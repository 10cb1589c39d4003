using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>A trigger volume that opens one or two sliding doors when anything enters it (not networked).</summary>
public class DoorManager : Behaviour
{
    public Door? door1;
    public Door? door2;

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (other is null || !other || IsPartOfDoor(other))
        {
            // The doors' own leaves slide through the volume: they must not keep opening themselves.
            return;
        }

        OpenDoors();
    }

    /// <summary>Opens both doors (each if present).</summary>
    public void OpenDoors()
    {
        if (door1.Alive())
        {
            door1.OpenDoor();
        }

        if (door2.Alive())
        {
            door2.OpenDoor();
        }
    }

    private bool IsPartOfDoor(Collider other) =>
        (door1 && other.Transform.IsChildOf(door1!.Transform)) || (door2 && other.Transform.IsChildOf(door2!.Transform));
}
