using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Where to draw an object this frame. A transform under a <see cref="Rigidbody"/> holds the last
/// physics step's pose; drawing uses the body's pose interpolated between its last two steps, so
/// motion stays smooth when frames and physics steps do not line up.
/// </summary>
public static class DrawPose
{
    /// <summary>The world matrix to draw <paramref name="transform"/> with, given the body it rides on (or null).</summary>
    public static Matrix4x4 WorldMatrix(Transform transform, Rigidbody? body)
    {
        var world = transform.LocalToWorldMatrix;
        if (body is null || body.IsDestroyed || !body.IsActiveAndEnabled)
            return world;
        return world * Correction(body);
    }

    /// <summary>The world position and rotation to draw <paramref name="transform"/> with.</summary>
    public static void Pose(Transform transform, Rigidbody? body, out Vector3 position, out Quaternion rotation)
    {
        position = transform.Position;
        rotation = transform.Rotation;
        if (body is null || body.IsDestroyed || !body.IsActiveAndEnabled)
            return;
        var c = Correction(body);
        position = Vector3.Transform(position, c);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateFromQuaternion(rotation) * c));
    }

    /// <summary>The body whose pose moves <paramref name="transform"/>: on its object or the nearest above it.</summary>
    public static Rigidbody? BodyOf(Transform transform) => transform.GameObject.GetComponentInParent<Rigidbody>();

    // Undo the body's stepped pose, then apply its interpolated one. A body whose rotation is frozen turns
    // only when code turns it, often between steps (a character's look): it is drawn as turned at once.
    private static Matrix4x4 Correction(Rigidbody body)
    {
        body.GetInterpolatedPose(out var p, out var r);
        var t = body.Transform;
        var stepped = t.Position;
        var steppedRotation = t.Rotation;
        if (body.FreezeRotation)
            r = steppedRotation;
        if (p == stepped && r == steppedRotation)
            return Matrix4x4.Identity;
        var inverse = Matrix4x4.CreateTranslation(-stepped) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(steppedRotation)));
        return inverse * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(r)) * Matrix4x4.CreateTranslation(p);
    }
}
