using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Players;

/// <summary>
/// Carries the camera pitch of a character to the other clients; there the camera (and what hangs on it)
/// follows the received pitch and the head turns towards the look point.
/// </summary>
public class PlayerLook : NetworkBehaviour, IStreamObserver, IAnimatorIK
{
    public Transform? camera;
    public Transform? look_point;
    public float f1 = 0.3f;
    public Animator? animator;
    public Vector3 look_vector;

    protected override void Start()
    {
        base.Start();
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
    }

    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            var pitch = camera ? camera!.LocalEulerAngles.X : 0f;
            stream.Serialize(ref pitch);
            return;
        }

        var received = 0f;
        stream.Serialize(ref received);
        // A pitch that is no number is dropped; any other angle is brought into one turn.
        if (float.IsFinite(received))
        {
            look_vector = new Vector3(Rotations.Wrap360(received), 0f, 0f);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (IsMine || !camera)
        {
            return;
        }

        var t = Math.Clamp(10f * Time.DeltaTime, 0f, 1f);
        camera!.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(camera.LocalRotation, Rotations.Euler(look_vector), t));
    }

    /// <summary>The body's pose pass: a remote character's head turns towards where it looks.</summary>
    public void OnAnimatorIK(LimbAnimator limbs)
    {
        if (IsMine || !look_point)
        {
            return;
        }

        limbs.SetLookAtWeight(f1);
        limbs.SetLookAtPosition(look_point!.Position);
    }
}
