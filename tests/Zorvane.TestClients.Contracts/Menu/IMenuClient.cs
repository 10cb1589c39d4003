namespace Zorvane.Testing.Menu;

/// <summary>
/// A headless copy of the game on its menu, driven as a player drives it: through the menu's widgets. Each copy
/// runs in its own load context, so several copies share nothing but the room service.
/// </summary>
public interface IMenuClient : ITestClient
{
    /// <summary>The menu page shown ("MAIN_MENU", "MULTIPLAYER_PANEL", ...), or "" outside the menu scene.</summary>
    string Page { get; }

    /// <summary>The active scene.</summary>
    string Scene { get; }

    /// <summary>The joined room's name and player count ("name 2/4"), or "" outside a room.</summary>
    string Room { get; }

    /// <summary>Clicks the multiplayer button.</summary>
    void ClickMultiplayer();

    /// <summary>Fills the room-creation form's name field and clicks the create button.</summary>
    void CreateRoom(string name);

    /// <summary>The names of the room list's rows shown now.</summary>
    string[] RowNames();

    /// <summary>Clicks the row of the named room; false when no such row is shown.</summary>
    bool ClickRow(string name);
}
