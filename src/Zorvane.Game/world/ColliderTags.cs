using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>The tag a hit counts by: a collider on an untagged child belongs to the tagged object its body is.</summary>
public static class ColliderTags
{
    public static string OwnTag(this Collider collider)
    {
        var tag = collider.Tag;
        if (tag == "Untagged" && collider.AttachedRigidbody is { } body && body)
        {
            tag = body.Tag;
        }

        return tag;
    }
}
