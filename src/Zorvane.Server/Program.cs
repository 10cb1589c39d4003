/*
 * Turns the command line into host options, starts the services and keeps the process alive until
 * a stop signal arrives. Main and ParseArguments both parse with a fresh Cli and map the result
 * through ToOptions; Main reports errors on stderr and by exit code, while ParseArguments throws.
 * With --cluster, Main starts the Redis room directory before the host, because the host's room
 * settings carry it. On the way out the host stops first and the directory is disposed after it.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Zorvane.Server;

/// <summary>
/// The headless server: the room service, the account service and LAN discovery. Everything logs through one
/// logging pipeline to the console; SIGTERM and Ctrl+C stop the services gracefully and exit 0.
/// </summary>
public static class Program
{
    /// <summary>Default UDP port of the dedicated room service.</summary>
    public const int DefaultRoomPort = 47600;

    /// <summary>Default TCP port of the dedicated account service.</summary>
    public const int DefaultAccountsPort = 47680;

    /// <summary>Exit code of a bad command line.</summary>
    public const int BadArguments = 2;

    /// <summary>Exit code of a start that failed (a port taken, a database that cannot be opened...).</summary>
    public const int StartFailed = 1;

    /// <summary>
    /// Holds the option objects that are registered on Root and later serve as the keys for reading
    /// values back, so a ParseResult has to be read with the Cli instance that parsed it.
    /// </summary>
    private sealed class Cli
    {
        public readonly Option<int> Port = PortOption("--port", DefaultRoomPort, "room service UDP port (0 picks a free one)");
        public readonly Option<string> Bind = new("--bind") { Description = "address to listen on (default 0.0.0.0, all IPv4 addresses)", HelpName = "ADDRESS" };
        public readonly Option<string> DataDir = new("--data-dir") { Description = "folder for the account database and reward secret (default: the user data folder)", HelpName = "DIR" };
        public readonly Option<int> AccountsPort = PortOption("--accounts-port", DefaultAccountsPort, "account service TCP port (0 picks a free one)");
        public readonly Option<string> AccountsDb = new("--accounts-db") { Description = "SQLite database file (default DIR/accounts.db)", HelpName = "FILE" };
        public readonly Option<string> AccountsPostgres = new("--accounts-postgres") { Description = "PostgreSQL connection string instead of SQLite", HelpName = "CONNECTION" };
        public readonly Option<bool> NoAccounts = new("--no-accounts") { Description = "run the room service only" };
        public readonly Option<int> DiscoveryPort = PortOption("--discovery-port", Zorvane.Rooms.Discovery.LanDiscoveryResponder.DefaultPort, "LAN discovery UDP port");
        public readonly Option<bool> NoDiscovery = new("--no-discovery") { Description = "do not answer LAN discovery" };
        public readonly Option<string> Name = new("--name") { Description = "name announced to the LAN (default: the machine name)" };
        public readonly Option<int> RelayThreads = new("--relay-threads")
        {
            Description = $"threads (and sockets on the one port) that serve room clients; 1 serves all from one (default {Zorvane.Rooms.Server.RoomServerSettings.DefaultRelayThreads}: half the cores, at most 8)",
            HelpName = "N",
            DefaultValueFactory = _ => Zorvane.Rooms.Server.RoomServerSettings.DefaultRelayThreads,
            CustomParser = r =>
            {
                // Anything but exactly one token becomes an empty string, which fails the number
                // check below and so ends in the same error message.
                string v = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // NumberStyles.None allows digits only, so "+4", "-1" and " 4" are refused, as are
                // 0 and anything above MostRelayThreads.
                if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= Zorvane.Rooms.Server.RoomServerSettings.MostRelayThreads)
                    return n;
                r.AddError($"--relay-threads: '{v}' is not a number from 1 to {Zorvane.Rooms.Server.RoomServerSettings.MostRelayThreads}");
                // Only fills the return value: the error just added makes both callers stop before
                // they read the option.
                return 1;
            },
        };
        public readonly ClusterOptions Cluster = new();
        public readonly RootCommand Root;

        public Cli()
        {
            Root = new RootCommand("zorvane-server: the room service, the account service and LAN discovery, headless.");
            // An option field takes effect only once it is added to Root; a new field must be
            // listed here too, or the parser does not recognise its name.
            foreach (Option o in new Option[] { Port, Bind, DataDir, AccountsPort, AccountsDb, AccountsPostgres, NoAccounts, DiscoveryPort, NoDiscovery, Name, RelayThreads })
                Root.Options.Add(o);
            foreach (Option o in Cluster.All)
                Root.Options.Add(o);
            // Checking the address during parsing puts a bad one among the parse errors, so
            // ToOptions can call IPAddress.Parse on the text without handling a failure.
            Bind.Validators.Add(r =>
            {
                if (r.Tokens.Count == 1 && !IPAddress.TryParse(r.Tokens[0].Value, out _))
                    r.AddError($"--bind: '{r.Tokens[0].Value}' is not an IP address");
            });
        }

        /// <summary>
        /// Builds an integer option limited to 0 to 65535, with the fallback used when the option
        /// is not given. The option's own name goes into the error text because several ports share
        /// this parser.
        /// </summary>
        private static Option<int> PortOption(string name, int fallback, string description)
        {
            var option = new Option<int>(name)
            {
                Description = description,
                HelpName = "N",
                DefaultValueFactory = _ => fallback,
                CustomParser = r =>
                {
                    string v = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                    // Digits only, so "-1" fails to parse; "70000" parses but exceeds 65535, and a
                    // number too large for an int makes TryParse return false. All three end in
                    // the error below.
                    if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535)
                        return port;
                    r.AddError($"{name}: '{v}' is not a port number");
                    return 0;
                },
            };
            return option;
        }
    }

    public static async Task<int> Main(string[] args)
    {
        var cli = new Cli();
        var parsed = cli.Root.Parse(args);
        // Has to come before any value is read, since the custom parsers return filler numbers
        // alongside their errors. Every message is printed, not just the first.
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
                Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine("Try 'zorvane-server --help'.");
            return BadArguments;
        }
        if (IsHelp(args))
        {
            // The library writes the help text; any other action it offers (such as the version) behaves as it says.
            return await parsed.InvokeAsync().ConfigureAwait(false);
        }
        var options = ToOptions(cli, parsed);

        using var loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            })
            .SetMinimumLevel(LogLevel.Information));
        var log = loggers.CreateLogger("Zorvane.Server");
        var rooms = loggers.CreateLogger("Zorvane.Rooms");
        options.LoggerFactory = loggers;
        // The line is passed as an argument to a fixed template, so braces inside it are logged as
        // text and not read as placeholders.
        options.Log = line => rooms.LogInformation("{Line}", line);

        // Using declarations are disposed in reverse order, so the signal registrations go before
        // the source they cancel and the loggers they write to.
        using var stop = new CancellationTokenSource();
        // Both signals ask for the graceful stop; the runtime's own termination is cancelled so that it can run.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            log.LogInformation("{Signal} received: stopping", context.Signal);
            // Cancels the one token that both the host start and the endless wait below observe,
            // so a signal can take effect in either phase.
            stop.Cancel();
        }

        ServiceHost host;
        Zorvane.Cluster.RedisRoomDirectory? directory = null;
        try
        {
            // Without --cluster this yields null: no directory is started and RoomSettings is left
            // as ToOptions made it. The room port is handed over for the default node name and
            // address, such as "myhost:47600".
            if (cli.Cluster.Settings(parsed, options.RoomPort, options.Log) is { } clusterSettings)
            {
                // Read before the directory starts, so a secret that is too short throws while
                // there is nothing to dispose yet.
                byte[]? secret = cli.Cluster.SecretBytes(parsed);
                directory = await Zorvane.Cluster.RedisRoomDirectory.StartAsync(clusterSettings).ConfigureAwait(false);
                // A whole settings object is built here, so the log and the thread count from the
                // command line have to be copied into it by hand.
                options.RoomSettings = new Zorvane.Rooms.Server.RoomServerSettings { Log = options.Log, Directory = directory, ClusterSecret = secret, RelayThreads = options.RelayThreads };
                if (secret is null)
                    options.Log($"cluster: no cluster secret ({ClusterOptions.SecretVariable} or --cluster-secret): rooms stay on the node they are created on and joins across nodes are refused");
            }
            host = await ServiceHost.StartAsync(options, stop.Token).ConfigureAwait(false);
            if (directory is not null)
            {
                var started = host;
                // The counts come from the running host, so this can only be set after the start.
                // It is a delegate, not a snapshot: each call reads the current numbers.
                directory.Load = () => (started.Rooms.RoomCount, started.Rooms.ConnectionCount);
            }
        }
        catch (Exception e)
        {
            // Reached by a short secret, a failed directory start or a failed host start. If the
            // directory itself failed, the variable is still null and there is nothing to release.
            log.LogError("zorvane-server could not start: {Reason}", e.Message);
            if (directory is not null)
                await directory.DisposeAsync().ConfigureAwait(false);
            return StartFailed;
        }
        // The port is taken from the host and not from the options, because --room port 0 asks for
        // a free one and the number is known only after binding.
        log.LogInformation("zorvane-server ready: rooms on UDP {RoomPort}{Accounts}", host.RoomPort,
            host.AccountsUrl is null ? "" : $", accounts on {host.AccountsUrl}");
        try
        {
            // The delay has no end of its own; cancellation by a signal is the normal way on,
            // which is why its exception is swallowed.
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        // The host goes first because its rooms were given the directory, and the directory's Load
        // delegate reads from the host.
        await host.StopAsync().ConfigureAwait(false);
        if (directory is not null)
            await directory.DisposeAsync().ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Looks at the raw arguments, not the parse result, and counts --version as well, so either
    /// request leaves without starting a service.
    /// </summary>
    private static bool IsHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h" or "-?" or "/?" or "--version");

    /// <summary>Turns command-line arguments into host options; null means help was asked for.</summary>
    /// <exception cref="ArgumentException">An unknown option or a bad value, with the reason.</exception>
    public static ServiceHostOptions? ParseArguments(IReadOnlyList<string> args)
    {
        var cli = new Cli();
        var parsed = cli.Root.Parse(args.ToArray());
        if (parsed.Errors.Count > 0)
            throw new ArgumentException(string.Join("; ", parsed.Errors.Select(e => e.Message)));
        return IsHelp(args) ? null : ToOptions(cli, parsed);
    }

    /// <summary>
    /// Expects a result without errors. The cluster options are not mapped here; Main reads them
    /// itself and then adds the loggers and room settings to the returned object.
    /// </summary>
    private static ServiceHostOptions ToOptions(Cli cli, ParseResult parsed)
    {
        // The two switches are negative: leaving out --no-accounts reads as false, which turns
        // into EnableAccounts = true.
        var options = new ServiceHostOptions
        {
            RoomPort = parsed.GetValue(cli.Port),
            AccountsPort = parsed.GetValue(cli.AccountsPort),
            DiscoveryPort = parsed.GetValue(cli.DiscoveryPort),
            EnableAccounts = !parsed.GetValue(cli.NoAccounts),
            EnableDiscovery = !parsed.GetValue(cli.NoDiscovery),
            AccountsConnectionString = parsed.GetValue(cli.AccountsPostgres),
            RelayThreads = parsed.GetValue(cli.RelayThreads),
        };
        // The options from here on are assigned only when given, so otherwise the defaults of
        // ServiceHostOptions stay in place. Relative paths are resolved against the working
        // directory at this moment.
        if (parsed.GetValue(cli.Bind) is string bind)
            options.BindAddress = IPAddress.Parse(bind);
        if (parsed.GetValue(cli.DataDir) is string dir)
            options.DataDirectory = Path.GetFullPath(dir);
        if (parsed.GetValue(cli.AccountsDb) is string db)
            options.AccountsDatabase = Path.GetFullPath(db);
        if (parsed.GetValue(cli.Name) is string name)
            options.Name = name;
        return options;
    }
}
