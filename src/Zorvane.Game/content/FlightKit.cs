/*
 * Adds the flying parts to an aircraft root that the caller has already built, with one public
 * method for each kind of craft. Each method sets angular drag on the root's Rigidbody, adds the
 * controller and copies its numbers from ContentTuning.Shipped, looked up by root.Name. The root
 * therefore needs its final name and a Rigidbody before the call. The helicopter and the spaceship
 * get a looping AudioSource from EngineSound, while the aeroplane gives a clip to its own audio
 * component.
 */
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Content.Kit.Build;

namespace Zorvane.Game.Content;

/// <summary>
/// What makes the aircraft templates fly: their controllers, streams, engine sounds, rotors and wheels, with the
/// tuning each one was flown with.
/// </summary>
public static class FlightKit
{
    public static HelicopterController Helicopter(GameObject root, GameObject rotor, GameObject tailRotor)
    {
        var tuning = ContentTuning.Shipped.Helicopter(root.Name);
        // The ! adds no check, so a root without a Rigidbody throws here. Only the helicopter
        // takes its linear drag from the tuning; the other two leave the body's value as it was.
        root.GetComponent<Rigidbody>()!.Drag = tuning.Drag;
        root.GetComponent<Rigidbody>()!.AngularDrag = 2f;
        var main = rotor.AddComponent<RotorAnimator>();
        main.axis = RotorAnimator.Axis.Y;
        var tail = tailRotor.AddComponent<RotorAnimator>();
        tail.axis = RotorAnimator.Axis.X;
        var heli = root.AddComponent<HelicopterController>();
        heli.ForwardForce = tuning.ForwardForce;
        heli.TurnForce = tuning.TurnForce;
        heli.EffectiveHeight = tuning.EffectiveHeight;
        heli.MainRotorController = main;
        heli.SubRotorController = tail;
        heli.HelicopterSound = EngineSound(root, "HelicopterSound", 38f);
        return heli;
    }

    public static AeroplaneController Aeroplane(GameObject root, GameObject propeller, Vector3[] wheels, float wheelRadius)
    {
        root.GetComponent<Rigidbody>()!.AngularDrag = 1f;
        // Each position becomes a child point with its own WheelCollider, so an empty array gives
        // a plane without wheels.
        foreach (var position in wheels)
        {
            var wheel = Point(root, "WheelCollider", position).AddComponent<WheelCollider>();
            wheel.Radius = wheelRadius;
            wheel.SuspensionDistance = 0.3f;
        }

        var tuning = ContentTuning.Shipped.Aeroplane(root.Name);
        var plane = root.AddComponent<AeroplaneController>();
        plane.MaxEnginePower = tuning.MaxEnginePower;
        plane.TakeOffSpeed = tuning.TakeOffSpeed;
        plane.StallSpeed = tuning.StallSpeed;
        plane.DragCoefficient = tuning.DragCoefficient;
        plane.AirBrakesDrag = tuning.AirBrakesDrag;
        plane.RollRate = tuning.RollRate;
        plane.PitchRate = tuning.PitchRate;
        plane.BankedTurnRate = tuning.BankedTurnRate;
        var input = root.AddComponent<AeroplaneUserControl>();
        // Added switched off, so the plane ignores this input until other code enables it.
        input.Enabled = false;
        var audio = root.AddComponent<AeroplaneAudioNetwork>();
        audio.m_EngineSound = ProceduralSounds.EngineHum(1f, 95f);
        var spin = propeller.AddComponent<RotorAnimator>();
        spin.axis = RotorAnimator.Axis.Z;
        audio.propeller = spin;
        return plane;
    }

    public static SpaceShipController SpaceShip(GameObject root)
    {
        var tuning = ContentTuning.Shipped.SpaceShip(root.Name);
        var body = root.GetComponent<Rigidbody>()!;
        body.AngularDrag = 3f;
        var ship = root.AddComponent<SpaceShipController>();
        ship.MaxSpeed = tuning.MaxSpeed;
        ship.MinSpeed = tuning.MinSpeed;
        ship.Thrust = tuning.Thrust;
        ship.TurnSpeed = tuning.TurnSpeed;
        ship.RollSpeed = tuning.RollSpeed;
        ship.SpaceShipSound = EngineSound(root, "SpaceShipSound", 140f);
        return ship;
    }

    /// <summary>
    /// The source sits on a child at the root's origin and so travels with the craft. It loops but
    /// does not start by itself, because PlayOnAwake is off; the controller that receives it holds
    /// the reference.
    /// </summary>
    private static AudioSource EngineSound(GameObject root, string name, float frequency)
    {
        var source = Point(root, name, Vector3.Zero).AddComponent<AudioSource>();
        source.Clip = ProceduralSounds.EngineHum(1f, frequency);
        source.Loop = true;
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.MinDistance = 8f;
        source.MaxDistance = 400f;
        return source;
    }
}
