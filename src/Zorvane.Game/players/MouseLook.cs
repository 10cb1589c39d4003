using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Players;

/// <summary>
/// The first-person look: the look axes turn the character about the vertical axis and the camera about its
/// horizontal axis, the camera's pitch kept within limits.
/// </summary>
public class MouseLook
{
    public const string MOUSE_X = "m_Mouse X";
    public const string MOUSE_Y = "m_Mouse Y";

    public float XSensitivity = 2f;
    public float YSensitivity = 2f;
    public bool clampVerticalRotation = true;
    public float MinimumX = -90f;
    public float MaximumX = 90f;
    public bool smooth;
    public float smoothTime = 5f;
    public WeaponManager? weapon_manager;

    private Quaternion m_CharacterTargetRot = Quaternion.Identity;
    private Quaternion m_CameraTargetRot = Quaternion.Identity;

    public void Init(Transform character, Transform camera)
    {
        m_CharacterTargetRot = character.LocalRotation;
        m_CameraTargetRot = camera.LocalRotation;
    }

    /// <summary>Turns the character and the camera by this frame's look input.</summary>
    public void LookRotation(Transform character, Transform camera)
    {
        var s = GlobalSettings.sensitivity;
        if (weapon_manager && weapon_manager!.zoom)
        {
            s *= 0.5f;
        }

        var yRot = Input.GetAxis(MOUSE_X) * s;
        var xRot = Input.GetAxis(MOUSE_Y) * s;
        // A look axis fed something that is no number leaves the view where it is.
        if (!float.IsFinite(yRot) || !float.IsFinite(xRot))
        {
            return;
        }

        m_CharacterTargetRot = Quaternion.Normalize(m_CharacterTargetRot * Rotations.Euler(0f, yRot, 0f));
        if (clampVerticalRotation)
        {
            // Kept as an angle, so even a huge turn in one frame stops at the limit instead of wrapping round.
            var pitch = Math.Clamp(PitchOf(m_CameraTargetRot) - xRot, MinimumX, MaximumX);
            m_CameraTargetRot = Rotations.Euler(pitch, 0f, 0f);
        }
        else
        {
            m_CameraTargetRot = Quaternion.Normalize(m_CameraTargetRot * Rotations.Euler(-xRot, 0f, 0f));
        }

        if (smooth)
        {
            var t = Math.Clamp(smoothTime * Time.DeltaTime, 0f, 1f);
            character.LocalRotation = Quaternion.Slerp(character.LocalRotation, m_CharacterTargetRot, t);
            camera.LocalRotation = Quaternion.Slerp(camera.LocalRotation, m_CameraTargetRot, t);
        }
        else
        {
            character.LocalRotation = m_CharacterTargetRot;
            camera.LocalRotation = m_CameraTargetRot;
        }
    }

    // The signed angle about the camera's horizontal axis (positive looks down), -180 .. 180.
    private static float PitchOf(Quaternion q)
    {
        if (MathF.Abs(q.W) < 1e-6f)
        {
            return q.X >= 0f ? 180f : -180f;
        }

        return 2f * Mathf.Rad2Deg * MathF.Atan(q.X / q.W);
    }
}
