using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Online;

/// <summary>
/// Where the player plays: on this computer (the game's own services) or on another machine's host found on the
/// LAN or named on the command line. The desktop layer says where, and finds new services when asked; the menu
/// shows it, and a room or the menu that loses a host that left reports it here so the next "Multiplayer" works. The
/// multiplayer page's host picker asks the desktop layer to look for hosts and moves the player to the one picked.
/// </summary>
public static class ServicePlace
{
    private static string? s_host;

    static ServicePlace()
    {
        EngineHost.RegisterReset(static () =>
        {
            s_host = null;
            Relocating = false;
            PendingNotice = null;
            Relocate = null;
            Found = [];
            Searching = false;
            CurrentKey = null;
            Search = null;
            Choose = null;
        });
    }

    /// <summary>The hosts the last search found (this computer's own services are not among them).</summary>
    public static IReadOnlyList<HostChoice> Found { get; private set; } = [];

    /// <summary>True while a search for hosts is on its way.</summary>
    public static bool Searching { get; private set; }

    /// <summary>The key of the host in use, or null on this computer's own services.</summary>
    public static string? CurrentKey { get; private set; }

    /// <summary>Asks the desktop layer to look for hosts; it answers with <see cref="SetFound"/>.</summary>
    public static Action? Search { get; set; }

    /// <summary>
    /// Asks the desktop layer to move to the host of that key (null: this computer's own services); false when it
    /// cannot (a key it does not know, a move already on its way).
    /// </summary>
    public static Func<string?, bool>? Choose { get; set; }

    /// <summary>Starts a search for hosts unless one is on its way or nothing can search.</summary>
    public static void BeginSearch()
    {
        if (Searching || Search is not { } search)
        {
            return;
        }

        Searching = true;
        Version++;
        search();
    }

    /// <summary>The desktop layer's answer to a search.</summary>
    public static void SetFound(IReadOnlyList<HostChoice> hosts)
    {
        Found = hosts;
        Searching = false;
        Version++;
    }

    /// <summary>
    /// Moves the player to the chosen place: the menu waits (<see cref="Relocating"/>) until the desktop layer has
    /// set it. Returns false, changing nothing, for the place already in use or one that cannot be chosen.
    /// </summary>
    public static bool Move(string? key)
    {
        if (Relocating || key == CurrentKey || Choose is not { } choose || !choose(key))
        {
            return false;
        }

        Relocating = true;
        Version++;
        return true;
    }

    /// <summary>The host's name or address, or null when the player plays on this computer.</summary>
    public static string? Host => s_host;

    /// <summary>True while new services are being looked for (or started) after a host left.</summary>
    public static bool Relocating { get; private set; }

    /// <summary>A notice for the menu to show once (the host left), or null.</summary>
    public static string? PendingNotice { get; set; }

    /// <summary>Asks the desktop layer for other services, never the host named: another host found, else its own.</summary>
    public static Action<string>? Relocate { get; set; }

    /// <summary>Counts changes, so a label can tell when to redraw.</summary>
    public static int Version { get; private set; }

    /// <summary>The desktop layer's choice: <paramref name="host"/> null for the game's own services; <paramref name="key"/> names it among <see cref="Found"/>.</summary>
    public static void Set(string? host, string? key = null)
    {
        s_host = string.IsNullOrWhiteSpace(host) ? null : host;
        CurrentKey = s_host is null ? null : key;
        Relocating = false;
        Version++;
    }

    /// <summary>Whether a lost connection means the host itself went away (stopped, closed or silent).</summary>
    public static bool HostLeft(DisconnectCause cause) =>
        cause is DisconnectCause.ServerShutdown or DisconnectCause.ServerClosed or DisconnectCause.TimedOut;

    /// <summary>
    /// A lost connection: when another machine's host left, keeps a notice for the menu and asks for new services.
    /// Returns whether it did.
    /// </summary>
    public static bool NoteDisconnect(DisconnectCause cause)
    {
        if (s_host is not { } lost || !HostLeft(cause) || Relocate is not { } relocate || Relocating)
        {
            return false;
        }

        PendingNotice = Localization.Instance.GetWord(WordKeys.HostLeft);
        Relocating = true;
        Version++;
        relocate(lost);
        return true;
    }

    /// <summary>The line the menu shows: "On this computer" or the host's name.</summary>
    public static string Describe()
    {
        var words = Localization.Instance;
        if (Relocating)
        {
            return words.GetWord(WordKeys.PlaceSearching);
        }

        return s_host is null
            ? words.GetWord(WordKeys.PlaceHere)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, words.GetWord(WordKeys.PlaceHost), s_host);
    }
}

/// <summary>A host found on the LAN: <paramref name="Key"/> picks it, <paramref name="Name"/> and <paramref name="Address"/> are shown.</summary>
public sealed record HostChoice(string Key, string Name, string Address);

/// <summary>Keeps a label showing <see cref="ServicePlace.Describe"/>.</summary>
public sealed class ServicePlaceLabel : Behaviour
{
    public Zorvane.Engine.UI.Text? label;

    [NonSerialized]
    private int shown = -1;

    [NonSerialized]
    private Localization.LangType shownLanguage;

    protected override void Update()
    {
        base.Update();
        var language = Localization.Instance.language;
        if (!label || (shown == ServicePlace.Version && shownLanguage == language))
        {
            return;
        }

        shown = ServicePlace.Version;
        shownLanguage = language;
        label!.Value = ServicePlace.Describe();
    }
}
