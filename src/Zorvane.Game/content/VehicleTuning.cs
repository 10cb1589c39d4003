namespace Zorvane.Game.Content;

/// <summary>Which wheels the engine drives.</summary>
public enum CarDrive
{
    Front = 0,
    Rear = 1,
    All = 2,
}

/// <summary>
/// A car model's driving numbers, shared by every copy and never changed at run time. Torques are per driven
/// wheel at the lowest gear; speeds are in metres per second; angles in degrees.
/// </summary>
public sealed record CarTuning
{
    public CarDrive drive { get; init; } = CarDrive.Rear;

    /// <summary>Engine torque per driven wheel in first gear; higher gears pass on less, down to <see cref="top_gear_torque"/> of it.</summary>
    public float motor_torque { get; init; } = 1300f;

    public float top_gear_torque { get; init; } = 0.85f;

    public int gears { get; init; } = 5;

    public float top_speed { get; init; } = 30f;

    public float reverse_torque { get; init; } = 600f;

    public float reverse_top_speed { get; init; } = 8f;

    /// <summary>Foot brake torque per wheel; held under what the tyre can take so the wheels keep turning.</summary>
    public float brake_torque { get; init; } = 2500f;

    /// <summary>Share of the tyre's grip the foot brake uses (below 1 the wheels do not lock).</summary>
    public float brake_grip { get; init; } = 0.9f;

    /// <summary>Hand brake torque on the rear wheels (it locks them).</summary>
    public float hand_brake_torque { get; init; } = 5000f;

    /// <summary>Brake torque per wheel with no pedal pressed: the engine holding the car back.</summary>
    public float engine_brake_torque { get; init; } = 60f;

    public float max_steer_angle { get; init; } = 32f;

    /// <summary>Steering angle left at top speed: the wheel narrows as the car goes faster.</summary>
    public float top_speed_steer_angle { get; init; } = 9f;

    /// <summary>Downward push per m/s of speed, in newtons, for grip at speed.</summary>
    public float downforce { get; init; } = 40f;

    /// <summary>Centre of mass height above the car's origin (its base): low, so ordinary turns do not roll it over.</summary>
    public float centre_of_mass_height { get; init; } = 0.35f;

    public float wheel_radius { get; init; } = 0.36f;

    public float suspension_distance { get; init; } = 0.25f;

    public float spring { get; init; } = 45000f;

    public float damper { get; init; } = 4500f;

    /// <summary>Tyre forces act this far above the contact: nearer the centre of mass, less body roll.</summary>
    public float force_app_point { get; init; } = 0.25f;

    public float sideways_grip { get; init; } = 1.2f;

    public float forward_grip { get; init; } = 1.1f;

    /// <summary>The rear tyres hold sideways this much better than the front ones: the car runs wide rather than spinning.</summary>
    public float rear_grip { get; init; } = 1.35f;

    /// <summary>Share of a tyre's grip the engine may use (the rest keeps the car pointing where it is steered).</summary>
    public float drive_grip { get; init; } = 0.85f;

    /// <summary>Mass of one wheel with its share of the drive train: its spin inertia.</summary>
    public float wheel_mass { get; init; } = 120f;

    /// <summary>Linear drag of the body (air resistance), per second.</summary>
    public float drag { get; init; } = 0.012f;

    /// <summary>The red saloon: quick on the road.</summary>
    public static CarTuning Car { get; } = new();

    /// <summary>The jeep: four-wheel drive, slower, climbs.</summary>
    public static CarTuning Jeep { get; } = new()
    {
        drive = CarDrive.All,
        motor_torque = 1500f,
        top_speed = 26f,
        wheel_radius = 0.46f,
        suspension_distance = 0.32f,
        spring = 50000f,
        damper = 5000f,
        centre_of_mass_height = 0.45f,
        force_app_point = 0.35f,
        top_gear_torque = 0.5f,
    };

    /// <summary>The moon rover: light, four-wheel drive, made for low gravity.</summary>
    public static CarTuning Rover { get; } = new()
    {
        drive = CarDrive.All,
        motor_torque = 260f,
        top_gear_torque = 0.6f,
        top_speed = 14f,
        reverse_torque = 200f,
        reverse_top_speed = 5f,
        brake_torque = 900f,
        hand_brake_torque = 1500f,
        engine_brake_torque = 15f,
        max_steer_angle = 28f,
        top_speed_steer_angle = 12f,
        downforce = 60f,
        centre_of_mass_height = 0.3f,
        wheel_radius = 0.38f,
        suspension_distance = 0.3f,
        spring = 12000f,
        damper = 1500f,
        force_app_point = 0.3f,
        drag = 0.01f,
    };
}
