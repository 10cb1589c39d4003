using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Weapons;

/// <summary>
/// The parent of the first-person weapons: plays the switch animation (the weapons dip and come back up) and
/// its sound. Its end event <see cref="OnWeaponChangeEnd"/> lets the new weapon fire.
/// </summary>
public class RootWeapon : Behaviour
{
    public const string CHANGE_TRIGGER = "ChangeWeapon";
    public const string CHANGE_STATE = "ChangeWeapon";

    public AudioClip? weapon_switch_sound;

    [NonSerialized]
    public bool change_weapon;

    [NonSerialized]
    public Animator? animator;

    [NonSerialized]
    public AudioSource? audio_source;

    [NotCopied]
    private Vector3 rest_position;

    [NotCopied]
    private bool rest_taken;

    protected override void Awake()
    {
        base.Awake();
        animator = GetComponent<Animator>();
        audio_source = GetComponent<AudioSource>();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!rest_taken)
        {
            rest_position = Transform.LocalPosition;
            rest_taken = true;
        }

        // Down and back up over the switch clip.
        var dip = 0f;
        if (animator && animator!.IsInState(CHANGE_STATE))
        {
            dip = MathF.Sin(MathF.PI * Math.Clamp(animator.NormalizedTime, 0f, 1f));
        }

        Transform.LocalPosition = rest_position + new Vector3(0f, -0.22f * dip, -0.05f * dip);
    }

    /// <summary>Starts the switch animation and its sound.</summary>
    public void ChangeWeapon()
    {
        change_weapon = true;
        animator?.SetTrigger(CHANGE_TRIGGER);
        audio_source?.PlayOneShot(weapon_switch_sound);
    }

    /// <summary>Event at the end of the switch animation.</summary>
    public void OnWeaponChangeEnd() => change_weapon = false;
}
