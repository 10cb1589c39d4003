/*
 * Compares the matrix a renderer draws with against the pose physics last stepped to. The first
 * test lets a box with a child fall, then ends on a frame whose length is not a whole number of
 * physics steps, so that the drawn and stepped poses differ. The second covers objects with no
 * body, which have nothing to interpolate and must be drawn at their transform.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Rendering;

/// <summary>Falling bodies are drawn between their last two physics steps, children and labels with them.</summary>
public sealed class DrawPoseTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_falling_box_and_its_child_are_drawn_at_the_interpolated_pose()
    {
        var box = Primitives.Create(PrimitiveType.Box, "PropBox");
        box.Transform.Position = new Vector3(0, 20, 0);
        box.AddComponent<BoxCollider>();
        var body = box.AddComponent<Rigidbody>();
        var lamp = Primitives.Create(PrimitiveType.Sphere, "Lamp");
        lamp.Transform.SetParent(box.Transform, worldPositionStays: false);
        lamp.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Gets the box falling first, so that its last two physics poses lie measurably apart.
        _host.RunFrames(10, 1 / 60.0);

        _host.Step(0.03); // one 0.02 s step and half of the next

        var drawn = box.GetComponent<MeshRenderer>()!.DrawMatrix.Translation;
        Assert.True(Vector3.Distance(body.InterpolatedPosition, drawn) < 1e-4f, $"{drawn} vs {body.InterpolatedPosition}");
        // Because the box falls, the earlier pose is the higher one. Drawing at the stepped
        // transform would make both heights equal and fail here.
        Assert.True(drawn.Y > box.Transform.Position.Y + 1e-4f, "drawn between the previous step and the last one, above the stepped pose");
        var child = lamp.GetComponent<MeshRenderer>()!.DrawMatrix.Translation;
        // The box has neither turned nor been scaled, so the child's local offset of one unit up
        // carries over unchanged. A child drawn from its own stepped transform would lag its
        // parent.
        Assert.True(Vector3.Distance(drawn + new Vector3(0, 1, 0), child) < 1e-3f);
    }

    [Fact]
    public void Objects_without_a_body_are_drawn_where_their_transform_is()
    {
        var go = Primitives.Create(PrimitiveType.Box);
        go.Transform.Position = new Vector3(3, 4, 5);

        _host.Step(0.03);

        Assert.Equal(go.Transform.LocalToWorldMatrix, go.GetComponent<MeshRenderer>()!.DrawMatrix);
        // Null stands for having no body; the pose then comes straight from the transform.
        DrawPose.Pose(go.Transform, null, out var p, out _);
        Assert.Equal(new Vector3(3, 4, 5), p);
    }
}
