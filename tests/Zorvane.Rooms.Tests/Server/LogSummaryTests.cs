/*
 * Checks that TransportLog and RefusalSummary turn floods of events into a few lines. Both get an
 * interval of an hour, so only a forced flush writes a summary during a test.
 */
using LiteNetLib;
using Zorvane.Rooms.Server;

namespace Zorvane.Rooms.Tests.Server;

public class LogSummaryTests
{
    [Fact]
    public void A_flood_of_transport_lines_becomes_one_line_per_kind_and_a_summary()
    {
        var lines = new List<string>();
        var log = new TransportLog(lines.Add, TimeSpan.FromHours(1));
        // The lines differ in their argument but share a format text, and they are grouped by that
        // text: the first is written, the other 999 are counted.
        for (int i = 0; i < 1000; i++)
            log.WriteNet(NetLogLevel.Warning, "bad packet from {0}", $"127.0.0.1:{i}");
        log.WriteNet(NetLogLevel.Error, "forged\nline\u001b[2J");
        Assert.Equal(["transport Warning: bad packet from 127.0.0.1:0", "transport Error: forged\\u000aline\\u001b[2J"], lines);

        log.Flush(force: true);
        Assert.Equal(3, lines.Count);
        Assert.Equal("transport: 999 more lines in the last minute (999 x Warning: bad packet from {0})", lines[2]);
        // The flush before this cleared the counts, so a second one writes nothing.
        log.Flush(force: true);
        Assert.Equal(3, lines.Count);
    }

    [Fact]
    public void Refusals_are_summed_up_in_one_line()
    {
        var lines = new List<string>();
        var summary = new RefusalSummary(lines.Add, TimeSpan.FromHours(1));
        for (int i = 0; i < 500; i++)
            summary.Count("buffered calls over a replay byte budget");
        summary.Count("connections refused (server or address full)", 3);
        summary.Flush(System.Diagnostics.Stopwatch.GetTimestamp());
        // An unforced flush within the interval keeps the counts for later.
        Assert.Empty(lines);
        summary.Flush(System.Diagnostics.Stopwatch.GetTimestamp(), force: true);
        Assert.Equal(["refused in the last minute: 500 buffered calls over a replay byte budget, 3 connections refused (server or address full)"], lines);
    }
}
