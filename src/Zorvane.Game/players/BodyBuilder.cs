/*
 * Assembles a character as a tree of unscaled pivot objects with scaled meshes as their leaves, so
 * turning a pivot swings everything below it and no mesh is stretched by its parent. Build works
 * outward from the pelvis, since each pivot needs its parent to exist, and records the pivots in
 * the rig. Arm and Leg each make one side, mirrored by a sign, and return their two pivots. Joint
 * makes the pivots and Part the meshes for all of them, the weapon models included.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Players;

/// <summary>
/// Builds the articulated body of a character from box and sphere meshes: pelvis, spine, neck with head,
/// two arms and two legs, each limb hanging from its joint pivot (<see cref="BodyRig"/>). The soles stand at
/// the object's origin; the body faces +Z. The right hand carries the third-person weapon models.
/// </summary>
public static class BodyBuilder
{
    /// <summary>
    /// These three colours are fixed and do not follow the style. Dark is shared by the belt, the
    /// eyes and several weapon parts, so changing it alters them all.
    /// </summary>
    private static readonly Color Dark = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Metal = new(0.45f, 0.47f, 0.5f);
    private static readonly Color Glow = new(1f, 0.55f, 0.1f);

    /// <summary>A body object (inactive children stay as built) with its <see cref="BodyRig"/> and third-person weapon models.</summary>
    public static GameObject Build(BodyStyle style, string name = "Graphic")
    {
        // The build factor scales widths and some depths but no height or joint height, so every
        // style stands equally tall. The clamp keeps the torso between 0.42 * 0.8 = 0.336 and 0.42
        // * 1.3 = 0.546 wide.
        var b = Math.Clamp(style.Build, 0.8f, 1.3f);
        var body = new GameObject(name);
        var rig = body.AddComponent<BodyRig>();

        rig.pelvis = Joint("Pelvis", body.Transform, new Vector3(0f, 0.95f, 0f));
        Part(rig.pelvis, "Hips", new Vector3(0f, 0f, 0f), new Vector3(0.34f * b, 0.2f, 0.2f), style.Trousers);

        rig.spine = Joint("Spine", rig.pelvis, new Vector3(0f, 0.08f, 0f));
        Part(rig.spine, "Torso", new Vector3(0f, 0.29f, 0f), new Vector3(0.42f * b, 0.56f, 0.24f * b), style.Shirt);
        // Slightly wider and deeper than the torso, by 0.01 * b, so its faces stand clear of the
        // shirt instead of coinciding with it.
        Part(rig.spine, "Belt", new Vector3(0f, 0.03f, 0f), new Vector3(0.43f * b, 0.06f, 0.25f * b), Dark);

        // The torso spans 0.01 to 0.57 above the spine pivot, so the neck turns just above its
        // top. In body space the pivot is at 0.95 + 0.08 + 0.58 = 1.61.
        rig.neck = Joint("Neck", rig.spine, new Vector3(0f, 0.58f, 0f));
        Part(rig.neck, "NeckSkin", new Vector3(0f, 0.04f, 0f), new Vector3(0.1f, 0.08f, 0.1f), style.Skin);
        Part(rig.neck, "Head", new Vector3(0f, 0.2f, 0f), new Vector3(0.27f, 0.29f, 0.27f), style.Skin, PrimitiveType.Sphere);
        Part(rig.neck, "Hair", new Vector3(0f, 0.28f, -0.02f), new Vector3(0.28f, 0.16f, 0.27f), style.Hair, PrimitiveType.Sphere);
        Part(rig.neck, "EyeL", new Vector3(-0.06f, 0.22f, 0.125f), new Vector3(0.04f, 0.04f, 0.02f), Dark);
        Part(rig.neck, "EyeR", new Vector3(0.06f, 0.22f, 0.125f), new Vector3(0.04f, 0.04f, 0.02f), Dark);
        AddHeadgear(rig.neck, style);

        (rig.left_shoulder, rig.left_elbow) = Arm("Left", rig.spine, -1f, b, style);
        (rig.right_shoulder, rig.right_elbow) = Arm("Right", rig.spine, 1f, b, style);
        (rig.left_hip, rig.left_knee) = Leg("Left", rig.pelvis, -1f, b, style);
        (rig.right_hip, rig.right_knee) = Leg("Right", rig.pelvis, 1f, b, style);

        // The weapon's forward runs along the forearm, its up away from the palm.
        rig.weapon_hand = Joint("WeaponHand", rig.right_elbow, new Vector3(0f, -0.3f, 0.02f));
        rig.weapon_hand.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        AddWeaponModels(rig.weapon_hand);
        // The same height as the pelvis pivot set above; change both together.
        rig.hip_height = 0.95f;
        return body;
    }

    /// <summary>The third-person weapon models by weapon index (model 0, the gravity gun, shown) and the gun's glow.</summary>
    public static NetworkWeaponsHelper AddWeaponModels(Transform hand)
    {
        var helper = hand.GameObject.AddComponent<NetworkWeaponsHelper>();
        // Each weapon gets an empty pivot at the hand with its meshes below, so one SetActive call
        // switches the whole model. Parts are laid out along +Z, the weapon's forward.
        var gravity = Joint("GraviGun", hand, Vector3.Zero).GameObject;
        Part(gravity.Transform, "Body", new Vector3(0f, 0.02f, 0.12f), new Vector3(0.1f, 0.12f, 0.34f), Metal);
        Part(gravity.Transform, "Emitter", new Vector3(0f, 0.02f, 0.31f), new Vector3(0.12f, 0.04f, 0.12f), Glow, PrimitiveType.Cylinder, Rotations.Euler(90f, 0f, 0f));
        var halo = Part(gravity.Transform, "Halo", new Vector3(0f, 0.02f, 0.4f), new Vector3(0.16f, 0.16f, 0.16f), new Color(1f, 0.7f, 0.2f, 0.6f), PrimitiveType.Sphere);
        halo.GetComponent<MeshRenderer>()!.CastShadows = false;
        // Hidden until something switches it on. As a child of the gravity gun it also disappears
        // whenever that model is inactive.
        halo.SetActive(false);

        var rifle = Joint("Rifle", hand, Vector3.Zero).GameObject;
        Part(rifle.Transform, "Body", new Vector3(0f, 0.03f, 0.15f), new Vector3(0.06f, 0.1f, 0.5f), Dark);
        Part(rifle.Transform, "Magazine", new Vector3(0f, -0.05f, 0.14f), new Vector3(0.05f, 0.12f, 0.06f), Dark);

        var katana = Joint("Katana", hand, Vector3.Zero).GameObject;
        Part(katana.Transform, "Grip", new Vector3(0f, 0f, 0.02f), new Vector3(0.035f, 0.035f, 0.2f), Dark);
        Part(katana.Transform, "Blade", new Vector3(0f, 0f, 0.52f), new Vector3(0.015f, 0.05f, 0.8f), new Color(0.85f, 0.87f, 0.9f));

        var rpg = Joint("RPG", hand, Vector3.Zero).GameObject;
        // The size is given before the turn: a cylinder stands along Y, so the 0.45 is the tube's
        // length, and the 90 degrees about X lay it along the weapon's forward.
        Part(rpg.Transform, "Tube", new Vector3(0f, 0.06f, 0.12f), new Vector3(0.12f, 0.45f, 0.12f), new Color(0.3f, 0.36f, 0.22f), PrimitiveType.Cylinder, Rotations.Euler(90f, 0f, 0f));

        var launcher = Joint("GrenadeLauncher", hand, Vector3.Zero).GameObject;
        Part(launcher.Transform, "Drum", new Vector3(0f, 0.03f, 0.1f), new Vector3(0.16f, 0.1f, 0.16f), Dark, PrimitiveType.Cylinder, Rotations.Euler(90f, 0f, 0f));
        Part(launcher.Transform, "Barrel", new Vector3(0f, 0.04f, 0.3f), new Vector3(0.08f, 0.12f, 0.08f), Metal, PrimitiveType.Cylinder, Rotations.Euler(90f, 0f, 0f));

        var sniper = Joint("SniperRifle", hand, Vector3.Zero).GameObject;
        Part(sniper.Transform, "Body", new Vector3(0f, 0.03f, 0.22f), new Vector3(0.05f, 0.08f, 0.75f), new Color(0.25f, 0.2f, 0.14f));
        Part(sniper.Transform, "Scope", new Vector3(0f, 0.1f, 0.15f), new Vector3(0.05f, 0.1f, 0.05f), Dark, PrimitiveType.Cylinder, Rotations.Euler(90f, 0f, 0f));

        // The position in this list is the weapon index, so reordering it shows the wrong model.
        // Index 6 has no model, and readers must expect the null.
        helper.weapon_skins = [gravity, rifle, katana, rpg, launcher, sniper, null];
        // Starts at 1 to leave the gravity gun shown and stops before 6, where the entry is null
        // and the call would throw.
        for (var i = 1; i < 6; i++)
        {
            helper.weapon_skins[i]!.SetActive(false);
        }

        helper.physic_gun_halo = halo;
        return helper;
    }

    private static (Transform Shoulder, Transform Elbow) Arm(string side, Transform spine, float sign, float b, BodyStyle style)
    {
        // The sign is -1 for left and 1 for right. The upper arm's half width is 0.06 * b, so its
        // inner face lies at 0.27 * b - 0.06 * b = 0.21 * b, exactly the torso's side at any
        // build.
        var shoulder = Joint(side + "Shoulder", spine, new Vector3(sign * 0.27f * b, 0.5f, 0f));
        Part(shoulder, "UpperArm", new Vector3(0f, -0.14f, 0f), new Vector3(0.12f * b, 0.3f, 0.12f * b), style.Shirt);
        var elbow = Joint(side + "Elbow", shoulder, new Vector3(0f, -0.29f, 0f));
        Part(elbow, "Forearm", new Vector3(0f, -0.13f, 0f), new Vector3(0.1f * b, 0.27f, 0.1f * b), style.Skin);
        Part(elbow, "Hand", new Vector3(0f, -0.3f, 0f), new Vector3(0.09f, 0.1f, 0.09f), style.Skin);
        return (shoulder, elbow);
    }

    private static (Transform Hip, Transform Knee) Leg(string side, Transform pelvis, float sign, float b, BodyStyle style)
    {
        var hip = Joint(side + "Hip", pelvis, new Vector3(sign * 0.1f * b, -0.05f, 0f));
        Part(hip, "Thigh", new Vector3(0f, -0.21f, 0f), new Vector3(0.15f * b, 0.43f, 0.16f * b), style.Trousers);
        var knee = Joint(side + "Knee", hip, new Vector3(0f, -0.43f, 0f));
        Part(knee, "Shin", new Vector3(0f, -0.2f, 0f), new Vector3(0.13f * b, 0.4f, 0.14f * b), style.Trousers);
        // This puts the sole on the ground: 0.95 - 0.05 - 0.43 - 0.43 = 0.04 is the shoe's centre,
        // and half its height of 0.08 brings it to 0. A change to any leg length must keep that
        // sum.
        Part(knee, "Shoe", new Vector3(0f, -0.43f, 0.05f), new Vector3(0.14f * b, 0.08f, 0.27f), style.Shoes);
        return (hip, knee);
    }

    private static void AddHeadgear(Transform neck, BodyStyle style)
    {
        // A style with any other value gets nothing added. The hair is already built and stays
        // under the hat, so each shape is made larger than it.
        switch (style.Headgear)
        {
            case BodyHeadgear.Cap:
                Part(neck, "Cap", new Vector3(0f, 0.32f, 0f), new Vector3(0.29f, 0.1f, 0.29f), style.HatColor, PrimitiveType.Cylinder);
                Part(neck, "Peak", new Vector3(0f, 0.29f, 0.17f), new Vector3(0.22f, 0.025f, 0.14f), style.HatColor);
                break;
            case BodyHeadgear.Helmet:
                Part(neck, "Helmet", new Vector3(0f, 0.27f, 0f), new Vector3(0.33f, 0.25f, 0.33f), style.HatColor, PrimitiveType.Sphere);
                Part(neck, "Visor", new Vector3(0f, 0.22f, 0.14f), new Vector3(0.22f, 0.07f, 0.04f), new Color(0.1f, 0.15f, 0.2f));
                break;
            case BodyHeadgear.Hood:
                Part(neck, "Hood", new Vector3(0f, 0.22f, -0.03f), new Vector3(0.32f, 0.34f, 0.3f), style.HatColor, PrimitiveType.Sphere);
                break;
        }
    }

    internal static Transform Joint(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    internal static GameObject Part(Transform parent, string name, Vector3 localPosition, Vector3 size, Color color,
        PrimitiveType type = PrimitiveType.Box, Quaternion? rotation = null)
    {
        var go = Primitives.Create(type, name, color);
        // Parented first, so that the position, rotation and scale set next are all relative to
        // the pivot.
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        // Cylinders and capsules are 2 high in their own size; boxes and spheres 1.
        go.Transform.LocalScale = type is PrimitiveType.Cylinder or PrimitiveType.Capsule ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        return go;
    }
}
