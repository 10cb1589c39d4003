using Zorvane.Networking;

namespace Zorvane.Game.Online;

/// <summary>
/// Typed access to the joined room's custom properties. Reads throw when the room lacks a key or holds another
/// type, which abandons the operation in progress. The prop and vehicle counters are written by check-and-set
/// through <see cref="RoomCounters"/>, so adds from several clients at once are never lost and a limit is never passed.
/// </summary>
public static class RoomProperties
{
    public enum GameMode
    {
        Building_Free = 0,
        Building_Private = 1,
    }

    /// <summary>The first template-name characters that make an object a prop rather than a vehicle.</summary>
    public const string PROP_PREFIX = "Prop";

    public static int GetMaxProps() => Read<int>(PropertiesKeys.MaxPropsKey);

    public static int GetPropsCount() => Read<int>(PropertiesKeys.PropsCountKey);

    public static int GetMaxVehicles() => Read<int>(PropertiesKeys.MaxVehiclesKey);

    public static int GetVehiclesCount() => Read<int>(PropertiesKeys.VehiclesCountKey);

    public static GameMode GetGameMode() => (GameMode)Read<int>(PropertiesKeys.GameMode);

    public static bool GetPvP() => Read<bool>(PropertiesKeys.PvPKey);

    /// <summary>The room's game mode, or null outside a room or in a room without it.</summary>
    public static GameMode? SafeGameMode()
    {
        try
        {
            return GetGameMode();
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Whether players may hurt each other; <paramref name="known"/> is false outside a room or in a room without the property (then false).</summary>
    public static bool PvPAllowed(out bool known)
    {
        known = false;
        try
        {
            var pvp = GetPvP();
            known = true;
            return pvp;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The map the room plays on, the name of the scene its members load.</summary>
    public static string GetMap() => Read<string>(PropertiesKeys.MapKey);

    /// <summary>Whether joining the room needs its password; the password itself never reaches clients.</summary>
    public static bool IsProtected() => Network.CurrentRoom?.IsProtected ?? false;

    public static void SetMaxProps(int count) => Write(PropertiesKeys.MaxPropsKey, count);

    public static void SetPropsCount(int count) => RoomCounters.Set(PropertiesKeys.PropsCountKey, count);

    /// <summary>Adds <paramref name="count"/> to "PropsCount" on the room service, whatever other clients add at the same moment.</summary>
    public static void AddPropsCount(int count) => RoomCounters.Add(PropertiesKeys.PropsCountKey, count);

    public static void SetMaxVehicles(int count) => Write(PropertiesKeys.MaxVehiclesKey, count);

    public static void SetVehiclesCount(int count) => RoomCounters.Set(PropertiesKeys.VehiclesCountKey, count);

    /// <summary>Adds <paramref name="count"/> to "VehiclesCount", as <see cref="AddPropsCount"/> does.</summary>
    public static void AddVehiclesCount(int count) => RoomCounters.Add(PropertiesKeys.VehiclesCountKey, count);

    public static void SetPvP(bool value) => Write(PropertiesKeys.PvPKey, value);

    public static int GameModeToInt(GameMode mode) => (int)mode;

    /// <summary>Whether a template of this name counts against the props limit (case-sensitive "Prop" prefix).</summary>
    public static bool IsPropName(string? templateName) => templateName is not null && templateName.StartsWith(PROP_PREFIX, StringComparison.Ordinal);

    /// <summary>
    /// Takes one place under the limit that counts <paramref name="templateName"/>: "PropsCount" under "MaxProps" for
    /// props, "VehiclesCount" under "MaxVehicles" otherwise. <paramref name="granted"/> runs once the room service has
    /// raised the counter; a full counter runs <paramref name="refused"/> instead (if given).
    /// </summary>
    public static void ReserveFor(string templateName, Action granted, Action? refused = null)
    {
        if (IsPropName(templateName))
        {
            RoomCounters.Reserve(PropertiesKeys.PropsCountKey, PropertiesKeys.MaxPropsKey, granted, refused);
        }
        else
        {
            RoomCounters.Reserve(PropertiesKeys.VehiclesCountKey, PropertiesKeys.MaxVehiclesKey, granted, refused);
        }
    }

    /// <summary>The properties of a new room, as the room-creation form hands them to the create request.</summary>
    public static Dictionary<string, object?> CreationProperties(string map, GameMode mode, int maxProps, int maxVehicles, bool pvp, string? password)
    {
        var table = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [PropertiesKeys.MapKey] = map,
            [PropertiesKeys.GameMode] = (int)mode,
            [PropertiesKeys.MaxPropsKey] = Math.Clamp(maxProps, 0, 800),
            [PropertiesKeys.PropsCountKey] = 0,
            [PropertiesKeys.MaxVehiclesKey] = Math.Clamp(maxVehicles, 0, 100),
            [PropertiesKeys.VehiclesCountKey] = 0,
            [PropertiesKeys.PvPKey] = pvp,
        };
        if (!string.IsNullOrEmpty(password))
        {
            table[PropertiesKeys.Password] = password;
        }

        return table;
    }

    internal static T Read<T>(string key)
    {
        var room = Network.CurrentRoom ?? throw new InvalidOperationException($"The room property \"{key}\" was read outside a room.");
        if (!room.CustomProperties.TryGetValue(key, out var value))
        {
            throw new KeyNotFoundException($"The room has no property \"{key}\".");
        }

        return value is T typed ? typed : throw new InvalidCastException($"The room property \"{key}\" holds {value?.GetType().Name ?? "nothing"}, not {typeof(T).Name}.");
    }

    private static void Write(string key, object value)
    {
        if (Network.CurrentRoom is not { } room)
        {
            throw new InvalidOperationException($"The room property \"{key}\" was written outside a room.");
        }

        room.SetCustomProperties(new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value });
    }
}
