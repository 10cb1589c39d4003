using Zorvane.Engine;

namespace Zorvane.Game.Players;

/// <summary>A blood spurt that plays afresh each time the pool hands it out.</summary>
public class BloodSplash : Behaviour
{
    protected override void OnEnable()
    {
        base.OnEnable();
        var particles = GetComponent<ParticleSystem>();
        if (particles.Alive())
        {
            particles.Stop(clear: true);
            particles.Play();
        }
    }
}
