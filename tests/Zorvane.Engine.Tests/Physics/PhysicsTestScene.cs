/*
 * Gives the scene tests a common base: short helpers that build ground, boxes and walls from game
 * objects, and RunSteps, which advances the host frame by frame. The constructor selects
 * single-threaded physics before a test body runs, and a test may set another mode afterwards.
 * CollisionRecorder is added to an object to collect its contact and trigger call-backs for later
 * assertions.
 */
using System.Numerics;
using Zorvane.Engine.Tests.Core;

namespace Zorvane.Engine.Tests.PhysicsTests;

/// <summary>A headless host with helpers to build physics scenes from scene objects.</summary>
public abstract class PhysicsTestScene : EngineTest
{
    protected const float Step = 0.02f;

    protected PhysicsTestScene()
    {
        Physics.Threading = Simulation.PhysicsThreading.SingleThreaded;
    }

    protected static GameObject Ground(float top = 0, float size = 200)
    {
        var go = new GameObject("Ground");
        // The slab is 1 thick, so its centre lies half a unit below the wanted top.
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    protected static Rigidbody Box(string name, Vector3 position, float size = 1, float mass = 1)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    protected static BoxCollider Wall(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    /// <summary>Runs physics steps through the host's frame loop (one step per frame).</summary>
    protected void RunSteps(int steps)
    {
        // Passing exactly Step as the frame time is what gives one physics step per frame.
        for (var i = 0; i < steps; i++) Host.Step(Step);
    }
}

/// <summary>Records the physics call-backs its object receives.</summary>
public sealed class CollisionRecorder : Behaviour
{
    /// <summary>
    /// The lists only grow, in call-back order, so they cover the whole time since the recorder was
    /// added.
    /// </summary>
    public readonly List<Collision> Entered = [];
    public readonly List<Collision> Exited = [];
    public readonly List<Collider> TriggerEntered = [];
    public readonly List<Collider> TriggerExited = [];

    protected override void OnCollisionEnter(Collision collision) => Entered.Add(collision);

    protected override void OnCollisionExit(Collision collision) => Exited.Add(collision);

    protected override void OnTriggerEnter(Collider other) => TriggerEntered.Add(other);

    protected override void OnTriggerExit(Collider other) => TriggerExited.Add(other);
}
