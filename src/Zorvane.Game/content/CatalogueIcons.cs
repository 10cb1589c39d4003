/*
 * Describes each catalogue picture as a background colour and a drawing routine, keyed by image
 * name, and registers them as resources that are painted on request. Register walks the table and
 * gives each entry a factory, which makes a painter, lets the routine add its shapes and then
 * paints the result. Shapes are placed in fractions of the icon with y growing downward: the car's
 * roof is at 0.34 and its wheels at 0.68. Later shapes cover earlier ones, so the order of calls
 * in a routine matters. Shapes that are longer or shared sit in helper methods below the table.
 */
using Zorvane.Engine;

namespace Zorvane.Game.Content;

/// <summary>The icons of the catalogue's items, categories and packs, registered under "Icon/" + image name.</summary>
public static class CatalogueIcons
{
    /// <summary>
    /// Has to equal SpawnMenuIcons.ICON_PATH, which the menu puts before the image name:
    /// "PropCrate" is registered and looked up as "Icon/PropCrate". If the two differed, the menu
    /// would not find these pictures and would use HudIcons instead.
    /// </summary>
    public const string FOLDER = "Icon/";

    /// <summary>
    /// Static initialisers run from top to bottom, and the table copies the six group colours into
    /// its entries as backgrounds. They must therefore stay above it; declared below, they would
    /// still be unset when the entries are built.
    /// </summary>
    private static readonly Color PropColour = new(0.16f, 0.6f, 0.58f);
    private static readonly Color BuildColour = new(0.75f, 0.5f, 0.22f);
    private static readonly Color ExplosiveColour = new(0.82f, 0.2f, 0.16f);
    private static readonly Color VehicleColour = new(0.2f, 0.42f, 0.85f);
    /// <summary>
    /// Also the background of the spaceship and shuttle icons and of the spaceships category,
    /// although those stand among the vehicles in the table.
    /// </summary>
    private static readonly Color SciFiColour = new(0.5f, 0.28f, 0.82f);
    private static readonly Color MechanismColour = new(0.85f, 0.62f, 0.12f);
    /// <summary>
    /// Used for details such as wheels and straps and never as a background, so it is read when a
    /// picture is drawn and not when the table is built.
    /// </summary>
    private static readonly Color Dark = new(0.12f, 0.13f, 0.16f);
    private static readonly Color Glow = new(0.6f, 1f, 1f);

