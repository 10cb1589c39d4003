using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>Keeps a following camera out of the ground and the map's walls: it stops short of them, seen from what it looks at.</summary>
public static class CameraGround
{
    /// <summary>How far the camera stays off a surface.</summary>
    public const float CLEARANCE = 0.35f;

    // Only the map itself (bodies without a rigid body) stops the camera; props and vehicles it may pass.
    private static readonly Func<Collider, bool> s_mapOnly = static c => c.AttachedRigidbody is null && !c.IsTrigger;

    /// <summary>The nearest point to <paramref name="wanted"/> on the line from <paramref name="pivot"/> that is clear of the map, and above its ground.</summary>
    public static Vector3 Keep(Vector3 pivot, Vector3 wanted)
    {
        if (!IsFinite(pivot) || !IsFinite(wanted))
        {
            return wanted;
        }

        var away = wanted - pivot;
        var length = away.Length();
        if (length > 1e-4f)
        {
            var dir = away / length;
            if (Physics.Raycast(pivot, dir, out var hit, length + CLEARANCE, s_mapOnly, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            {
                wanted = pivot + dir * Math.Max(0.1f, hit.Distance - CLEARANCE);
            }
        }

        // Above the ground under it, even where the line from the pivot grazes a slope.
        var top = Math.Max(pivot.Y, wanted.Y) + 1f;
        var origin = new Vector3(wanted.X, top, wanted.Z);
        if (Physics.Raycast(origin, -Vector3.UnitY, out var ground, top - wanted.Y + CLEARANCE, s_mapOnly, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            wanted.Y = Math.Max(wanted.Y, ground.Point.Y + CLEARANCE);
        }

        return wanted;
    }

    /// <summary>Where to look at <paramref name="target"/> this frame: its body's pose between physics steps, so following it does not judder.</summary>
    public static void Pose(Transform target, out Vector3 position, out Quaternion rotation) =>
        DrawPose.Pose(target, DrawPose.BodyOf(target), out position, out rotation);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
