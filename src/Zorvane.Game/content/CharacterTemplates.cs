/*
 * Builds the player characters from simple shapes in code and offers them to the resource system
 * by name. A private table holds one row of colours, headgear and build per skin, and its index is
 * the skin number used throughout. Register stores two factories per row: one runs Player, which
 * passes a body and a matching style to PlayerRig, and the other wraps the same kind of body
 * alone. Body makes the joints and limbs, fills the BodyRig, and then calls Outfits for the head
 * and the chest pieces that tell the skins apart.
 */
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Content.Kit.Build;

namespace Zorvane.Game.Content;

/// <summary>
/// The twelve player characters, one per skin number: a jointed body (pelvis, legs, spine, shoulders, arms,
/// neck, head) dressed differently per skin, fitted with the character's components by <see cref="PlayerRig"/>.
/// Each body is also registered alone under "Players/" + skin number, for a character shown seated in a chair.
/// </summary>
public static class CharacterTemplates
{
    /// <summary>Height of the character's origin (the capsule's centre) above its soles.</summary>
    public const float ORIGIN_HEIGHT = PlayerRig.Height * 0.5f;

    /// <summary>The resource folder of the bare body models.</summary>
    public const string BODY_FOLDER = "Players/";

    /// <summary>
    /// One row of the skin table. Build scales widths and thicknesses only, while heights and the
    /// joints' vertical offsets stay fixed, so a row can change its build without lifting the soles
    /// or moving the head.
    /// </summary>
    private sealed record Outfit(string Prefab, Color Skin, Color Shirt, Color Trousers, Color Shoes, Color Accent, Headgear Head, float Build = 1f);

    /// <summary>
    /// The kind does more than pick a hat: Body derives sleeves and gloves from it, Player the
    /// style's skin colour, and Outfits the chest pieces. A new value needs a look at all three.
    /// The switch in Outfits has no default, so a value without a case gives a neck with no head on
    /// it.
    /// </summary>
    private enum Headgear
    {
        HardHat,
        BushHat,
        Headband,
        SpaceHelmet,
        RaceHelmet,
        PilotCap,
        MinerLamp,
        DiveHelmet,
        KnightHelm,
        RobotHead,
        AlienHead,
        CyborgEye,
    }

    private static readonly Color Tan = new(0.93f, 0.74f, 0.6f);
    private static readonly Color Brown = new(0.55f, 0.36f, 0.24f);

    // Index = skin number.
    private static readonly Outfit[] outfits =
    [
        new("PlayerBuilder", Tan, new Color(1f, 0.5f, 0.05f), new Color(0.2f, 0.3f, 0.55f), new Color(0.3f, 0.2f, 0.12f), new Color(1f, 0.85f, 0.1f), Headgear.HardHat),
        new("PlayerScout", Brown, new Color(0.3f, 0.55f, 0.25f), new Color(0.72f, 0.62f, 0.42f), new Color(0.35f, 0.25f, 0.15f), new Color(0.5f, 0.38f, 0.2f), Headgear.BushHat),
        new("PlayerRunner", Tan, new Color(0.85f, 0.12f, 0.15f), new Color(0.75f, 0.1f, 0.12f), new Color(0.95f, 0.95f, 0.95f), Color.White, Headgear.Headband, 0.92f),
        new("PlayerAstronaut", Tan, new Color(0.95f, 0.95f, 0.97f), new Color(0.9f, 0.9f, 0.93f), new Color(0.5f, 0.52f, 0.56f), new Color(0.95f, 0.7f, 0.2f), Headgear.SpaceHelmet, 1.12f),
        new("PlayerRacer", Tan, new Color(0.1f, 0.35f, 0.9f), new Color(0.1f, 0.3f, 0.8f), new Color(0.1f, 0.1f, 0.1f), new Color(1f, 0.9f, 0.1f), Headgear.RaceHelmet),
        new("PlayerPilot", Tan, new Color(0.45f, 0.28f, 0.15f), new Color(0.25f, 0.27f, 0.22f), new Color(0.15f, 0.1f, 0.08f), new Color(0.35f, 0.22f, 0.12f), Headgear.PilotCap),
        new("PlayerMiner", Brown, new Color(0.15f, 0.22f, 0.45f), new Color(0.13f, 0.2f, 0.4f), new Color(0.12f, 0.1f, 0.08f), new Color(1f, 0.95f, 0.6f), Headgear.MinerLamp, 1.08f),
        new("PlayerDiver", Tan, new Color(0.98f, 0.8f, 0.1f), new Color(0.95f, 0.75f, 0.08f), new Color(0.2f, 0.2f, 0.22f), new Color(0.72f, 0.52f, 0.2f), Headgear.DiveHelmet, 1.1f),
        new("PlayerKnight", Tan, new Color(0.72f, 0.74f, 0.78f), new Color(0.62f, 0.64f, 0.68f), new Color(0.45f, 0.46f, 0.5f), new Color(0.8f, 0.1f, 0.12f), Headgear.KnightHelm, 1.1f),
        new("PlayerRobot", new Color(0.6f, 0.62f, 0.66f), new Color(0.55f, 0.58f, 0.62f), new Color(0.4f, 0.42f, 0.46f), new Color(0.25f, 0.26f, 0.3f), new Color(0.2f, 0.9f, 1f), Headgear.RobotHead, 1.05f),
        new("PlayerAlien", new Color(0.45f, 0.85f, 0.35f), new Color(0.45f, 0.2f, 0.6f), new Color(0.35f, 0.15f, 0.5f), new Color(0.2f, 0.1f, 0.3f), new Color(0.05f, 0.05f, 0.05f), Headgear.AlienHead, 0.9f),
        new("PlayerCyborg", Tan, new Color(0.15f, 0.15f, 0.18f), new Color(0.12f, 0.12f, 0.14f), new Color(0.3f, 0.3f, 0.33f), new Color(1f, 0.1f, 0.1f), Headgear.CyborgEye),
    ];

