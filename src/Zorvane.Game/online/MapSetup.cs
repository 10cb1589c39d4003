using System.Numerics;
using Zorvane.Engine;

/// <summary>Sets a map's gravity and keeps its centre point for everything in the map scene.</summary>
public class MapSetup : Behaviour
{
    public Vector3 gravity = new(0f, -9.81f, 0f);

    public static Transform? center;

    static MapSetup()
    {
        EngineHost.RegisterReset(static () => center = null);
    }

    protected override void Awake()
    {
        base.Awake();
        Physics.Gravity = gravity;
        center = GameObject.Find("Scene")?.Transform.Find("Center");
    }

    /// <summary>The map's centre point, or null outside a map.</summary>
    public static Transform? GetCenter() => center;
}
