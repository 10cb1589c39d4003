/*
 * Moves a camera rig along with a target in eased steps. SetTarget picks what to follow and snaps
 * the rig there when the target changes, and SetConfig places the pivot. One of the update
 * callbacks, or a caller of ManualUpdate, then drives FollowTarget, which reads the target's pose,
 * works out how much turning is allowed, eases position and rotation, and finally keeps the camera
 * clear of the map. The turn amount, last heading and roll up vector carry over between steps, so
 * each step depends on the one before.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// The aeroplane's follow rig: it slides after the target, turns toward its nose (or its flight path) and lets its
/// up vector follow the target's roll slowly; while the target spins fast about its vertical axis it stops turning
/// and catches up once the spin slows. The camera sits on the child <see cref="pivot"/>, behind and above.
/// </summary>
public class CarCamera : Behaviour
{
    public enum UpdateType
    {
        FixedUpdate = 0,
        LateUpdate = 1,
        /// <summary>
        /// Neither callback moves the rig in this mode; it stays put until ManualUpdate is called.
        /// </summary>
        ManualUpdate = 2,
    }

    public Transform? m_Target;
    public Transform? pivot;
    public UpdateType m_UpdateType;
    public float m_MoveSpeed = 3f;
    public float m_TurnSpeed = 1f;
    public float m_RollSpeed = 0.2f;
    public bool m_FollowVelocity;
    public bool m_FollowTilt = true;
    /// <summary>
    /// Degrees per second of heading change at which turning stops; zero or less switches the check
    /// off.
    /// </summary>
    public float m_SpinTurnLimit = 90f;
    public float m_TargetVelocityLowerLimit = 4f;
    public float m_SmoothTurnTime = 0.2f;

    [NonSerialized]
    public float m_LastFlatAngle;

    /// <summary>
    /// Scales the turn speed from 0 (heading held) to 1 (full rate).
    /// </summary>
    [NonSerialized]
    public float m_CurrentTurnAmount;

    /// <summary>
    /// SmoothDamp's running rate of change, which has to survive from step to step.
    /// </summary>
    [NonSerialized]
    public float m_TurnSpeedVelocityChange;

    [NonSerialized]
    public Vector3 m_RollUp = Vector3.UnitY;

    [NonSerialized]
    public Rigidbody? targetRigidbody;

    [NonSerialized]
    private Camera? camera;

    protected override void Start()
    {
        base.Start();
        camera = GetComponentInChildren<Camera>(true);
    }

    /// <summary>
    /// Setting the same target again only looks up its rigid body afresh; the rig keeps its place
    /// and easing.
    /// </summary>
    public void SetTarget(Transform? target)
    {
        var changed = target != m_Target;
        m_Target = target;
        targetRigidbody = target ? target!.GameObject.GetComponent<Rigidbody>() : null;
        if (changed && target)
        {
            // A new target: start behind it rather than flying over from where the rig last was.
            CameraGround.Pose(target!, out var position, out var rotation);
            Transform.Position = position;
            var flat = Vector3.Transform(Vector3.UnitZ, rotation);
            flat.Y = 0f;
            Transform.Rotation = flat.LengthSquared() > 1e-6f ? Rotations.LookRotation(flat) : Quaternion.Identity;
            // Seeds the heading so the first step doesn't mistake the switch of target for a fast
            // spin.
            m_LastFlatAngle = MathF.Atan2(flat.X, flat.Z) * (180f / MathF.PI);
            m_CurrentTurnAmount = 1f;
            m_RollUp = Vector3.UnitY;
        }
    }

    /// <summary>Puts the camera pivot <paramref name="distance"/> behind and <paramref name="height"/> above the rig, looking at the target.</summary>
    public void SetConfig(float distance, float height)
    {
        if (!pivot)
        {
            return;
        }

        pivot!.LocalPosition = new Vector3(0f, height, -distance);
        // Only 0.6 of the height goes into the pitch, so the view passes above the rig's origin:
        // distance 13 and height 7 give about 18 degrees, where aiming at the origin would take
        // about 28.
        var pitch = MathF.Atan2(height * 0.6f, Math.Max(0.1f, distance)) * (180f / MathF.PI);
        pivot.LocalRotation = Rotations.Euler(pitch, 0f, 0f);
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (m_UpdateType == UpdateType.FixedUpdate)
        {
            FollowTarget(Time.DeltaTime);
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (m_UpdateType == UpdateType.LateUpdate)
        {
            FollowTarget(Time.DeltaTime);
        }
    }

    public void ManualUpdate() => FollowTarget(Time.DeltaTime);

    /// <summary>One move of the rig over <paramref name="deltaTime"/> seconds.</summary>
    public void FollowTarget(float deltaTime)
    {
        // Written as a negation so NaN is turned away too; the spin below divides by this value.
        if (!(deltaTime > 0f) || !m_Target)
        {
            return;
        }

        CameraGround.Pose(m_Target!, out var targetPosition, out var targetRotation);
        var targetForward = Vector3.Transform(Vector3.UnitZ, targetRotation);
        var targetUp = Vector3.Transform(Vector3.UnitY, targetRotation);
        if (m_FollowVelocity)
        {
            // At low speed the velocity gives no steady direction, so the nose and the target's
            // own up stay in use.
            if (targetRigidbody && targetRigidbody!.Velocity.Length() > m_TargetVelocityLowerLimit)
            {
                targetForward = Vector3.Normalize(targetRigidbody.Velocity);
                targetUp = Vector3.UnitY;
            }

            m_CurrentTurnAmount = Mathf.SmoothDamp(m_CurrentTurnAmount, 1f, ref m_TurnSpeedVelocityChange, m_SmoothTurnTime, deltaTime);
        }
        else
        {
            var flatAngle = MathF.Atan2(targetForward.X, targetForward.Z) * (180f / MathF.PI);
            if (m_SpinTurnLimit > 0f)
            {
                var spin = MathF.Abs(Mathf.DeltaAngle(m_LastFlatAngle, flatAngle)) / deltaTime;
                // With a limit of 90, a spin of 90 or more gives 0, 67.5 or less gives 1, and
                // 78.75 gives 0.5.
                var wanted = Mathf.InverseLerp(m_SpinTurnLimit, m_SpinTurnLimit * 0.75f, spin);
                // Turning is cut quickly but comes back slowly, so the rig doesn't whip round as a
                // spin ends.
                var smoothing = m_CurrentTurnAmount > wanted ? 0.1f : 1f;
                m_CurrentTurnAmount = Mathf.SmoothDamp(m_CurrentTurnAmount, wanted, ref m_TurnSpeedVelocityChange, smoothing, deltaTime);
            }
            else
            {
                m_CurrentTurnAmount = 1f;
            }

            m_LastFlatAngle = flatAngle;
        }

        Transform.Position = Vector3.Lerp(Transform.Position, targetPosition, Mathf.Clamp01(m_MoveSpeed * deltaTime));
        if (!m_FollowTilt)
        {
            targetForward.Y = 0f;
            // A vertical nose leaves nothing once flattened, so the rig keeps its own heading.
            if (targetForward.LengthSquared() < float.Epsilon)
            {
                targetForward = Transform.Forward;
            }
        }

        // Uses the up vector from the previous step; it is advanced only afterwards.
        var wantedRotation = Rotations.LookRotation(targetForward, m_RollUp);
        m_RollUp = m_RollSpeed > 0f ? SlerpDirection(m_RollUp, targetUp, m_RollSpeed * deltaTime) : Vector3.UnitY;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wantedRotation, Mathf.Clamp01(m_TurnSpeed * m_CurrentTurnAmount * deltaTime));
        KeepCameraClear(targetPosition);
    }

    // The camera itself, on the pivot, never goes into the ground behind a low aeroplane.
    private void KeepCameraClear(Vector3 targetPosition)
    {
        var eye = camera ? camera!.Transform : pivot;
        if (!eye || !pivot)
        {
            return;
        }

        // Measured from the pivot, not the camera, so a separate camera pushed in by an obstacle
        // returns once the way is clear.
        var wanted = pivot!.Position;
        var kept = CameraGround.Keep(targetPosition + Vector3.UnitY, wanted);
        if (eye!.Position != kept)
        {
            eye.Position = kept;
        }
    }

    /// <summary>
    /// Turns one direction towards another by the share t of the angle between them, at unit
    /// length: for 90 degrees and t 0.5 both weights are about 0.707.
    /// </summary>
    private static Vector3 SlerpDirection(Vector3 from, Vector3 to, float t)
    {
        t = Mathf.Clamp01(t);
        if (from.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f)
        {
            return to;
        }

        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var angle = MathF.Acos(dot);
        // The sine used as divisor below nears zero here.
        if (angle < 1e-4f)
        {
            return to;
        }

        var s = MathF.Sin(angle);
        return Vector3.Normalize(from * (MathF.Sin((1f - t) * angle) / s) + to * (MathF.Sin(t * angle) / s));
    }
}
