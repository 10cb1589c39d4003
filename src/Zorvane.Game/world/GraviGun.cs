using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>
/// The gravity gun, reduced to the state the character's look and animation read and the HUD's buttons touch
/// until the full tool lands.
/// </summary>
public class GraviGun : Behaviour
{
    /// <summary>An object is held.</summary>
    public bool take;

    /// <summary>Rotate mode: the look input turns the held object instead of the view.</summary>
    public bool rotation { get; private set; }

    /// <summary>Sets rotate mode.</summary>
    public void SetRotation(bool active) => rotation = active;

    /// <summary>Freezes or frees the object held; nothing is held in this form.</summary>
    public virtual void FreezeObject()
    {
    }
}
