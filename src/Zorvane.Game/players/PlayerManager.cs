using System.Collections;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Players;

/// <summary>
/// Health of a character. On the owner: damage and pushes, death (hand-over to the room driver for the
/// respawn), regeneration after a quiet spell, and the bounds check around the map centre. On every copy:
/// blood where a hit lands. <see cref="TakeDamagePlayer"/> is the one entry for damage to players.
/// </summary>
public class PlayerManager : NetworkBehaviour
{
    public const float FULL_HP = 100f;
    public const string BLOOD_TEMPLATE = "Blood";

    // Far above any push the game gives (a velocity change in units per second); a bigger one is cut down to it.
    private const float MaxPushSpeed = 200f;

    public float hp = FULL_HP;
    public bool death;
    public Transform? camera;
    public Transform? third_camera;
    public GameManager? game_manager;
    public VehicleManager? vehicle_manager;
    public GUIManager? gui_manager;
    public AnimSync? anim_sync;
    public Animator? animator;
    public WeaponManager? weapon_manager;
    public PlayerControllerRigidbody? player_controller;
    public Rigidbody? m_rigidbody;
    public GameObject? characterGraphic;
    public Transform? mapCenter;
    public float radius = 800f;
    public float timer;
    public GameObject? bloodObject;

    [NotCopied]
    public Coroutine? cacheRegeneration;

    protected override void Start()
    {
        base.Start();
        if (IsMine)
        {
            gui_manager?.SetSliderHpValue(hp, FULL_HP);
            animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
            if (animator.Alive())
            {
                // The first-person body is not animated.
                animator.Enabled = false;
            }

            weapon_manager = GetComponent<WeaponManager>();
            player_controller = GetComponent<PlayerControllerRigidbody>();
            m_rigidbody = GetComponent<Rigidbody>();
            GameObject.Name = "My Player";
            if (hp < FULL_HP)
            {
                cacheRegeneration = StartCoroutine(Regeneration());
            }
        }
        else
        {
            GameObject.Name = View?.Owner?.NickName ?? GameObject.Name;
        }

        anim_sync = GetComponent<AnimSync>();
        mapCenter = MapSetup.GetCenter();
    }

    protected override void Update()
    {
        base.Update();
        if (!IsMine)
        {
            return;
        }

        timer += Time.DeltaTime;
        if (timer >= 5f)
        {
            CheckPlayerBounds();
            timer = 0f;
        }
    }

    /// <summary>
    /// A hit: damage, a push of <paramref name="dir"/> × <paramref name="explosion_force"/> and, unless
    /// <paramref name="hit_point"/> is zero (an explosion), blood there. Sent to every client by whoever saw
    /// the hit, or called on the local copy by an explosion; only the owner's copy changes health.
    /// </summary>
    [RemoteCall]
    public void TakeDamagePlayer(float damage, Vector3 dir, float explosion_force, Vector3 hit_point)
    {
        if (hit_point != Vector3.Zero && IsFinite(hit_point) && !(anim_sync && anim_sync!.death))
        {
            ShowBlood(hit_point);
        }

        if (!IsMine || death)
        {
            return;
        }

        // Damage is never healing, and a value that is no number counts as none.
        if (!float.IsFinite(damage) || damage < 0f)
        {
            damage = 0f;
        }

        hp -= damage;
        gui_manager?.SetSliderHpValue(hp, FULL_HP);
        Push(dir, explosion_force);
        if (hp <= 0f)
        {
            StartDeath();
        }
        else
        {
            if (cacheRegeneration is not null)
            {
                StopCoroutine(cacheRegeneration);
            }

            cacheRegeneration = StartCoroutine(Regeneration());
        }
    }

    /// <summary>Kills the local character when it is farther than <see cref="radius"/> from the map centre.</summary>
    public void CheckPlayerBounds()
    {
        if (death || !mapCenter)
        {
            return;
        }

        if (Vector3.Distance(Transform.Position, mapCenter!.Position) > radius)
        {
            hp = 0f;
            gui_manager?.SetSliderHpValue(hp, FULL_HP);
            StartDeath();
        }
    }

    private IEnumerator Regeneration()
    {
        yield return new WaitForSeconds(10f);
        while (hp < FULL_HP)
        {
            yield return new WaitForSeconds(0.5f);
            hp += 1f;
            gui_manager?.SetSliderHpValue(hp, FULL_HP);
        }

        cacheRegeneration = null;
    }

    // Once only: a bounds check and a hit in the same moment must not run two deaths (and two respawns).
    private void StartDeath()
    {
        if (death)
        {
            return;
        }

        if (cacheRegeneration is not null)
        {
            StopCoroutine(cacheRegeneration);
            cacheRegeneration = null;
        }

        StartCoroutine(Death());
    }

    private IEnumerator Death()
    {
        game_manager?.OnPlayerDeath();
        if (m_rigidbody.Alive())
        {
            m_rigidbody.Drag = 2.5f;
        }

        death = true;
        if (anim_sync.Alive())
        {
            anim_sync.death = true;
        }

        if (player_controller.Alive())
        {
            player_controller.Enabled = false;
        }

        if (weapon_manager.Alive())
        {
            weapon_manager.PlayerDeath();
        }
        else
        {
            // A character without a weapon set still leaves the first-person view and shows its body.
            camera?.GameObject.SetActive(false);
            GetComponent<SkinManager>()?.ActivePlayerOnDeath(0);
        }

        if (animator.Alive())
        {
            animator.Enabled = true;
            animator.SetBool(PlayerAnimatorController.DEATH, true);
        }

        third_camera?.GameObject.SetActive(true);
        yield return new WaitForSeconds(3f);
        var driver = game_manager;
        if (!Network.Destroy(GameObject) && !Network.InRoom)
        {
            // A character made outside a room has no network identity to destroy it by.
            Destroy(GameObject);
        }

        if (driver.Alive())
        {
            driver.SpawnPlayer(new Vector3(0f, 5f, 0f), Quaternion.Identity, false);
        }
    }

    private void Push(Vector3 dir, float explosion_force)
    {
        if (!m_rigidbody || !float.IsFinite(explosion_force) || !IsFinite(dir))
        {
            return;
        }

        var impulse = dir * explosion_force;
        var mass = m_rigidbody!.Mass;
        var speed = impulse.Length() / mass;
        if (!float.IsFinite(speed))
        {
            return;
        }

        if (speed > MaxPushSpeed)
        {
            impulse *= MaxPushSpeed / speed;
        }

        m_rigidbody.AddForce(impulse, ForceMode.Impulse);
    }

    private void ShowBlood(Vector3 hit_point)
    {
        if (!bloodObject)
        {
            bloodObject = Resources.Load<GameObject>(BLOOD_TEMPLATE);
            if (!bloodObject)
            {
                return;
            }
        }

        // Faces horizontally away from the character's vertical axis, at the hit's height.
        var centre = Transform.Position;
        var from = new Vector3(centre.X, hit_point.Y, centre.Z);
        var away = hit_point - from;
        var rotation = away.LengthSquared() > 1e-8f ? Rotations.LookRotation(Vector3.Normalize(away)) : Quaternion.Identity;
        var blood = Pooling.InstantiateObject(bloodObject!, hit_point, rotation);
        Pooling.DestroyObject(blood, 1f);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
