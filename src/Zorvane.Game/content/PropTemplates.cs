/*
 * Builds each prop in code and registers the builders by name, so a template is made from its
 * factory when it is loaded. A builder creates the root, adds the visible parts, adds simpler
 * collision shapes, and ends in Plain or Explosive, which read the tuning and make the root
 * spawnable through Spawnable. Looks and collision are separate, so a change of size has to be
 * made in both. Explosive props also load an explosion template, which Register supplies along
 * with the props.
 */
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Content.Kit.Build;

namespace Zorvane.Game.Content;

/// <summary>
/// The prop templates: building material, everyday objects, the sci-fi pack's props, explosives, the mine and the
/// mechanisms. Every template's origin is the middle of its base, so a spawned object stands on what is below it.
/// Names beginning with "Prop" are exactly the templates whose Prop type is not Vehicle.
/// </summary>
public static class PropTemplates
{

    private static readonly Color Wood = new(0.76f, 0.55f, 0.32f);
    private static readonly Color Steel = new(0.6f, 0.63f, 0.68f);
    private static readonly Color DarkSteel = new(0.25f, 0.27f, 0.3f);
    private static readonly Color Rubber = new(0.09f, 0.09f, 0.1f);
    private static readonly Color Warning = new(0.95f, 0.78f, 0.1f);
    private static readonly Color Danger = new(0.85f, 0.12f, 0.1f);
    private static readonly Color Cyan = new(0.2f, 0.9f, 1f);

    /// <summary>Template names with the builder of each.</summary>
    public static IReadOnlyList<(string Name, Func<GameObject> Make)> All { get; } =
    [
        ("PropCrate", Crate),
        ("PropBarrel", Barrel),
        ("PropPlank", Plank),
        ("PropWall", Wall),
        ("PropRamp", Ramp),
        ("PropBeam", Beam),
        ("PropConcreteBlock", ConcreteBlock),
        ("PropPallet", Pallet),
        ("PropBall", BeachBall),
        ("PropFootball", Football),
        ("PropCone", TrafficCone),
        ("PropTyre", Tyre),
        ("PropBench", Bench),
        ("PropCardboardBox", CardboardBox),
        ("PropTrashCan", TrashCan),
        ("PropEnergyCube", EnergyCube),
        ("PropCryoPod", CryoPod),
        ("PropPlasmaCore", PlasmaCore),
        ("PropExplosiveBarrel", ExplosiveBarrel),
        ("PropGasCanister", GasCanister),
        ("PropDynamite", Dynamite),
        ("PropMine", Mine),
        ("PropDoor", Door),
        ("PropSnowMachine", SnowMachine),
    ];

    /// <summary>
    /// The explosion paths can follow the props that use them, because a builder looks its effect
    /// up only when it runs, not when it is registered. Register must still have finished before
    /// the first explosive prop is loaded.
    /// </summary>
    public static void Register()
    {
        // The name in All is the resource key. Each builder repeats it for the template and again
        // for the tuning lookup, so a rename has to change all three.
        foreach (var (name, make) in All)
        {
            Resources.RegisterLazy(name, make);
        }

        Resources.RegisterLazy(ExplosionEffect.EXPLOSION_PATH, static () => ExplosionEffect.CreateTemplate("Explosion"));
        Resources.RegisterLazy(ExplosionEffect.SMALL_EXPLOSION_PATH, static () => ExplosionEffect.CreateTemplate("SmallExplosion", 0.6f));
    }

    // ---- building material -----------------------------------------------------------------------

    private static GameObject Crate()
    {
        var root = GameObject.CreateTemplate("PropCrate");
        // Centred at 0.5, half the height of 1, which puts the underside at y = 0. The other
        // builders place their parts by the same rule to keep the origin at the base.
        Bevel(root, "Box", new Vector3(1f, 1f, 1f), 0.05f, Looks.Textured("crate", Color.White, Vector2.One), new Vector3(0f, 0.5f, 0f));
        BoxShape(root, Vector3.One, new Vector3(0f, 0.5f, 0f));
        Plain(root, "PropCrate");
        return root;
    }

    private static GameObject Barrel()
    {
        var root = GameObject.CreateTemplate("PropBarrel");
        BarrelBody(root, new Color(0.15f, 0.35f, 0.75f), Looks.Paint(new Color(0.82f, 0.84f, 0.88f)));
        // Two rings of 12 points, at y = 0 and y = 1, outline a plain cylinder. Its radius of 0.33
        // lies between the drum's widest 0.32 and the ribs, which reach 0.322 + 0.018 = 0.34.
        HullShape(root, RingPoints(12, (0.33f, 0f), (0.33f, 1f)));
        Plain(root, "PropBarrel");
        return root;
    }

