namespace Zorvane.Game.Online;

/// <summary>The names of the room's custom properties.</summary>
public static class PropertiesKeys
{
    public const string MapKey = "Map";
    public const string GameMode = "GameMode";

    /// <summary>
    /// Handed to the room service at creation only: it keeps the password as a salted hash, strips it from the
    /// properties and listings, and marks the room as protected instead (<see cref="RoomProperties.IsProtected"/>).
    /// </summary>
    public const string Password = "Password";

    public const string MaxPropsKey = "MaxProps";
    public const string PropsCountKey = "PropsCount";
    public const string MaxVehiclesKey = "MaxVehicles";
    public const string VehiclesCountKey = "VehiclesCount";
    public const string PvPKey = "PvP";

    /// <summary>The keys the lobby lists, in order.</summary>
    public static readonly string[] LobbyKeys = [MapKey, GameMode, Password, PvPKey];
}
