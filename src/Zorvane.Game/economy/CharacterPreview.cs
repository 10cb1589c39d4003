using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Economy;

/// <summary>
/// The shop's character display: a small lit stage far from the menu's own view, with one body per character on a
/// slowly turning stand, drawn by its own camera into a render texture that a picture on the shop page shows. The
/// camera draws only while that picture is on screen.
/// </summary>
public class CharacterPreview : Behaviour
{
    public const int TEXTURE_WIDTH = 640;
    public const int TEXTURE_HEIGHT = 800;

    /// <summary>Where the stage stands: well below anything the menu's camera looks at.</summary>
    public static readonly Vector3 StagePosition = new(0f, -500f, 0f);

    public Camera? preview_camera;
    public RawImage? display;

    [NonSerialized]
    private RenderTexture? target;

    /// <summary>How many times the camera has drawn the stage (a turning model is redrawn every frame).</summary>
    public int DrawnFrames { get; private set; }

    public RenderTexture? Target => target;

    protected override void Awake()
    {
        base.Awake();
        target = new RenderTexture(TEXTURE_WIDTH, TEXTURE_HEIGHT, 24);
        if (preview_camera.Alive())
        {
            preview_camera.TargetTexture = target;
        }
        if (display.Alive())
        {
            display.Texture = target;
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!preview_camera || !display || !display!.IsActiveAndEnabled)
        {
            return;
        }
        preview_camera!.Render();
        DrawnFrames++;
    }

    protected override void OnDestroy()
    {
        target?.Release();
        target = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Builds the stage with one hidden body per skin (in the order given) and returns the preview; the models come
    /// back in <paramref name="models"/>, each with an animator that knows the two dances.
    /// </summary>
    public static CharacterPreview Build(IReadOnlyList<int> skins, RawImage display, Color background, out List<GameObject> models, out GameObject stand)
    {
        var preview = BuildStage(display, background, out stand);
        models = new List<GameObject>(skins.Count);
        foreach (var skin in skins)
        {
            models.Add(AddModel(stand, skin));
        }

        return preview;
    }

    /// <summary>Builds the stage (light, stand, turntable, camera) without any body on it.</summary>
    public static CharacterPreview BuildStage(RawImage display, Color background, out GameObject stand)
    {
        var stage = new GameObject("CharacterStage");
        stage.Transform.Position = StagePosition;
        stage.SetActive(false);

        var sun = new GameObject("StageLight");
        sun.Transform.SetParent(stage.Transform, false);
        sun.Transform.Rotation = Rotations.Euler(40f, 150f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 1.15f;
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = 0.6f;

        // A round stand under the feet catches the model's shadow.
        Content.Kit.Build.Tube(stage, "Stand", 0.8f, 0.08f, Looks.Paint(new Color(0.2f, 0.23f, 0.3f)), new Vector3(0f, -0.04f, 0f));

        stand = new GameObject("Turntable");
        stand.Transform.SetParent(stage.Transform, false);
        stand.AddComponent<Turntable>();

        var eye = new GameObject("PreviewCamera");
        eye.Transform.SetParent(stage.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0f, 1.25f, 3.6f);
        eye.Transform.LookAt(StagePosition + new Vector3(0f, 0.95f, 0f));
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 30f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;

        var preview = stage.AddComponent<CharacterPreview>();
        preview.preview_camera = camera;
        preview.display = display;
        stage.SetActive(true);
        return preview;
    }

    /// <summary>Puts one hidden body of <paramref name="skin"/> on the stand, with an animator that knows the two dances.</summary>
    public static GameObject AddModel(GameObject stand, int skin)
    {
        // Made under a switched-off stand, so the body's own parts do not wake before it is first shown.
        var standWasActive = stand.ActiveSelf;
        stand.SetActive(false);
        var template = Resources.Load<GameObject>(CharacterTemplates.BODY_FOLDER + skin);
        var model = template ? EngineObject.Instantiate(template!, stand.Transform, false) : new GameObject("Body" + skin);
        if (!template)
        {
            model.Transform.SetParent(stand.Transform, false);
        }
        model.Name = "Character" + skin;
        model.SetActive(false);
        var animator = model.AddComponent<Animator>();
        animator.Controller = ShopDance.Controller;
        var dance = model.AddComponent<ShopDance>();
        dance.rig = model.GetComponentInChildren<BodyRig>(true);
        // The third-person weapons the body carries in its hand are not part of the outfit on show.
        if (dance.rig?.weapon_hand is { } hand)
        {
            hand.GameObject.SetActive(false);
        }
        dance.animator = animator;
        stand.SetActive(standWasActive);
        return model;
    }
}

/// <summary>Turns its object slowly about the vertical axis, so the model on it shows every side.</summary>
public class Turntable : Behaviour
{
    public float degrees_per_second = 30f;

    protected override void Update()
    {
        base.Update();
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees_per_second * MathF.PI / 180f * Time.UnscaledDeltaTime));
    }
}