    /// <summary>The number of skins.</summary>
    public static int Count => outfits.Length;

    /// <summary>The player template name of a skin.</summary>
    public static string PrefabName(int skin) => outfits[skin].Prefab;

    /// <summary>
    /// The full player goes in under the same string that PrefabName returns, so a skin number
    /// leads to its entry. The bare body's key is built from the number itself, such as "Players/3"
    /// for the astronaut.
    /// </summary>
    public static void Register()
    {
        for (var skin = 0; skin < outfits.Length; skin++)
        {
            // The factories run after the loop has moved on. A for loop has a single variable, so
            // capturing skin itself would leave them all reading its final value, outfits.Length,
            // which is out of range; the copy keeps each factory on its own row.
            var s = skin;
            Resources.RegisterLazy(outfits[s].Prefab, () => Player(s));
            Resources.RegisterLazy(BODY_FOLDER + s, () =>
            {
                var body = GameObject.CreateTemplate("Body" + s);
                // Keeping the local pose puts the body's soles at the wrapper's own origin.
                Body(outfits[s], "Graphic").Transform.SetParent(body.Transform, worldPositionStays: false);
                return body;
            });
        }
    }

    /// <summary>
    /// Builds the complete character. It uses the same Body call as the seated variant, so a change
    /// to the limbs or the dress shows in both.
    /// </summary>
    private static GameObject Player(int skin)
    {
        var outfit = outfits[skin];
        var root = GameObject.CreateTemplate(outfit.Prefab);
        // The rig gets the outfit's colours again in its own form. Skin becomes the accent for the
        // three helmets that also make Body glove the hands, so the racer's style carries yellow,
        // not tan. Keep this test in step with gloved in Body.
        var style = new BodyStyle
        {
            Skin = outfit.Head is Headgear.SpaceHelmet or Headgear.DiveHelmet or Headgear.RaceHelmet ? outfit.Accent : outfit.Skin,
            Shirt = outfit.Shirt,
            Trousers = outfit.Trousers,
            Shoes = outfit.Shoes,
            HatColor = outfit.Accent,
            Build = outfit.Build,
        };
        PlayerRig.Equip(root, Body(outfit, "Graphic"), style);
        return root;
    }

