using System.Collections;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>
/// A developer's aid for looking at explosions and mechanisms (--detonate and --toggle, through <see cref="DevLook"/>):
/// a set time after a map scene starts, sets off every explosive prop and mine, and switches every mechanism,
/// through the same calls a weapon hit and the action button make. The map's room driver carries it.
/// </summary>
public class DevActions : Behaviour
{
    /// <summary>Seconds after the scene starts to set off the explosives (null: never).</summary>
    public float? detonate;

    /// <summary>Seconds after the scene starts to switch the mechanisms (null: never).</summary>
    public float? toggle;

    protected override void Awake()
    {
        base.Awake();
        var asked = DevLook.Current.CommandLine;
        detonate = asked.DetonateAfter;
        toggle = asked.ToggleAfter;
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
}
