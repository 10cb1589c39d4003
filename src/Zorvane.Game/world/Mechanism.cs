using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>A mechanism that drives its animator's "Open" parameter (doors and the like).</summary>
public class Mechanism : MechanismBase
{
    public const string OPEN_PARAMETER = "Open";

    [NonSerialized]
    public Animator? animator;

    public override void Init() => animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);

    public override void OnDoAction(bool enable)
    {
        if (animator.Alive())
        {
            animator.SetBool(OPEN_PARAMETER, active);
        }
    }
}