    private static GameObject Plank()
    {
        var root = GameObject.CreateTemplate("PropPlank");
        Bevel(root, "Board", new Vector3(0.32f, 0.07f, 3f), 0.015f, Looks.Textured("wood", Color.White, new Vector2(0.25f, 2f)), new Vector3(0f, 0.035f, 0f));
        BoxShape(root, new Vector3(0.32f, 0.07f, 3f), new Vector3(0f, 0.035f, 0f));
        Plain(root, "PropPlank");
        return root;
    }

    private static GameObject Wall()
    {
        var root = GameObject.CreateTemplate("PropWall");
        Box(root, "Bricks", new Vector3(3f, 2f, 0.3f), Looks.Textured("brick", Color.White, new Vector2(2f, 1.2f)), new Vector3(0f, 1f, 0f));
        Box(root, "Cap", new Vector3(3.1f, 0.08f, 0.36f), Looks.Textured("concrete", Color.White, Vector2.One), new Vector3(0f, 2.04f, 0f));
        // One box covers bricks and cap together: the bricks end at 2, the cap runs from 2 to
        // 2.08, and half of 2.08 gives the centre of 1.04. The cap's slight overhang at the sides
        // has no collision.
        BoxShape(root, new Vector3(3f, 2.08f, 0.3f), new Vector3(0f, 1.04f, 0f));
        Plain(root, "PropWall");
        return root;
    }

    private static GameObject Ramp()
    {
        var root = GameObject.CreateTemplate("PropRamp");
        var size = new Vector3(2f, 1f, 3f);
        Part(root, "Slope", ShapeMeshes.Ramp(size), Looks.Textured("hazard", Color.White, new Vector2(3f, 3f)), Vector3.Zero);
        // The six corners of the wedge: four on the ground and two at height 1 along z = -1.5, so
        // the slope falls to the ground at z = 1.5. They repeat the numbers in size and must
        // change with it.
        HullShape(root, [new(-1f, 0f, -1.5f), new(1f, 0f, -1.5f), new(-1f, 0f, 1.5f), new(1f, 0f, 1.5f), new(-1f, 1f, -1.5f), new(1f, 1f, -1.5f)]);
        Plain(root, "PropRamp");
        return root;
    }

    private static GameObject Beam()
    {
        var root = GameObject.CreateTemplate("PropBeam");
        var paint = Looks.Paint(new Color(0.85f, 0.35f, 0.12f));
        // The three parts stack without gaps: the bottom flange fills 0 to 0.04, the web 0.04 to
        // 0.26 and the top flange 0.26 to 0.3. The collision box is one solid 0.3 by 0.3 block, so
        // the hollows beside the web are closed to other objects.
        Box(root, "Top", new Vector3(0.3f, 0.04f, 4f), paint, new Vector3(0f, 0.28f, 0f));
        Box(root, "Web", new Vector3(0.05f, 0.22f, 4f), paint, new Vector3(0f, 0.15f, 0f));
        Box(root, "Bottom", new Vector3(0.3f, 0.04f, 4f), paint, new Vector3(0f, 0.02f, 0f));
        BoxShape(root, new Vector3(0.3f, 0.3f, 4f), new Vector3(0f, 0.15f, 0f));
        Plain(root, "PropBeam");
        return root;
    }

    private static GameObject ConcreteBlock()
    {
        var root = GameObject.CreateTemplate("PropConcreteBlock");
        // A road barrier: wide foot, narrow top.
        Vector2[] profile = [new(-0.3f, 0f), new(0.3f, 0f), new(0.3f, 0.08f), new(0.14f, 0.3f), new(0.09f, 0.8f), new(-0.09f, 0.8f), new(-0.14f, 0.3f), new(-0.3f, 0.08f)];
        var mesh = ShapeMeshes.Extrude("Barrier", profile, 2f);
        Part(root, "Barrier", mesh, Looks.Textured("concrete", Color.White, Vector2.One), Vector3.Zero);
        Box(root, "Stripe", new Vector3(0.185f, 0.1f, 2.01f), Looks.Paint(Warning), new Vector3(0f, 0.62f, 0f));
        // Every profile point is used twice, at z = -1 and z = 1, so 8 points give 16 hull
        // corners. The 1 is half the extruded length of 2; change both together.
        HullShape(root, profile.SelectMany(p => new[] { new Vector3(p.X, p.Y, -1f), new Vector3(p.X, p.Y, 1f) }));
        Plain(root, "PropConcreteBlock");
        return root;
    }

