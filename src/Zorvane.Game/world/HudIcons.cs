/*
 * Draws small sprites from shapes placed in a unit square and keeps each finished one in a shared
 * dictionary. Get and ForCatalogue both pass through Cached, which calls the drawing method only
 * when a key is new. Control picks a drawing by exact name, while Catalogue walks an ordered chain
 * of word tests and takes the first that fits. Both layer fills on a ShapePainter, later ones over
 * earlier ones, so the order of the Fill calls is part of each picture. Both also end in a
 * fallback drawing, so an unknown name still yields a sprite.
 */
using Zorvane.Engine;
using Zorvane.Engine.UI;
using static Zorvane.Game.World.ShapePainter;

namespace Zorvane.Game.World;

/// <summary>
/// The HUD's pictures, drawn in code: control icons in white (tinted by their image), the crosshair, and
/// coloured pictures for catalogue items and categories chosen by words in their icon names.
/// </summary>
public static class HudIcons
{
    /// <summary>
    /// The "hud:" and "cat:" prefixes keep the two families apart: "rocket" is a launcher as a
    /// control icon and a spaceship as a catalogue picture. Keys are case sensitive, so "Box" and
    /// "box" are drawn and stored separately although they look alike. Nothing in this class
    /// removes entries.
    /// </summary>
    private static readonly Dictionary<string, Sprite> made = new();

    private static readonly Color White = Color.White;
    private static readonly Color Wood = new(0.78f, 0.55f, 0.3f, 1f);
    private static readonly Color WoodDark = new(0.55f, 0.36f, 0.18f, 1f);
    private static readonly Color Steel = new(0.62f, 0.68f, 0.76f, 1f);
    private static readonly Color SteelDark = new(0.36f, 0.4f, 0.48f, 1f);
    private static readonly Color Red = new(0.9f, 0.25f, 0.22f, 1f);
    private static readonly Color Orange = new(1f, 0.6f, 0.15f, 1f);
    private static readonly Color Yellow = new(1f, 0.85f, 0.2f, 1f);
    private static readonly Color Blue = new(0.3f, 0.6f, 1f, 1f);
    private static readonly Color Green = new(0.35f, 0.78f, 0.45f, 1f);
    private static readonly Color Glass = new(0.65f, 0.85f, 1f, 1f);
    /// <summary>
    /// Also used inside the white control icons, for the chat dots, the keyhole and the grenade's
    /// spot, where a white mark would vanish into the shape.
    /// </summary>
    private static readonly Color Dark = new(0.14f, 0.15f, 0.19f, 1f);
    private static readonly Color Snow = new(0.9f, 0.96f, 1f, 1f);

    /// <summary>A control icon by name ("crosshair", "heart", "spawn", "trash", ...); an unknown name gives a plain dot.</summary>
    public static Sprite Get(string name) => Cached("hud:" + name, () => Control(name));

