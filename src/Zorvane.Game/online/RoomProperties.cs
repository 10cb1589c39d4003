using Zorvane.Networking;

/// <summary>
/// Stand-in: the joined room's game mode and the two counters, reduced to what props and mechanisms need until
/// the full room properties land (they replace this file). Reads throw when the room lacks the key.
/// </summary>
public static class RoomProperties
{
    public enum GameMode
    {
        Building_Free = 0,
        Building_Private = 1,
    }

    public static GameMode GetGameMode() => (GameMode)Read("GameMode");

    public static int GetPropsCount() => Read("PropsCount");

    public static int GetVehiclesCount() => Read("VehiclesCount");

    public static void AddPropsCount(int count) => Write("PropsCount", Read("PropsCount") + count);

    public static void AddVehiclesCount(int count) => Write("VehiclesCount", Read("VehiclesCount") + count);

    private static int Read(string key)
    {
        var room = Network.CurrentRoom ?? throw new InvalidOperationException($"The room property \"{key}\" was read outside a room.");
        return room.CustomProperties.TryGetValue(key, out var value) && value is int number
            ? number
            : throw new KeyNotFoundException($"The room has no int property \"{key}\".");
    }

    private static void Write(string key, int value) =>
        Network.CurrentRoom?.SetCustomProperties(new Dictionary<string, object?> { [key] = value });
}
