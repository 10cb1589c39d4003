using Zorvane.Engine;

namespace Zorvane.Game.Players;

/// <summary>
/// The joints of a character body, each a pivot whose children are the limb's meshes: the limb animation
/// turns these. <see cref="weapon_hand"/> holds the third-person weapon models.
/// </summary>
public class BodyRig : Behaviour
{
    public Transform? pelvis;
    public Transform? spine;
    public Transform? neck;
    public Transform? left_shoulder;
    public Transform? left_elbow;
    public Transform? right_shoulder;
    public Transform? right_elbow;
    public Transform? left_hip;
    public Transform? left_knee;
    public Transform? right_hip;
    public Transform? right_knee;
    public Transform? weapon_hand;

    /// <summary>Height of the hips above the soles, for lying down at death.</summary>
    public float hip_height = 0.95f;
}