    /// <summary>Image name → background and picture.</summary>
    public static IReadOnlyDictionary<string, (Color Background, Action<IconPainter> Draw)> All { get; } = new Dictionary<string, (Color, Action<IconPainter>)>(StringComparer.Ordinal)
    {
        // Construction.
        ["PropCrate"] = (BuildColour, p => p.Box(0.5f, 0.52f, 0.56f, 0.56f, 0.04f).Box(0.5f, 0.52f, 0.42f, 0.42f, 0.02f, color: Shade(BuildColour)).Line(0.32f, 0.7f, 0.68f, 0.34f, 0.09f)),
        ["PropPlank"] = (BuildColour, p => p.Box(0.5f, 0.5f, 0.84f, 0.14f, 0.03f, -30f).Line(0.26f, 0.6f, 0.7f, 0.34f, 0.015f, Shade(BuildColour))),
        ["PropWall"] = (BuildColour, Bricks),
        ["PropRamp"] = (BuildColour, p => p.Poly(0.16f, 0.74f, 0.84f, 0.74f, 0.16f, 0.3f)),
        ["PropBeam"] = (BuildColour, p => p.Box(0.5f, 0.27f, 0.56f, 0.1f).Box(0.5f, 0.5f, 0.12f, 0.4f).Box(0.5f, 0.73f, 0.56f, 0.1f)),
        ["PropConcreteBlock"] = (BuildColour, ConcreteBlock),
        ["PropPallet"] = (BuildColour, p => p.Box(0.3f, 0.5f, 0.12f, 0.5f).Box(0.5f, 0.5f, 0.12f, 0.5f).Box(0.7f, 0.5f, 0.12f, 0.5f).Box(0.5f, 0.36f, 0.6f, 0.06f, color: Shade(BuildColour)).Box(0.5f, 0.64f, 0.6f, 0.06f, color: Shade(BuildColour))),

        // Everyday things.
        ["PropBarrel"] = (PropColour, p => Barrel(p, PropColour)),
        ["PropBall"] = (PropColour, p => p.Disc(0.5f, 0.5f, 0.3f).Poly(new Color(0.95f, 0.25f, 0.25f), 0.5f, 0.5f, 0.5f, 0.2f, 0.74f, 0.32f).Poly(new Color(0.2f, 0.5f, 0.95f), 0.5f, 0.5f, 0.8f, 0.5f, 0.74f, 0.7f).Poly(new Color(1f, 0.85f, 0.1f), 0.5f, 0.5f, 0.26f, 0.68f, 0.5f, 0.8f).Ring(0.5f, 0.5f, 0.3f, 0.03f)),
        ["PropFootball"] = (PropColour, p => p.Disc(0.5f, 0.5f, 0.3f).Poly(Dark, 0.5f, 0.4f, 0.6f, 0.47f, 0.56f, 0.59f, 0.44f, 0.59f, 0.4f, 0.47f).Line(0.5f, 0.4f, 0.5f, 0.22f, 0.02f, Dark).Line(0.6f, 0.47f, 0.77f, 0.42f, 0.02f, Dark).Line(0.4f, 0.47f, 0.23f, 0.42f, 0.02f, Dark).Line(0.56f, 0.59f, 0.66f, 0.74f, 0.02f, Dark).Line(0.44f, 0.59f, 0.34f, 0.74f, 0.02f, Dark)),
        ["PropCone"] = (PropColour, p => p.Poly(new Color(1f, 0.5f, 0.1f), 0.5f, 0.18f, 0.68f, 0.72f, 0.32f, 0.72f).Box(0.5f, 0.75f, 0.52f, 0.07f).Box(0.5f, 0.5f, 0.24f, 0.08f, 0.005f)),
        ["PropTyre"] = (PropColour, p => p.Ring(0.5f, 0.5f, 0.24f, 0.14f, Dark).Ring(0.5f, 0.5f, 0.24f, 0.02f, new Color(0.35f, 0.35f, 0.38f)).Disc(0.5f, 0.5f, 0.12f)),
        ["PropBench"] = (PropColour, p => p.Box(0.5f, 0.56f, 0.7f, 0.07f).Box(0.5f, 0.38f, 0.7f, 0.07f).Box(0.5f, 0.3f, 0.7f, 0.07f).Box(0.22f, 0.68f, 0.05f, 0.2f).Box(0.78f, 0.68f, 0.05f, 0.2f)),
        ["PropCardboardBox"] = (PropColour, p => p.Box(0.5f, 0.54f, 0.62f, 0.46f, 0.03f, color: new Color(0.86f, 0.68f, 0.45f)).Box(0.5f, 0.54f, 0.12f, 0.46f, 0.0f, color: new Color(0.95f, 0.88f, 0.7f)).Poly(new Color(0.7f, 0.52f, 0.32f), 0.19f, 0.31f, 0.4f, 0.2f, 0.5f, 0.31f)),
        ["PropTrashCan"] = (PropColour, p => p.Poly(0.3f, 0.34f, 0.7f, 0.34f, 0.64f, 0.8f, 0.36f, 0.8f).Box(0.5f, 0.28f, 0.5f, 0.07f).Box(0.5f, 0.21f, 0.14f, 0.05f).Line(0.44f, 0.42f, 0.46f, 0.72f, 0.03f, Shade(PropColour)).Line(0.56f, 0.42f, 0.54f, 0.72f, 0.03f, Shade(PropColour))),

        // The sci-fi pack.
        ["PropEnergyCube"] = (SciFiColour, p => p.Box(0.5f, 0.5f, 0.6f, 0.6f, 0.03f, color: Dark).Box(0.5f, 0.5f, 0.44f, 0.44f, 0.03f, color: Glow).Disc(0.5f, 0.5f, 0.08f)),
        ["PropCryoPod"] = (SciFiColour, p => p.Box(0.5f, 0.5f, 0.76f, 0.36f, 0.18f).Box(0.52f, 0.5f, 0.56f, 0.22f, 0.11f, color: new Color(0.55f, 0.85f, 1f)).Disc(0.34f, 0.5f, 0.07f, new Color(0.8f, 0.9f, 1f))),
        ["PropPlasmaCore"] = (SciFiColour, p => p.Disc(0.5f, 0.5f, 0.18f, new Color(1f, 0.5f, 0.95f)).Box(0.5f, 0.22f, 0.5f, 0.07f).Box(0.5f, 0.78f, 0.5f, 0.07f).Box(0.3f, 0.5f, 0.04f, 0.56f).Box(0.7f, 0.5f, 0.04f, 0.56f)),

        // Explosives.
        ["PropExplosiveBarrel"] = (ExplosiveColour, p => Barrel(p, ExplosiveColour).Poly(new Color(1f, 0.8f, 0.1f), 0.5f, 0.38f, 0.62f, 0.6f, 0.38f, 0.6f).Box(0.5f, 0.52f, 0.03f, 0.08f, 0.01f, color: Dark)),
        ["PropGasCanister"] = (ExplosiveColour, p => p.Box(0.5f, 0.56f, 0.3f, 0.56f, 0.13f).Box(0.5f, 0.22f, 0.08f, 0.1f).Box(0.5f, 0.17f, 0.2f, 0.04f).Box(0.5f, 0.56f, 0.3f, 0.06f, 0f, color: Shade(ExplosiveColour))),
        ["PropDynamite"] = (ExplosiveColour, p => p.Box(0.36f, 0.58f, 0.13f, 0.4f, 0.06f, color: new Color(0.95f, 0.3f, 0.25f)).Box(0.5f, 0.58f, 0.13f, 0.4f, 0.06f, color: new Color(0.95f, 0.3f, 0.25f)).Box(0.64f, 0.58f, 0.13f, 0.4f, 0.06f, color: new Color(0.95f, 0.3f, 0.25f)).Box(0.5f, 0.6f, 0.44f, 0.07f, 0f, color: Dark).Line(0.5f, 0.38f, 0.62f, 0.2f, 0.025f).Disc(0.64f, 0.18f, 0.05f, new Color(1f, 0.85f, 0.3f))),
        ["PropMine"] = (ExplosiveColour, p => p.Oval(0.5f, 0.6f, 0.32f, 0.14f).Box(0.5f, 0.68f, 0.64f, 0.08f, 0.03f).Disc(0.5f, 0.44f, 0.07f, new Color(1f, 0.2f, 0.1f))),

        // Vehicles.
        ["Car"] = (VehicleColour, p => p.Box(0.5f, 0.58f, 0.74f, 0.18f, 0.06f).Poly(0.3f, 0.5f, 0.38f, 0.34f, 0.62f, 0.34f, 0.72f, 0.5f).Poly(Shade(VehicleColour), 0.36f, 0.49f, 0.41f, 0.38f, 0.49f, 0.38f, 0.49f, 0.49f).Poly(Shade(VehicleColour), 0.53f, 0.49f, 0.53f, 0.38f, 0.6f, 0.38f, 0.66f, 0.49f).Disc(0.3f, 0.68f, 0.09f, Dark).Disc(0.7f, 0.68f, 0.09f, Dark)),
        ["Jeep"] = (VehicleColour, p => p.Box(0.5f, 0.56f, 0.7f, 0.24f, 0.03f).Box(0.62f, 0.38f, 0.04f, 0.16f).Line(0.32f, 0.44f, 0.32f, 0.3f, 0.04f).Line(0.32f, 0.3f, 0.5f, 0.3f, 0.04f).Disc(0.3f, 0.7f, 0.11f, Dark).Disc(0.7f, 0.7f, 0.11f, Dark)),
        ["Rover"] = (VehicleColour, p => p.Box(0.5f, 0.56f, 0.72f, 0.07f).Disc(0.24f, 0.68f, 0.08f, Dark).Disc(0.5f, 0.68f, 0.08f, Dark).Disc(0.76f, 0.68f, 0.08f, Dark).Line(0.66f, 0.54f, 0.66f, 0.3f, 0.03f).Poly(0.56f, 0.22f, 0.78f, 0.22f, 0.72f, 0.3f, 0.6f, 0.3f)),
        ["Helicopter"] = (VehicleColour, p => p.Oval(0.42f, 0.5f, 0.2f, 0.13f).Line(0.55f, 0.5f, 0.86f, 0.44f, 0.05f).Box(0.86f, 0.4f, 0.04f, 0.12f).Line(0.14f, 0.26f, 0.74f, 0.26f, 0.03f).Box(0.44f, 0.32f, 0.04f, 0.1f).Line(0.26f, 0.7f, 0.6f, 0.7f, 0.03f).Line(0.34f, 0.62f, 0.32f, 0.7f, 0.03f).Line(0.52f, 0.62f, 0.54f, 0.7f, 0.03f).Oval(0.34f, 0.46f, 0.08f, 0.06f, new Color(0.55f, 0.8f, 1f))),
        ["Aeroplane"] = (VehicleColour, p => p.Box(0.5f, 0.5f, 0.12f, 0.7f, 0.06f).Box(0.5f, 0.42f, 0.78f, 0.12f, 0.04f).Box(0.5f, 0.78f, 0.34f, 0.07f, 0.03f).Box(0.5f, 0.16f, 0.24f, 0.03f, 0.01f, color: Dark)),
        ["SpaceShip"] = (SciFiColour, p => p.Poly(0.5f, 0.14f, 0.78f, 0.72f, 0.5f, 0.62f, 0.22f, 0.72f).Oval(0.5f, 0.42f, 0.05f, 0.09f, new Color(0.4f, 0.85f, 1f)).Poly(Glow, 0.44f, 0.68f, 0.56f, 0.68f, 0.5f, 0.86f)),
        ["Shuttle"] = (SciFiColour, p => p.Box(0.5f, 0.5f, 0.2f, 0.64f, 0.1f).Poly(0.4f, 0.46f, 0.4f, 0.76f, 0.16f, 0.76f).Poly(0.6f, 0.46f, 0.6f, 0.76f, 0.84f, 0.76f).Box(0.5f, 0.26f, 0.12f, 0.06f, 0.02f, color: Dark).Poly(new Color(1f, 0.7f, 0.3f), 0.44f, 0.82f, 0.56f, 0.82f, 0.5f, 0.92f)),
        ["Chair"] = (VehicleColour, p => p.Box(0.5f, 0.54f, 0.36f, 0.07f).Box(0.35f, 0.36f, 0.06f, 0.4f).Box(0.35f, 0.7f, 0.06f, 0.28f).Box(0.65f, 0.7f, 0.06f, 0.28f)),
        ["Armchair"] = (VehicleColour, p => p.Box(0.5f, 0.58f, 0.56f, 0.22f, 0.06f).Box(0.5f, 0.38f, 0.44f, 0.26f, 0.08f).Box(0.22f, 0.52f, 0.12f, 0.3f, 0.05f).Box(0.78f, 0.52f, 0.12f, 0.3f, 0.05f)),

        // Mechanisms.
        ["PropDoor"] = (MechanismColour, p => p.Box(0.5f, 0.52f, 0.44f, 0.66f, 0.02f).Box(0.5f, 0.54f, 0.34f, 0.58f, 0.01f, color: new Color(0.62f, 0.38f, 0.22f)).Disc(0.6f, 0.56f, 0.035f)),
        ["PropSnowMachine"] = (MechanismColour, p => Snowflake(p, 0.5f, 0.42f, 0.24f).Box(0.5f, 0.78f, 0.4f, 0.1f, 0.03f)),

        // Categories.
        ["Category_props"] = (PropColour, p => p.Box(0.5f, 0.55f, 0.5f, 0.42f, 0.04f).Poly(Shade(PropColour), 0.25f, 0.34f, 0.75f, 0.34f, 0.66f, 0.24f, 0.34f, 0.24f)),
        ["Category_explosives"] = (ExplosiveColour, p => p.Disc(0.46f, 0.58f, 0.24f, Dark).Box(0.62f, 0.34f, 0.1f, 0.1f, 0.02f, 25f, Dark).Line(0.65f, 0.3f, 0.76f, 0.18f, 0.03f).Disc(0.78f, 0.16f, 0.05f, new Color(1f, 0.85f, 0.3f))),
        ["Category_vehicles"] = (VehicleColour, p => p.Box(0.5f, 0.58f, 0.74f, 0.18f, 0.06f).Poly(0.3f, 0.5f, 0.38f, 0.34f, 0.62f, 0.34f, 0.72f, 0.5f).Disc(0.3f, 0.68f, 0.09f, Dark).Disc(0.7f, 0.68f, 0.09f, Dark)),
        ["Category_mechanisms"] = (MechanismColour, Gear),
        ["Category_construction"] = (BuildColour, Bricks),
        ["Category_everyday"] = (PropColour, p => p.Disc(0.5f, 0.5f, 0.28f).Ring(0.5f, 0.5f, 0.16f, 0.04f, Shade(PropColour))),
        ["Category_scifi"] = (SciFiColour, p => p.Ring(0.5f, 0.5f, 0.24f, 0.04f).Disc(0.5f, 0.5f, 0.09f, Glow).Disc(0.74f, 0.5f, 0.05f).Disc(0.38f, 0.29f, 0.05f).Disc(0.38f, 0.71f, 0.05f)),
        ["Category_explosive"] = (ExplosiveColour, p => p.Poly(new Color(1f, 0.8f, 0.2f), 0.5f, 0.16f, 0.72f, 0.6f, 0.6f, 0.8f, 0.4f, 0.8f, 0.28f, 0.6f).Poly(new Color(1f, 0.45f, 0.15f), 0.5f, 0.4f, 0.62f, 0.66f, 0.5f, 0.8f, 0.38f, 0.66f)),
        ["Category_cars"] = (VehicleColour, p => p.Box(0.5f, 0.56f, 0.7f, 0.24f, 0.03f).Disc(0.3f, 0.7f, 0.11f, Dark).Disc(0.7f, 0.7f, 0.11f, Dark).Box(0.44f, 0.38f, 0.36f, 0.16f, 0.05f)),
        ["Category_aircraft"] = (VehicleColour, p => p.Box(0.5f, 0.5f, 0.12f, 0.7f, 0.06f).Box(0.5f, 0.42f, 0.78f, 0.12f, 0.04f).Box(0.5f, 0.78f, 0.34f, 0.07f, 0.03f)),
        ["Category_spaceships"] = (SciFiColour, p => p.Poly(0.5f, 0.14f, 0.78f, 0.72f, 0.5f, 0.62f, 0.22f, 0.72f).Poly(Glow, 0.44f, 0.68f, 0.56f, 0.68f, 0.5f, 0.86f)),
        ["Category_seats"] = (VehicleColour, p => p.Box(0.5f, 0.54f, 0.36f, 0.07f).Box(0.35f, 0.36f, 0.06f, 0.4f).Box(0.35f, 0.7f, 0.06f, 0.28f).Box(0.65f, 0.7f, 0.06f, 0.28f)),
        ["Category_doors"] = (MechanismColour, p => p.Box(0.5f, 0.52f, 0.44f, 0.66f, 0.02f).Box(0.5f, 0.54f, 0.34f, 0.58f, 0.01f, color: new Color(0.62f, 0.38f, 0.22f)).Disc(0.6f, 0.56f, 0.035f)),
        ["Category_weather"] = (MechanismColour, p => Snowflake(p, 0.5f, 0.5f, 0.3f)),

        // Packs.
        ["Pack_base"] = (PropColour, p => p.Box(0.5f, 0.55f, 0.5f, 0.42f, 0.04f).Box(0.5f, 0.55f, 0.08f, 0.42f, 0f, color: Shade(PropColour))),
        ["Pack_explosives"] = (ExplosiveColour, p => p.Disc(0.46f, 0.58f, 0.24f, Dark).Line(0.62f, 0.36f, 0.76f, 0.18f, 0.03f).Disc(0.78f, 0.16f, 0.05f, new Color(1f, 0.85f, 0.3f))),
        ["Pack_vehicles"] = (VehicleColour, p => p.Oval(0.42f, 0.5f, 0.2f, 0.13f).Line(0.55f, 0.5f, 0.86f, 0.44f, 0.05f).Line(0.14f, 0.26f, 0.74f, 0.26f, 0.03f).Box(0.44f, 0.32f, 0.04f, 0.1f).Line(0.26f, 0.7f, 0.6f, 0.7f, 0.03f)),
        ["Pack_scifi"] = (SciFiColour, p => p.Poly(0.5f, 0.14f, 0.78f, 0.72f, 0.5f, 0.62f, 0.22f, 0.72f).Poly(Glow, 0.44f, 0.68f, 0.56f, 0.68f, 0.5f, 0.86f)),
    };