    private static GameObject Pallet()
    {
        var root = GameObject.CreateTemplate("PropPallet");
        var wood = Looks.Textured("wood", new Color(0.9f, 0.85f, 0.75f), new Vector2(0.3f, 1f));
        for (var i = 0; i < 5; i++)
        {
            // Slats 0.2 wide at a step of 0.225 leave gaps of 0.025. They run from x = -0.45 to
            // 0.45, so the outer edges reach 0.55, half of the 1.1 collision width.
            Box(root, "Slat", new Vector3(0.2f, 0.03f, 1.2f), wood, new Vector3(-0.45f + i * 0.225f, 0.135f, 0f));
        }

        for (var i = 0; i < 3; i++)
        {
            // Runners lie at z = -0.5, 0 and 0.5. Their tops reach 0.07 + 0.05 = 0.12, exactly
            // where the undersides of the slats begin.
            Box(root, "Runner", new Vector3(1.1f, 0.1f, 0.12f), wood, new Vector3(0f, 0.07f, -0.5f + i * 0.5f));
        }

        BoxShape(root, new Vector3(1.1f, 0.15f, 1.2f), new Vector3(0f, 0.075f, 0f));
        Plain(root, "PropPallet");
        return root;
    }

    // ---- everyday objects ------------------------------------------------------------------------

    private static GameObject BeachBall()
    {
        var root = GameObject.CreateTemplate("PropBall");
        Ball(root, "Ball", 0.45f, Looks.Textured("beachball", Color.White, Vector2.One), new Vector3(0f, 0.45f, 0f));
        var shape = SphereShape(root, 0.45f, new Vector3(0f, 0.45f, 0f));
        // SphereShape returns the collider it adds, which lets the bounce be set on this prop
        // alone. The radius and centre match the visible ball, so it rolls as it looks.
        shape.Bounciness = 0.7f;
        Plain(root, "PropBall");
        return root;
    }

    private static GameObject Football()
    {
        var root = GameObject.CreateTemplate("PropFootball");
        Ball(root, "Ball", 0.22f, Looks.Textured("football", Color.White, new Vector2(2f, 1f)), new Vector3(0f, 0.22f, 0f));
        var shape = SphereShape(root, 0.22f, new Vector3(0f, 0.22f, 0f));
        shape.Bounciness = 0.6f;
        Plain(root, "PropFootball");
        return root;
    }

    private static GameObject TrafficCone()
    {
        var root = GameObject.CreateTemplate("PropCone");
        var orange = Looks.Paint(new Color(1f, 0.42f, 0.05f));
        Box(root, "Base", new Vector3(0.5f, 0.05f, 0.5f), Looks.Paint(Rubber), new Vector3(0f, 0.025f, 0f));
        // The cone is raised by 0.05, the thickness of the base plate, so its own heights count
        // from the top of the plate.
        Part(root, "Cone", ShapeMeshes.Lathe("TrafficCone", [new(0.2f, 0f), new(0.04f, 0.7f), new(0f, 0.72f)]), orange, new Vector3(0f, 0.05f, 0f));
        Part(root, "Band", ShapeMeshes.Lathe("ConeBand", [new(0.141f, 0.25f), new(0.107f, 0.38f)]), Looks.Paint(Color.White), new Vector3(0f, 0.05f, 0f));
        // Three rings follow the outline: the plate's edge at the bottom and at 0.05, then a
        // narrow ring at 0.76 near the tip. The plate is square but its rings are round, so its
        // corners stick out beyond the hull.
        HullShape(root, RingPoints(10, (0.25f, 0f), (0.25f, 0.05f), (0.04f, 0.76f)));
        Plain(root, "PropCone");
        return root;
    }

    private static GameObject Tyre()
    {
        var root = GameObject.CreateTemplate("PropTyre");
        Part(root, "Tyre", ShapeMeshes.Torus("Tyre", 0.32f, 0.16f, 1.3f), Looks.Paint(Rubber), new Vector3(0f, 0.21f, 0f));
        Part(root, "Rim", ShapeMeshes.Lathe("TyreRim", [new(0.2f, -0.1f), new(0.2f, 0.1f)]), Looks.Paint(Steel), new Vector3(0f, 0.21f, 0f));
        // The tyre lies flat. The hull radius is the ring's 0.32 plus the tube's 0.16, and the
        // height of 0.42 is twice the centre height of 0.21. The rings mark only the outer rim, so
        // nothing cuts the hole out of the collision shape.
        HullShape(root, RingPoints(12, (0.48f, 0f), (0.48f, 0.42f)));
        Plain(root, "PropTyre");
        return root;
    }

