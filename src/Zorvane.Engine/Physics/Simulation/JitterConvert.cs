/*
 * Copies vectors and quaternions component by component between the engine's math types and
 * Jitter2's, and holds the finite checks and quaternion repair that the pose and velocity setters
 * apply before storing a value.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Zorvane.Engine.Simulation;

/// <summary>Conversions between System.Numerics and Jitter2's math types (same layout, same conventions).</summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(this Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>A unit quaternion from any input; a zero or broken one becomes identity.</summary>
    public static Quaternion SafeNormalize(this Quaternion q)
    {
        // Must come before the length test: a NaN length compares false with the threshold, so
        // Normalize would run and return NaN.
        if (!q.IsFinite()) return Quaternion.Identity;
        var len = q.Length();
        // Dividing by a near-zero length gives no usable rotation; default(Quaternion) has length
        // 0 and becomes identity, while (0, 0, 0, 2) becomes (0, 0, 0, 1).
        return len < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    /// <summary>
    /// Does not normalize, so pass a unit quaternion; PhysicsShape passes its local rotation, which
    /// its setter has already normalized.
    /// </summary>
    public static JMatrix ToMatrix(Quaternion q)
    {
        var jq = q.ToJ();
        return JMatrix.CreateFromQuaternion(jq);
    }
}
