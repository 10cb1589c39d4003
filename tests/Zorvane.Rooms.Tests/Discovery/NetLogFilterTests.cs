/*
 * Feeds NetLogFilter the kinds of message the network library logs and checks the lines it hands
 * to its callback: repeats are dropped, stack traces are cut and trace chatter is left out.
 */
using System.Net.Sockets;
using LiteNetLib;
using Zorvane.Rooms.Discovery;

namespace Zorvane.Rooms.Tests.Discovery;

public class NetLogFilterTests
{
    [Fact]
    public void The_socket_librarys_errors_come_out_once_each_as_one_line_without_the_stack()
    {
        var lines = new List<string>();
        var filter = new NetLogFilter(lines.Add);
        Exception thrown;
        try
        {
            // Really thrown, not just constructed, because only a thrown exception carries a stack
            // trace to cut.
            throw new SocketException((int)SocketError.NetworkUnreachable);
        }
        catch (SocketException e)
        {
            thrown = e;
        }
        var traced = "[S][MCAST] " + thrown; // the library's own text: the exception with its whole trace

        for (var i = 0; i < 5; i++)
            filter.WriteNet(NetLogLevel.Error, traced);
        filter.WriteNet(NetLogLevel.Warning, "[NM] {0}", thrown);
        filter.WriteNet(NetLogLevel.Trace, "chatter");
        filter.WriteNet(NetLogLevel.Error, "bad {0} {1}", "format"); // a format missing an argument

        // Eight calls give three lines: five equal errors make one, the warning one, the trace
        // none and the malformed format one, written unformatted.
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        Assert.StartsWith("Network: [S][MCAST] System.Net.Sockets.SocketException", lines[0]);
        Assert.Equal($"Network: [NM] SocketException: {thrown.Message}", lines[1]);
        Assert.Equal("Network: bad {0} {1}", lines[2]);
    }
}