    private static GameObject Bench()
    {
        var root = GameObject.CreateTemplate("PropBench");
        var wood = Looks.Textured("wood", new Color(0.75f, 0.95f, 0.7f), new Vector2(0.2f, 1f));
        var iron = Looks.Paint(DarkSteel);
        for (var i = 0; i < 3; i++)
        {
            Box(root, "Seat", new Vector3(1.8f, 0.05f, 0.13f), wood, new Vector3(0f, 0.45f, -0.15f + i * 0.15f));
        }

        for (var i = 0; i < 2; i++)
        {
            // The two back slats sit at y = 0.62 and 0.79 and tilt by 12 degrees about X.
            Box(root, "Back", new Vector3(1.8f, 0.12f, 0.04f), wood, new Vector3(0f, 0.62f + i * 0.17f, -0.26f), Euler(-12f, 0f, 0f));
        }

        foreach (var x in (ReadOnlySpan<float>)[-0.8f, 0.8f])
        {
            Box(root, "Leg", new Vector3(0.06f, 0.45f, 0.5f), iron, new Vector3(x, 0.225f, 0f));
        }

        // The box spans 0 to 0.5, just above the seat's top at 0.475. The back slats are above it
        // and are there for looks only.
        BoxShape(root, new Vector3(1.8f, 0.5f, 0.55f), new Vector3(0f, 0.25f, 0f));
        Plain(root, "PropBench");
        return root;
    }

    private static GameObject CardboardBox()
    {
        var root = GameObject.CreateTemplate("PropCardboardBox");
        Bevel(root, "Box", new Vector3(0.6f, 0.45f, 0.45f), 0.02f, Looks.Paint(new Color(0.78f, 0.6f, 0.4f)), new Vector3(0f, 0.225f, 0f));
        // The tape is slightly larger than the carton, so it shows through instead of sharing its
        // faces: it rises to about 0.4545 against 0.45, and stands out 0.005 at the front and the
        // back.
        Box(root, "Tape", new Vector3(0.12f, 0.455f, 0.46f), Looks.Paint(new Color(0.86f, 0.78f, 0.6f)), new Vector3(0f, 0.227f, 0f));
        BoxShape(root, new Vector3(0.6f, 0.45f, 0.45f), new Vector3(0f, 0.225f, 0f));
        Plain(root, "PropCardboardBox");
        return root;
    }

    private static GameObject TrashCan()
    {
        var root = GameObject.CreateTemplate("PropTrashCan");
        var green = Looks.Paint(new Color(0.15f, 0.5f, 0.25f));
        Part(root, "Bin", ShapeMeshes.Lathe("Bin", [new(0.24f, 0f), new(0.3f, 0.9f)]), green, Vector3.Zero);
        Part(root, "Lid", ShapeMeshes.Lathe("BinLid", [new(0.33f, 0.9f), new(0.33f, 0.95f), new(0.2f, 1.02f), new(0f, 1.04f)]), Looks.Paint(new Color(0.1f, 0.38f, 0.18f)), Vector3.Zero);
        // The hull widens from the bin's foot at 0.24 to the lid's rim at 0.33, then closes to 0.1
        // at 1.04, so the domed lid is not a flat top to things landing on it.
        HullShape(root, RingPoints(12, (0.24f, 0f), (0.33f, 0.95f), (0.1f, 1.04f)));
        Plain(root, "PropTrashCan");
        return root;
    }

    // ---- the sci-fi pack -------------------------------------------------------------------------

    private static GameObject EnergyCube()
    {
        var root = GameObject.CreateTemplate("PropEnergyCube");
        Box(root, "Core", new Vector3(0.7f, 0.7f, 0.7f), Looks.Glow(Cyan, 1.3f), new Vector3(0f, 0.5f, 0f));
        var frame = Looks.Paint(DarkSteel);
        // Four passes draw the cube's twelve edges, one upright, one along X and one along Z each
        // time. The parity of i picks one side and i / 2 the other: i = 2 puts the upright at x =
        // -0.45, z = 0.45, and both rims at the top, y = 0.95. Edge centres at 0.45 plus half a
        // thickness of 0.05 give the outer 0.5 of the unit collision box.
        for (var i = 0; i < 4; i++)
        {
            var x = (i % 2 == 0 ? -1 : 1) * 0.45f;
            var z = (i / 2 == 0 ? -1 : 1) * 0.45f;
            Box(root, "Edge", new Vector3(0.1f, 1f, 0.1f), frame, new Vector3(x, 0.5f, z));
            Box(root, "RimX", new Vector3(1f, 0.1f, 0.1f), frame, new Vector3(0f, i < 2 ? 0.05f : 0.95f, (i % 2 == 0 ? -1 : 1) * 0.45f));
            Box(root, "RimZ", new Vector3(0.1f, 0.1f, 1f), frame, new Vector3((i % 2 == 0 ? -1 : 1) * 0.45f, i < 2 ? 0.05f : 0.95f, 0f));
        }

        BoxShape(root, Vector3.One, new Vector3(0f, 0.5f, 0f));
        var glow = root.AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = Cyan;
        glow.Range = 4f;
        glow.Intensity = 1.2f;
        Plain(root, "PropEnergyCube");
        return root;
    }

