using System.Diagnostics;
using System.Globalization;
using System.Net;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Bench.Rooms.Attacks;

/// <summary>
/// rooms-attack: starts zorvane-server on loopback with a victim room of three players exchanging calls, then runs
/// the hostile-load attacks one after another (hello flood, fan-out flood, password guessing, oversized messages,
/// object hoarding), and prints for each phase the victim's call latency p50/p99, how late the victim's own threads
/// woke (p99), the server's resident memory, whether a fresh client could still connect, and the machine's load.
/// <c>--only NAME</c> runs one attack (by the start of its name) between the idle and after phases. Each attack runs
/// in a process of its own (<c>rooms-attack-worker</c>), so its threads, allocations and collections are not charged
/// to the victim's figures, at a lower priority (<c>--attacker-nice N</c>, default 10; 0 for none) since real attackers
/// would be other machines; <c>--in-process</c> runs it beside the victim instead. <c>--server-args</c> is passed on to
/// zorvane-server. Every loop is bounded in count and time; all traffic is loopback.
/// </summary>
internal static class AttackLoad
{
    private sealed record Phase(string Name, Action<int, CancellationToken>? Attack);

    private static int _attackerNice;

    private static readonly Phase[] Attacks =
    [
        new("hello flood", HelloFlood),
        new("fan-out flood", FanoutFlood),
        new("password guessing", PasswordGuessing),
        new("oversized messages", Oversized),
        new("object hoarding", ObjectHoarding),
    ];

