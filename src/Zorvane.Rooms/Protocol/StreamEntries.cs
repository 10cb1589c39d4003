namespace Zorvane.Rooms.Protocol;

/// <summary>One view's state-stream values in a stream packet.</summary>
public sealed record StreamEntry(int ViewId, byte[] Data)
{
    public bool Equals(StreamEntry? other) => other is not null && ViewId == other.ViewId && Data.AsSpan().SequenceEqual(other.Data);

    public override int GetHashCode() => HashCode.Combine(ViewId, Data.Length);
}

/// <summary>The entry block shared by stream batches and relays: count, then view id, length and bytes per entry.</summary>
public static class StreamEntries
{
    /// <summary>Most bytes of one entry.</summary>
    public const int MaxEntryBytes = 1024;

    public static void Write(WireWriter w, IReadOnlyList<StreamEntry> entries)
    {
        w.WriteVarUInt((uint)entries.Count);
        foreach (var e in entries)
        {
            w.WriteVarUInt((uint)e.ViewId);
            w.WriteBytes(e.Data);
        }
    }

    public static StreamEntry[] ReadAll(ref WireReader r)
    {
        var reader = new StreamEntryReader(ref r);
        var list = new StreamEntry[reader.Count];
        int i = 0;
        while (reader.MoveNext(ref r, out int view, out var data))
            list[i++] = new StreamEntry(view, data.ToArray());
        return list;
    }
}

/// <summary>Walks the entries of a stream block without copying them (the server's relay path and the client's receive path).</summary>
public struct StreamEntryReader
{
    private int _left;

    /// <summary>Reads the entry count from <paramref name="r"/>.</summary>
    public StreamEntryReader(ref WireReader r)
    {
        Count = r.ReadCount(WireLimits.MaxStreamEntries);
        _left = Count;
    }

    /// <summary>Number of entries in the block.</summary>
    public int Count { get; }

    /// <summary>Reads the next entry; false after the last.</summary>
    public bool MoveNext(ref WireReader r, out int viewId, out ReadOnlySpan<byte> data)
    {
        if (_left == 0)
        {
            viewId = 0;
            data = default;
            return false;
        }
        _left--;
        viewId = r.ReadCount(int.MaxValue);
        data = r.ReadBytes(StreamEntries.MaxEntryBytes);
        return true;
    }
}
