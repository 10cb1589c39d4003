using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;

namespace Zorvane.Game.Tests.vehicles;

/// <summary>A shipped car on a shipped map (or a flat floor) with its driver's input on, driven by the virtual axes a player's keys set.</summary>
public sealed class CarTestbed : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private CarTestbed(EngineHost host)
    {
        Host = host;
    }

    public EngineHost Host { get; }

    public GameObject Car { get; private set; } = null!;

    public CarController Controller { get; private set; } = null!;

    public Rigidbody Body { get; private set; } = null!;

    public float Time { get; private set; }

    /// <summary>Loads <paramref name="map"/> (null: a flat floor) and puts <paramref name="template"/> on the ground at (x, z) facing <paramref name="yaw"/>.</summary>
    public static CarTestbed Start(string? map, string template, float x = 0f, float z = 0f, float yaw = 0f)
    {
        var host = EngineHost.CreateHeadless();
        var bed = new CarTestbed(host);
        try
        {
            Physics.Threading = PhysicsThreading.SingleThreaded;
            // Offline: this client simulates every body it makes.
            Zorvane.Networking.Network.Disconnect();
            GameBoot.Register();
            // A map loaded outside a room must not go looking for one.
            RoomQuickStart.ServicesReady = static () => false;
            if (map is null)
            {
                SceneManager.Register("Floor", static () =>
                {
                    Physics.Gravity = MapScene.EarthGravity;
                    var floor = new GameObject("Floor");
                    floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
                    floor.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
                });
                map = "Floor";
            }

            SceneManager.LoadScene(map);
            host.Step(0.02);
            var ground = Physics.Raycast(new Vector3(x, 500f, z), -Vector3.UnitY, out var hit, 1000f) ? hit.Point.Y : 0f;
            var prototype = Resources.Load<GameObject>(template) ?? throw new InvalidOperationException("no template " + template);
            bed.Car = EngineObject.Instantiate(prototype, new Vector3(x, ground + 0.3f, z), Rotations.Euler(0f, yaw, 0f));
            bed.Controller = bed.Car.GetComponent<CarController>()!;
            bed.Body = bed.Car.GetComponent<Rigidbody>()!;
            VirtualInput.RegisterAxis(CarUserControl.HORIZONTAL);
            VirtualInput.RegisterAxis(CarUserControl.VERTICAL);
            bed.Run(1.5);
            bed.Car.GetComponent<Vehicle>()!.EnableOrDisableController(true);
            return bed;
        }
        catch
        {
            bed.Dispose();
            throw;
        }
    }

    /// <summary>Holds the steering and pedal axes as the keys would.</summary>
    public void Hold(float steer, float pedal, bool handBrake = false)
    {
        VirtualInput.SetAxis(CarUserControl.HORIZONTAL, steer);
        VirtualInput.SetAxis(CarUserControl.VERTICAL, pedal);
        if (handBrake)
        {
            VirtualInput.SetButtonDown(CarUserControl.HAND_BRAKE);
        }
        else
        {
            VirtualInput.SetButtonUp(CarUserControl.HAND_BRAKE);
        }
    }

    public void Run(double seconds, Func<bool>? stop = null)
    {
        for (var t = 0.0; t < seconds; t += Frame)
        {
            Host.Step(Frame);
            Time += (float)Frame;
            if (stop?.Invoke() == true)
            {
                return;
            }
        }
    }

    public float Speed => Body.Velocity.Length();

    public Vector3 Position => Body.Position;

    /// <summary>How far the car's up axis leans from the world's, in degrees.</summary>
    public float Lean => MathF.Acos(Math.Clamp(Vector3.Dot(Car.Transform.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>The car's state, for a failure message.</summary>
    public string Describe()
    {
        var w = Controller.m_WheelColliders;
        return $"at {Position} kinematic {Body.IsKinematic} asleep {Body.IsSleeping()} input {Car.GetComponent<CarUserControl>()!.Enabled} axes ({Input.GetAxis(CarUserControl.HORIZONTAL)}, {Input.GetAxis(CarUserControl.VERTICAL)}) " +
               $"space {Input.GetKey(KeyCode.Space)} motor [{string.Join(",", w.Select(x => x!.MotorTorque))}] brake [{string.Join(",", w.Select(x => x!.BrakeTorque))}] grounded [{string.Join(",", w.Select(x => x!.IsGrounded))}] time {Zorvane.Engine.Time.TimeScale}";
    }

    public void Dispose() => Host.Dispose();
}