    public static int Run(string[] args)
    {
        string? dll = Arg(args, "--server") ?? FindServer();
        int port = int.Parse(Arg(args, "--port") ?? "5800", CultureInfo.InvariantCulture);
        int seconds = int.Parse(Arg(args, "--seconds") ?? "10", CultureInfo.InvariantCulture);
        string? only = Arg(args, "--only");
        bool inProcess = args.Contains("--in-process");
        // Passed on to zorvane-server as they stand, e.g. "--relay-threads 1".
        string extra = Arg(args, "--server-args") ?? "";
        // Attackers would be other machines: their processes here run at a lower priority so that, on a busy machine,
        // the victim and the server are not also queued behind the attackers' own threads. 0 runs them as the rest.
        _attackerNice = int.Parse(Arg(args, "--attacker-nice") ?? "10", CultureInfo.InvariantCulture);
        if (dll is null || !File.Exists(dll))
        {
            Console.Error.WriteLine("rooms-attack: zorvane-server.dll not found; build src/Zorvane.Server or pass --server PATH");
            return 2;
        }
        using var server = Process.Start(new ProcessStartInfo("dotnet", $"\"{dll}\" --port {port} --bind 127.0.0.1 --no-accounts --no-discovery {extra}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            return RunPhases(server, port, seconds, only, inProcess);
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
    }

    /// <summary>rooms-attack-worker --port P --attack NAME --seconds S: runs one attack until its input closes or the time is up.</summary>
    public static int RunWorker(string[] args)
    {
        int port = int.Parse(Arg(args, "--port") ?? "5800", CultureInfo.InvariantCulture);
        int seconds = int.Parse(Arg(args, "--seconds") ?? "10", CultureInfo.InvariantCulture);
        var phase = Attacks.FirstOrDefault(p => p.Name == Arg(args, "--attack"));
        if (phase?.Attack is null)
        {
            Console.Error.WriteLine("rooms-attack-worker: unknown attack");
            return 2;
        }
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 10));
        // The measuring process closes our input when the phase is over.
        var watch = new Thread(() =>
        {
            try
            {
                while (Console.In.Read() >= 0)
                {
                }
            }
            catch (IOException)
            {
            }
            stop.Cancel();
        }) { IsBackground = true };
        watch.Start();
        try
        {
            phase.Attack(port, stop.Token);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"{phase.Name}: attack stopped by {e.GetType().Name}: {e.Message}");
        }
        return 0;
    }

    /// <summary>A running attack: in a worker process, or on a thread of this one.</summary>
    private sealed class RunningAttack
    {
        private readonly Process? _worker;
        private readonly Thread? _thread;
        private readonly CancellationTokenSource _stop = new();

        public RunningAttack(Phase phase, int port, int seconds, bool inProcess)
        {
            if (!inProcess)
            {
                string self = typeof(AttackLoad).Assembly.Location;
                string command = $"\"{self}\" rooms-attack-worker --port {port} --seconds {seconds} --attack \"{phase.Name}\"";
                _worker = Process.Start(new ProcessStartInfo(_attackerNice > 0 ? "nice" : "dotnet",
                    _attackerNice > 0 ? $"-n {_attackerNice} dotnet {command}" : command)
                {
                    RedirectStandardInput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                })!;
                _worker.ErrorDataReceived += (_, e) =>
                {
                    if (e.Data is not null)
                        Console.Error.WriteLine(e.Data);
                };
                _worker.BeginErrorReadLine();
                return;
            }
            var token = _stop.Token;
            _thread = new Thread(() =>
            {
                try
                {
                    phase.Attack!(port, token);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Console.Error.WriteLine($"{phase.Name}: attack stopped by {e.GetType().Name}: {e.Message}");
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public void Stop()
        {
            _stop.Cancel();
            _thread?.Join(TimeSpan.FromSeconds(20));
            if (_worker is null)
                return;
            _worker.StandardInput.Close();
            if (!_worker.WaitForExit(20_000))
                _worker.Kill();
            _worker.WaitForExit(5000);
            _worker.Dispose();
        }
    }

    private static int RunPhases(Process server, int port, int seconds, string? only, bool inProcess)
    {
        var rss = new RssSampler(server.Id);
        var victim = new Victim(port);
        if (!victim.Start(TimeSpan.FromSeconds(30)))
        {
            Console.Error.WriteLine("rooms-attack: the victim room could not be set up");
            return 1;
        }
        // One attack against a fresh server, so that one attack's leftovers cannot blunt the next.
        var attacks = only is null ? Attacks : Attacks.Where(p => p.Name.StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToArray();
        Phase[] phases = [new("before (idle)", null), .. attacks, new("after", null)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"phase",-20} {"victim p50",10} {"p99",9} {"max",9} {"calls",7} {"wake p99",9} {"server RSS",11} {"RSS max",9} {"new client connects",20} {"load",6}"));
        foreach (var phase in phases)
        {
            if (!victim.IsUp && !victim.Start(TimeSpan.FromSeconds(20)))
                Console.WriteLine($"{phase.Name,-20} victim room could not be rebuilt");
            int length = phase.Attack is null ? Math.Max(3, seconds / 2) : seconds;
            var attack = phase.Attack is null ? null : new RunningAttack(phase, port, length, inProcess);
            victim.BeginPhase();
            rss.BeginPhase();
            var probes = new List<double?>();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(length))
            {
                rss.Sample();
                if (phase.Attack is not null && clock.Elapsed > TimeSpan.FromSeconds(1 + probes.Count * 3))
                    probes.Add(Probe(port));
                Thread.Sleep(100);
            }
            var (lat, wake) = victim.EndPhase();
            var (last, max) = rss.EndPhase();
            string load = LoadAverage();
            attack?.Stop();
            string connects = probes.Count == 0 ? "-" : $"{probes.Count(p => p is not null)}/{probes.Count}"
                + (probes.Any(p => p is not null) ? string.Create(CultureInfo.InvariantCulture, $" (max {probes.Where(p => p is not null).Max():F0} ms)") : "");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{phase.Name,-20} {P(lat, 0.50),10} {P(lat, 0.99),9} {P(lat, 1.0),9} {lat.Count,7} {P(wake, 0.99),9} {last,8:F0} MB {max,6:F0} MB {connects,20} {load,6}"));
            if (server.HasExited)
            {
                Console.WriteLine($"the server exited with code {server.ExitCode}");
                return 1;
            }
            // Let the server settle between attacks, as a real one would between waves.
            Thread.Sleep(2000);
        }
        victim.Dispose();
        return 0;
    }

    /// <summary>The machine's one-minute load average, for reading the figures beside it.</summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static string P(List<double> ms, double p)
    {
        if (ms.Count == 0)
            return "none";
        ms.Sort();
        double v = ms[Math.Clamp((int)Math.Ceiling(p * ms.Count) - 1, 0, ms.Count - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"{v:F1} ms");
    }

    /// <summary>Connects a fresh client and joins the lobby; the time taken, or null when it did not get in within 5 s.</summary>
    private static double? Probe(int port)
    {
        using var c = new RoomClient(new RoomClientSettings { AutoJoinLobby = true, ConnectAttempts = 10 });
        var clock = Stopwatch.StartNew();
        if (!c.Connect("127.0.0.1", port, "attack", "probe"))
            return null;
        while (clock.ElapsedMilliseconds < 5000)
        {
            c.Poll();
            if (c.InLobby)
                return clock.Elapsed.TotalMilliseconds;
            if (c.State == RoomClientState.Disconnected)
                return null;
            Thread.Sleep(2);
        }
        return null;
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string? FindServer()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Zorvane.Server", "bin", "Release", "net10.0", "zorvane-server.dll");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    // ---- the attacks -----------------------------------------------------------------------------

    /// <summary>Connection requests from 2,100 sockets that never read an answer, so no round trip ever completes.</summary>
    private static void HelloFlood(int port, CancellationToken stop)
    {
        var flood = new List<RawClient>();
        try
        {
            for (int i = 0; i < 2100 && !stop.IsCancellationRequested; i++)
            {
                var c = new RawClient(port, deafFromStart: true);
                c.Connect($"flood{i}", withCookie: false);
                flood.Add(c);
                if (i % 100 == 99)
                    foreach (var f in flood)
                        f.Update(50);
            }
            while (!stop.IsCancellationRequested)
            {
                foreach (var f in flood)
                    f.Update(50);
                stop.WaitHandle.WaitOne(50);
            }
        }
        finally
        {
            flood.ForEach(f => f.Dispose());
        }
    }

    /// <summary>32 members of one room, each under its call rate, sending 256-byte calls to everyone.</summary>
    private static void FanoutFlood(int port, CancellationToken stop)
    {
        var members = JoinRoom(port, "flood", 32, stop);
        try
        {
            var payload = new byte[256];
            var clock = Stopwatch.StartNew();
            long sent = 0;
            const double perClientPerSecond = 300;
            while (!stop.IsCancellationRequested && clock.Elapsed < TimeSpan.FromMinutes(2))
            {
                long due = (long)(clock.Elapsed.TotalSeconds * perClientPerSecond);
                for (; sent < due; sent++)
                    foreach (var m in members)
                        m.Rpc(1, "Flood", RpcTarget.All, [payload]);
                foreach (var m in members)
                    m.Poll();
                Thread.Sleep(1);
            }
        }
        finally
        {
            members.ForEach(m => m.Dispose());
        }
    }

    /// <summary>
    /// 24 connections guessing a room's password as fast as they are answered, and 4 more creating protected rooms
    /// in a loop (one address gets 32 connections outside rooms; this leaves the probe its place).
    /// </summary>
    private static void PasswordGuessing(int port, CancellationToken stop)
    {
        var host = JoinRoom(port, "locked", 1, stop, password: "correct horse")[0];
        var guessers = new List<RoomClient>();
        var creators = new List<RoomClient>();
        try
        {
            for (int i = 0; i < 24 && !stop.IsCancellationRequested; i++)
                guessers.Add(Connected(port, $"guess{i}", stop));
            for (int i = 0; i < 4 && !stop.IsCancellationRequested; i++)
                creators.Add(Connected(port, $"maker{i}", stop));
            int n = 0;
            var clock = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested && clock.Elapsed < TimeSpan.FromMinutes(2))
            {
                foreach (var g in guessers)
                    if (g.State == RoomClientState.Connected)
                        g.JoinRoom("locked", $"guess-{n++}");
                    else if (g.InRoom)
                        g.LeaveRoom();
                foreach (var c in creators)
                    if (c.State == RoomClientState.Connected)
                        c.CreateRoom($"pw-{n++}", new RoomOptions { Password = "secret", IsVisible = false });
                    else if (c.InRoom)
                        c.LeaveRoom();
                host.Poll();
                foreach (var c in guessers.Concat(creators))
                    c.Poll();
                Thread.Sleep(1);
            }
        }
        finally
        {
            host.Dispose();
            guessers.ForEach(g => g.Dispose());
            creators.ForEach(c => c.Dispose());
        }
    }

    /// <summary>Four connections each sending 32 MB reliable messages, reconnecting when dropped, at most 8 messages each.</summary>
    private static void Oversized(int port, CancellationToken stop)
    {
        var huge = new byte[32 * 1024 * 1024];
        huge[0] = (byte)MessageType.Rpc;
        var senders = new RawClient?[4];
        var sent = new int[senders.Length];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                for (int i = 0; i < senders.Length; i++)
                {
                    var s = senders[i];
                    if ((s is null || s.Disconnected) && sent[i] < 8)
                    {
                        s?.Dispose();
                        s = senders[i] = new RawClient(port);
                        s.Connect($"big{i}");
                        if (s.UpdateUntil(() => s.IsConnected, 3000))
                        {
                            s.Send(huge);
                            sent[i]++;
                        }
                    }
                    s?.Update(5);
                }
                stop.WaitHandle.WaitOne(5);
            }
        }
        finally
        {
            foreach (var s in senders)
                s?.Dispose();
        }
    }

    /// <summary>
    /// 24 members of one room instantiating objects with 60 KB of data each, each as fast as 150 a second and its link
    /// allow, up to 20,000 objects (1.2 GB) in all; what they are sent is read and thrown away. Three late joiners join
    /// during the attack and get the replay. A server without byte budgets keeps every object and queues the whole
    /// replay to each joiner at once; with them, the players' and the room's budgets refuse the rest.
    /// </summary>
    private static void ObjectHoarding(int port, CancellationToken stop)
    {
        const int members = 24, objects = 20_000;
        var hoarders = new List<RawClient>();
        var late = new List<RoomClient>();
        long made = 0;
        try
        {
            for (int i = 0; i < members && !stop.IsCancellationRequested; i++)
            {
                var h = new RawClient(port);
                h.Connect($"hoard{i}");
                if (!h.UpdateUntil(() => h.IsConnected, 5000))
                    continue;
                h.Send(hoarders.Count == 0 ? AttackWire.CreateRoom("hoard") : AttackWire.JoinRoom("hoard"));
                if (h.UpdateUntil(() => h.Joined, 5000))
                    hoarders.Add(h);
            }
            // Four 15 KB arrays: one array may hold at most 16 K elements.
            object?[] data = [new byte[15 * 1024], new byte[15 * 1024], new byte[15 * 1024], new byte[15 * 1024]];
            var next = hoarders.Select(h => h.ViewIdStart + 1).ToArray();
            var perMember = new long[hoarders.Count];
            long cap = hoarders.Count == 0 ? 0 : objects / hoarders.Count;
            var clock = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested && clock.Elapsed < TimeSpan.FromMinutes(2))
            {
                long due = Math.Min(cap, (long)(clock.Elapsed.TotalSeconds * 150));
                for (int i = 0; i < hoarders.Count; i++)
                    // Queuing faster than the link carries only fills the attacker's own memory.
                    for (; perMember[i] < due && hoarders[i].Queued <= 512; perMember[i]++, made++)
                        hoarders[i].Send(MessageCodec.Encode(new InstantiateMsg(next[i]++, "Crate", default, System.Numerics.Quaternion.Identity, 0, data, false)));
                foreach (var h in hoarders)
                    h.Update(5);
                if (late.Count < 3 && clock.Elapsed > TimeSpan.FromSeconds(3 + 2 * late.Count))
                {
                    var joiner = new RoomClient();
                    joiner.Connect("127.0.0.1", port, "attack", $"late{late.Count}");
                    late.Add(joiner);
                }
                foreach (var joiner in late)
                {
                    joiner.Poll();
                    if (joiner.State == RoomClientState.Connected && joiner.Room is null)
                        joiner.JoinRoom("hoard");
                }
                Thread.Sleep(2);
            }
        }
        finally
        {
            // A member is not sent its own instantiations: the first one's count is the others' objects the room kept.
            Console.Error.WriteLine($"object hoarding: {hoarders.Count} members sent {made} objects; the first member was told of "
                + $"{(hoarders.Count > 0 ? hoarders[0].Instantiated : 0)} of the others'; refusals told {hoarders.Sum(h => h.Refused)}; "
                + $"late joiners hold {string.Join(", ", late.Select(j => j.Objects.Count))} objects");
            late.ForEach(j => j.Dispose());
            hoarders.ForEach(h => h.Dispose());
        }
    }

    private static RoomClient Connected(int port, string name, CancellationToken stop)
    {
        var c = new RoomClient();
        c.Connect("127.0.0.1", port, "attack", name);
        var clock = Stopwatch.StartNew();
        while (!c.IsConnected && clock.ElapsedMilliseconds < 5000 && !stop.IsCancellationRequested)
        {
            c.Poll();
            Thread.Sleep(1);
        }
        return c;
    }

    private static List<RoomClient> JoinRoom(int port, string room, int count, CancellationToken stop, string? password = null)
    {
        var members = new List<RoomClient>();
        for (int i = 0; i < count && !stop.IsCancellationRequested; i++)
        {
            var c = Connected(port, $"{room}{i}", stop);
            if (i == 0)
                c.CreateRoom(room, new RoomOptions { MaxPlayers = 64, Password = password });
            else
                c.JoinRoom(room, password);
            var clock = Stopwatch.StartNew();
            while (!c.InRoom && clock.ElapsedMilliseconds < 5000 && !stop.IsCancellationRequested)
            {
                foreach (var m in members.Append(c))
                    m.Poll();
                Thread.Sleep(1);
            }
            members.Add(c);
        }
        return members;
    }
}

/// <summary>The victim room: three players, one calling the other two every 10 ms with its send time; each polls on its own thread.</summary>
internal sealed class Victim : IDisposable
{
    private readonly int _port;
    private RoomClient[] _clients = [];
    private List<Thread> _threads = [];
    private CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private List<double> _latencies = [];
    private List<double> _wakes = [];

    public Victim(int port) => _port = port;

    public bool IsUp => _clients.Length > 0 && _clients.All(c => c.InRoom);

    public bool Start(TimeSpan timeout)
    {
        Stop();
        var clients = Enumerable.Range(0, 3).Select(_ => new RoomClient()).ToArray();
        var clock = Stopwatch.StartNew();
        string room = "victim-" + Environment.TickCount64.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i].Connect("127.0.0.1", _port, "attack", $"victim{i}");
            while (!clients[i].IsConnected && clock.Elapsed < timeout)
                Pump(clients);
            if (i == 0)
                clients[0].CreateRoom(room, new RoomOptions());
            else
                clients[i].JoinRoom(room);
            while (!clients[i].InRoom && clock.Elapsed < timeout)
                Pump(clients);
        }
        if (!clients.All(c => c.InRoom))
        {
            foreach (var c in clients)
                c.Dispose();
            return false;
        }
        foreach (var c in clients.Skip(1))
            c.RpcReceived += call =>
            {
                if (call.Method != "Ping" || call.Args[0] is not long sentAt)
                    return;
                double ms = (Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency;
                lock (_gate)
                    _latencies.Add(ms);
            };
        _clients = clients;
        _stop = new CancellationTokenSource();
        var token = _stop.Token;
        _threads = clients.Select((c, i) => new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            long sent = 0;
            var wakes = new List<double>();
            double last = 0;
            while (!token.IsCancellationRequested)
            {
                // How late this thread ran again after asking for a millisecond's sleep: the client side's share.
                double at = clock.Elapsed.TotalMilliseconds;
                wakes.Add(at - last);
                last = at;
                if (wakes.Count >= 256)
                {
                    lock (_gate)
                        _wakes.AddRange(wakes);
                    wakes.Clear();
                }
                if (i == 0 && clock.ElapsedMilliseconds >= sent * 10)
                {
                    c.Rpc(1, "Ping", RpcTarget.Others, [Stopwatch.GetTimestamp()]);
                    sent++;
                }
                c.Poll();
                Thread.Sleep(1);
            }
        }) { IsBackground = true }).ToList();
        _threads.ForEach(t => t.Start());
        return true;
    }

    private static void Pump(RoomClient[] clients)
    {
        foreach (var c in clients)
            c.Poll();
        Thread.Sleep(1);
    }

    public void BeginPhase()
    {
        lock (_gate)
        {
            _latencies = [];
            _wakes = [];
        }
    }

    /// <summary>The calls' latencies and the victim threads' gaps between polls, both in milliseconds.</summary>
    public (List<double> Latencies, List<double> Wakes) EndPhase()
    {
        lock (_gate)
            return ([.. _latencies], [.. _wakes]);
    }

    private void Stop()
    {
        _stop.Cancel();
        _threads.ForEach(t => t.Join());
        foreach (var c in _clients)
            c.Dispose();
        _clients = [];
    }

    public void Dispose() => Stop();
}

/// <summary>The server process's resident memory, from /proc.</summary>
internal sealed class RssSampler
{
    private readonly int _pid;
    private double _last;
    private double _max;

    public RssSampler(int pid) => _pid = pid;

    public void BeginPhase() => _max = 0;

    public void Sample()
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{_pid}/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    continue;
                _last = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
                _max = Math.Max(_max, _last);
            }
        }
        catch (IOException)
        {
        }
    }

    public (double Last, double Max) EndPhase() => (_last, _max);
}
