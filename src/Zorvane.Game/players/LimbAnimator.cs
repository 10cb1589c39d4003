using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Players;

/// <summary>
/// Poses a character body from its animator's parameters: legs swing while walking, tuck in the air, the arms
/// hold the weapon the pose number names and follow the aim, kick when firing, lower the weapon while
/// reloading, and the body falls over at death. Components implementing <see cref="IAnimatorIK"/> then adjust
/// the head. Nothing moves while the animator is switched off (the own character's hidden body).
/// </summary>
public class LimbAnimator : Behaviour
{
    // Shoulder pitch and yaw, elbow pitch for the right (weapon) and left arm, per weapon pose number.
    private static readonly ArmPose[] Holds =
    [
        new(-84f, 0f, -8f, -76f, 38f, -22f, true),
        new(-82f, 8f, -22f, -86f, 42f, -10f, true),
        new(-45f, 12f, -55f, -12f, -8f, -18f, false),
        new(-92f, 8f, -58f, -80f, 34f, -22f, true),
        new(-82f, 8f, -18f, -84f, 40f, -12f, true),
        new(-84f, 6f, -20f, -88f, 44f, -8f, true),
    ];

    public BodyRig? rig;
    public Animator? animator;

    /// <summary>The character's camera: its pitch is where the arms aim.</summary>
    public Transform? aim;

    /// <summary>Walking cadence in steps per second at walking speed.</summary>
    public float step_rate = 1.8f;

    [NotCopied] private IAnimatorIK[] _ik = [];
    [NotCopied] private Quaternion[] _rest = [];
    [NotCopied] private Transform?[] _joints = [];
    [NotCopied] private Vector3 _graphicRest;
    [NotCopied] private Quaternion _graphicRestRotation = Quaternion.Identity;
    [NotCopied] private float _phase;
    [NotCopied] private float _walk;
    [NotCopied] private float _air;
    [NotCopied] private float _dead;
    [NotCopied] private float _reload;
    [NotCopied] private float _fire;
    [NotCopied] private float _firePhase;
    [NotCopied] private float _time;
    [NotCopied] private ArmPose _hold = Holds[0];
    [NotCopied] private Vector3 _lastRoot;
    [NotCopied] private bool _hasLastRoot;
    [NotCopied] private float _speed;
    [NotCopied] private float _lookWeight;
    [NotCopied] private Vector3 _lookPosition;

    private readonly record struct ArmPose(float RightX, float RightY, float RightElbow, float LeftX, float LeftY, float LeftElbow, bool TwoHanded);

    /// <summary>How far (0..1) the body has fallen over.</summary>
    public float DeathAmount => _dead;

    /// <summary>How much (0..1) the legs are walking.</summary>
    public float WalkAmount => _walk;

    /// <summary>How much (0..1) the body is in its in-air pose.</summary>
    public float AirAmount => _air;

    /// <summary>How much (0..1) the weapon is lowered for a reload.</summary>
    public float ReloadAmount => _reload;

    /// <summary>The current recoil of the weapon arm (0..1).</summary>
    public float FireKick => _fire * (1f - _firePhase);

    /// <summary>Turns the head towards a point during this frame's pose pass, with this weight (0..1).</summary>
    public void SetLookAtWeight(float weight) => _lookWeight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;

