using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>A mechanism that starts and stops a particle effect: the snow machine.</summary>
public class MechanismSnow : MechanismBase
{
    /// <summary>The snow effect (authored).</summary>
    public ParticleSystem? particle;

    public override void OnDoAction(bool enable)
    {
        if (!particle)
        {
            return;
        }

        if (enable)
        {
            // Play restarts nothing while already snowing, so the stream's every-tick call is harmless.
            particle!.Play();
        }
        else if (particle!.IsEmitting)
        {
            particle.Stop();
        }
    }
}
