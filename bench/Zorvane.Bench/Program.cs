using BenchmarkDotNet.Running;

// Run one or all: dotnet run -c Release --project bench/Zorvane.Bench -- --filter '*'
// Socket-level program modes (not BenchmarkDotNet): rooms-relay, rooms-latency, rooms-attack, rooms-cluster.
if (Zorvane.Bench.Rooms.RoomsBench.TryRun(args, out int exitCode))
    return exitCode;
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
