namespace Zorvane.Rooms.Protocol;

/// <summary>How view ids are shared out.</summary>
/// <remarks>
/// Ids below <see cref="BlockSize"/> are for objects that are part of a scene (the same on every client, never
/// instantiated). The server allots each player blocks of <see cref="BlockSize"/> ids; the client picks ids for
/// its own and its room objects from them without a round trip.
/// </remarks>
public static class ViewIds
{
    /// <summary>Size of one block of ids, and the first id that is ever allotted.</summary>
    public const int BlockSize = 1000;

    /// <summary>Whether the id belongs to an object that is part of a scene.</summary>
    public static bool IsSceneView(int viewId) => viewId > 0 && viewId < BlockSize;
}
