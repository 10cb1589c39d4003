using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Players;

/// <summary>
/// The arms and held tool of the first-person view: they kick back on each shot and dip while reloading,
/// following the character's animation flags. The tool socket holds the first-person weapon models.
/// </summary>
public class FirstPersonArms : Behaviour
{
    public AnimSync? anim_sync;

    /// <summary>Where the first-person tool models hang.</summary>
    public Transform? tool_socket;

    [NotCopied] private Vector3 _restPosition;
    [NotCopied] private Quaternion _restRotation = Quaternion.Identity;
    [NotCopied] private float _kick;
    [NotCopied] private float _kickPhase;
    [NotCopied] private float _reload;

    protected override void Start()
    {
        base.Start();
        anim_sync ??= GetComponentInParent<AnimSync>(true);
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var dt = Time.DeltaTime;
        if (!(dt > 0f))
        {
            return;
        }

        var fire = anim_sync && anim_sync!.fire;
        var reload = anim_sync && anim_sync!.reload;
        _kickPhase = fire ? (_kickPhase + dt * 8f) % 1f : 0f;
        _kick = Mathf.MoveTowards(_kick, fire && !reload ? 1f : 0f, dt * 12f);
        _reload = Mathf.MoveTowards(_reload, reload ? 1f : 0f, dt * 5f);
        var k = _kick * (1f - _kickPhase);
        var r = _reload * _reload * (3f - 2f * _reload);
        Transform.LocalPosition = _restPosition + new Vector3(0.02f * r, -0.14f * r, -0.06f * k);
        Transform.LocalRotation = _restRotation * Rotations.Euler(-7f * k + 28f * r, 0f, 18f * r);
    }
}
