using System.Collections;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>
/// A developer's aid for looking at explosions and mechanisms (the window's --detonate and --toggle options):
/// a set time after a map scene starts, sets off every explosive prop and mine, and switches every mechanism,
/// through the same calls a weapon hit and the action button make.
/// </summary>
public class DevActions : Behaviour
{
    private static float? detonate_after;
    private static float? toggle_after;
    private static bool hooked;

    static DevActions()
    {
        EngineHost.RegisterReset(static () =>
        {
            detonate_after = null;
            toggle_after = null;
            hooked = false;
            SceneManager.SceneLoaded -= OnSceneLoaded;
        });
    }

    /// <summary>Seconds after the scene starts to set off the explosives (null: never).</summary>
    public float? detonate;

    /// <summary>Seconds after the scene starts to switch the mechanisms (null: never).</summary>
    public float? toggle;

    /// <summary>Asks for the actions in every scene loaded from now on whose name is not a menu.</summary>
    public static void Request(float? detonateAfter, float? toggleAfter)
    {
        detonate_after = Valid(detonateAfter);
        toggle_after = Valid(toggleAfter);
        if (!hooked && (detonate_after is not null || toggle_after is not null))
        {
            hooked = true;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
    }

    protected override void Start()
    {
        base.Start();
        if (detonate is { } d)
        {
            StartCoroutine(After(d, Detonate));
        }

        if (toggle is { } t)
        {
            StartCoroutine(After(t, Toggle));
        }
    }

    /// <summary>Sets off every explosive prop and mine in the scene.</summary>
    public static int Detonate()
    {
        var count = 0;
        foreach (var prop in FindObjectsOfType<Prop>())
        {
            if (prop.type is Prop.PropType.Explode or Prop.PropType.Mine && !prop.explode_setup.explode)
            {
                prop.TakeDamageProp();
                count++;
            }
        }

        return count;
    }

    /// <summary>Switches every mechanism in the scene.</summary>
    public static int Toggle()
    {
        var all = FindObjectsOfType<MechanismBase>();
        foreach (var mechanism in all)
        {
            mechanism.DoAction();
        }

        return all.Length;
    }

    private static IEnumerator After(float seconds, Func<int> action)
    {
        yield return new WaitForSeconds(seconds);
        Debug.Log($"Dev actions: {action.Method.Name} reached {action()} objects");
    }

    private static void OnSceneLoaded(string scene)
    {
        if (scene is "MainMenu" or "Start" || (detonate_after is null && toggle_after is null))
        {
            return;
        }

        var actions = new GameObject("DevActions").AddComponent<DevActions>();
        actions.detonate = detonate_after;
        actions.toggle = toggle_after;
    }

    private static float? Valid(float? seconds) => seconds is { } s && float.IsFinite(s) && s >= 0f ? s : null;
}
