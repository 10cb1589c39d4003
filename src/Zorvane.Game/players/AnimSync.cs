using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Players;

/// <summary>
/// The animation flags of a character: set on the owner by movement, weapons and health, streamed to every
/// other client, where they drive the body's animator.
/// </summary>
public class AnimSync : NetworkBehaviour, IStreamObserver
{
    public bool move;
    public int weapon_state;
    public bool fire;
    public bool reload;
    public bool death;
    public bool grounded;

    [NotCopied]
    public Animator? animator;

    protected override void Awake()
    {
        base.Awake();
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
    }

    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        // One order for both sides; a receiver takes a tick whole or not at all.
        bool m = move, f = fire, r = reload, d = death, g = grounded;
        var w = weapon_state;
        stream.Serialize(ref m);
        stream.Serialize(ref w);
        stream.Serialize(ref f);
        stream.Serialize(ref r);
        stream.Serialize(ref d);
        stream.Serialize(ref g);
        if (stream.IsReading)
        {
            move = m;
            weapon_state = w;
            fire = f;
            reload = r;
            death = d;
            grounded = g;
            UpdateAnimator();
        }
    }

    /// <summary>Puts the six flags into the animator's parameters.</summary>
    public void UpdateAnimator()
    {
        if (!animator)
        {
            return;
        }

        animator!.SetBool(PlayerAnimatorController.MOVE, move);
        animator.SetInteger(PlayerAnimatorController.WEAPON_STATE, weapon_state);
        animator.SetBool(PlayerAnimatorController.FIRE, fire);
        animator.SetBool(PlayerAnimatorController.RELOAD, reload);
        animator.SetBool(PlayerAnimatorController.DEATH, death);
        animator.SetBool(PlayerAnimatorController.GROUNDED, grounded);
    }
}
