using System.Collections;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.World;

/// <summary>
/// Weapon 0 of every character: grabs a spawned object the camera points at (taking its network ownership
/// first), carries it in front of the camera at a distance the player changes, turns it, drops it or freezes
/// it in the air. Runs on the local character only; the prop's stream tells the others it is held or frozen.
/// </summary>
public class GraviGun : Behaviour
{
    public const string POINT_NAME = "GraviGunPoint";
    public const string FIRE_BUTTON = "Fire";
    public const string PLUS_BUTTON = "Plus";
    public const string MINUS_BUTTON = "Minus";

    /// <summary>Longest wait for the object's ownership before a grab gives up.</summary>
    public const float OWNERSHIP_WAIT = 1f;

    /// <summary>An object is held.</summary>
    [NonSerialized]
    public bool take;

    public Transform? camera;
    // The character template sets the tuned reach.
    public float max_distance = 12f;

    [NonSerialized]
    public float distance;

    [NonSerialized]
    public Transform? point;

    [NonSerialized]
    public Rigidbody? current_rigidbody;

    [NonSerialized]
    public Prop? current_prop;

    [NonSerialized]
    public AudioSource? audio_source;

    public Light? light;

    [NonSerialized]
    public PlayerControllerRigidbody? player_controller;

    [NonSerialized]
    public GUIManager? gui_manager;

    [NonSerialized]
    public bool take_process;

    // The held object's pose in the carry point's frame, kept from the grab: the object moves with the point.
    [NonSerialized]
    private Vector3 held_offset;

    [NonSerialized]
    private Quaternion held_rotation = Quaternion.Identity;

    [NonSerialized]
    private bool rotation_mode;

    /// <summary>Rotate mode: the look input turns the held object instead of the view.</summary>
    public bool rotation
    {
        get => rotation_mode;
        private set => rotation_mode = value;
    }

    protected override void Awake()
    {
        base.Awake();
        player_controller = GetComponentInParent<PlayerControllerRigidbody>();
        var manager = GetComponentInParent<PlayerManager>();
        gui_manager = manager ? manager!.gui_manager : null;
        audio_source = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        base.Start();
        take = false;
        if (!point)
        {
            point = new GameObject(POINT_NAME).Transform;
        }
    }

    protected override void Update()
    {
        base.Update();
        UpdateVisualHalo();
        UpdateInput();
        MoveObject();
    }

    protected override void OnDisable()
    {
        DropObject();
        take_process = false;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (point.Alive())
        {
            Destroy(point.GameObject);
        }

        base.OnDestroy();
    }

    /// <summary>Sets rotate mode.</summary>
    public void SetRotation(bool active) => rotation = active;

    /// <summary>Releases the held object frozen where it is; every client sees it hang there.</summary>
    public virtual void FreezeObject()
    {
        if (!take)
        {
            return;
        }

        rotation = false;
        take = false;
        var prop = current_prop;
        if (prop.Alive())
        {
            prop.local_take = false;
            prop.SetKinematic(true);
        }

        // The carry's last queued move would still shift it on the next step: it stays where it is seen.
        var body = current_rigidbody;
        if (body)
        {
            body!.MovePosition(body.Position);
            body.MoveRotation(body.Rotation);
        }

        SwitchLight(false);
        Hud()?.ActivePhysicGunButtons(false);
    }

    /// <summary>Releases the held object to physics.</summary>
    public void DropObject()
    {
        if (!take)
        {
            return;
        }

        Hud()?.ActivePhysicGunButtons(false);
        rotation = false;
        take = false;
        var prop = current_prop;
        if (prop.Alive())
        {
            prop.SetKinematic(false);
            prop.local_take = false;
        }

        SwitchLight(false);
    }

    /// <summary>Where the carry point heads: the camera's position plus its forward axis times the distance.</summary>
    public Vector3 CarryTarget()
    {
        var eye = camera ? camera! : Transform;
        return eye.Position + eye.Forward * distance;
    }

    private void UpdateVisualHalo()
    {
        if (take && light)
        {
            light!.Range = Mathf.PingPong(Time.Elapsed * 0.04f, 0.03f) + 0.35f;
        }
    }

    private void UpdateInput()
    {
        if (Input.GetButtonDown(FIRE_BUTTON))
        {
            if (take)
            {
                DropObject();
            }
            else
            {
                GetObject();
            }
        }

        if (rotation && take)
        {
            RotaionObject();
        }

        if (Input.GetButton(PLUS_BUTTON))
        {
            distance += 0.1f;
        }
        else if (Input.GetButton(MINUS_BUTTON))
        {
            distance -= 0.1f;
        }

        distance = Math.Clamp(distance, 0f, max_distance);
    }

