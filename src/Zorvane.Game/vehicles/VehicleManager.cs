using System.Collections;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// The local player's side of vehicles: sits the player down in the vehicle looked at (taking a free vehicle's
/// ownership first when the driver's seat is free), swaps the walking character for the vehicle's camera and HUD
/// panel, lets the player out beside it again, throws the player out when the vehicle vanishes and turns an
/// explosion with the player aboard into a death and respawn.
/// </summary>
public class VehicleManager : Behaviour
{
    /// <summary>Seconds the sit-down waits for the vehicle's ownership before giving up.</summary>
    public const float OWNERSHIP_WAIT = 1.5f;

    /// <summary>Radius kept free around the spot a leaving player is put down at.</summary>
    public const float EXIT_CLEARANCE = 0.45f;

    public static VehicleManager? Instance { get; private set; }

    public RCCCarCamera? car_camera;
    public CarCamera? aeroplane_camera;
    public FreeLookCamera? free_look_camera;
    public FollowTargetCamera? helicopter_camera;
    public SpaceShipCamera? space_ship_camera;

    [NonSerialized]
    public bool player_in_car;

    [NonSerialized]
    public GameManager? game_manager;

    [NonSerialized]
    public Vehicle? cur_vehicle;

    [NonSerialized]
    public GUIManager? gui_manager;

    [NonSerialized]
    public bool sit_down_process;