    /// <summary>A picture for a catalogue icon name, chosen by the words in it (box, barrel, car, ...).</summary>
    public static Sprite ForCatalogue(string? name) => Cached("cat:" + (name ?? string.Empty), () => Catalogue(name ?? string.Empty));

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        // The drawing runs inside the lock, so two callers asking for the same new name cannot
        // both draw it; the price is that other lookups wait meanwhile. If make throws, nothing is
        // stored and the next call tries again.
        lock (made)
        {
            if (!made.TryGetValue(key, out var sprite))
            {
                sprite = make();
                made[key] = sprite;
            }

            return sprite;
        }
    }

    /// <summary>
    /// Names must match exactly, case included: "heart" draws a heart, "Heart" falls through to the
    /// dot. Coordinates run from 0 to 1 with y growing downwards, as the trash can shows with its
    /// lid at 0.22 above a body that ends at 0.88.
    /// </summary>
    private static Sprite Control(string name)
    {
        // Shapes are given as fractions of the picture, so this size sets the level of detail and
        // leaves the layout as it is.
        var p = new ShapePainter(name == "crosshair" ? 64 : 96);
        switch (name)
        {
            case "crosshair":
                // The wider half-transparent black ring goes down first, so it shows as a dark
                // edge on both sides of the white one and keeps the crosshair visible against
                // bright scenery.
                p.Fill(Ring(0.5f, 0.5f, 0.2f, 0.07f), new Color(0f, 0f, 0f, 0.5f));
                p.Fill(Ring(0.5f, 0.5f, 0.2f, 0.04f), White);
                p.Fill(Circle(0.5f, 0.5f, 0.045f), White);
                break;
            case "heart":
                // The circles span x from 0.14 to 0.52 and from 0.48 to 0.86; their overlap and
                // the triangle starting at y = 0.46 close the shape without a gap.
                p.Fill(Union(Circle(0.33f, 0.38f, 0.19f), Circle(0.67f, 0.38f, 0.19f), Polygon(0.16f, 0.46f, 0.84f, 0.46f, 0.5f, 0.86f)), White);
                break;
            case "spawn":
                for (var i = 0; i < 3; i++)
                {
                    for (var j = 0; j < 3; j++)
                    {
                        // Centres fall at 0.24, 0.5 and 0.76 on both axes. The box sizes are half
                        // extents, so each tile is 0.19 wide and 0.07 of space stays between
                        // neighbours.
                        p.Fill(Box(0.24f + i * 0.26f, 0.24f + j * 0.26f, 0.095f, 0.095f, 0.03f), White);
                    }
                }

                break;
            case "trash":
                p.Fill(Box(0.5f, 0.22f, 0.3f, 0.035f, 0.02f), White);
                p.Fill(Box(0.5f, 0.15f, 0.09f, 0.04f, 0.02f), White);
                // The two slots are cut out, not painted, so whatever lies behind the icon shows
                // through them at any tint.
                p.Fill(Cut(Polygon(0.25f, 0.3f, 0.75f, 0.3f, 0.69f, 0.88f, 0.31f, 0.88f),
                    Union(Box(0.4f, 0.58f, 0.025f, 0.2f), Box(0.6f, 0.58f, 0.025f, 0.2f))), White);
                break;
            case "players":
                p.Fill(Circle(0.36f, 0.32f, 0.13f), White);
                p.Fill(Box(0.36f, 0.7f, 0.21f, 0.17f, 0.12f), White);
                // The second figure has three quarters of the opacity, which sets it behind the
                // first even though both take the same tint.
                p.Fill(Circle(0.68f, 0.36f, 0.11f), White.WithAlpha(0.75f));
                p.Fill(Box(0.7f, 0.72f, 0.17f, 0.15f, 0.1f), White.WithAlpha(0.75f));
                break;
            case "chat":
                p.Fill(Union(Box(0.5f, 0.43f, 0.38f, 0.27f, 0.12f), Polygon(0.26f, 0.6f, 0.44f, 0.66f, 0.2f, 0.86f)), White);
                p.Fill(Union(Circle(0.33f, 0.43f, 0.05f), Circle(0.5f, 0.43f, 0.05f), Circle(0.67f, 0.43f, 0.05f)), Dark);
                break;
            case "pause":
                p.Fill(Box(0.36f, 0.5f, 0.08f, 0.3f, 0.04f), White);
                p.Fill(Box(0.64f, 0.5f, 0.08f, 0.3f, 0.04f), White);
                break;
            case "play":
                p.Fill(Polygon(0.32f, 0.2f, 0.8f, 0.5f, 0.32f, 0.8f), White);
                break;
            case "close":
                p.Fill(Union(Line(0.25f, 0.25f, 0.75f, 0.75f, 0.11f), Line(0.75f, 0.25f, 0.25f, 0.75f, 0.11f)), White);
                break;
            case "lock":
                // The ring's lower part runs into the body, whose top edge is at 0.46, so only the
                // upper arc stands out as the shackle.
                p.Fill(Ring(0.5f, 0.4f, 0.17f, 0.07f), White);
                p.Fill(Box(0.5f, 0.66f, 0.27f, 0.2f, 0.05f), White);
                p.Fill(Circle(0.5f, 0.63f, 0.05f), Dark);
                p.Fill(Box(0.5f, 0.71f, 0.022f, 0.06f), Dark);
                break;
            case "exit":
                // Both boxes share a centre and differ by 0.07 in each half size, which leaves a
                // frame 0.07 thick all round.
                p.Fill(Cut(Box(0.38f, 0.5f, 0.24f, 0.34f, 0.04f), Box(0.38f, 0.5f, 0.17f, 0.27f)), White);
                p.Fill(Line(0.45f, 0.5f, 0.85f, 0.5f, 0.09f), White);
                p.Fill(Polygon(0.72f, 0.34f, 0.92f, 0.5f, 0.72f, 0.66f), White);
                break;
            case "seat":
                p.Fill(Box(0.34f, 0.38f, 0.08f, 0.26f, 0.05f), White);
                p.Fill(Box(0.52f, 0.66f, 0.26f, 0.08f, 0.05f), White);
                p.Fill(Box(0.7f, 0.8f, 0.05f, 0.12f, 0.02f), White);
                break;
            case "action":
                // The hole is cut after the disc and teeth are joined, so it goes through the
                // whole gear.
                p.Fill(Cut(Union(Circle(0.5f, 0.5f, 0.26f), Teeth()), Circle(0.5f, 0.5f, 0.1f)), White);
                break;
            case "freeze":
                // Each line crosses the full picture, so three of them at 0, 60 and 120 degrees
                // make six arms.
                for (var k = 0; k < 3; k++)
                {
                    p.Fill(Turn(Line(0.5f, 0.14f, 0.5f, 0.86f, 0.07f), 0.5f, 0.5f, k * 60f), White);
                    // The side twigs sit at both ends of the upright line and turn by the same
                    // angle about the same centre, which keeps them attached to their arm.
                    p.Fill(Turn(Union(Line(0.5f, 0.28f, 0.4f, 0.18f, 0.06f), Line(0.5f, 0.28f, 0.6f, 0.18f, 0.06f),
                        Line(0.5f, 0.72f, 0.4f, 0.82f, 0.06f), Line(0.5f, 0.72f, 0.6f, 0.82f, 0.06f)), 0.5f, 0.5f, k * 60f), White);
                }

                break;
            case "save":
                p.Fill(Cut(Box(0.5f, 0.5f, 0.32f, 0.32f, 0.05f), Union(Box(0.5f, 0.29f, 0.15f, 0.1f), Box(0.5f, 0.67f, 0.2f, 0.12f, 0.02f))), White);
                break;
            case "settings":
                for (var k = 0; k < 3; k++)
                {
                    // The rails lie at y = 0.28, 0.5 and 0.72; the middle knob stands to the right
                    // and the other two to the left.
                    var y = 0.28f + k * 0.22f;
                    var knob = k == 1 ? 0.64f : 0.38f;
                    p.Fill(Box(0.5f, y, 0.32f, 0.035f, 0.03f), White);
                    p.Fill(Circle(knob, y, 0.085f), White);
                }

                break;
            case "camera":
                // The lens hole has radius 0.15 and the disc filled in next has 0.08, so a clear
                // ring remains between them.
                p.Fill(Cut(Union(Box(0.5f, 0.56f, 0.37f, 0.25f, 0.06f), Box(0.38f, 0.3f, 0.11f, 0.06f, 0.02f)), Circle(0.5f, 0.56f, 0.15f)), White);
                p.Fill(Circle(0.5f, 0.56f, 0.08f), White);
                break;
            case "rotate":
                // The polygon removes a wedge at the upper right of the ring, and the arrowhead
                // painted next stands at that opening.
                p.Fill(Cut(Ring(0.5f, 0.5f, 0.28f, 0.09f), Polygon(0.5f, 0.5f, 0.95f, 0.1f, 0.95f, 0.5f)), White);
                p.Fill(Polygon(0.62f, 0.12f, 0.88f, 0.24f, 0.68f, 0.44f), White);
                break;
            case "zoom":
                p.Fill(Ring(0.5f, 0.5f, 0.3f, 0.07f), White);
                p.Fill(Union(Line(0.5f, 0.1f, 0.5f, 0.36f, 0.05f), Line(0.5f, 0.64f, 0.5f, 0.9f, 0.05f),
                    Line(0.1f, 0.5f, 0.36f, 0.5f, 0.05f), Line(0.64f, 0.5f, 0.9f, 0.5f, 0.05f)), White);
                break;
            case "hand":
                p.Fill(Box(0.5f, 0.64f, 0.24f, 0.22f, 0.1f), White);
                for (var f = 0; f < 4; f++)
                {
                    // Fingers stand at x = 0.32, 0.44, 0.56 and 0.68; the middle two are raised by
                    // 0.06, since a smaller y is higher.
                    p.Fill(Box(0.32f + f * 0.12f, 0.36f - (f is 1 or 2 ? 0.06f : 0f), 0.045f, 0.18f, 0.045f), White);
                }

                // The thumb turns about its own centre, not the picture's, so its tilt can change
                // without moving it off the palm.
                p.Fill(Turn(Box(0.2f, 0.58f, 0.045f, 0.14f, 0.045f), 0.2f, 0.58f, -35f), White);
                break;
            case "rifle":
                p.Fill(Union(Box(0.5f, 0.42f, 0.38f, 0.06f, 0.02f), Polygon(0.12f, 0.4f, 0.3f, 0.4f, 0.3f, 0.5f, 0.1f, 0.58f),
                    Polygon(0.48f, 0.46f, 0.58f, 0.46f, 0.55f, 0.68f, 0.47f, 0.68f), Box(0.7f, 0.52f, 0.03f, 0.08f)), White);
                break;
            case "sniper":
                p.Fill(Union(Box(0.55f, 0.46f, 0.4f, 0.04f, 0.02f), Polygon(0.08f, 0.44f, 0.3f, 0.44f, 0.3f, 0.52f, 0.06f, 0.6f),
                    Polygon(0.42f, 0.48f, 0.5f, 0.48f, 0.47f, 0.66f, 0.4f, 0.66f), Box(0.45f, 0.34f, 0.14f, 0.04f, 0.03f)), White);
                break;
            case "katana":
                // The parts are laid out level and tilted together about the picture's centre, so
                // their coordinates stay simple to edit.
                p.Fill(Turn(Union(Box(0.58f, 0.5f, 0.32f, 0.035f, 0.03f), Box(0.22f, 0.5f, 0.012f, 0.08f), Box(0.14f, 0.5f, 0.08f, 0.03f, 0.02f)), 0.5f, 0.5f, -35f), White);
                break;
            case "rocket":
                p.Fill(Union(Box(0.5f, 0.44f, 0.4f, 0.08f, 0.03f), Box(0.42f, 0.6f, 0.04f, 0.1f), Box(0.58f, 0.6f, 0.04f, 0.1f)), White);
                p.Fill(Polygon(0.9f, 0.36f, 0.98f, 0.44f, 0.9f, 0.52f), White);
                break;
            case "grenade":
                p.Fill(Union(Box(0.45f, 0.46f, 0.28f, 0.1f, 0.05f), Box(0.78f, 0.46f, 0.06f, 0.13f, 0.03f), Box(0.4f, 0.62f, 0.05f, 0.12f)), White);
                p.Fill(Circle(0.45f, 0.46f, 0.05f), Dark);
                break;
            case "health":
                p.Fill(Union(Box(0.5f, 0.5f, 0.12f, 0.34f, 0.04f), Box(0.5f, 0.5f, 0.34f, 0.12f, 0.04f)), White);
                break;
            default:
                // A misspelt name shows up on screen as this dot and raises no error.
                p.Fill(Circle(0.5f, 0.5f, 0.2f), White);
                break;
        }

        return p.ToSprite("Hud" + name);
    }

    /// <summary>
    /// Makes eight copies of one tooth in steps of 45 degrees. The tooth spans y from 0.1 to 0.3
    /// and the gear's disc of radius 0.26 reaches up to 0.24, so the two overlap and no seam shows.
    /// </summary>
    private static Func<System.Numerics.Vector2, float> Teeth()
    {
        var teeth = new Func<System.Numerics.Vector2, float>[8];
        for (var k = 0; k < teeth.Length; k++)
        {
            teeth[k] = Turn(Box(0.5f, 0.2f, 0.07f, 0.1f, 0.02f), 0.5f, 0.5f, k * 45f);
        }

        return Union(teeth);
    }

    /// <summary>
    /// Looks for a word anywhere in the name, ignoring case: "BigTruck01" matches "truck". With no
    /// words given it returns false.
    /// </summary>
    private static bool Has(string name, params string[] words)
    {
        foreach (var w in words)
        {
            if (name.Contains(w, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The first matching branch wins, so the order is a rule: "SnowPlane" becomes a plane because
    /// "plane" is tested before "snow". The late "all" test also fits "ball" and "wall", so the
    /// branches for those words must stay above it. A null catalogue name arrives here as an empty
    /// string and gets the crate.
    /// </summary>
    private static Sprite Catalogue(string name)
    {
        var p = new ShapePainter(96);
        if (Has(name, "heli"))
        {
            p.Fill(Box(0.5f, 0.18f, 0.4f, 0.025f, 0.02f), SteelDark);
            p.Fill(Box(0.5f, 0.25f, 0.025f, 0.06f), SteelDark);
            // Cabin, tail and tail fin are one fill, and the window has to follow it or it would
            // be covered.
            p.Fill(Union(Circle(0.46f, 0.5f, 0.2f), Box(0.72f, 0.46f, 0.2f, 0.045f, 0.03f), Box(0.91f, 0.4f, 0.03f, 0.09f, 0.02f)), Orange);
            p.Fill(Circle(0.4f, 0.47f, 0.1f), Glass);
            p.Fill(Union(Box(0.46f, 0.8f, 0.26f, 0.025f, 0.02f), Line(0.36f, 0.7f, 0.33f, 0.8f, 0.04f), Line(0.56f, 0.7f, 0.59f, 0.8f, 0.04f)), SteelDark);
        }
        else if (Has(name, "plane", "aero", "jet"))
        {
            // Drawn level with the nose to the right, then tilted by -30 degrees as one shape.
            p.Fill(Turn(Union(Box(0.5f, 0.5f, 0.4f, 0.07f, 0.07f), Polygon(0.42f, 0.46f, 0.6f, 0.46f, 0.5f, 0.1f, 0.42f, 0.1f),
                Polygon(0.42f, 0.54f, 0.6f, 0.54f, 0.5f, 0.9f, 0.42f, 0.9f), Polygon(0.12f, 0.46f, 0.2f, 0.46f, 0.14f, 0.26f, 0.1f, 0.26f)), 0.5f, 0.5f, -30f), Blue);
            // Uses the same pivot and angle as the body, which keeps the window on the nose; a new
            // tilt has to be changed in both calls.
            p.Fill(Turn(Circle(0.8f, 0.5f, 0.04f), 0.5f, 0.5f, -30f), Glass);
        }
        else if (Has(name, "space", "rocket", "ufo", "ship"))
        {
            // The fins mirror each other about x = 0.5: 0.34 pairs with 0.66, 0.16 with 0.84 and
            // 0.2 with 0.8.
            p.Fill(Union(Polygon(0.5f, 0.06f, 0.66f, 0.34f, 0.66f, 0.72f, 0.34f, 0.72f, 0.34f, 0.34f),
                Polygon(0.34f, 0.5f, 0.34f, 0.78f, 0.16f, 0.86f, 0.2f, 0.62f), Polygon(0.66f, 0.5f, 0.66f, 0.78f, 0.84f, 0.86f, 0.8f, 0.62f)), Steel);
            p.Fill(Circle(0.5f, 0.38f, 0.08f), Glass);
            p.Fill(Polygon(0.4f, 0.74f, 0.6f, 0.74f, 0.5f, 0.96f), Orange);
        }
        else if (Has(name, "car", "truck", "jeep", "buggy", "vehicle"))
        {
            p.Fill(Union(Box(0.5f, 0.58f, 0.42f, 0.13f, 0.06f), Polygon(0.26f, 0.46f, 0.36f, 0.28f, 0.66f, 0.28f, 0.78f, 0.46f)), Red);
            p.Fill(Polygon(0.34f, 0.44f, 0.4f, 0.33f, 0.5f, 0.33f, 0.5f, 0.44f), Glass);
            p.Fill(Polygon(0.54f, 0.44f, 0.54f, 0.33f, 0.63f, 0.33f, 0.71f, 0.44f), Glass);
            // Wheels cover the lower edge of the body, and the hubs painted next cover the wheels.
            p.Fill(Union(Circle(0.28f, 0.72f, 0.11f), Circle(0.72f, 0.72f, 0.11f)), Dark);
            p.Fill(Union(Circle(0.28f, 0.72f, 0.045f), Circle(0.72f, 0.72f, 0.045f)), Steel);
        }
        else if (Has(name, "chair", "seat", "sofa", "bench"))
        {
            p.Fill(Union(Box(0.36f, 0.36f, 0.07f, 0.26f, 0.04f), Box(0.52f, 0.6f, 0.24f, 0.07f, 0.03f)), Wood);
            p.Fill(Union(Box(0.34f, 0.78f, 0.035f, 0.13f), Box(0.7f, 0.78f, 0.035f, 0.13f)), WoodDark);
        }
        else if (Has(name, "tnt", "bomb", "explos", "dynamite"))
        {
            for (var k = 0; k < 3; k++)
            {
                // Sticks are centred at 0.3, 0.5 and 0.7 with half widths of 0.09, leaving slits
                // of 0.02 that the dark band painted next ties together.
                p.Fill(Box(0.3f + k * 0.2f, 0.6f, 0.09f, 0.26f, 0.04f), Red);
            }

            p.Fill(Box(0.5f, 0.6f, 0.32f, 0.05f), Dark);
            p.Fill(Line(0.5f, 0.34f, 0.62f, 0.14f, 0.03f), Dark);
            p.Fill(Circle(0.64f, 0.12f, 0.06f), Yellow);
        }
        else if (Has(name, "mine"))
        {
            p.Fill(Box(0.5f, 0.66f, 0.36f, 0.1f, 0.08f), SteelDark);
            p.Fill(Box(0.5f, 0.54f, 0.16f, 0.06f, 0.04f), Steel);
            p.Fill(Circle(0.5f, 0.46f, 0.05f), Red);
        }
        else if (Has(name, "barrel", "drum", "oil"))
        {
            p.Fill(Box(0.5f, 0.5f, 0.26f, 0.36f, 0.08f), Red);
            p.Fill(Union(Box(0.5f, 0.36f, 0.26f, 0.025f), Box(0.5f, 0.64f, 0.26f, 0.025f)), new Color(0.6f, 0.12f, 0.1f, 1f));
            p.Fill(Polygon(0.5f, 0.42f, 0.57f, 0.54f, 0.43f, 0.54f), Yellow);
        }
        else if (Has(name, "ball", "sphere"))
        {
            p.Fill(Circle(0.5f, 0.5f, 0.34f), Orange);
            p.Fill(Circle(0.4f, 0.38f, 0.09f), new Color(1f, 0.85f, 0.65f, 1f));
        }
        else if (Has(name, "ramp", "slope", "wedge"))
        {
            p.Fill(Polygon(0.12f, 0.8f, 0.88f, 0.8f, 0.88f, 0.28f), Steel);
            // The darker triangle shares the ramp's base line and right edge, so it reads as
            // shading and does not alter the outline.
            p.Fill(Polygon(0.6f, 0.8f, 0.88f, 0.8f, 0.88f, 0.6f), SteelDark);
        }
        else if (Has(name, "door", "gate"))
        {
            p.Fill(Box(0.5f, 0.52f, 0.25f, 0.38f, 0.03f), Wood);
            // The outer box equals the door leaf and the inner one is 0.05 smaller per side, so
            // only a darker border is painted over the wood.
            p.Fill(Cut(Box(0.5f, 0.52f, 0.25f, 0.38f, 0.03f), Box(0.5f, 0.52f, 0.2f, 0.33f, 0.02f)), WoodDark);
            p.Fill(Circle(0.64f, 0.54f, 0.035f), Yellow);
        }
        else if (Has(name, "snow"))
        {
            for (var k = 0; k < 3; k++)
            {
                p.Fill(Turn(Line(0.5f, 0.14f, 0.5f, 0.86f, 0.07f), 0.5f, 0.5f, k * 60f), Snow);
            }

            p.Fill(Circle(0.5f, 0.5f, 0.08f), Blue);
        }
        else if (Has(name, "tree", "bush", "plant", "nature"))
        {
            p.Fill(Box(0.5f, 0.78f, 0.05f, 0.12f), WoodDark);
            p.Fill(Polygon(0.5f, 0.1f, 0.82f, 0.72f, 0.18f, 0.72f), Green);
        }
        else if (Has(name, "lamp", "light"))
        {
            p.Fill(Circle(0.5f, 0.4f, 0.22f), Yellow);
            p.Fill(Box(0.5f, 0.72f, 0.1f, 0.1f, 0.03f), Steel);
        }
        else if (Has(name, "wall", "plank", "board", "plate", "fence", "brick"))
        {
            for (var row = 0; row < 3; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    // Odd rows move right by 0.12 to break the joints. In row 1 the last brick is
                    // centred at 0.84 and ends at 0.95, still inside the picture.
                    var shift = row % 2 == 0 ? 0f : 0.12f;
                    p.Fill(Box(0.2f + col * 0.26f + shift, 0.3f + row * 0.2f, 0.11f, 0.08f, 0.02f), row % 2 == 0 ? Red : new Color(0.75f, 0.2f, 0.18f, 1f));
                }
            }
        }
        else if (Has(name, "weapon", "gun", "rifle"))
        {
            // Repeats the outline of the "rifle" control icon without its small box under the
            // barrel; the two are separate copies, so a change to one does not reach the other.
            p.Fill(Union(Box(0.5f, 0.42f, 0.38f, 0.06f, 0.02f), Polygon(0.12f, 0.4f, 0.3f, 0.4f, 0.3f, 0.5f, 0.1f, 0.58f),
                Polygon(0.48f, 0.46f, 0.58f, 0.46f, 0.55f, 0.68f, 0.47f, 0.68f)), SteelDark);
        }
        else if (Has(name, "mechan", "gear", "machine", "button", "lever"))
        {
            p.Fill(Cut(Union(Circle(0.5f, 0.5f, 0.26f), Teeth()), Circle(0.5f, 0.5f, 0.1f)), Steel);
        }
        else if (Has(name, "pack", "star", "premium"))
        {
            p.Fill(Box(0.5f, 0.58f, 0.32f, 0.26f, 0.05f), Blue);
            p.Fill(Box(0.5f, 0.58f, 0.05f, 0.26f), Yellow);
            p.Fill(Union(Circle(0.42f, 0.28f, 0.08f), Circle(0.58f, 0.28f, 0.08f)), Yellow);
        }
        else if (Has(name, "all", "misc", "other", "prop"))
        {
            p.Fill(Box(0.36f, 0.62f, 0.2f, 0.2f, 0.04f), Wood);
            p.Fill(Circle(0.68f, 0.66f, 0.16f), Orange);
            p.Fill(Polygon(0.52f, 0.1f, 0.74f, 0.46f, 0.3f, 0.46f), Blue);
        }
        else
        {
            // A crate: the common prop, and the picture for names no word above fits.
            p.Fill(Box(0.5f, 0.5f, 0.34f, 0.34f, 0.04f), Wood);
            // Leaves a border 0.07 wide over the planks; the crossed lines painted last run from
            // corner to corner inside the crate.
            p.Fill(Cut(Box(0.5f, 0.5f, 0.34f, 0.34f, 0.04f), Box(0.5f, 0.5f, 0.27f, 0.27f)), WoodDark);
            p.Fill(Union(Line(0.24f, 0.24f, 0.76f, 0.76f, 0.07f), Line(0.76f, 0.24f, 0.24f, 0.76f, 0.07f)), WoodDark);
        }

        return p.ToSprite("Icon" + name);
    }
}
