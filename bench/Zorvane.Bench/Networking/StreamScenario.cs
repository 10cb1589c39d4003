using System.Buffers.Binary;
using System.Numerics;
using Zorvane.Networking;
using Zorvane.Networking.Streams;

namespace Zorvane.Bench.Networking;

/// <summary>
/// The objects one client streams: each circles at a walking pace (1 to 5 m/s) on its own radius and height
/// while it turns, or, for the share that is at rest, lies still. Deterministic per client and object.
/// </summary>
internal sealed class StreamScenario
{
    public const int ObjectsPerClient = 50;
    public const int SendHz = 20;
    public const int PlainEntryBytes = 7 * sizeof(float);

    private readonly Vector3[] _centres = new Vector3[ObjectsPerClient];
    private readonly float[] _radii = new float[ObjectsPerClient];
    private readonly float[] _speeds = new float[ObjectsPerClient];
    private readonly bool[] _moving = new bool[ObjectsPerClient];
    private readonly StreamSender[] _senders = new StreamSender[ObjectsPerClient];
    private readonly NetworkStreamWriter _writer = new();
    private readonly BitWriter _bits = new(64);
    private readonly byte[] _plain = new byte[PlainEntryBytes];

    public StreamScenario(int client, double movingShare)
    {
        var random = new Random(1000 + client);
        var moving = (int)Math.Round(ObjectsPerClient * movingShare);
        for (var i = 0; i < ObjectsPerClient; i++)
        {
            _centres[i] = new Vector3(random.Next(-300, 300), random.Next(0, 20), random.Next(-300, 300));
            _radii[i] = 3 + (float)random.NextDouble() * 7;
            _speeds[i] = 1 + (float)random.NextDouble() * 4;
            _moving[i] = i < moving;
            _senders[i] = new StreamSender();
        }
    }

    public void Pose(int obj, int tick, out Vector3 position, out Quaternion rotation)
    {
        var t = _moving[obj] ? tick / (float)SendHz : 0f;
        var angle = _speeds[obj] * t / _radii[obj] + obj;
        position = _centres[obj] + new Vector3(MathF.Cos(angle) * _radii[obj], 0.5f * MathF.Sin(2 * angle), MathF.Sin(angle) * _radii[obj]);
        rotation = Quaternion.CreateFromYawPitchRoll(-angle, 0.2f * MathF.Sin(3 * angle), 0);
    }

    /// <summary>Three floats for the position and four for the rotation, every tick.</summary>
    public ReadOnlySpan<byte> Plain(int obj, int tick)
    {
        Pose(obj, tick, out var p, out var q);
        var s = _plain.AsSpan();
        BinaryPrimitives.WriteSingleLittleEndian(s, p.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], p.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], p.Z);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], q.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(s[24..], q.W);
        return _plain;
    }

    /// <summary>The stream encoding: 1 cm positions, 4-byte rotations, unchanged values skipped; empty when nothing is sent.</summary>
    public ReadOnlySpan<byte> Quantized(int obj, int tick)
    {
        Pose(obj, tick, out var p, out var q);
        _writer.Clear();
        _writer.SendPosition(p);
        _writer.SendNext(q);
        return _senders[obj].Encode(_writer.Values, tick / (double)SendHz, _bits) ? _bits.Finish() : [];
    }
}
