using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Players;

/// <summary>
/// Assembles player character templates: the capsule body with its network identity and the character's
/// components, the first-person camera with arms and tool, the death camera, the name label, and a body
/// built by <see cref="BodyBuilder"/> (or one made elsewhere that carries a <see cref="BodyRig"/>).
/// </summary>
/// <remarks>
/// Template layout: the root (tag "Player") is the capsule centre, 0.95 above the soles; "Camera" (eye height,
/// switched on for the owner only) holds "FirstPersonView" (the bobbing holder) with "Arms" and its "Tool"
/// socket, and "LookPoint"; "ThirdCamera" watches the death; "Graphic" is the body; "NameLabel" floats above.
/// </remarks>
public static class PlayerRig
{
    public const string DefaultTemplatePath = "Characters/Player";
    public const string PLAYER_TAG = "Player";

    /// <summary>Capsule height and radius; the soles are half the height below the root.</summary>
    public const float Height = 1.9f;
    public const float Radius = 0.35f;
    public const float EyeHeight = 0.65f;


    /// <summary>Registers the standard character and the "Blood" effect.</summary>
    public static void Register()
    {
        Resources.RegisterLazy(DefaultTemplatePath, static () => BuildCharacter("Player", BodyStyle.Default));
        Resources.RegisterLazy(PlayerManager.BLOOD_TEMPLATE, BuildBlood);
        WeaponTemplates.Register();
    }

    /// <summary>A complete character template with a body of <paramref name="style"/> (register it to use it).</summary>
    public static GameObject BuildCharacter(string name, BodyStyle style)
    {
        var root = GameObject.CreateTemplate(name);
        var body = BodyBuilder.Build(style);
        Equip(root, body, style);
        return root;
    }

    /// <summary>
    /// Gives a (template) root the character's components and puts <paramref name="graphic"/> under it as the
    /// visible body; the graphic's origin is at the soles and it faces +Z.
    /// </summary>
    public static void Equip(GameObject root, GameObject graphic, BodyStyle style)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(graphic);
        root.Tag = PLAYER_TAG;

        var view = root.AddComponent<NetworkView>();
        view.OwnershipTransfer = OwnershipOption.Fixed;
        root.AddComponent<NetworkTransformSync>();
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.FreezeRotation = true;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Height = Height;
        capsule.Radius = Radius;
        capsule.Friction = 0.6f;

        var animator = root.AddComponent<Animator>();
        animator.Controller = PlayerAnimatorController.Shared;
        var animSync = root.AddComponent<AnimSync>();
        var look = root.AddComponent<PlayerLook>();
        var health = root.AddComponent<PlayerManager>();
        var controller = root.AddComponent<PlayerControllerRigidbody>();
        var skins = root.AddComponent<SkinManager>();
        var weapons = root.AddComponent<WeaponManager>();

        // First-person camera: off in the template, switched on for the owner.
        var eye = new GameObject("Camera", root.Transform);
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.NearClipPlane = 0.03f;
        camera.FieldOfView = 60f;
        camera.FarClipPlane = GlobalSettings.far;
        eye.AddComponent<FarHelper>();
        eye.AddComponent<AudioListener>();
        eye.SetActive(false);
        var lookPoint = new GameObject("LookPoint", eye.Transform);
        lookPoint.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        var arms = BuildFirstPersonView(eye.Transform, controller, weapons, style);

        var outside = new GameObject("ThirdCamera", root.Transform);
        outside.Tag = Camera.MainCameraTag;
        outside.Transform.LocalPosition = new Vector3(0f, 1.6f, -4f);
        outside.Transform.LocalRotation = Rotations.Euler(22f, 0f, 0f);
        var outsideCamera = outside.AddComponent<Camera>();
        outsideCamera.FarClipPlane = GlobalSettings.far;
        outside.AddComponent<FarHelper>();
        // The first-person camera (with its listener) goes off at death; the player hears from here then.
        outside.AddComponent<AudioListener>();
        outside.SetActive(false);

        graphic.Name = "Graphic";
        graphic.Transform.SetParent(root.Transform, worldPositionStays: false);
        graphic.Transform.LocalPosition = new Vector3(0f, -Height * 0.5f, 0f);
        graphic.Transform.LocalRotation = Quaternion.Identity;
        var rig = graphic.GetComponent<BodyRig>();
        var limbs = graphic.GetComponent<LimbAnimator>() ?? graphic.AddComponent<LimbAnimator>();
        limbs.rig = rig;
        limbs.animator = animator;
        limbs.aim = eye.Transform;

