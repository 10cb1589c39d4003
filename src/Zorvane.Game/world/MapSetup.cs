using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>Sits in every map scene: sets the map's gravity and keeps its centre point for the bounds checks.</summary>
public class MapSetup : Behaviour
{
    public const string SCENE_OBJECT = "Scene";
    public const string CENTER_OBJECT = "Center";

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
        var found = GameObject.Find(SCENE_OBJECT)?.Transform.Find(CENTER_OBJECT);
        if (found is null)
        {
            // A map without its centre still needs one: distances are then measured from this object.
            Debug.LogWarning($"The map has no \"{SCENE_OBJECT}/{CENTER_OBJECT}\" object; its centre is {GameObject.Name}.");
            found = Transform;
        }

        center = found;
    }

    /// <summary>The map's centre: the local player's bounds check and the props sweep measure from it.</summary>
    public static Transform? GetCenter() => center ? center : null;
}