    /// <summary>
    /// A jointed body standing on its origin, facing +Z, its joints in a <see cref="BodyRig"/> for the limb
    /// animation and the third-person weapons in its right hand.
    /// </summary>
    private static GameObject Body(Outfit o, string name)
    {
        // The colours become materials once here, and the parts of this body that wear the same
        // colour share them.
        var skin = Looks.Paint(o.Skin);
        var shirt = Looks.Paint(o.Shirt);
        var trousers = Looks.Paint(o.Trousers);
        var shoes = Looks.Paint(o.Shoes);
        var accent = Looks.Paint(o.Accent);
        // Suited covers the neck and forearms in the shirt's material; the other skins show bare
        // skin there.
        var suited = o.Head is Headgear.KnightHelm or Headgear.RobotHead or Headgear.SpaceHelmet or Headgear.DiveHelmet;
        // Gloved colours only the hands, and is independent of suited: the racer has gloves but
        // bare forearms, while the knight has covered forearms and hands in the skin colour.
        var gloved = o.Head is Headgear.SpaceHelmet or Headgear.DiveHelmet or Headgear.RaceHelmet;
        var w = o.Build;

        var body = new GameObject(name);
        var rig = body.AddComponent<BodyRig>();
        // The heights down the leg add up so that the soles rest on y = 0: pelvis 0.95, hip 0.05
        // lower, knee 0.43 lower, shoe centre 0.425 lower. That leaves 0.045, half of the shoe's
        // height of 0.09. Changing one offset means correcting another.
        rig.pelvis = Point(body, "Pelvis", new Vector3(0f, 0.95f, 0f)).Transform;
        Bevel(rig.pelvis.GameObject, "Hips", new Vector3(0.34f * w, 0.2f, 0.2f), 0.05f, trousers, Vector3.Zero);
        rig.spine = Point(rig.pelvis.GameObject, "Spine", new Vector3(0f, 0.08f, 0f)).Transform;
        var chest = rig.spine.GameObject;
        Bevel(chest, "Torso", new Vector3(0.42f * w, 0.56f, 0.24f * w), 0.08f, shirt, new Vector3(0f, 0.29f, 0f));
        // Slightly wider and deeper than the torso and scaled with it, so it stays visible at any
        // build. It spans 0 to 0.06 above the spine joint and hides the seam where the torso,
        // starting at 0.01, meets the hips.
        Bevel(chest, "Belt", new Vector3(0.43f * w, 0.06f, 0.25f * w), 0.02f, Looks.Paint(Looks.Shade(o.Trousers, 0.55f)), new Vector3(0f, 0.03f, 0f));
        rig.neck = Point(chest, "Neck", new Vector3(0f, 0.58f, 0f)).Transform;
        Tube(rig.neck.GameObject, "NeckSkin", 0.05f, 0.1f, suited ? shirt : skin, new Vector3(0f, 0.04f, 0f));
        // Head pieces are placed around this point, 1.81 above the soles (0.95 + 0.08 + 0.58 +
        // 0.2).
        var head = Point(rig.neck.GameObject, "Head", new Vector3(0f, 0.2f, 0f));

        // Both sides come from the same code, mirrored by the sign. The body faces +Z, and its
        // left is on negative X.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var label = side < 0 ? "Left" : "Right";
            // The sideways offset grows with the build to keep the arm outside the torso: 0.27 at
            // build 1, about 0.30 for the astronaut's 1.12.
            var shoulder = Point(chest, label + "Shoulder", new Vector3(side * 0.27f * w, 0.5f, 0f));
            // Each limb piece is longer than the distance to the next joint, here 0.34 against
            // 0.29, so the pieces overlap and a bent joint shows no gap.
            Pill(shoulder, "UpperArm", 0.065f * w, 0.34f, shirt, new Vector3(0f, -0.14f, 0f));
            var elbow = Point(shoulder, label + "Elbow", new Vector3(0f, -0.29f, 0f));
            Pill(elbow, "Forearm", 0.055f * w, 0.3f, suited ? shirt : skin, new Vector3(0f, -0.13f, 0f));
            Ball(elbow, "Hand", 0.055f, gloved ? accent : skin, new Vector3(0f, -0.3f, 0f));

            var hip = Point(rig.pelvis.GameObject, label + "Hip", new Vector3(side * 0.1f * w, -0.05f, 0f));
            Pill(hip, "Thigh", 0.08f * w, 0.46f, trousers, new Vector3(0f, -0.21f, 0f));
            var knee = Point(hip, label + "Knee", new Vector3(0f, -0.43f, 0f));
            Pill(knee, "Shin", 0.07f * w, 0.44f, trousers, new Vector3(0f, -0.2f, 0f));
            Bevel(knee, "Shoe", new Vector3(0.14f * w, 0.09f, 0.27f), 0.03f, shoes, new Vector3(0f, -0.425f, 0.05f));
            // The animation joints are stored by side. The weapon hand below hangs from
            // right_elbow, which is null until the second pass has run, so it must stay after this
            // loop.
            if (side < 0)
            {
                (rig.left_shoulder, rig.left_elbow, rig.left_hip, rig.left_knee) = (shoulder.Transform, elbow.Transform, hip.Transform, knee.Transform);
            }
            else
            {
                (rig.right_shoulder, rig.right_elbow, rig.right_hip, rig.right_knee) = (shoulder.Transform, elbow.Transform, hip.Transform, knee.Transform);
            }
        }

