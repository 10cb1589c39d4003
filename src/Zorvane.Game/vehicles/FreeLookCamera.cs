using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// The passengers' and chairs' camera: it orbits the vehicle with the look input, the pivot following the vehicle
/// and the camera following the pivot at the configured distance; it never tilts beyond <see cref="maxY"/>.
/// </summary>
public class FreeLookCamera : Behaviour
{
    public const string MOUSE_X = "m_Mouse X";
    public const string MOUSE_Y = "m_Mouse Y";

    public Transform? target;
    public Transform? m_Camera;
    public Transform? pivot;
    public float cam_rotation_speed = 2.5f;
    public float distance = 5f;
    public float follow_speed = 6.83f;
    public float maxY = 60f;

    /// <summary>Upper bound of the camera's signed offset along the pivot's forward axis (negative: always behind).</summary>
    public float min_dist = -1.5f;

    [NonSerialized]
    public float x;

    [NonSerialized]
    public float y;

    [NonSerialized]
    public Vector3 pivot_vector;

    public void SetTarget(Transform? follow)
    {
        var changed = follow != target;
        target = follow;
        if (changed && follow && pivot)
        {
            CameraGround.Pose(follow!, out var position, out _);
            pivot!.Position = position + pivot_vector;
            if (m_Camera.Alive())
            {
                m_Camera.Position = pivot.Position - pivot.Forward * distance;
            }
        }
    }

    public void SetConfig(Vector3 pivot_offset, float dist)
    {
        pivot_vector = pivot_offset;
        distance = dist;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        CameraUpdate(Time.DeltaTime);
    }

    /// <summary>One move over <paramref name="dt"/> seconds.</summary>
    public void CameraUpdate(float dt)
    {
        if (!target || !pivot || !m_Camera || !(dt >= 0f))
        {
            return;
        }

        CameraGround.Pose(target!, out var position, out _);
        var p = pivot!;
        p.Position = Vector3.Lerp(p.Position, position + pivot_vector, Mathf.Clamp01(dt * follow_speed));
        var sensitivity = GlobalSettings.sensitivity;
        x += Input.GetAxis(MOUSE_X) * sensitivity;
        y -= Input.GetAxis(MOUSE_Y) * sensitivity;
        if (!float.IsFinite(x))
        {
            x = 0f;
        }

        y = float.IsFinite(y) ? Math.Clamp(y, -maxY, maxY) : 0f;
        x %= 360f;
        p.LocalRotation = Rotations.Euler(y, x, 0f);
        var wanted = p.TransformPoint(new Vector3(0f, 0f, Math.Clamp(-distance, -1000f, min_dist)));
        var eye = m_Camera!;
        var moved = Vector3.Lerp(eye.Position, wanted, Mathf.Clamp01(follow_speed * dt));
        eye.Position = CameraGround.Keep(p.Position, moved);
        eye.LookAt(p.Position);
    }
}