    /// <summary>
    /// Call this before the menu asks for its icons, since a name not registered yet falls through
    /// to the menu's substitute picture. It paints nothing itself; it hands over one factory per
    /// entry, so an entry added to the table needs no further step here.
    /// </summary>
    public static void Register()
    {
        // The loop variables are new in each round, so every factory keeps its own name,
        // background and routine.
        foreach (var (name, (background, draw)) in All)
        {
            Resources.RegisterLazy(FOLDER + name, () =>
            {
                // A painter of its own for each picture, so shapes added for one icon cannot turn
                // up in another.
                var painter = new IconPainter();
                // The routine adds shapes to the painter it is given and its return value is
                // dropped, which is why both chained calls and void helpers fit the table. It has
                // to run before Paint, which turns the shapes into the result.
                draw(painter);
                return painter.Paint(name, background);
            });
        }
    }

    /// <summary>
    /// One factor for every darkened detail, so barrel bands, pallet slats and car windows keep the
    /// same step from their tile. Callers pass the tile's own background, which makes the detail
    /// read as a tone of that tile.
    /// </summary>
    private static Color Shade(Color c) => Looks.Shade(c, 0.7f);

    /// <summary>A grey block seen from above one corner: lit top, front face, shaded side and a few pits in the cast.</summary>
    private static void ConcreteBlock(IconPainter p)
    {
        // The tones fall from top through front and side to the pits, with red at 0.78, 0.62, 0.46
        // and 0.38; this order is what makes the flat shapes look like a lit solid.
        var front = new Color(0.62f, 0.63f, 0.64f);
        var top = new Color(0.78f, 0.79f, 0.8f);
        var side = new Color(0.46f, 0.47f, 0.49f);
        var pit = new Color(0.38f, 0.39f, 0.41f);
        // The three faces share corners. The front box, centred at 0.43, 0.6 and sized 0.5 by
        // 0.36, spans x 0.18 to 0.68 and y 0.42 to 0.78. The top starts on its upper edge and
        // leans 0.14 right and 0.15 up; the side joins its right edge to the same lean. Moving a
        // corner in one face means moving it in the others. The pits come last so that they lie on
        // the faces: three on the front, the one at x 0.75 on the side.
        p.Poly(top, 0.18f, 0.42f, 0.68f, 0.42f, 0.82f, 0.27f, 0.32f, 0.27f)
            .Poly(side, 0.68f, 0.42f, 0.82f, 0.27f, 0.82f, 0.63f, 0.68f, 0.78f)
            .Box(0.43f, 0.6f, 0.5f, 0.36f, 0f, color: front)
            .Disc(0.3f, 0.52f, 0.018f, pit).Disc(0.52f, 0.68f, 0.015f, pit).Disc(0.58f, 0.5f, 0.012f, pit).Disc(0.75f, 0.5f, 0.012f, pit);
    }