    private static GameObject CryoPod()
    {
        var root = GameObject.CreateTemplate("PropCryoPod");
        var shell = Looks.Paint(new Color(0.85f, 0.88f, 0.92f));
        Box(root, "Base", new Vector3(0.9f, 0.25f, 2.1f), shell, new Vector3(0f, 0.125f, 0f));
        // The capsule is turned 90 degrees about X to lie along Z, the long side of the base. Its
        // top is at 0.55 + 0.38 = 0.93, just under the collision box's 0.95.
        Pill(root, "Glass", 0.38f, 1.9f, Looks.Glass(new Color(0.55f, 0.85f, 1f, 0.45f)), new Vector3(0f, 0.55f, 0f), Euler(90f, 0f, 0f));
        Box(root, "Panel", new Vector3(0.3f, 0.1f, 0.25f), Looks.Glow(new Color(0.3f, 1f, 0.5f)), new Vector3(0.3f, 0.3f, 0.85f));
        Ball(root, "Sleeper", 0.2f, Looks.Paint(new Color(0.5f, 0.75f, 0.95f)), new Vector3(0f, 0.55f, 0.6f));
        BoxShape(root, new Vector3(0.9f, 0.95f, 2.1f), new Vector3(0f, 0.475f, 0f));
        Plain(root, "PropCryoPod");
        return root;
    }

