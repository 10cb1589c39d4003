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
    /// <summary>Drag that damps the climb so a held throttle levels off below the lift's ceiling (about 93 m).</summary>
    public const float HelicopterDrag = 1.2f;

    public static HelicopterController Helicopter(GameObject root, GameObject rotor, GameObject tailRotor)
    {
        root.GetComponent<Rigidbody>()!.Drag = HelicopterDrag;
        root.GetComponent<Rigidbody>()!.AngularDrag = 2f;
        var main = rotor.AddComponent<RotorAnimator>();
        main.axis = RotorAnimator.Axis.Y;
        var tail = tailRotor.AddComponent<RotorAnimator>();
        tail.axis = RotorAnimator.Axis.X;
        var heli = root.AddComponent<HelicopterController>();
        heli.ForwardForce = 25f;
        heli.MainRotorController = main;
        heli.SubRotorController = tail;
        heli.HelicopterSound = EngineSound(root, "HelicopterSound", 38f);
        return heli;
    }

    public static AeroplaneController Aeroplane(GameObject root, GameObject propeller, Vector3[] wheels, float wheelRadius)
    {
        root.GetComponent<Rigidbody>()!.AngularDrag = 1f;
        foreach (var position in wheels)
        {
            var wheel = Point(root, "WheelCollider", position).AddComponent<WheelCollider>();
            wheel.Radius = wheelRadius;
            wheel.SuspensionDistance = 0.3f;
        }

        var plane = root.AddComponent<AeroplaneController>();
        var input = root.AddComponent<AeroplaneUserControl>();
        input.Enabled = false;
        var audio = root.AddComponent<AeroplaneAudioNetwork>();
        audio.m_EngineSound = ProceduralSounds.EngineHum(1f, 95f);
        var spin = propeller.AddComponent<RotorAnimator>();
        spin.axis = RotorAnimator.Axis.Z;
        audio.propeller = spin;
        return plane;
    }

    public static SpaceShipController SpaceShip(GameObject root, float maxSpeed, float thrust)
    {
        var body = root.GetComponent<Rigidbody>()!;
        body.AngularDrag = 3f;
        var ship = root.AddComponent<SpaceShipController>();
        ship.MaxSpeed = maxSpeed;
        ship.Thrust = thrust;
        ship.SpaceShipSound = EngineSound(root, "SpaceShipSound", 140f);
        return ship;
    }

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