    /// <summary>
    /// Serves both the wall item and the construction category. Bricks are 0.21 by 0.11 on a pitch
    /// of 0.24 by 0.14, which leaves a joint of 0.03 both ways where the background shows through.
    /// </summary>
    private static void Bricks(IconPainter p)
    {
        for (var row = 0; row < 4; row++)
        {
            // Half of the 0.24 column pitch, so the upright joints of one row fall in the middle
            // of the bricks in the next.
            var offset = row % 2 == 0 ? 0f : 0.12f;
            for (var col = 0; col < 3; col++)
            {
                var x = 0.26f + offset + col * 0.24f;
                // Even rows have centres at 0.26, 0.50 and 0.74 and keep all three. Odd rows have
                // 0.38, 0.62 and 0.86, and the last is dropped because it would stick out past the
                // even rows. The four rows therefore hold 3, 2, 3 and 2 bricks.
                if (x < 0.8f)
                {
                    p.Box(x, 0.3f + row * 0.14f, 0.21f, 0.11f, 0.015f, color: new Color(0.85f, 0.38f, 0.28f));
                }
            }
        }
    }

    /// <summary>
    /// The bands lie 0.16 above and below the middle and are 0.43 wide against the body's 0.42, so
    /// they reach just past its edges. The background is a parameter because the plain and the
    /// explosive barrel stand on different tiles. Returning the painter lets the explosive one add
    /// its warning sign on top.
    /// </summary>
    private static IconPainter Barrel(IconPainter p, Color background) =>
        p.Box(0.5f, 0.5f, 0.42f, 0.6f, 0.06f).Box(0.5f, 0.34f, 0.43f, 0.04f, 0f, color: Shade(background)).Box(0.5f, 0.66f, 0.43f, 0.04f, 0f, color: Shade(background));

