using System.Globalization;
using System.Net;

namespace Zorvane.Server;

/// <summary>The headless server: the room service, the account service and LAN discovery, logging to the console.</summary>
public static class Program
{
    /// <summary>Default UDP port of the dedicated room service.</summary>
    public const int DefaultRoomPort = 47600;

    /// <summary>Default TCP port of the dedicated account service.</summary>
    public const int DefaultAccountsPort = 47680;

    private const string Usage = """
        zorvane-server [options]
          --port N               room service UDP port (default 47600; 0 picks a free one)
          --bind ADDRESS         address to listen on (default 0.0.0.0, all IPv4 addresses)
          --data-dir DIR         folder for the account database and reward secret (default: the user data folder)
          --accounts-port N      account service TCP port (default 47680; 0 picks a free one)
          --accounts-db FILE     SQLite database file (default DIR/accounts.db)
          --accounts-postgres S  PostgreSQL connection string instead of SQLite
          --no-accounts          run the room service only
          --discovery-port N     LAN discovery UDP port (default 47650)
          --no-discovery         do not answer LAN discovery
          --name NAME            name announced to the LAN (default: the machine name)
          --help                 this text
        """;

    public static async Task<int> Main(string[] args)
    {
        ServiceHostOptions? options;
        try
        {
            options = ParseArguments(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options is null)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        options.Log = line => Console.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}");

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

        ServiceHost host;
        try
        {
            host = await ServiceHost.StartAsync(options, stop.Token);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"zorvane-server could not start: {e.Message}");
            return 1;
        }
        options.Log($"zorvane-server ready: rooms on UDP {host.RoomPort}" + (host.AccountsUrl is null ? "" : $", accounts on {host.AccountsUrl}"));
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        await host.StopAsync();
        return 0;
    }

    /// <summary>Turns command-line arguments into host options; null means help was asked for.</summary>
    /// <exception cref="ArgumentException">An unknown option or a bad value.</exception>
    public static ServiceHostOptions? ParseArguments(IReadOnlyList<string> args)
    {
        var options = new ServiceHostOptions { RoomPort = DefaultRoomPort, AccountsPort = DefaultAccountsPort };
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }
            int PortValue()
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    throw new ArgumentException($"{arg}: '{v}' is not a port number");
                return port;
            }
            switch (arg)
            {
                case "--port": options.RoomPort = PortValue(); break;
                case "--bind":
                    {
                        string v = Value();
                        options.BindAddress = IPAddress.TryParse(v, out var address) ? address : throw new ArgumentException($"--bind: '{v}' is not an IP address");
                        break;
                    }
                case "--data-dir": options.DataDirectory = Path.GetFullPath(Value()); break;
                case "--accounts-port": options.AccountsPort = PortValue(); break;
                case "--accounts-db": options.AccountsDatabase = Path.GetFullPath(Value()); break;
                case "--accounts-postgres": options.AccountsConnectionString = Value(); break;
                case "--no-accounts": options.EnableAccounts = false; break;
                case "--discovery-port": options.DiscoveryPort = PortValue(); break;
                case "--no-discovery": options.EnableDiscovery = false; break;
                case "--name": options.Name = Value(); break;
                case "--help" or "-h": return null;
                default: throw new ArgumentException($"unknown option {arg}");
            }
        }
        return options;
    }
}