/// <summary>
/// The shop model's moves: standing at ease, and the two dances its animator plays on the triggers "Dance1" and
/// "Dance2", posed on the body's joints.
/// </summary>
public class ShopDance : Behaviour
{
    public const string IDLE = "Idle";
    public const string DANCE_1 = "Dance1";
    public const string DANCE_2 = "Dance2";
    public const float DANCE_SECONDS = 2.4f;

    private static AnimatorController? controller;

    public BodyRig? rig;
    public Animator? animator;

    static ShopDance()
    {
        EngineHost.RegisterReset(static () => controller = null);
    }

    /// <summary>Idle, and two dances that each play once and return to idle.</summary>
    public static AnimatorController Controller => controller ??= Create();

    private static AnimatorController Create()
    {
        var c = new AnimatorController("ShopCharacter");
        c.AddParameter(DANCE_1, AnimatorParameterType.Trigger).AddParameter(DANCE_2, AnimatorParameterType.Trigger);
        c.AddState(IDLE, new AnimationClip(IDLE, 3f))
            .AddState(DANCE_1, new AnimationClip(DANCE_1, DANCE_SECONDS, loop: false))
            .AddState(DANCE_2, new AnimationClip(DANCE_2, DANCE_SECONDS, loop: false));
        c.DefaultState = IDLE;
        c.AddTransition(null, DANCE_1, null, new AnimatorCondition(DANCE_1, AnimatorConditionMode.If));
        c.AddTransition(null, DANCE_2, null, new AnimatorCondition(DANCE_2, AnimatorConditionMode.If));
        c.AddTransition(DANCE_1, IDLE, 1f);
        c.AddTransition(DANCE_2, IDLE, 1f);
        return c;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (rig is null || animator is null)
        {
            return;
        }
        var t = animator.StateTime;
        var phase = t * MathF.Tau;
        // Angles in degrees per joint: (x = forward/back swing, z = sideways).
        float shoulder, shoulderSide, elbow, hipSide, knee, lean, bob;
        switch (animator.CurrentStateName)
        {
            case DANCE_1:
                // Arms up, waving from side to side, hips swaying.
                shoulder = -20f;
                shoulderSide = 150f + 15f * MathF.Sin(phase * 2f);
                elbow = -30f + 25f * MathF.Sin(phase * 2f);
                hipSide = 6f * MathF.Sin(phase * 2f);
                knee = 10f + 8f * MathF.Sin(phase * 4f);
                lean = 8f * MathF.Sin(phase * 2f);
                bob = 0.03f * MathF.Abs(MathF.Sin(phase * 2f));
                break;
            case DANCE_2:
                // Knees bouncing, fists pumping in turn.
                shoulder = -70f + 40f * MathF.Sin(phase * 3f);
                shoulderSide = 25f;
                elbow = -90f;
                hipSide = 0f;
                knee = 25f + 20f * MathF.Sin(phase * 6f);
                lean = 4f * MathF.Sin(phase * 3f);
                bob = -0.06f - 0.05f * MathF.Sin(phase * 6f);
                break;
            default:
                // At ease: a slow breath.
                shoulder = 2f * MathF.Sin(phase / 3f);
                shoulderSide = 6f;
                elbow = -8f;
                hipSide = 0f;
                knee = 0f;
                lean = 1.5f * MathF.Sin(phase / 3f);
                bob = 0f;
                break;
        }
        // The pumping arms of the second dance alternate.
        var swing = animator.CurrentStateName == DANCE_2 ? 40f * MathF.Sin(phase * 3f) : 0f;
        Turn(rig.left_shoulder, shoulder + swing, -shoulderSide);
        Turn(rig.right_shoulder, shoulder - swing, shoulderSide);
        Turn(rig.left_elbow, elbow, 0f);
        Turn(rig.right_elbow, elbow, 0f);
        Turn(rig.left_hip, -knee * 0.6f, -hipSide);
        Turn(rig.right_hip, -knee * 0.6f, -hipSide);
        Turn(rig.left_knee, knee, 0f);
        Turn(rig.right_knee, knee, 0f);
        Turn(rig.spine, 0f, lean);
        if (rig.pelvis is { } pelvis)
        {
            pelvis.LocalPosition = new Vector3(0f, 0.95f + bob, 0f);
        }
    }

    private static void Turn(Transform? joint, float forward, float side)
    {
        if (joint is null)
        {
            return;
        }
        joint.LocalRotation = Rotations.Euler(forward, 0f, side);
    }
}
