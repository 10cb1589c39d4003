using System.Collections;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>
/// A developer's aid for looking at content: once the local character stands in the room, spawns the templates
/// named on the command line (--spawn, through <see cref="DevLook"/>) in a row in front of it, through the room
/// driver's normal spawn path. A name under "Players/" places that body model on its own, for looking at the characters.
/// </summary>
public class DevSpawner : Behaviour
{
    private IReadOnlyList<string> requested = [];

    /// <summary>Metres between two spawned items.</summary>
    public float spacing = 3.2f;

    /// <summary>Metres from the character to the row.</summary>
    public float distance = 9f;

    protected override void Start()
    {
        base.Start();
        requested = DevLook.Current.CommandLine.Spawn;
        if (requested.Count > 0)
        {
            StartCoroutine(SpawnRow());
        }
    }

    private IEnumerator SpawnRow()
    {
        var manager = GetComponent<GameManager>();
        if (manager is null)
        {
            yield break;
        }

        while (!manager.player)
        {
            yield return null;
        }

        // Let the character settle on the ground first.
        yield return new WaitForSeconds(0.3f);
        var origin = manager.player!.Transform;
        var forward = origin.Forward;
        var right = origin.Right;
        // Items stand side by side in rows of six, each given room for its own width.
        var widths = requested.Select(Width).ToArray();
        for (var row = 0; row * 6 < requested.Count; row++)
        {
            var items = Enumerable.Range(row * 6, Math.Min(6, requested.Count - row * 6)).ToArray();
            var total = items.Sum(i => widths[i] + 1f);
            var x = -total / 2f;
            var depth = distance + row * (spacing * 2f + 2f);
            foreach (var i in items)
            {
                x += (widths[i] + 1f) / 2f;
                var position = origin.Position + forward * depth + right * x + Vector3.UnitY * 0.5f;
                x += (widths[i] + 1f) / 2f;
                var name = requested[i];
                if (name.StartsWith(CharacterTemplates.BODY_FOLDER, StringComparison.Ordinal))
                {
                    if (Resources.Load<GameObject>(name) is { } body)
                    {
                        var copy = Instantiate(body, position - Vector3.UnitY * (CharacterTemplates.ORIGIN_HEIGHT + 0.5f), Rotations.LookRotation(-forward));
                        copy.Name = name;
                    }

                    continue;
                }

                manager.SpawnObject(name, position);
                // The room driver's cool-down lets one request through every 0.4 s.
                yield return new WaitForSeconds(GameManager.SPAWN_COOLDOWN + 0.05f);
            }
        }
    }

    // The width across the row of a template's drawn parts (at least the standard spacing).
    private float Width(string name)
    {
        var template = Resources.Load<GameObject>(name);
        if (template is null)
        {
            return spacing;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in template.GetComponentsInChildren<MeshRenderer>(true))
        {
            var bounds = part.Bounds;
            min = Vector3.Min(min, bounds.Center - bounds.Extents);
            max = Vector3.Max(max, bounds.Center + bounds.Extents);
        }

        return min.X <= max.X ? MathF.Max(spacing * 0.5f, MathF.Max(max.X - min.X, max.Z - min.Z)) : spacing;
    }
}
