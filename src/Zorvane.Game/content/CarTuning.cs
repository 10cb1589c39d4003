using System.Text.Json.Serialization;

namespace Zorvane.Game.Content;

/// <summary>Which wheels the engine drives.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<CarDrive>))]
public enum CarDrive
{
    Front = 0,
    Rear = 1,
    All = 2,
}

/// <summary>
/// A car model's driving numbers (content/tuning.json, "cars"), shared by every copy and never changed at run time. Torques are per driven
/// wheel at the lowest gear; speeds are in metres per second; angles in degrees.
/// </summary>
public sealed record CarTuning
{
    public CarDrive Drive { get; init; } = CarDrive.Rear;

    /// <summary>Engine torque per driven wheel in first gear; higher gears pass on less, down to <see cref="top_gear_torque"/> of it.</summary>
    public float MotorTorque { get; init; } = 1300f;

    public float TopGearTorque { get; init; } = 0.85f;

    public int Gears { get; init; } = 5;

    public float TopSpeed { get; init; } = 30f;

    public float ReverseTorque { get; init; } = 600f;

    public float ReverseTopSpeed { get; init; } = 8f;

    /// <summary>Foot brake torque per wheel; held under what the tyre can take so the wheels keep turning.</summary>
    public float BrakeTorque { get; init; } = 2500f;

    /// <summary>Share of the tyre's grip the foot brake uses (below 1 the wheels do not lock).</summary>
    public float BrakeGrip { get; init; } = 0.9f;

    /// <summary>Hand brake torque on the rear wheels (it locks them).</summary>
    public float HandBrakeTorque { get; init; } = 5000f;

    /// <summary>Brake torque per wheel with no pedal pressed: the engine holding the car back.</summary>
    public float EngineBrakeTorque { get; init; } = 60f;

    public float MaxSteerAngle { get; init; } = 32f;

    /// <summary>Steering angle left at top speed: the wheel narrows as the car goes faster.</summary>
    public float TopSpeedSteerAngle { get; init; } = 9f;

    /// <summary>Downward push per m/s of speed, in newtons, for grip at speed.</summary>
    public float Downforce { get; init; } = 40f;

    /// <summary>Centre of mass height above the car's origin (its base): low, so ordinary turns do not roll it over.</summary>
    public float CentreOfMassHeight { get; init; } = 0.35f;

    public float WheelRadius { get; init; } = 0.36f;

    public float SuspensionDistance { get; init; } = 0.25f;

    public float Spring { get; init; } = 45000f;

    public float Damper { get; init; } = 4500f;

    /// <summary>Tyre forces act this far above the contact: nearer the centre of mass, less body roll.</summary>
    public float ForceAppPoint { get; init; } = 0.25f;

    public float SidewaysGrip { get; init; } = 1.2f;

    public float ForwardGrip { get; init; } = 1.1f;

    /// <summary>The rear tyres hold sideways this much better than the front ones: the car runs wide rather than spinning.</summary>
    public float RearGrip { get; init; } = 1.35f;

    /// <summary>Share of a tyre's grip the engine may use (the rest keeps the car pointing where it is steered).</summary>
    public float DriveGrip { get; init; } = 0.85f;

    /// <summary>Mass of one wheel with its share of the drive train: its spin inertia.</summary>
    public float WheelMass { get; init; } = 120f;

    /// <summary>Linear drag of the body (air resistance), per second.</summary>
    public float Drag { get; init; } = 0.012f;
}
