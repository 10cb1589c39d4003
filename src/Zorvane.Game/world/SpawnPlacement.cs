using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Players;

namespace Zorvane.Game.World;

/// <summary>
/// Where a spawned object goes: in front of the player at the room driver's spawn distance (further for a big
/// object), standing on the ground, upright, facing the player, lifted by its own bounds so it starts neither in
/// the ground nor in another object; a spot taken by another object or a player moves it beside that spot.
/// </summary>
public static class SpawnPlacement
{
    // Room left between an object's near side and the player, and between neighbouring spots tried.
    private const float Clearance = 2.2f;
    private const float Gap = 0.4f;

    // Lifted a hair above the ground so it settles instead of starting in contact.
    private const float Lift = 0.03f;

    /// <summary>The template's box in its own frame (its root's position and rotation taken away).</summary>
    public static (Vector3 Min, Vector3 Max) LocalBounds(GameObject template)
    {
        var root = template.Transform;
        var toLocal = Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(root.Rotation) * Matrix4x4.CreateTranslation(root.Position), out var inv)
            ? inv
            : Matrix4x4.Identity;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var renderer in template.GetComponentsInChildren<MeshRenderer>(true))
        {
            var b = renderer.Bounds;
            if (!float.IsFinite(b.Extents.X) || b.Extents == Vector3.Zero)
            {
                continue;
            }

            foreach (var corner in Corners(b.Min, b.Max))
            {
                var p = Vector3.Transform(corner, toLocal);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        // Nothing drawn: a half-metre cube about the pivot.
        return float.IsFinite(min.X) ? (min, max) : (new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 1f, 0.5f));
    }

    /// <summary>
    /// The position and rotation for <paramref name="template"/> spawned by a player standing at
    /// <paramref name="feet"/> looking along <paramref name="forward"/>. <paramref name="own"/> picks the player's own
    /// colliders, which neither count as ground nor as taking the spot.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) Place(GameObject template, Vector3 feet, Vector3 forward, float distance,
        Func<Collider, bool>? own = null)
    {
        var (min, max) = LocalBounds(template);
        var f = new Vector3(forward.X, 0f, forward.Z);
        f = f.LengthSquared() > 1e-6f && float.IsFinite(f.X) && float.IsFinite(f.Z) ? Vector3.Normalize(f) : Vector3.UnitZ;
        var right = new Vector3(f.Z, 0f, -f.X);
        // Facing the player: the object's front (+Z) turned back towards them.
        var rotation = Rotations.LookRotation(-f);
        var size = max - min;
        var half = 0.5f * MathF.Sqrt(size.X * size.X + size.Z * size.Z);
        var reach = MathF.Max(distance, half + Clearance);
        var step = 2f * half + Gap;
        // The centre of the box in the object's frame, turned with it: the spot is where the box, not the pivot, stands.
        var centreOffset = Vector3.Transform(new Vector3((min.X + max.X) * 0.5f, 0f, (min.Z + max.Z) * 0.5f), rotation);

        (Vector3, Quaternion)? first = null;
        foreach (var (side, row) in Spots)
        {
            var spot = feet + f * (reach + row * step) + right * (side * step);
            var ground = Ground(spot, feet.Y, size.Y, own, out var onObject);
            var position = new Vector3(spot.X, ground - min.Y + Lift, spot.Z) - centreOffset;
            first ??= (position, rotation);
            if (onObject || Taken(new Vector3(spot.X, ground + Lift + size.Y * 0.5f, spot.Z), half, size.Y, own))
            {
                continue;
            }

            return (position, rotation);
        }

        // Everywhere near is taken: the driver's spot, and the physics parts them.
        return first!.Value;
    }

    // The driver's spot first, then beside it (right, left, further out), then a row further away.
    private static readonly (int Side, int Row)[] Spots = [(0, 0), (1, 0), (-1, 0), (2, 0), (-2, 0), (0, 1), (1, 1), (-1, 1)];

    private static float Ground(Vector3 spot, float feetY, float height, Func<Collider, bool>? own, out bool onObject)
    {
        onObject = false;
        var top = MathF.Max(spot.Y, feetY) + 2f + height;
        bool Solid(Collider c) => !c.IsTrigger && (own is null || !own(c));
        if (!Physics.Raycast(new Vector3(spot.X, top, spot.Z), -Vector3.UnitY, out var hit, top - feetY + 30f, Solid))
        {
            return feetY;
        }

        onObject = IsObject(hit.Collider);
        return hit.Point.Y;
    }

    private static bool Taken(Vector3 centre, float half, float height, Func<Collider, bool>? own)
    {
        var radius = MathF.Max(0.2f, MathF.Min(half, height * 0.5f) * 0.95f);
        foreach (var c in Physics.OverlapSphere(centre, radius))
        {
            if (!c.IsTrigger && (own is null || !own(c)) && (IsObject(c) || c.GetComponentInParent<PlayerManager>() is not null))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsObject(Collider c) => c.GetComponentInParent<Prop>() is not null;

    private static IEnumerable<Vector3> Corners(Vector3 a, Vector3 b)
    {
        for (var i = 0; i < 8; i++)
        {
            yield return new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
        }
    }
}