    /// <summary>The point the head turns towards during this frame's pose pass.</summary>
    public void SetLookAtPosition(Vector3 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z))
        {
            _lookPosition = position;
        }
    }

    protected override void Start()
    {
        base.Start();
        rig ??= GetComponent<BodyRig>();
        animator ??= GetComponentInParent<Animator>(true);
        _graphicRest = Transform.LocalPosition;
        _graphicRestRotation = Transform.LocalRotation;
        if (rig)
        {
            var r = rig!;
            _joints = [r.pelvis, r.spine, r.neck, r.left_shoulder, r.left_elbow, r.right_shoulder, r.right_elbow, r.left_hip, r.left_knee, r.right_hip, r.right_knee];
            _rest = _joints.Select(j => j ? j!.LocalRotation : Quaternion.Identity).ToArray();
        }

        _ik = Transform.Root.GameObject.GetComponents<IAnimatorIK>();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!rig || !animator || !animator!.IsActiveAndEnabled || _joints.Length == 0)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (!(dt > 0f))
        {
            return;
        }

        _time += dt;
        ReadState(dt);
        Pose();
        _lookWeight = 0f;
        foreach (var ik in _ik)
        {
            ik.OnAnimatorIK(this);
        }

        LookAt();
    }

    private void ReadState(float dt)
    {
        var a = animator!;
        var move = a.GetBool(PlayerAnimatorController.MOVE);
        var grounded = a.GetBool(PlayerAnimatorController.GROUNDED);
        var death = a.GetBool(PlayerAnimatorController.DEATH);
        var reload = a.GetBool(PlayerAnimatorController.RELOAD);
        var fire = a.GetBool(PlayerAnimatorController.FIRE);
        var state = a.GetInteger(PlayerAnimatorController.WEAPON_STATE);

        // Ground speed of the body, from its motion (copies move by the stream, not by their own body).
        var root = Transform.Root.Position;
        if (_hasLastRoot)
        {
            var d = root - _lastRoot;
            d.Y = 0f;
            var s = d.Length() / dt;
            if (float.IsFinite(s))
            {
                _speed += (Math.Min(s, 20f) - _speed) * Math.Clamp(dt * 8f, 0f, 1f);
            }
        }

        _lastRoot = root;
        _hasLastRoot = true;

        _walk = Approach(_walk, move && grounded && !death ? 1f : 0f, dt * 6f);
        _air = Approach(_air, !grounded && !death ? 1f : 0f, dt * 5f);
        _dead = Approach(_dead, death ? 1f : 0f, dt * (death ? 1.8f : 4f));
        _reload = Approach(_reload, reload && !death ? 1f : 0f, dt * 6f);
        _fire = Approach(_fire, fire && !reload && !death ? 1f : 0f, dt * 12f);
        _hold = state >= 0 && state < Holds.Length ? Holds[state] : Holds[1];

        var cadence = step_rate * Math.Clamp(_speed / 5f, 0.6f, 1.5f);
        _phase = (_phase + dt * cadence * MathF.PI) % (MathF.PI * 2f);
        _firePhase = fire ? (_firePhase + dt * 8f) % 1f : 0f;
    }

    private void Pose()
    {
        var swing = MathF.Sin(_phase);
        var lift = MathF.Cos(_phase);
        var breathe = MathF.Sin(_time * 1.9f);
        var kick = FireKick;
        var fall = Ease(_dead);
        var alive = 1f - fall;
        var pitch = AimPitch() * alive;

        // Legs: a walking swing, tucked in the air, straight when lying.
        var legSwing = 32f * _walk * swing;
        SetJoint(7, -legSwing - 38f * _air, 0f, 0f);
        SetJoint(8, 38f * _walk * Math.Max(0f, -lift) + 62f * _air, 0f, 0f);
        SetJoint(9, legSwing - 38f * _air, 0f, 0f);
        SetJoint(10, 38f * _walk * Math.Max(0f, lift) + 62f * _air, 0f, 0f);

        // Pelvis bobs with the steps; the spine breathes, leans into the aim and rocks back on a shot.
        SetJoint(0, 0f, 6f * _walk * swing, 0f);
        SetJoint(1, (1.2f * breathe + 0.25f * pitch - 4f * kick + 6f * _reload) * alive, -6f * _walk * swing, 0f);
        SetJoint(2, 0f, 0f, 0f);

        // Arms: the weapon hold following the aim, lowered while reloading, spread out when lying.
        var h = _hold;
        var bob = 3f * _walk * lift;
        var rightX = Mix(h.RightX + pitch - 4f * kick + 40f * _reload + bob, -10f, fall);
        var rightY = Mix(h.RightY, 0f, fall);
        var leftX = h.TwoHanded
            ? Mix(h.LeftX + pitch + 30f * _reload * (1f + 0.3f * MathF.Sin(_time * 9f)) + bob, -10f, fall)
            : Mix(h.LeftX - 20f * _walk * swing, -10f, fall);
        var leftY = Mix(h.LeftY, 0f, fall);
        SetJoint(5, rightX, rightY, -70f * fall);
        SetJoint(6, Mix(h.RightElbow - 3f * kick, -5f, fall), 0f, 0f);
        SetJoint(3, leftX, leftY, 70f * fall);
        SetJoint(4, Mix(h.LeftElbow - 50f * _reload, -5f, fall), 0f, 0f);

        // Death: the whole body tips over backwards about the soles and settles on the ground.
        Transform.LocalRotation = _graphicRestRotation * Rotations.Euler(-88f * fall, 0f, 0f);
        Transform.LocalPosition = _graphicRest + new Vector3(0f, 0.13f * fall + 0.02f * _walk * MathF.Abs(lift), 0f);
    }

    private void LookAt()
    {
        var neck = rig!.neck;
        if (!neck || _lookWeight <= 0f || _dead > 0.5f)
        {
            return;
        }

        var n = neck!;
        var parent = n.Parent;
        var direction = _lookPosition - n.Position;
        if (parent is null || direction.LengthSquared() < 1e-6f)
        {
            return;
        }

        var local = Vector3.Transform(direction, Quaternion.Inverse(parent.Rotation));
        if (local.LengthSquared() < 1e-8f)
        {
            return;
        }

        local = Vector3.Normalize(local);
        // Within what a neck can do: no turning round, no looking at the own back.
        var yaw = Math.Clamp(MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg, -75f, 75f);
        var pitch = Math.Clamp(-MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * Mathf.Rad2Deg, -60f, 60f);
        var target = _rest[2] * Rotations.Euler(pitch, yaw, 0f);
        n.LocalRotation = Quaternion.Slerp(n.LocalRotation, target, _lookWeight);
    }

    private float AimPitch()
    {
        if (!aim)
        {
            return 0f;
        }

        var x = aim!.LocalEulerAngles.X;
        var signed = x > 180f ? x - 360f : x;
        return Math.Clamp(signed, -80f, 80f);
    }

    private void SetJoint(int index, float x, float y, float z)
    {
        var j = _joints[index];
        if (j.Alive())
        {
            j.LocalRotation = _rest[index] * Rotations.Euler(x, y, z);
        }
    }

    private static float Approach(float value, float target, float step) => Mathf.MoveTowards(value, target, Math.Max(0f, step));

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    private static float Ease(float t) => t * t * (3f - 2f * t);
}
