namespace Zorvane.Bench.Rooms;

/// <summary>Program modes of the room-service benchmarks that need real sockets and several processes.</summary>
internal static class RoomsBench
{
    /// <summary>
    /// rooms-relay [maxRooms] [seconds]: relay throughput against a bare LiteNetLib relay.
    /// rooms-relay-threads [threads 1,2,4,8] [maxRooms] [seconds]: relay throughput by relay threads, ratios against the first.
    /// rooms-latency [calls]: remote-call latency from send to arrival at the other clients.
    /// remote-copies [latencyMs] [lossPercent] [speed] [bufferIntervals]: how closely a prop's remote copy follows its owner through the lossy proxy.
    /// rooms-cluster [--nodes 4] [--rooms 10000] [--players 2000] [--relay-rooms 10] [--seconds 5] [--joins 160]: several nodes sharing one lobby through Redis.
    /// rooms-attack [--server zorvane-server.dll] [--port P] [--seconds S] [--only NAME] [--in-process] [--attacker-nice N] [--server-args ARGS]: the hostile-load attacks against a victim room.
    /// </summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0)
            return false;
        switch (args[0])
        {
            case "rooms-relay":
                exitCode = RelayThroughput.Run(args);
                return true;
            case "rooms-relay-threads":
                exitCode = RelayThreadScaling.Run(args);
                return true;
            case "rooms-relay-server":
                exitCode = RelayThroughput.RunServer(args[1]);
                return true;
            case "remote-copies":
                exitCode = Zorvane.Bench.Networking.RemoteCopies.Run(args);
                return true;
            case "rooms-attack":
                exitCode = Attacks.AttackLoad.Run(args);
                return true;
            case "rooms-attack-worker":
                exitCode = Attacks.AttackLoad.RunWorker(args);
                return true;
            case "rooms-cluster":
                exitCode = ClusterBench.Run(args);
                return true;
            case "rooms-cluster-node":
                exitCode = ClusterBench.RunNode(args);
                return true;
            case "rooms-latency":
                exitCode = RpcLatency.Run(args);
                return true;
            default:
                return false;
        }
    }
}