        // The weapon's forward runs along the forearm, its up away from the palm.
        rig.weapon_hand = Point(rig.right_elbow!.GameObject, "WeaponHand", new Vector3(0f, -0.3f, 0.02f), Euler(90f, 0f, 0f)).Transform;
        BodyBuilder.AddWeaponModels(rig.weapon_hand);
        // Repeats the pelvis height set above; the two must change together. It needs no build
        // factor because heights are not scaled.
        rig.hip_height = 0.95f;
        Outfits(o, chest, head, skin, shirt, accent);
        return body;
    }

    /// <summary>
    /// Adds the head and chest pieces, placed relative to the head point and the spine joint. Their
    /// sizes are plain numbers that ignore Build, so after changing a row's build, check that its
    /// chest pieces still stand clear of the torso, which does scale.
    /// </summary>
    private static void Outfits(Outfit o, GameObject chest, GameObject head, Material skin, Material shirt, Material accent)
    {
        var eyes = Looks.Paint(new Color(0.08f, 0.08f, 0.1f));
        // A bare round head for the skins whose face shows; closed helmets skip it. The eyes sit
        // at 0.9 of the radius, 0.117 for the default 0.13, so that their centres lie just under
        // the surface and their fronts bulge out of it.
        void Face(float size = 0.13f)
        {
            Ball(head, "Head", size, skin, Vector3.Zero);
            Ball(head, "Eye", 0.018f, eyes, new Vector3(-0.045f, 0.02f, size * 0.9f));
            Ball(head, "Eye", 0.018f, eyes, new Vector3(0.045f, 0.02f, size * 0.9f));
        }

        switch (o.Head)
        {
            case Headgear.HardHat:
                Face();
                // The profile lists radius and height pairs from the brim up, and the last radius
                // of 0 closes the crown. The crown's 0.14 clears the head's 0.13.
                Part(head, "HardHat", ShapeMeshes.Lathe("HardHat", [new(0.19f, 0.05f), new(0.19f, 0.07f), new(0.14f, 0.08f), new(0.14f, 0.13f), new(0.1f, 0.2f), new(0f, 0.22f)]), accent, Vector3.Zero);
                // Goes right round the chest as a box 0.01 wider and deeper than the torso at
                // build 1.
                Box(chest, "Stripe", new Vector3(0.43f, 0.05f, 0.25f), Looks.Paint(new Color(0.9f, 0.9f, 0.85f)), new Vector3(0f, 0.35f, 0f));
                break;
            case Headgear.BushHat:
                Face();
                Part(head, "Hat", ShapeMeshes.Lathe("BushHat", [new(0.26f, 0.06f), new(0.26f, 0.075f), new(0.13f, 0.09f), new(0.12f, 0.2f), new(0f, 0.21f)]), accent, Vector3.Zero);
                // Reaches from -0.28 to -0.12 in depth, so its front face meets the back of a
                // torso of build 1.
                Bevel(chest, "Backpack", new Vector3(0.32f, 0.4f, 0.16f), 0.05f, Looks.Paint(new Color(0.55f, 0.3f, 0.15f)), new Vector3(0f, 0.32f, -0.2f));
                break;
            case Headgear.Headband:
                Face();
                // An open ring, since no point has radius 0. At 0.131 it lies just outside the
                // 0.13 head.
                Part(head, "Band", ShapeMeshes.Lathe("Headband", [new(0.131f, 0.04f), new(0.131f, 0.08f)]), accent, Vector3.Zero);
                // Shifted back and up: its front ends at 0.105, behind the face, while its top at
                // 0.16 rises above the skull.
                Ball(head, "Hair", 0.125f, Looks.Paint(new Color(0.2f, 0.12f, 0.06f)), new Vector3(0f, 0.035f, -0.02f));
                Box(chest, "Stripe", new Vector3(0.03f, 0.5f, 0.25f), accent, new Vector3(-0.16f, 0.3f, 0f));
                Box(chest, "Stripe", new Vector3(0.03f, 0.5f, 0.25f), accent, new Vector3(0.16f, 0.3f, 0f));
                break;
            case Headgear.SpaceHelmet:
                Ball(head, "Helmet", 0.2f, Looks.Paint(new Color(0.95f, 0.95f, 0.97f)), Vector3.Zero);
                // Smaller than the helmet but pushed forward, so it comes through only at the
                // front, reaching 0.23 against the helmet's 0.2.
                Ball(head, "Visor", 0.16f, Looks.Paint(o.Accent), new Vector3(0f, 0.01f, 0.07f), new Vector3(1f, 0.8f, 1f));
                Bevel(chest, "LifePack", new Vector3(0.4f, 0.5f, 0.2f), 0.06f, shirt, new Vector3(0f, 0.3f, -0.22f));
                Box(chest, "Badge", new Vector3(0.08f, 0.05f, 0.02f), Looks.Paint(new Color(0.2f, 0.35f, 0.8f)), new Vector3(-0.1f, 0.45f, 0.13f));
                break;
            case Headgear.RaceHelmet:
                Ball(head, "Helmet", 0.165f, Looks.Paint(o.Shirt), Vector3.Zero);
                // Its front face lies at 0.17, just ahead of the helmet's radius of 0.165.
                Box(head, "Visor", new Vector3(0.22f, 0.08f, 0.1f), Looks.Paint(new Color(0.05f, 0.05f, 0.08f)), new Vector3(0f, 0.02f, 0.12f));
                Box(head, "Stripe", new Vector3(0.04f, 0.05f, 0.33f), accent, new Vector3(0f, 0.15f, -0.01f));
                Box(chest, "Stripe", new Vector3(0.43f, 0.06f, 0.25f), accent, new Vector3(0f, 0.4f, 0f));
                break;
            case Headgear.PilotCap:
                Face();
                Ball(head, "Cap", 0.14f, accent, new Vector3(0f, 0.03f, -0.01f), new Vector3(1f, 0.85f, 1f));
                Box(head, "Goggles", new Vector3(0.2f, 0.05f, 0.05f), Looks.Glass(new Color(0.4f, 0.7f, 0.8f, 0.8f)), new Vector3(0f, 0.1f, 0.11f));
                Box(chest, "Collar", new Vector3(0.36f, 0.08f, 0.26f), Looks.Paint(new Color(0.9f, 0.85f, 0.75f)), new Vector3(0f, 0.55f, 0f));
                break;
            case Headgear.MinerLamp:
                Face();
                Part(head, "Helmet", ShapeMeshes.Lathe("MinerHelmet", [new(0.16f, 0.04f), new(0.16f, 0.06f), new(0.14f, 0.07f), new(0.1f, 0.18f), new(0f, 0.2f)]), Looks.Paint(new Color(0.95f, 0.85f, 0.15f)), Vector3.Zero);
                // Tubes stand upright by default, as the neck does, so a quarter turn about X
                // points the lamp forward. Here the accent colours only this glow; the helmet has
                // its own paint.
                Tube(head, "Lamp", 0.035f, 0.05f, Looks.Glow(o.Accent, 2f), new Vector3(0f, 0.12f, 0.14f), Euler(90f, 0f, 0f));
                Box(chest, "Strap", new Vector3(0.05f, 0.56f, 0.25f), Looks.Paint(new Color(0.7f, 0.7f, 0.1f)), new Vector3(-0.12f, 0.3f, 0f));
                Box(chest, "Strap", new Vector3(0.05f, 0.56f, 0.25f), Looks.Paint(new Color(0.7f, 0.7f, 0.1f)), new Vector3(0.12f, 0.3f, 0f));
                break;
            case Headgear.DiveHelmet:
                Ball(head, "Helmet", 0.21f, accent, Vector3.Zero);
                // Turned to face forward like a window. It ends at 0.225, which lets it stand out
                // of the 0.21 helmet.
                Tube(head, "Port", 0.1f, 0.05f, Looks.Glass(new Color(0.5f, 0.75f, 0.85f, 0.7f)), new Vector3(0f, 0f, 0.2f), Euler(90f, 0f, 0f));
                Part(head, "Collar", ShapeMeshes.Torus("DiveCollar", 0.17f, 0.04f), accent, new Vector3(0f, -0.16f, 0f));
                Pill(chest, "Tank", 0.09f, 0.55f, Looks.Paint(new Color(0.8f, 0.2f, 0.15f)), new Vector3(0f, 0.3f, -0.2f));
                break;
            case Headgear.KnightHelm:
                // Starts 0.14 below the head's centre and so hides the neck as well; no face is
                // built beneath it.
                Part(head, "Helm", ShapeMeshes.Lathe("KnightHelm", [new(0.15f, -0.14f), new(0.16f, 0f), new(0.15f, 0.1f), new(0.1f, 0.17f), new(0f, 0.19f)]), Looks.Paint(new Color(0.75f, 0.77f, 0.82f)), Vector3.Zero);
                Box(head, "Slit", new Vector3(0.2f, 0.025f, 0.05f), eyes, new Vector3(0f, 0.03f, 0.14f));
                Box(head, "Plume", new Vector3(0.04f, 0.12f, 0.28f), accent, new Vector3(0f, 0.24f, -0.02f));
                Bevel(chest, "Breastplate", new Vector3(0.44f, 0.4f, 0.27f), 0.1f, Looks.Paint(new Color(0.8f, 0.82f, 0.86f)), new Vector3(0f, 0.36f, 0f));
                // The two bars reach a depth of 0.15, in front of the breastplate's face at 0.135.
                Box(chest, "Cross", new Vector3(0.05f, 0.26f, 0.02f), accent, new Vector3(0f, 0.38f, 0.14f));
                Box(chest, "Cross", new Vector3(0.18f, 0.05f, 0.02f), accent, new Vector3(0f, 0.42f, 0.14f));
                break;
            case Headgear.RobotHead:
                Bevel(head, "Head", new Vector3(0.26f, 0.22f, 0.24f), 0.03f, shirt, new Vector3(0f, 0.02f, 0f));
                // The head's front is at 0.12, and this strip runs from 0.111 to 0.131, so it is
                // sunk in but visible.
                Box(head, "Eyes", new Vector3(0.18f, 0.05f, 0.02f), Looks.Glow(o.Accent, 2f), new Vector3(0f, 0.04f, 0.121f));
                Tube(head, "Antenna", 0.01f, 0.16f, Looks.Paint(new Color(0.3f, 0.3f, 0.33f)), new Vector3(0.08f, 0.2f, 0f));
                Ball(head, "Tip", 0.025f, Looks.Glow(new Color(1f, 0.3f, 0.2f), 2f), new Vector3(0.08f, 0.29f, 0f));
                Box(chest, "Panel", new Vector3(0.2f, 0.14f, 0.02f), Looks.Glow(o.Accent, 0.8f), new Vector3(0f, 0.38f, 0.13f));
                break;
            case Headgear.AlienHead:
                Ball(head, "Head", 0.16f, skin, new Vector3(0f, 0.05f, 0f), new Vector3(1f, 1.25f, 1f));
                Ball(head, "Eye", 0.05f, Looks.Paint(o.Accent), new Vector3(-0.065f, 0.04f, 0.13f), new Vector3(1f, 1.4f, 0.6f));
                Ball(head, "Eye", 0.05f, Looks.Paint(o.Accent), new Vector3(0.065f, 0.04f, 0.13f), new Vector3(1f, 1.4f, 0.6f));
                // The opposite angles on the two antennae mirror their lean.
                Tube(head, "Antenna", 0.008f, 0.14f, skin, new Vector3(-0.06f, 0.28f, 0f), Euler(0f, 0f, 20f));
                Tube(head, "Antenna", 0.008f, 0.14f, skin, new Vector3(0.06f, 0.28f, 0f), Euler(0f, 0f, -20f));
                break;
            case Headgear.CyborgEye:
                Face();
                Ball(head, "Plate", 0.135f, Looks.Paint(new Color(0.5f, 0.52f, 0.56f)), new Vector3(0.02f, 0.01f, 0f), new Vector3(0.6f, 1f, 1f));
                // Swallows the right eye made by Face: the centres are about 0.006 apart, and
                // 0.006 + 0.018 is less than this radius of 0.03.
                Ball(head, "Implant", 0.03f, Looks.Glow(o.Accent, 3f), new Vector3(0.05f, 0.02f, 0.12f));
                // Covers one half of the chest only, from -0.01 to 0.21, where a torso of build 1
                // ends.
                Bevel(chest, "Plating", new Vector3(0.22f, 0.5f, 0.26f), 0.04f, Looks.Paint(new Color(0.5f, 0.52f, 0.56f)), new Vector3(0.1f, 0.3f, 0f));
                break;
        }
    }
}
