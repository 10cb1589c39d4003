using System.Numerics;

namespace Zorvane.Engine.Tests.PhysicsTests;

/// <summary>Hundreds of awake bodies: poses reach every transform whichever thread wrote them.</summary>
public sealed class CrowdWriteBackTests : PhysicsTestScene
{
    [Theory]
    [InlineData(Simulation.PhysicsThreading.SingleThreaded)]
    [InlineData(Simulation.PhysicsThreading.MultiThreaded)]
    public void Every_awake_body_of_a_crowd_lands_on_its_transform_and_its_drawn_pose(Simulation.PhysicsThreading threading)
    {
        Physics.Threading = threading;
        Physics.World.AllowSleeping = false;
        Ground();
        var bodies = new List<Rigidbody>();
        // 700 plain props (root transforms) falling from a height, so every pose changes each step, a few with a collider on a child object and a few under a moving
        // parent, so both the side-by-side and the one-by-one write-back have work.
        for (var i = 0; i < 700; i++) bodies.Add(Box("Prop" + i, new Vector3(i % 30 * 2f - 30f, 6f + i / 300 * 2f, i / 30 % 10 * 2f - 10f)));
        for (var i = 0; i < 6; i++)
        {
            var rb = Box("Compound" + i, new Vector3(40f, 2f, i * 3f));
            var handle = new GameObject("Handle", rb.Transform);
            handle.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
            handle.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.5f, 0.3f);
            bodies.Add(rb);
        }

        var carrier = new GameObject("Carrier");
        carrier.Transform.Position = new Vector3(-40f, 0f, 0f);
        for (var i = 0; i < 6; i++)
        {
            var rb = Box("Carried" + i, Vector3.Zero);
            rb.Transform.SetParent(carrier.Transform);
            rb.Transform.Position = new Vector3(-40f, 1f, i * 3f);
            bodies.Add(rb);
        }

        var before = Vector3.Zero;
        for (var step = 0; step < 60; step++)
        {
            bodies[0].AddForce(new Vector3(0, 0, 50), ForceMode.Force); // one that keeps moving
            before = bodies[0].Position;
            RunSteps(1);
            if (step % 3 != 2) continue;
            Assert.True(Physics.World.ActiveBodyCount >= 700);
            foreach (var rb in bodies)
            {
                // Against the simulation's own pose of the body.
                rb.Body!.GetOwnerPose(out var p, out var q);
                Assert.True(Vector3.Distance(rb.Transform.Position, p) < 1e-4f, $"{rb.Name} at {rb.Transform.Position}, its body at {p}");
                Assert.True(Quaternion.Dot(rb.Transform.Rotation, q) is > 0.9999f or < -0.9999f, rb.Name);
                Assert.Equal(rb.Transform.Position, rb.Position);
            }
        }

        // The moving one is drawn between its last two poses, not left at an older one.
        var moving = bodies[0];
        var drawn = moving.InterpolatedPosition;
        Assert.True(Vector3.Distance(before, moving.Position) > 1e-3f);
        Assert.InRange(Vector3.Distance(before, drawn) + Vector3.Distance(drawn, moving.Position) - Vector3.Distance(before, moving.Position), -1e-4f, 1e-4f);
        Assert.Empty(Problems);
    }
}
