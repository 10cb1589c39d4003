using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;
using Zorvane.Networking.Streams;
using Zorvane.Networking.Tests.Harness;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Server;

namespace Zorvane.Bench.Networking;

/// <summary>
/// remote-copies [latencyMs] [lossPercent] [speed] [bufferIntervals]: how faithfully a prop's remote copy follows its owner through
/// the lossy proxy. The owner streams one object at the serialisation rate with the stream encoding; the other
/// client sits behind the proxy (loss and latency both ways) and draws the copy at 60 frames per second through
/// the same snapshot buffer as the game's transform sync, with its default settings (or the buffer length given). The object rests for a
/// second, moves in a straight line at the given speed for four seconds and rests again. Reported: the copy's
/// delay (how far behind the owner's path it runs, from the moving frames), its distance from the owner's path
/// shifted by that delay while moving, and its distance from the owner's object at rest.
/// </summary>
internal static class RemoteCopies
{
    private const double FrameDt = 1.0 / 60.0;
    private static readonly Vector3 Start = new(12.3456f, 1.2345f, -7.8912f);

    public static int Run(string[] args)
    {
        var latencyMs = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        var loss = (args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10) / 100;
        var speed = args.Length > 3 ? float.Parse(args[3], CultureInfo.InvariantCulture) : 10f;
        var rate = new NetworkSettings().SerializationRate;
        var sendInterval = 1.0 / rate;

        // The game's own defaults for a copy's buffer.
        float bufferIntervals, maxExtrapolation, maxBufferIntervals;
        using (EngineHost.CreateHeadless())
        {
            var sync = new GameObject("probe").AddComponent<NetworkTransformSync>();
            bufferIntervals = sync.BufferIntervals;
            maxExtrapolation = sync.MaxExtrapolation;
            maxBufferIntervals = sync.MaxBufferIntervals;
        }

        if (args.Length > 4) bufferIntervals = float.Parse(args[4], CultureInfo.InvariantCulture);

        using var server = new RoomServer(new RoomServerSettings());
        var port = server.Start(0, IPAddress.Loopback);
        using var proxy = new LossyUdpProxy(port, loss, TimeSpan.FromMilliseconds(latencyMs), seed: 7);
        using var owner = new RoomClient();
        using var watcher = new RoomClient();
        var clients = new[] { owner, watcher };
        if (!owner.Connect("127.0.0.1", port, "bench", "owner") || !watcher.Connect("127.0.0.1", proxy.Port, "bench", "watcher"))
            throw new InvalidOperationException("cannot connect");
        PollUntil(clients, () => owner.State == RoomClientState.Connected && watcher.State == RoomClientState.Connected, "connect");
        owner.CreateRoom("copies", new Zorvane.Rooms.Client.RoomOptions { MaxPlayers = 2 });
        PollUntil(clients, () => owner.InRoom, "create");
        watcher.JoinRoom("copies");
        PollUntil(clients, () => watcher.InRoom && owner.Room!.PlayerCount == 2, "join");
        var view = owner.Instantiate("prop", Start, Quaternion.Identity);
        PollUntil(clients, () => watcher.Objects.Count == 1, "the copy");

        var clock = Stopwatch.StartNew();
        var receiver = new StreamReceiver();
        var buffer = new SnapshotInterpolator(sendInterval, bufferIntervals, maxExtrapolation, Math.Max(bufferIntervals, maxBufferIntervals));
        watcher.StreamReceived += (_, v, data) =>
        {
            var now = clock.Elapsed.TotalSeconds;
            if (v != view || !receiver.TryDecode(data, now) || receiver.Values.Length < 2) return;
            var rotation = Quantization.UnpackRotation((uint)receiver.Values[1].A);
            buffer.Add(new TransformSnapshot(now, receiver.Values[0].AsVector3(), rotation));
        };

        const double moveFrom = 1.0, moveTo = 5.0, end = 7.0;
        Vector3 OwnerAt(double t) => Start + Vector3.UnitX * (speed * (float)Math.Clamp(t - moveFrom, 0, moveTo - moveFrom));

        var sender = new StreamSender();
        var writer = new NetworkStreamWriter();
        var bits = new BitWriter(64);
        var frames = new List<(double Time, Vector3 Copy)>();
        var nextSend = 0.0;
        var nextFrame = 0.0;
        while (clock.Elapsed.TotalSeconds < end)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (now >= nextSend)
            {
                nextSend += sendInterval;
                writer.Clear();
                writer.SendPosition(OwnerAt(now));
                writer.SendNext(Quaternion.Identity);
                if (sender.Encode(writer.Values, now, bits)) owner.SendStream(view, bits.Finish());
                owner.Flush();
            }

            foreach (var c in clients) c.Poll();
            if (now >= nextFrame)
            {
                nextFrame += FrameDt;
                if (buffer.TrySample(now, out var copy, out _)) frames.Add((now, copy));
            }

            Thread.Sleep(0);
        }

        // The delay: while both the owner and the copy move, how far back along the owner's path the copy is.
        var moving = frames.Where(f => f.Time > moveFrom + 0.6 && f.Time < moveTo - 0.05).ToList();
        var delays = moving.Select(f => (OwnerAt(f.Time).X - f.Copy.X) / speed).Order().ToArray();
        var delay = delays[delays.Length / 2];
        var movingErrors = moving.Select(f => Vector3.Distance(f.Copy, OwnerAt(f.Time - delay))).Order().ToArray();
        var restErrors = frames.Where(f => f.Time > moveTo + 1.0).Select(f => Vector3.Distance(f.Copy, OwnerAt(f.Time))).Order().ToArray();
        // Smoothness: how far the copy moves from one frame to the next against the owner's own travel per frame.
        var steps = moving.Zip(moving.Skip(1), (a, b) => (b.Copy.X - a.Copy.X) / (float)(b.Time - a.Time)).ToArray();
        var firstRest = frames.Where(f => f.Time < moveFrom).Select(f => Vector3.Distance(f.Copy, Start)).DefaultIfEmpty(0).Max();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"remote copies through the proxy: {latencyMs:0} ms latency each way, {loss:P0} loss ({proxy.Dropped} dropped, {proxy.Passed} passed), {rate} Hz sends, buffer {bufferIntervals} intervals (grows to {Math.Max(bufferIntervals, maxBufferIntervals)} when states come late)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  delay behind the owner: median {delay * 1000:0} ms, p5-p95 {P(delays, 0.05) * 1000:0}-{P(delays, 0.95) * 1000:0} ms (goal <= {(latencyMs / 1000 + 2 * sendInterval) * 1000:0} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  moving at {speed} m/s, distance from the owner's path shifted by the delay: mean {movingErrors.Average() * 100:0.0} cm, p99 {P(movingErrors, 0.99) * 100:0.0} cm, max {movingErrors[^1] * 100:0.0} cm (goal <= {speed * sendInterval * 100:0} cm) over {movingErrors.Length} frames"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  smoothness while moving: copy speed frame to frame {steps.Min():0.0}-{steps.Max():0.0} m/s (owner {speed} m/s), {steps.Count(x => x < 0)} frames backwards"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  at rest: max {Math.Max(firstRest, restErrors.DefaultIfEmpty(0).Max()) * 100:0.00} cm from the owner's object (goal <= 1 cm)"));
        return 0;
    }

    private static double P(double[] sorted, double p) => sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];

    private static double P(float[] sorted, double p) => sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];

    private static void PollUntil(RoomClient[] clients, Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("remote copies: " + what);
            foreach (var c in clients) c.Poll();
            Thread.Sleep(1);
        }
    }
}