    private void GetObject()
    {
        var eye = camera ? camera! : Transform;
        if (!Physics.Raycast(eye.Position, eye.Forward, out var hit, max_distance, Physics.AllLayers, QueryTriggerInteraction.Ignore) || hit.Collider is not { } collider)
        {
            return;
        }

        var tag = TagOf(collider);
        if (tag is not ("Prop" or "Vehicle" or "Mechanism"))
        {
            return;
        }

        var prop = collider.GetComponentInParent<Prop>();
        if (!prop)
        {
            return;
        }

        current_prop = prop;
        RoomProperties.GameMode mode;
        try
        {
            mode = RoomProperties.GetGameMode();
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or InvalidOperationException)
        {
            // Outside a room every object is this client's own.
            mode = RoomProperties.GameMode.Building_Private;
        }

        if (mode == RoomProperties.GameMode.Building_Private)
        {
            var view = prop!.View;
            if (view is { ViewId: > 0 } && !view.IsMine)
            {
                ChatManager.Instance?.PostMassagePrivatProp(view.Owner?.NickName ?? string.Empty);
                return;
            }
        }
        else if (!prop!.CanGet() && !take_process)
        {
            return;
        }

        StartCoroutine(GetObjectCoroutine(hit));
    }

    private IEnumerator GetObjectCoroutine(RaycastHit hit)
    {
        take_process = true;
        var prop = current_prop;
        if (!prop)
        {
            take_process = false;
            yield break;
        }

        prop!.ChangeOwner();
        var waited = 0f;
        while (prop && !prop.IsMine && waited < OWNERSHIP_WAIT)
        {
            yield return null;
            waited += Time.DeltaTime;
        }

        if (prop && prop.IsMine && !take && hit.Collider is { } collider && collider)
        {
            Hud()?.ActivePhysicGunButtons(true);
            SwitchLight(true);
            take = true;
            current_prop = prop;
            prop.local_take = true;
            prop.SetKinematic(false);
            distance = Math.Clamp(hit.Distance, 0f, max_distance);
            var carry = point ? point! : Transform;
            carry.Position = hit.Point;
            carry.Rotation = Transform.Rotation;
            current_rigidbody = collider.AttachedRigidbody ?? prop.rigidbody;
            var held = current_rigidbody ? current_rigidbody!.Transform : prop.Transform;
            if (current_rigidbody.Alive())
            {
                current_rigidbody.IsKinematic = true;
            }

            var inverse = Quaternion.Inverse(carry.Rotation);
            held_offset = Vector3.Transform(held.Position - carry.Position, inverse);
            held_rotation = inverse * held.Rotation;
        }

        take_process = false;
    }

    private void MoveObject()
    {
        if (!take)
        {
            return;
        }

        if (!current_rigidbody || !current_prop)
        {
            ExtraDrop();
            return;
        }

        var carry = point ? point! : Transform;
        carry.Position = Vector3.Lerp(carry.Position, CarryTarget(), Mathf.Clamp01(Time.DeltaTime * 8f));
        if (!rotation)
        {
            var turn = Input.GetAxis(MouseLook.MOUSE_X) * GlobalSettings.sensitivity;
            if (float.IsFinite(turn) && turn != 0f)
            {
                carry.Rotation = Quaternion.Normalize(Rotations.AngleAxis(turn, Vector3.UnitY) * carry.Rotation);
            }
        }

        var body = current_rigidbody!;
        var position = carry.Position + Vector3.Transform(held_offset, carry.Rotation);
        var turned = Quaternion.Normalize(carry.Rotation * held_rotation);
        body.MovePosition(position);
        body.MoveRotation(turned);
    }

    private void RotaionObject()
    {
        var carry = point ? point! : Transform;
        var s = GlobalSettings.sensitivity * 0.5f;
        var x = Input.GetAxis(MouseLook.MOUSE_X) * s;
        var y = Input.GetAxis(MouseLook.MOUSE_Y) * s;
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            return;
        }

        var right = Vector3.Transform(Transform.Right, Quaternion.Inverse(carry.Rotation));
        var up = Vector3.Transform(Transform.Up, Quaternion.Inverse(carry.Rotation));
        carry.Rotation = Quaternion.Normalize(carry.Rotation * Rotations.AngleAxis(y, right) * Rotations.AngleAxis(-x, up));
    }

    // The held object went away (exploded, removed): let go without touching it.
    private void ExtraDrop()
    {
        Hud()?.ActivePhysicGunButtons(false);
        rotation = false;
        take = false;
        SwitchLight(false);
    }

    private void SwitchLight(bool on)
    {
        if (light && light!.GameObject.ActiveSelf != on)
        {
            light.GameObject.SetActive(on);
        }
    }

    private GUIManager? Hud()
    {
        if (!gui_manager)
        {
            // The room driver hands the HUD to the character after making it.
            var manager = GetComponentInParent<PlayerManager>();
            gui_manager = manager ? manager!.gui_manager : null;
        }

        return gui_manager;
    }

    private static string TagOf(Collider collider)
    {
        var tag = collider.Tag;
        if (tag == "Untagged" && collider.AttachedRigidbody is { } body && body)
        {
            tag = body.Tag;
        }

        return tag;
    }
}
