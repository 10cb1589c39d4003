using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zorvane.Desktop.Services;
using Zorvane.Rooms.Client;

namespace Zorvane.Desktop.Tests.Services;

/// <summary>Loopback helpers for the start-up tests: free ports, a private discovery port, reachability checks.</summary>
internal static class Loopback
{
    public static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>Locator options that look and listen on loopback only, on a discovery port of the test's own.</summary>
    public static ServiceLocatorOptions Options(string dataDirectory, int discoveryPort, int preferredRoomPort, List<string>? log = null) => new()
    {
        DataDirectory = dataDirectory,
        DiscoveryPort = discoveryPort,
        DiscoveryTargets = [IPAddress.Loopback],
        DiscoveryTimeout = TimeSpan.FromSeconds(0.6),
        AccountsQueryTimeout = TimeSpan.FromSeconds(0.6),
        PreferredRoomPort = preferredRoomPort,
        BindAddress = IPAddress.Loopback,
        HostName = "test-host",
        Log = line =>
        {
            if (log is null)
                return;
            lock (log)
                log.Add(line);
        },
    };

    /// <summary>Whether a room client gets connected to that room service within a few seconds.</summary>
    public static bool RoomServiceAnswers(string host, int port)
    {
        using var client = new RoomClient(new RoomClientSettings { ConnectAttempts = 4 });
        if (!client.Connect(host, port, "test", "probe"))
            return false;
        return PollUntil(client, () => client.State == RoomClientState.Connected, TimeSpan.FromSeconds(5));
    }

    public static bool PollUntil(RoomClient client, Func<bool> condition, TimeSpan limit) => PollUntil([client], condition, limit);

    public static bool PollUntil(IReadOnlyList<RoomClient> clients, Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
                return false;
            foreach (var c in clients)
                c.Poll();
            Thread.Yield();
        }
        return true;
    }

    public static async Task<bool> AccountServiceAnswersAsync(Uri url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using var answer = await http.GetAsync(new Uri(url, "v1/health"));
        return answer.IsSuccessStatusCode;
    }

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorvane-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