    private static GameObject PlasmaCore()
    {
        var root = GameObject.CreateTemplate("PropPlasmaCore");
        var cage = Looks.Paint(new Color(0.35f, 0.3f, 0.45f));
        Ball(root, "Plasma", 0.32f, Looks.Glow(new Color(1f, 0.35f, 0.95f), 1.4f), new Vector3(0f, 0.55f, 0f));
        Tube(root, "Foot", 0.4f, 0.12f, cage, new Vector3(0f, 0.06f, 0f));
        Tube(root, "Head", 0.4f, 0.12f, cage, new Vector3(0f, 1.04f, 0f));
        for (var i = 0; i < 4; i++)
        {
            // Quarter turns place the bars at 0, 90, 180 and 270 degrees on a circle of 0.36,
            // inside the 0.4 radius of the plates. Each bar spans y = 0.1 to 1, so it sinks 0.02
            // into the foot, which ends at 0.12, and into the head, which starts at 0.98.
            var a = i * MathF.PI / 2f;
            Tube(root, "Bar", 0.04f, 0.9f, cage, new Vector3(MathF.Cos(a) * 0.36f, 0.55f, MathF.Sin(a) * 0.36f));
        }

        var light = root.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.35f, 0.95f);
        light.Range = 5f;
        HullShape(root, RingPoints(10, (0.4f, 0f), (0.4f, 1.1f)));
        Plain(root, "PropPlasmaCore");
        return root;
    }

    // ---- explosives ------------------------------------------------------------------------------

    private static GameObject ExplosiveBarrel()
    {
        var root = GameObject.CreateTemplate("PropExplosiveBarrel");
        BarrelBody(root, Danger, Looks.Paint(Warning));
        // A hazard diamond on the side.
        Box(root, "Sign", new Vector3(0.22f, 0.22f, 0.02f), Looks.Paint(Warning), new Vector3(0f, 0.55f, -0.335f), Euler(0f, 0f, 45f));
        // The mark's outer face is at z = -0.357 and the sign's at -0.345, so the mark stays
        // visible in front of the sign.
        Box(root, "Mark", new Vector3(0.05f, 0.12f, 0.02f), Looks.Paint(Rubber), new Vector3(0f, 0.56f, -0.347f));
        HullShape(root, RingPoints(12, (0.33f, 0f), (0.33f, 1f)));
        Explosive(root, Prop.PropType.Explode, ContentTuning.Shipped.Explosive("PropExplosiveBarrel"));
        return root;
    }

    private static GameObject GasCanister()
    {
        var root = GameObject.CreateTemplate("PropGasCanister");
        Part(root, "Tank", ShapeMeshes.Lathe("GasTank", [new(0.18f, 0f), new(0.2f, 0.05f), new(0.2f, 1f), new(0.14f, 1.12f), new(0.05f, 1.16f), new(0f, 1.16f)]), Looks.Paint(new Color(0.9f, 0.3f, 0.1f)), Vector3.Zero);
        Tube(root, "Valve", 0.04f, 0.15f, Looks.Paint(Steel), new Vector3(0f, 1.22f, 0f));
        Box(root, "Handle", new Vector3(0.2f, 0.03f, 0.03f), Looks.Paint(DarkSteel), new Vector3(0f, 1.29f, 0f));
        // At 0.205 the band is just wider than the tank's 0.2, so it shows around the outside.
        Part(root, "Band", ShapeMeshes.Lathe("GasBand", [new(0.205f, 0.6f), new(0.205f, 0.7f)]), Looks.Paint(Color.White), Vector3.Zero);
        // The top ring at 1.3 takes in the valve and nearly the whole handle, so the canister
        // collides at its full height while tapering from 1 upwards.
        HullShape(root, RingPoints(10, (0.2f, 0f), (0.2f, 1f), (0.06f, 1.3f)));
        Explosive(root, Prop.PropType.Explode, ContentTuning.Shipped.Explosive("PropGasCanister"));
        return root;
    }

    private static GameObject Dynamite()
    {
        var root = GameObject.CreateTemplate("PropDynamite");
        var red = Looks.Paint(new Color(0.8f, 0.1f, 0.08f));
        for (var i = 0; i < 6; i++)
        {
            // Six sticks in two rows of three: i % 3 picks the column and i / 3, an integer
            // division, the row. For i = 4 this gives x = 0 and y = 0.185. The columns are one
            // stick's width of 0.13 apart; the rows are 0.12 apart, so they overlap a little.
            var x = (i % 3 - 1) * 0.13f;
            var y = 0.065f + (i / 3) * 0.12f;
            Tube(root, "Stick", 0.065f, 0.6f, red, new Vector3(x, y, 0f), Euler(90f, 0f, 0f));
        }

        var tape = Looks.Paint(new Color(0.15f, 0.15f, 0.15f));
        Box(root, "Tape", new Vector3(0.42f, 0.27f, 0.06f), tape, new Vector3(0f, 0.125f, -0.15f));
        Box(root, "Tape", new Vector3(0.42f, 0.27f, 0.06f), tape, new Vector3(0f, 0.125f, 0.15f));
        Tube(root, "Fuse", 0.012f, 0.3f, Looks.Paint(new Color(0.9f, 0.85f, 0.7f)), new Vector3(0f, 0.26f, 0.42f), Euler(60f, 0f, 0f));
        Ball(root, "Spark", 0.03f, Looks.Glow(new Color(1f, 0.8f, 0.3f), 2f), new Vector3(0f, 0.33f, 0.55f));
        // The box fits the bundle only: 0.39 wide, 0.25 high and 0.6 long. The fuse and the spark
        // reach past it and do not collide.
        BoxShape(root, new Vector3(0.4f, 0.25f, 0.62f), new Vector3(0f, 0.125f, 0f));
        Explosive(root, Prop.PropType.Explode, ContentTuning.Shipped.Explosive("PropDynamite"));
        return root;
    }

    private static GameObject Mine()
    {
        var root = GameObject.CreateTemplate("PropMine");
        Part(root, "Case", ShapeMeshes.Lathe("MineCase", [new(0.3f, 0f), new(0.32f, 0.04f), new(0.3f, 0.1f), new(0.16f, 0.13f), new(0f, 0.14f)]), Looks.Paint(new Color(0.3f, 0.35f, 0.2f)), Vector3.Zero);
        Ball(root, "Light", 0.05f, Looks.Glow(new Color(1f, 0.1f, 0.05f), 2.5f), new Vector3(0f, 0.14f, 0f));
        Part(root, "Ring", ShapeMeshes.Torus("MineRing", 0.22f, 0.015f), Looks.Paint(DarkSteel), new Vector3(0f, 0.115f, 0f));
        HullShape(root, RingPoints(10, (0.32f, 0f), (0.32f, 0.05f), (0.16f, 0.14f)));
        // The trigger volume that sets the mine off sits on top of the case, clear of the ground it rests on:
        // whatever steps, drives or falls on it sets it off, lying on the ground does not.
        var trigger = Point(root, "Trigger", new Vector3(0f, 0.4f, 0f));
        var sense = trigger.AddComponent<BoxCollider>();
        // Around its point at 0.4 the box covers y = 0.18 to 0.62, which leaves 0.04 above the
        // case's top at 0.14. The width of 0.64 is the case's full diameter, twice 0.32.
        sense.Size = new Vector3(0.64f, 0.44f, 0.64f);
        sense.IsTrigger = true;
        // The mine differs from the other explosives in its type, in its own tuning lookup and in
        // the small explosion.
        Explosive(root, Prop.PropType.Mine, ContentTuning.Shipped.Mine("PropMine"), ExplosionEffect.SMALL_EXPLOSION_PATH);
        return root;
    }

    // ---- mechanisms ------------------------------------------------------------------------------

    private static GameObject Door()
    {
        var root = GameObject.CreateTemplate("PropDoor");
        var frame = Looks.Paint(new Color(0.95f, 0.95f, 0.92f));
        Box(root, "Sill", new Vector3(1.4f, 0.1f, 0.5f), Looks.Textured("concrete", Color.White, Vector2.One), new Vector3(0f, 0.05f, 0f));
        Box(root, "Post", new Vector3(0.12f, 2.3f, 0.16f), frame, new Vector3(-0.56f, 1.25f, 0f));
        Box(root, "Post", new Vector3(0.12f, 2.3f, 0.16f), frame, new Vector3(0.56f, 1.25f, 0f));
        Box(root, "Lintel", new Vector3(1.24f, 0.12f, 0.16f), frame, new Vector3(0f, 2.4f, 0f));
        // The leaf turns on its hinge at the left post.
        var hinge = Point(root, "Hinge", new Vector3(-0.49f, 0.1f, 0f));
        // The leaf is shifted by half its width, so its left edge lies on the hinge and turning
        // the hinge swings it like a door. Closed, it spans x = -0.49 to 0.49, which leaves 0.01
        // to each post, and y = 0.11 to 2.29, clear of the sill and the lintel.
        var leaf = Box(hinge, "Leaf", new Vector3(0.98f, 2.18f, 0.06f), Looks.Textured("wood", new Color(0.75f, 0.45f, 0.3f), new Vector2(1f, 1f)), new Vector3(0.49f, 1.1f, 0f));
        // The knobs are children of the leaf, one on each face, so they swing with it.
        Ball(leaf, "Knob", 0.05f, Looks.Paint(Warning), new Vector3(0.38f, 0f, -0.06f));
        Ball(leaf, "Knob", 0.05f, Looks.Paint(Warning), new Vector3(0.38f, 0f, 0.06f));
        // The frame is solid; the doorway is closed only while the leaf is shut.
        BoxShape(root, new Vector3(1.4f, 0.1f, 0.5f), new Vector3(0f, 0.05f, 0f));
        BoxShape(root, new Vector3(0.12f, 2.3f, 0.16f), new Vector3(-0.56f, 1.25f, 0f));
        BoxShape(root, new Vector3(0.12f, 2.3f, 0.16f), new Vector3(0.56f, 1.25f, 0f));
        BoxShape(root, new Vector3(1.24f, 0.12f, 0.16f), new Vector3(0f, 2.4f, 0f));
        // The blocker fills the gap between the posts, x = -0.5 to 0.5 and y = 0.1 to 2.3. It is a
        // shape of its own on the root, not on the leaf, so it does not turn with the door and has
        // to be switched separately.
        var doorway = BoxShape(root, new Vector3(1f, 2.2f, 0.08f), new Vector3(0f, 1.2f, 0f));
        var animator = root.AddComponent<Animator>();
        // The parameter name comes from Mechanism's own constant, so the controller and the
        // Mechanism component cannot drift apart on its spelling.
        animator.Controller = new AnimatorController("Door").AddParameter(Mechanism.OPEN_PARAMETER, AnimatorParameterType.Bool);
        var swing = root.AddComponent<DoorSwing>();
        // The field called leaf receives the hinge's transform, not the visible leaf's. Rotating
        // the leaf itself would spin it about its middle.
        swing.leaf = hinge.Transform;
        swing.blocker = doorway;
        Plain(root, "PropDoor", "Mechanism");
        // Added last, when the Animator, the DoorSwing and the Prop are already on the root.
        root.AddComponent<Mechanism>();
        return root;
    }

    private static GameObject SnowMachine()
    {
        var root = GameObject.CreateTemplate("PropSnowMachine");
        var body = Looks.Paint(new Color(0.2f, 0.45f, 0.85f));
        Bevel(root, "Body", new Vector3(0.8f, 0.6f, 0.8f), 0.06f, body, new Vector3(0f, 0.3f, 0f));
        Part(root, "Barrel", ShapeMeshes.Lathe("SnowCannon", [new(0.22f, 0f), new(0.3f, 0.7f), new(0.26f, 0.72f), new(0.18f, 0.02f)]), Looks.Paint(new Color(0.9f, 0.92f, 0.95f)), new Vector3(0f, 0.6f, 0.05f), Euler(35f, 0f, 0f));
        Part(root, "Fan", ShapeMeshes.Lathe("SnowFan", [new(0.2f, 0f), new(0.2f, 0.02f)]), Looks.Paint(DarkSteel), new Vector3(0f, 0.62f, 0.02f), Euler(35f, 0f, 0f));
        foreach (var x in (ReadOnlySpan<float>)[-0.35f, 0.35f])
        {
            Tube(root, "Wheel", 0.12f, 0.08f, Looks.Paint(Rubber), new Vector3(x, 0.12f, -0.3f), Euler(0f, 0f, 90f));
        }

        // The nozzle sits at the cannon's mouth. A barrel 0.7 long, tilted 35 degrees from (0.6,
        // 0.05) in y and z, ends near y = 1.17, z = 0.45. Change the barrel's tilt, length or
        // place and this point has to be moved by hand.
        var nozzle = Point(root, "Nozzle", new Vector3(0f, 1.15f, 0.45f), Euler(55f, 0f, 0f));
        var snow = nozzle.AddComponent<ParticleSystem>();
        // At 200 particles a second, each living 3.5 seconds, about 700 are alive at once while
        // the machine runs. Raising either number raises that load in proportion.
        snow.EmissionRate = 200f;
        snow.StartSpeed = 4.5f;
        snow.StartLifetime = 3.5f;
        snow.StartSize = 0.14f;
        snow.EndSizeMultiplier = 2.2f;
        snow.StartColor = new Color(1f, 1f, 1f, 0.9f);
        // The end colour has zero alpha, so the flakes fade out instead of vanishing at the end of
        // their life.
        snow.EndColor = new Color(0.9f, 0.95f, 1f, 0f);
        snow.ConeAngle = 18f;
        snow.GravityModifier = 0.15f;
        snow.Drag = 0.6f;
        BoxShape(root, new Vector3(0.8f, 0.6f, 0.8f), new Vector3(0f, 0.3f, 0f));
        Plain(root, "PropSnowMachine", "Mechanism");
        var machine = root.AddComponent<MechanismSnow>();
        machine.particle = snow;
        // The template is made with active set, so each machine starts from that state.
        machine.active = true;
        return root;
    }

    // ---- shared pieces ---------------------------------------------------------------------------

    private static void BarrelBody(GameObject root, Color paint, Material ribs)
    {
        Part(root, "Drum", ShapeMeshes.Lathe("Drum", [new(0.3f, 0f), new(0.31f, 0.03f), new(0.32f, 0.5f), new(0.31f, 0.97f), new(0.3f, 1f)]), Looks.Paint(paint), Vector3.Zero);
        foreach (var y in (ReadOnlySpan<float>)[0.3f, 0.7f])
        {
            Part(root, "Rib", ShapeMeshes.Torus("DrumRib", 0.322f, 0.018f), ribs, new Vector3(0f, y, 0f));
        }

        // The lid starts at the drum's top edge, radius 0.3 at y = 1, and is a darker shade of the
        // same paint, so it follows the barrel's colour.
        Part(root, "Lid", ShapeMeshes.Lathe("DrumLid", [new(0.3f, 1f), new(0.3f, 1.01f), new(0f, 1.01f)]), Looks.Paint(Looks.Shade(paint, 0.75f)), Vector3.Zero);
        Tube(root, "Cap", 0.04f, 0.03f, Looks.Paint(DarkSteel), new Vector3(0.16f, 1.02f, 0f));
    }

    // A plain prop or mechanism with its numbers from the tuning table.
    private static Prop Plain(GameObject root, string template, string tag = "Prop")
    {
        var tuning = ContentTuning.Shipped.Prop(template);
        return Spawnable(root, tag, Prop.PropType.Default, tuning.Mass, tuning.Drag);
    }

    /// <summary>
    /// Makes the root spawnable and then fills in its blast from the tuning. Only the mass is
    /// passed on, so drag keeps Spawnable's default, unlike in Plain. The effect is the full
    /// explosion unless the caller names another path.
    /// </summary>
    private static void Explosive(GameObject root, Prop.PropType type, ExplosiveTuning tuning, string effect = ExplosionEffect.EXPLOSION_PATH)
    {
        var prop = Spawnable(root, "Prop", type, tuning.Mass);
        // The effect is loaded while the prop's template is being built, so its path must be
        // registered by then. The template keeps a reference to it.
        prop.explode_setup = new Prop.ExplodeSetup
        {
            chain_reaction = tuning.ChainReaction,
            damage = tuning.Damage,
            radius = tuning.Radius,
            repulsion_force_player = tuning.Push,
            explosion_particle = Resources.Load<GameObject>(effect),
        };
    }
}