        var label = new GameObject("NameLabel", root.Transform);
        label.Transform.LocalPosition = new Vector3(0f, Height * 0.5f + 0.45f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.CharacterSize = 0.28f;
        text.Color = Color.White;
        label.AddComponent<LookAtCamera>();
        label.AddComponent<PlayerNameLabel>().text = text;

        health.camera = eye.Transform;
        health.third_camera = outside.Transform;
        health.characterGraphic = graphic;
        controller.camera = eye.Transform;
        controller.mouseLook.weapon_manager = weapons;
        look.camera = eye.Transform;
        look.look_point = lookPoint.Transform;
        look.animator = animator;
        skins.currentWeaponHelpers = graphic.GetComponentInChildren<NetworkWeaponsHelper>(true);
        skins.player_skins = [new SkinManager.PlayerSkinSetup { model = graphic, avatar = rig, root_network_weapon = skins.currentWeaponHelpers }];
        weapons.camera = camera;
        weapons.skin_manager = skins;
        weapons.anim_sync = animSync;
        controller.gravi_gun = weapons.local_weapons[0].GetComponent<GraviGun>();
        arms.anim_sync = animSync;
        root.AddComponent<RayHelper>().camera = eye.Transform;
    }

    /// <summary>The bobbing holder with the arms and the tool in front of the camera.</summary>
    private static FirstPersonArms BuildFirstPersonView(Transform eye, PlayerControllerRigidbody controller, WeaponManager weapons, BodyStyle style)
    {
        var holder = new GameObject("FirstPersonView", eye);
        holder.AddComponent<WalkSway>().player_controller = controller;
        var armsObject = new GameObject("Arms", holder.Transform);
        var arms = armsObject.AddComponent<FirstPersonArms>();

        var tool = BodyBuilder.Joint("Tool", armsObject.Transform, new Vector3(0.22f, -0.23f, 0.62f));
        arms.tool_socket = tool;
        WeaponTemplates.Equip(weapons, tool, eye);

        Arm(armsObject.Transform, "RightArm", new Vector3(0.34f, -0.6f, 0.28f), new Vector3(0.22f, -0.33f, 0.55f), style);
        Arm(armsObject.Transform, "LeftArm", new Vector3(-0.12f, -0.62f, 0.34f), new Vector3(0.2f, -0.29f, 0.72f), style);
        return arms;
    }

    // A sleeve and a hand reaching from below the screen's edge to a point on the tool.
    private static void Arm(Transform parent, string name, Vector3 from, Vector3 to, BodyStyle style)
    {
        var direction = to - from;
        var length = direction.Length();
        var pivot = BodyBuilder.Joint(name, parent, from);
        pivot.LocalRotation = Rotations.LookRotation(direction / length, Vector3.UnitY);
        NoShadow(BodyBuilder.Part(pivot, "Sleeve", new Vector3(0f, 0f, length * 0.35f), new Vector3(0.075f, 0.075f, length * 0.7f), style.Shirt));
        NoShadow(BodyBuilder.Part(pivot, "Forearm", new Vector3(0f, 0f, length * 0.8f), new Vector3(0.06f, 0.06f, length * 0.3f), style.Skin));
        NoShadow(BodyBuilder.Part(pivot, "Hand", new Vector3(0f, 0f, length), new Vector3(0.07f, 0.06f, 0.085f), style.Skin));
    }

    private static void NoShadow(GameObject part)
    {
        var renderer = part.GetComponent<MeshRenderer>();
        if (renderer.Alive())
        {
            renderer.CastShadows = false;
        }
    }

    /// <summary>The "Blood" effect: a short red spurt of droplets that fall.</summary>
    private static GameObject BuildBlood()
    {
        var blood = GameObject.CreateTemplate(PlayerManager.BLOOD_TEMPLATE);
        var particles = blood.AddComponent<ParticleSystem>();
        particles.Looping = false;
        particles.Duration = 0.15f;
        particles.EmissionRate = 0f;
        particles.Burst = 18;
        particles.StartLifetime = 0.6f;
        particles.StartSpeed = 2.2f;
        particles.StartSize = 0.07f;
        particles.EndSizeMultiplier = 0.6f;
        particles.StartColor = new Color(0.62f, 0.02f, 0.03f, 1f);
        particles.EndColor = new Color(0.35f, 0f, 0f, 0f);
        particles.GravityModifier = 1f;
        particles.ConeAngle = 35f;
        blood.AddComponent<BloodSplash>();
        return blood;
    }
}
