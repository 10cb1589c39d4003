using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Players;

/// <summary>
/// Walking, jumping and flying of the local character: a capsule body with frozen rotation moved by velocity
/// changes each physics step, with the map's gravity applied by this component (zero gravity gives the space
/// mode, where the view direction steers in three dimensions). Also runs the first-person look.
/// On every other client the body is kinematic and this component is off.
/// </summary>
public class PlayerControllerRigidbody : NetworkBehaviour
{
    public const string HORIZONTAL = "m_Horizontal";
    public const string VERTICAL = "m_Vertical";
    public const string JUMP = "Jump";

    public Transform? camera;
    public float playerSpeed = 5f;
    public float camSpeed;
    public float smooth_time;
    public float fly_speed = 12f;
    public Vector3 Gravity = new(0f, -9.81f, 0f);
    public float GroundHeight = 1.1f;
    public float GroundControl = 1f;
    public float AirControl = 0.2f;
    public float JumpVelocity = 5f;
    public MouseLook mouseLook = new();
    public GraviGun? gravi_gun;
    public bool jump;
    public bool rotate;
    public bool fly;
    public bool space;
    public bool grounded;
    public bool move;
    public CapsuleCollider? collider;
    public Rigidbody? m_rigidbody;
    public AnimSync? animSync;

    /// <summary>Highest ledge (above the feet) the character walks up without a jump: stairs, kerbs, small props.</summary>
    public float StepHeight = 0.45f;

    /// <summary>Upward speed while walking up a ledge.</summary>
    public float ClimbSpeed = 2.5f;

    [NotCopied]
    private float _climbStart = float.NaN;

    [NotCopied]
    private float _groundFriction;

    [NotCopied]
    private Vector3 _groundNormal;

    protected override void Start()
    {
        base.Start();
        m_rigidbody = GetComponent<Rigidbody>();
        if (!IsMine)
        {
            if (m_rigidbody.Alive())
            {
                m_rigidbody.IsKinematic = true;
            }

            Enabled = false;
            return;
        }

        Gravity = Physics.Gravity;
        if (Gravity == Vector3.Zero)
        {
            space = true;
        }

        if (camera.Alive())
        {
            camera.GameObject.SetActive(true);
            mouseLook.Init(Transform, camera);
        }

        rotate = true;
        animSync = GetComponent<AnimSync>();
        collider = GetComponent<CapsuleCollider>();
        if (m_rigidbody.Alive())
        {
            m_rigidbody.FreezeRotation = true;
            m_rigidbody.UseGravity = false;
        }
    }

    protected override void Update()
    {
        base.Update();
        AnimatorUpdate();
        if (camera && !(gravi_gun && gravi_gun!.rotation))
        {
            mouseLook.LookRotation(Transform, camera!);
        }

        if (Input.GetButtonDown(JUMP))
        {
            jump = true;
        }
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!m_rigidbody)
        {
            return;
        }

        GroundCheck();
        var input = new Vector2(Axis(HORIZONTAL), Axis(VERTICAL));
        if (input != Vector2.Zero)
        {
            input = Vector2.Normalize(input);
        }

        var wish = new Vector3(input.X, 0f, input.Y);
        var cameraRotation = camera ? camera!.Rotation : Transform.Rotation;
        var direction = space ? NormalizeOrZero(Vector3.Transform(wish, cameraRotation)) : Vector3.Transform(wish, Transform.Rotation);

        var body = m_rigidbody!;
        if (fly)
        {
            body.Velocity = NormalizeOrZero(Vector3.Transform(wish, cameraRotation)) * fly_speed;
            jump = false;
            return;
        }

        var targetVelocity = direction * playerSpeed;
        if (grounded && direction != Vector3.Zero)
        {
            // The ground's friction takes its share of every step's speed; asking for that much more keeps
            // the walking speed at playerSpeed.
            targetVelocity += direction * _groundFriction * Gravity.Length() * Time.DeltaTime;
        }

        var velocity = Transform.InverseTransformDirection(body.Velocity);
        var target = Transform.InverseTransformDirection(targetVelocity);
        var control = grounded ? GroundControl : AirControl;
        var change = target - velocity;
        if (!space)
        {
            // Off the space mode the vertical speed belongs to gravity and jumps, not to steering.
            change.Y = 0f;
        }

        change = ClampLength(change, control);
        if (space)
        {
            change.Y = jump ? JumpVelocity - velocity.Y : change.Y;
        }
        else
        {
            change.Y = jump && grounded ? JumpVelocity - velocity.Y : StepUp(wish, velocity);
        }

