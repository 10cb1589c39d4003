using Zorvane.Networking;

namespace Zorvane.Game.World;

// The room driver's sibling for world saves. This first form carries the reference the driver wires; the
// world saves grow it.

/// <summary>Saves the room's objects to a world file and loads them again.</summary>
public class SaveAndLoad : NetworkBehaviour
{
    [NonSerialized]
    public PropsManager? props_manager;
}
