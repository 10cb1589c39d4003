using Zorvane.Hosting;

namespace Zorvane.Desktop.Services;

/// <summary>Where the game's room and account services came from.</summary>
public enum ServiceSource
{
    /// <summary>The host named on the command line.</summary>
    Connect,

    /// <summary>A host found on this machine or the LAN.</summary>
    Discovered,

    /// <summary>The services this game started itself.</summary>
    Embedded,
}

/// <summary>The room service and account service the game uses, and the embedded host when the game runs one.</summary>
public sealed class GameServices : IAsyncDisposable
{
    internal GameServices(ServiceSource source, string roomHost, int roomPort, Uri? accountsUrl, string hostName, ServiceHost? embedded)
    {
        Source = source;
        RoomHost = roomHost;
        RoomPort = roomPort;
        AccountsUrl = accountsUrl;
        HostName = hostName;
        Embedded = embedded;
    }

    /// <summary>Where the services came from.</summary>
    public ServiceSource Source { get; }

    /// <summary>The room service's address, for <c>Network.Settings.ServerHost</c>.</summary>
    public string RoomHost { get; }

    /// <summary>The room service's UDP port.</summary>
    public int RoomPort { get; }

    /// <summary>The account service's base URL, or null when the game plays without one.</summary>
    public Uri? AccountsUrl { get; }

    /// <summary>The name the host announced (discovered hosts), else empty.</summary>
    public string HostName { get; }

    /// <summary>The services this game runs itself, or null when it uses another host's.</summary>
    public ServiceHost? Embedded { get; }

    /// <summary>Whether the account service checks reward receipts with this installation's secret (only when the game hosts it).</summary>
    public bool SharesRewardSecret => Embedded is not null;

    /// <summary>How the menu names another machine's host: its announced name, else its address.</summary>
    public string PlaceName => HostName.Length > 0 ? HostName : new ServiceAddress(RoomHost, RoomPort).ToString();

    /// <summary>One line for the log: where the rooms and accounts are.</summary>
    public string Describe()
    {
        var where = Source switch
        {
            ServiceSource.Connect => "the host given by --connect",
            ServiceSource.Discovered => HostName.Length > 0 ? $"host '{HostName}' found by discovery" : "a host found by discovery",
            _ => "services started by this game",
        };
        var accounts = AccountsUrl is null ? "no account service" : $"accounts at {AccountsUrl}";
        return $"Playing on {where}: rooms at {new ServiceAddress(RoomHost, RoomPort)}, {accounts}.";
    }

    /// <summary>Stops the embedded host (telling its players); nothing for another host's services.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Embedded is not null)
            await Embedded.StopAsync().ConfigureAwait(false);
    }
}