        body.AddForce(Transform.TransformDirection(change), ForceMode.VelocityChange);
        var gravity = Gravity;
        if (grounded && wish == Vector3.Zero && !jump && Vector3.Dot(_groundNormal, -Vector3.Normalize(Gravity)) > 0.64f)
        {
            // Standing still on walkable ground: weight presses into the slope but does not pull down it,
            // so a character at rest stays where it stands even where friction alone would let it slide.
            gravity = _groundNormal * Vector3.Dot(Gravity, _groundNormal);
        }

        body.AddForce(gravity * body.Mass, ForceMode.Force);
        jump = false;
    }

    protected override void OnDisable()
    {
        if (m_rigidbody && IsMine)
        {
            m_rigidbody!.UseGravity = true;
            m_rigidbody.Velocity = Vector3.Zero;
        }

        base.OnDisable();
    }

    /// <summary>Asks for a jump at the next physics step (the on-screen jump button).</summary>
    public void Jump() => jump = true;

    /// <summary>Switches flying on or off; a flying character passes through everything.</summary>
    public void Fly(bool f)
    {
        fly = f;
        collider ??= GetComponent<CapsuleCollider>();
        if (collider.Alive())
        {
            collider.IsTrigger = f;
        }
    }

    private void AnimatorUpdate()
    {
        move = Axis(HORIZONTAL) != 0f || Axis(VERTICAL) != 0f;
        if (animSync.Alive())
        {
            animSync.move = move;
        }
    }

    private void GroundCheck()
    {
        var length = Gravity.Length();
        grounded = false;
        _groundFriction = 0f;
        _groundNormal = Vector3.Zero;
        if (float.IsFinite(length) && length > 1e-6f
            && Physics.Raycast(Transform.Position, Gravity / length, out var hit, GroundHeight, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            grounded = true;
            _groundNormal = hit.Normal;
            // Contacts take the larger friction of the two shapes, pressed by the weight across the surface.
            var own = collider ? collider!.Friction : 0f;
            var ground = hit.Collider ? hit.Collider.Friction : 0f;
            _groundFriction = Math.Max(own, ground) * Math.Abs(Vector3.Dot(hit.Normal, Gravity / length));
        }

        if (animSync.Alive())
        {
            animSync.grounded = grounded;
        }
    }

    // Walking into a low ledge lifts the body onto it: a capsule pushed against an edge only slides along it.
    // A climb that has started goes on while the ledge is still in front, even when the ground probe lets go.
    private float StepUp(Vector3 wish, Vector3 localVelocity)
    {
        if (wish == Vector3.Zero || StepHeight <= 0f || !collider || (!grounded && float.IsNaN(_climbStart)))
        {
            _climbStart = float.NaN;
            return 0f;
        }

        var c = collider!;
        var up = Transform.Up;
        var forward = Vector3.Transform(wish, Transform.Rotation);
        var half = Math.Max(c.Height * 0.5f, c.Radius);
        var feet = Transform.Position + Transform.TransformDirection(c.Center) - up * half;
        var reach = c.Radius + 0.2f;
        var climbed = float.IsNaN(_climbStart) ? 0f : Vector3.Dot(feet, up) - _climbStart;
        var blocked = climbed < StepHeight + 0.1f
            && Physics.Raycast(feet + up * 0.06f, forward, out var hit, reach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && Vector3.Dot(hit.Normal, up) < 0.7f
            && !Physics.Raycast(feet + up * (StepHeight - climbed + 0.05f), forward, reach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        if (!blocked)
        {
            var climbing = !float.IsNaN(_climbStart);
            _climbStart = float.NaN;
            // Over the edge: keep only a little of the climbing speed, so the step is walked onto, not hopped.
            return climbing && localVelocity.Y > 0.5f ? 0.5f - localVelocity.Y : 0f;
        }

        if (float.IsNaN(_climbStart))
        {
            _climbStart = Vector3.Dot(feet, up);
        }

        return ClimbSpeed - localVelocity.Y;
    }

    private static float Axis(string name)
    {
        var v = Input.GetAxisRaw(name);
        return float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
    }

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-6f && float.IsFinite(l) ? v / l : Vector3.Zero;
    }

    private static Vector3 ClampLength(Vector3 v, float max)
    {
        var l = v.Length();
        return l > max && l > 0f ? v * (max / l) : v;
    }
}
