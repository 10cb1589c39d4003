using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>Destroys its own object once its particle effect has run for its duration.</summary>
public class PSDestroy : Behaviour
{
    protected override void Start()
    {
        base.Start();
        Debug.Log("Destroy where? ------------- " + GameObject.Name);
        var effect = GetComponent<ParticleSystem>();
        if (effect is null)
        {
            // A missing component abandons the operation: say so and leave the object alone.
            Debug.LogWarning($"PSDestroy on {GameObject.Name} has no particle effect to time.");
            return;
        }

        Destroy(GameObject, effect.Duration);
    }
}