    /// <summary>The driver looks on through the free-look camera instead of the vehicle's own (C or V).</summary>
    [NonSerialized]
    public bool driver_free_look;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        game_manager = GetComponent<GameManager>();
    }

    protected override void Start()
    {
        base.Start();
        if (VehicleDevOptions.Any && Network.InRoom)
        {
            StartCoroutine(VehicleDevOptions.Apply(this));
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }

        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        if (Typing())
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.F))
        {
            ExitVehicle();
        }
        else if (player_in_car && (Input.GetKeyDown(KeyCode.C) || Input.GetKeyDown(KeyCode.V)))
        {
            SwitchCamera();
        }
    }

    // ---- sitting down --------------------------------------------------------------------------------

    /// <summary>Seats the local player in <paramref name="vehicle"/> unless it is held, full, someone else's chair, exploding, or a sit-down runs.</summary>
    public void SitDownVehicle(Vehicle vehicle)
    {
        if (!vehicle || sit_down_process || player_in_car)
        {
            return;
        }

        var prop = vehicle.GetComponent<Prop>();
        if ((prop is not null && (prop.take || prop.local_take)) || vehicle.destroy || !vehicle.CanSit())
        {
            return;
        }

        StartCoroutine(SitDownVehicleCoroutine(vehicle));
    }

    /// <summary>The sit-down: the seat (through ownership in a free room), then the camera, HUD and controls.</summary>
    public IEnumerator SitDownVehicleCoroutine(Vehicle vehicle)
    {
        sit_down_process = true;
        var id = Network.LocalPlayer?.ActorId ?? 0;
        var view = vehicle.View;
        if (SafeGameMode() == RoomProperties.GameMode.Building_Private)
        {
            RequestSeat(vehicle, id);
        }
        else if (vehicle.CanSitOnDriverPlace())
        {
            if (!vehicle.IsMine && view is not null)
            {
                view.RequestOwnership();
                var timer = 0f;
                while (vehicle && !vehicle.IsMine && timer <= OWNERSHIP_WAIT)
                {
                    yield return null;
                    timer += Time.DeltaTime;
                }

                if (!vehicle || !vehicle.IsMine)
                {
                    // No ownership in time: the player stays on foot.
                    cur_vehicle = null;
                    sit_down_process = false;
                    yield break;
                }
            }

            vehicle.AddPlayer(id);
        }
        else
        {
            RequestSeat(vehicle, id);
        }

        if (!vehicle || vehicle.destroy)
        {
            sit_down_process = false;
            yield break;
        }

        cur_vehicle = vehicle;
        gui_manager?.SetSliderHpValue(vehicle.current_hp, vehicle.max_hp);
        var driver = vehicle.IsDriver();
        gui_manager?.SetGuiState(driver ? StateOf(vehicle.type_vehicle) : GUIManager.GuiState.FreeLook);
        if (vehicle.type_vehicle == Vehicle.TypeVehicle.Chair)
        {
            vehicle.player_skin = game_manager ? game_manager!.player_skin : 0;
            vehicle.SetupVisualPlayer();
        }

        player_in_car = true;
        driver_free_look = false;
        game_manager?.DestroyPlayerWithSaveDate();
        EnableVehicleCamera(vehicle);
        vehicle.EnableOrDisableController(vehicle.IsDriver());
        sit_down_process = false;
    }

    private static void RequestSeat(Vehicle vehicle, int id)
    {
        if (vehicle.IsMine)
        {
            vehicle.AddPlayer(id);
        }
        else if (vehicle.View is { ViewId: > 0 } view)
        {
            view.RPC(nameof(Vehicle.AddPlayer), RpcTarget.All, id);
        }
    }

    /// <summary>The HUD state of a driver of <paramref name="type"/>.</summary>
    public static GUIManager.GuiState StateOf(Vehicle.TypeVehicle type) => type switch
    {
        Vehicle.TypeVehicle.Car => GUIManager.GuiState.Car,
        Vehicle.TypeVehicle.Aeroplane => GUIManager.GuiState.Aeroplane,
        Vehicle.TypeVehicle.Helicopter => GUIManager.GuiState.Helicopter,
        Vehicle.TypeVehicle.SpaceShip => GUIManager.GuiState.SpaceShip,
        _ => GUIManager.GuiState.FreeLook,
    };

    // ---- cameras ------------------------------------------------------------------------------------

    /// <summary>Points the camera of the vehicle's kind (free look for passengers and chairs) at it and switches it on.</summary>
    public void EnableVehicleCamera(Vehicle vehicle)
    {
        SwitchOffCameras();
        if (!vehicle)
        {
            return;
        }

        var config = vehicle.GetComponent<CameraConfig>();
        var target = vehicle.Transform;
        Behaviour? chosen;
        if (!vehicle.IsDriver() || vehicle.type_vehicle == Vehicle.TypeVehicle.Chair || driver_free_look)
        {
            chosen = free_look_camera;
            if (free_look_camera.Alive())
            {
                var look = config?.free_look_config ?? new CameraConfig.FreeLookCameraConfig();
                free_look_camera.SetConfig(look.pivot, look.distance);
                free_look_camera.SetTarget(target);
            }
        }
        else
        {
            switch (vehicle.type_vehicle)
            {
                case Vehicle.TypeVehicle.Car:
                    chosen = car_camera;
                    if (car_camera.Alive())
                    {
                        var car = config?.car_config ?? new CameraConfig.CarCameraConfig();
                        car_camera.distance = car.distance;
                        car_camera.height = car.height;
                        car_camera.SetTarget(target);
                    }

                    break;
                case Vehicle.TypeVehicle.Aeroplane:
                    chosen = aeroplane_camera;
                    if (aeroplane_camera.Alive())
                    {
                        var plane = config?.aeroplane_config ?? new CameraConfig.AeroplaneCameraConfig();
                        aeroplane_camera.SetConfig(plane.distance, plane.height);
                        aeroplane_camera.SetTarget(target);
                    }

                    break;
                case Vehicle.TypeVehicle.Helicopter:
                    chosen = helicopter_camera;
                    if (helicopter_camera.Alive())
                    {
                        helicopter_camera.Target = target;
                    }

                    break;
                default:
                    chosen = space_ship_camera;
                    if (space_ship_camera.Alive())
                    {
                        space_ship_camera.SetTarget(target);
                    }

                    break;
            }
        }

        if (chosen && !chosen!.GameObject.ActiveSelf)
        {
            chosen.GameObject.SetActive(true);
        }
    }

    /// <summary>Switches every vehicle camera off.</summary>
    public void SwitchOffCameras()
    {
        foreach (var camera in (Behaviour?[])[car_camera, aeroplane_camera, free_look_camera, helicopter_camera, space_ship_camera])
        {
            if (camera && camera!.GameObject.ActiveSelf)
            {
                camera.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>The driver swaps between the vehicle's camera and the free look (C or V).</summary>
    public void SwitchCamera()
    {
        if (!player_in_car || !cur_vehicle || !cur_vehicle!.IsDriver() || cur_vehicle.type_vehicle == Vehicle.TypeVehicle.Chair)
        {
            return;
        }

        driver_free_look = !driver_free_look;
        EnableVehicleCamera(cur_vehicle);
    }

    // ---- leaving ------------------------------------------------------------------------------------

    /// <summary>The leave button and F: the player gets out at a free spot beside the vehicle.</summary>
    public void ExitVehicle()
    {
        if (!player_in_car || !cur_vehicle || cur_vehicle!.destroy)
        {
            return;
        }

        Leave(FreeSpotBeside(cur_vehicle), notify: true);
    }

    /// <summary>A forced exit (the vehicle was deleted or swept away): the player is put down at <paramref name="exit_position"/>.</summary>
    public void ExtraExit(Vector3 exit_position)
    {
        // Leaving the room tears the scene down: nobody is put down then.
        if (!this || !IsActiveAndEnabled || !Network.InRoom)
        {
            return;
        }

        Leave(exit_position, notify: false);
    }

    private void Leave(Vector3 position, bool notify)
    {
        var vehicle = cur_vehicle;
        player_in_car = false;
        var yaw = 0f;
        if (vehicle.Alive())
        {
            vehicle.ExitVehicle(notify);
            var forward = vehicle.Transform.Forward;
            yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        }

        game_manager?.SpawnPlayer(position, Rotations.Euler(0f, float.IsFinite(yaw) ? yaw : 0f, 0f), true);
        SwitchOffCameras();
        cur_vehicle = null;
    }

    /// <summary>2 m to the vehicle's right and 2 m up, or the first of left, behind, ahead and above that nothing stands in.</summary>
    public static Vector3 FreeSpotBeside(Vehicle vehicle)
    {
        var t = vehicle.Transform;
        var up = Vector3.UnitY * 2f;
        Vector3[] spots =
        [
            t.Position + t.Right * 2f + up,
            t.Position - t.Right * 2f + up,
            t.Position - t.Forward * 3.5f + up,
            t.Position + t.Forward * 3.5f + up,
            t.Position + Vector3.UnitY * 4f,
        ];
        foreach (var spot in spots)
        {
            if (IsFree(spot, vehicle))
            {
                return spot;
            }
        }

        return spots[0];
    }

    private static bool IsFree(Vector3 spot, Vehicle vehicle)
    {
        foreach (var c in Physics.OverlapSphere(spot, EXIT_CLEARANCE, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            if (c && !c.IsTrigger && !c.Transform.IsChildOf(vehicle.Transform))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The local player was the driver but the seat list now names someone else: it rides on as a passenger.</summary>
    public void LostDriverSeat(Vehicle vehicle)
    {
        if (!PlayerInVehicle(vehicle))
        {
            return;
        }

        driver_free_look = false;
        gui_manager?.SetGuiState(GUIManager.GuiState.FreeLook);
        EnableVehicleCamera(vehicle);
    }

    /// <summary>Whether the local player sits in <paramref name="vehicle"/>.</summary>
    public bool PlayerInVehicle(Vehicle vehicle) => player_in_car && vehicle && vehicle == cur_vehicle;

    /// <summary>The explosion with the player aboard: after <paramref name="time"/> seconds the player dies and starts again at the spawn point.</summary>
    public IEnumerator DeathInVehicle(float time)
    {
        yield return new WaitForSeconds(time);
        gui_manager?.OnPlayerDeath();
        SwitchOffCameras();
        player_in_car = false;
        game_manager?.Death();
    }

    private bool Typing() => gui_manager && gui_manager!.chat_field && gui_manager.chat_field!.IsFocused;

    private static RoomProperties.GameMode? SafeGameMode()
    {
        try
        {
            return RoomProperties.GetGameMode();
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or InvalidOperationException)
        {
            return null;
        }
    }
}
