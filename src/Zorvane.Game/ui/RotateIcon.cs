using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.UI;

/// <summary>Spins a loading icon clockwise on screen, 50 degrees a second.</summary>
public class RotateIcon : Behaviour
{
    public const float DEGREES_PER_SECOND = 50f;

    protected override void Update()
    {
        base.Update();
        // Real time, so the icon keeps turning while the game clock stands still behind a load screen.
        var step = Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, DEGREES_PER_SECOND * Time.UnscaledDeltaTime * MathF.PI / 180f);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * step);
    }
}
