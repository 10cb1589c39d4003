using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>Destroys its own object an authored time after it first becomes active.</summary>
public class DestroyObject : Behaviour
{
    /// <summary>Seconds to wait (authored).</summary>
    public float time;

    protected override void Start()
    {
        base.Start();
        Debug.Log(GameObject.Name);
        Destroy(GameObject, time);
    }
}
