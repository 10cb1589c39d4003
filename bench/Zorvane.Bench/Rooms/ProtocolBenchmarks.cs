/*
 * Measures two parts of the room protocol's cost, each against a plainer baseline. One pair writes
 * and reads back a remote call, through LiteNetLib's writer and reader or through the message
 * codec. The other copies a 50-entry stream packet, with or without walking its entries first.
 * Buffers and inputs live in fields, so their setup stays out of the timings, and each method
 * returns a value built from its result so the work cannot be optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LiteNetLib.Utils;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// Encoding and decoding one remote call (the per-message work of the room protocol) against LiteNetLib's own
/// writer and reader putting the same fields.
/// </summary>
[MemoryDiagnoser]
public class RpcCodecBenchmarks
{
    private readonly WireWriter _writer = new(256);
    private readonly NetDataWriter _plainWriter = new(true, 256);
    private readonly NetDataReader _plainReader = new();
    /// <summary>
    /// Built once, so boxing the numbers and the vector is not charged to each encode.
    /// </summary>
    private readonly object?[] _args = [42, 1.5f, "TakeDamagePlayer", new Vector3(1, 2, 3)];

    [Benchmark(Baseline = true)]
    public int PlainWriteRead()
    {
        _plainWriter.Reset();
        _plainWriter.Put(1001);
        _plainWriter.Put("TakeDamagePlayer");
        _plainWriter.Put((byte)RpcTarget.All);
        _plainWriter.Put(42);
        _plainWriter.Put(1.5f);
        _plainWriter.Put("TakeDamagePlayer");
        _plainWriter.Put(1f);
        _plainWriter.Put(2f);
        _plainWriter.Put(3f);
        // Data is the whole backing buffer, so the written length must be passed along.
        _plainReader.SetSource(_plainWriter.Data, 0, _plainWriter.Length);
        int view = _plainReader.GetInt();
        string method = _plainReader.GetString();
        byte target = _plainReader.GetByte();
        int a = _plainReader.GetInt();
        float f = _plainReader.GetFloat();
        string s = _plainReader.GetString();
        var v = new Vector3(_plainReader.GetFloat(), _plainReader.GetFloat(), _plainReader.GetFloat());
        // Fields must be read in the order they were put, since the plain format carries no tags.
        return view + method.Length + target + a + (int)f + s.Length + (int)v.X;
    }

    [Benchmark]
    public int RpcEncodeDecode()
    {
        _writer.Reset();
        new RpcMsg(1001, "TakeDamagePlayer", RpcTarget.All, 0, _args).Write(_writer);
        var m = (RpcMsg)MessageCodec.Decode(_writer.WrittenSpan);
        // A faithful round trip returns 1001 + 16 + 4 = 1021.
        return m.ViewId + m.Method.Length + m.Args.Length;
    }

}

/// <summary>What the relay does per stream packet (walk the 50 entries and check each view) against only copying it.</summary>
[MemoryDiagnoser]
public class StreamRelayBenchmarks
{
    private readonly byte[] _stream = MessageCodec.Encode(new StreamBatchMsg(
        Enumerable.Range(0, 50).Select(i => new StreamEntry(1000 + i, new byte[16])).ToArray()));
    /// <summary>
    /// Must be at least as long as the encoded packet, or CopyTo throws.
    /// </summary>
    private readonly byte[] _copy = new byte[2048];

    [Benchmark(Baseline = true)]
    public int StreamPacketCopy()
    {
        _stream.CopyTo(_copy, 0);
        return _copy[5];
    }

    [Benchmark]
    public int StreamPacketWalk()
    {
        // Skips the leading message type byte, so the reader starts at the batch's body.
        var r = new WireReader(_stream.AsSpan(1));
        var entries = new StreamEntryReader(ref r);
        int sum = 0;
        while (entries.MoveNext(ref r, out int view, out var data))
            sum += view + data.Length;
        // The same copy as the baseline, so the difference between the two is the cost of the
        // walk.
        _stream.CopyTo(_copy, 0);
        return sum;
    }
}