    /// <summary>
    /// Draws around the given centre with arms of length r. Line width and hub size are fixed, so a
    /// larger flake gets longer arms but not thicker ones. Returns the painter so the snow machine
    /// can add its base.
    /// </summary>
    private static IconPainter Snowflake(IconPainter p, float cx, float cy, float r)
    {
        for (var i = 0; i < 3; i++)
        {
            // Each line runs through the centre and makes two opposite arms, so three lines at 0,
            // 60 and 120 degrees give all six.
            var a = i * MathF.PI / 3f;
            var (s, c) = MathF.SinCos(a);
            // With centre 0.5, 0.42 and r 0.24, the first line runs from 0.26, 0.42 to 0.74, 0.42
            // and the second from about 0.38, 0.21 to 0.62, 0.63.
            p.Line(cx - c * r, cy - s * r, cx + c * r, cy + s * r, 0.045f);
        }

        // Covers the spot where the three lines cross.
        return p.Disc(cx, cy, 0.05f);
    }

    /// <summary>
    /// Eight teeth stand on a circle of radius 0.26 around the icon's centre. Each is 0.12 across,
    /// so the upright ones reach inward to 0.20, the radius given to the ring, and no gap shows
    /// between teeth and wheel.
    /// </summary>
    private static void Gear(IconPainter p)
    {
        for (var i = 0; i < 8; i++)
        {
            // The position uses radians and the box's turn uses degrees, both for the same angle,
            // so a tooth faces outward. For i = 1 the centre is about 0.684, 0.684 with a turn of
            // 45 degrees; for i = 2 it is 0.5, 0.76 with 90. A change to the number of teeth must
            // alter the loop limit and both angle steps together.
            p.Box(0.5f + MathF.Cos(i * MathF.PI / 4f) * 0.26f, 0.5f + MathF.Sin(i * MathF.PI / 4f) * 0.26f, 0.12f, 0.12f, 0.02f, i * 45f);
        }

        // Drawn after the teeth so the ring lies over their inner ends; the small disc is the hub
        // in the middle.
        p.Ring(0.5f, 0.5f, 0.2f, 0.12f).Disc(0.5f, 0.5f, 0.07f);
    }
}
