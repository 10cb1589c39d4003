using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Players;

/// <summary>
/// Turns an object (a name label) to face the viewer's camera and grows it with distance, so it stays
/// readable from afar: scale = distance / 10, kept within 1 and 1.9.
/// </summary>
public class LookAtCamera : Behaviour
{
    public Transform? m_transform;

    protected override void Awake()
    {
        base.Awake();
        m_transform = Transform;
    }

    protected override void Update()
    {
        base.Update();
        try
        {
            var main = Camera.Main;
            if (!main || !m_transform)
            {
                return;
            }

            var t = m_transform!;
            var eye = main!.Transform.Position;
            var away = t.Position - eye;
            var distance = away.Length();
            if (!float.IsFinite(distance))
            {
                return;
            }

            if (distance > 1e-4f)
            {
                // Facing the camera: the object's front looks the way the camera looks at it.
                t.Rotation = Rotations.LookRotation(away / distance, main.Transform.Up);
            }

            var scale = Math.Clamp(distance / 10f, 1f, 1.9f);
            t.LocalScale = new Vector3(scale, scale, scale);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A label that cannot face the camera this frame is left as it is.
        }
    }
}
