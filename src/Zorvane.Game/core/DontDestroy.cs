using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>Keeps the first scene object carrying it alive across scene loads; any later one is removed at once.</summary>
public class DontDestroy : Behaviour
{
    private static bool spawned;

    static DontDestroy()
    {
        EngineHost.RegisterReset(static () => spawned = false);
    }

    protected override void Awake()
    {
        base.Awake();
        if (!spawned)
        {
            spawned = true;
            DontDestroyOnLoad(GameObject);
        }
        else
        {
            DestroyImmediate(GameObject);
        }
    }
}
