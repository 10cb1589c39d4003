/*
 * Checks LAN discovery with real UDP sockets on loopback: a LanDiscoveryResponder on a
 * system-chosen port answers, and LanDiscoveryClient.FindAsync collects the answers. Searches name
 * their target explicitly, so they do not depend on the environment variable that the first test
 * changes. One test sends raw datagrams instead, to see which requests the responder answers, how
 * large its answers are and how many it gives; the last covers the rewriting of advertised account
 * URLs without any network.
 */
using System.Diagnostics;
using System.Net;
using Zorvane.Rooms.Discovery;

namespace Zorvane.Rooms.Tests.Discovery;

public class LanDiscoveryTests
{
    private static readonly IPAddress[] LoopbackOnly = [IPAddress.Loopback];

    [Fact]
    public void Test_runs_keep_discovery_on_this_machine_and_a_normal_start_asks_the_lan_too()
    {
        // The test run's settings turn the loopback-only setting on; without it a search also broadcasts.
        Assert.Equal("1", Environment.GetEnvironmentVariable(LanDiscoveryClient.LoopbackOnlyVariable));
        Assert.Equal(LoopbackOnly, LanDiscoveryClient.DefaultTargets());
        // Environment variables belong to the whole process, so the finally block must put "1"
        // back even when the assertion fails; otherwise later calls to DefaultTargets in this run
        // would include broadcast.
        try
        {
            Environment.SetEnvironmentVariable(LanDiscoveryClient.LoopbackOnlyVariable, null);
            Assert.Equal([IPAddress.Loopback, IPAddress.Broadcast], LanDiscoveryClient.DefaultTargets());
        }
        finally
        {
            Environment.SetEnvironmentVariable(LanDiscoveryClient.LoopbackOnlyVariable, "1");
        }
    }

    [Fact]
    public async Task A_host_on_this_machine_is_found_quickly_with_its_ports()
    {
        using var responder = new LanDiscoveryResponder(roomPort: 5055, accountsUrl: "http://127.0.0.1:5080/", name: "desk", port: 0, bind: IPAddress.Loopback);
        // Started after the responder exists, so only the search is timed against its 30 second
        // limit.
        var clock = Stopwatch.StartNew();
        var hosts = await LanDiscoveryClient.FindAsync(TimeSpan.FromSeconds(30), responder.Port, LoopbackOnly, firstOnly: true);

        var host = Assert.Single(hosts);
        Assert.Equal(new DiscoveredHost("127.0.0.1", 5055, "http://127.0.0.1:5080/", "desk"), host);
        // The first answer ends the search: it does not wait out its time-out (however busy the machine).
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task Nobody_answering_gives_an_empty_list_after_the_timeout()
    {
        // A responder is opened only to obtain a port number that was just free. The port is read
        // before Dispose, and the using disposes a second time at the end, so Dispose must
        // tolerate being called twice.
        using var responder = new LanDiscoveryResponder(5055, "", "desk", port: 0, bind: IPAddress.Loopback);
        int unused = responder.Port;
        responder.Dispose();
        var hosts = await LanDiscoveryClient.FindAsync(TimeSpan.FromMilliseconds(400), unused, LoopbackOnly);
        Assert.Empty(hosts);
    }

    [Fact]
    public async Task Updated_answers_carry_the_new_ports()
    {
        // Starts with room port 1, so a result of 6000 can only come from the Update call.
        using var responder = new LanDiscoveryResponder(1, "", "desk", port: 0, bind: IPAddress.Loopback);
        responder.Update(6000, "http://127.0.0.1:6001/", "desk");
        var hosts = await LanDiscoveryClient.FindAsync(TimeSpan.FromSeconds(1), responder.Port, LoopbackOnly, firstOnly: true);
        Assert.Equal(6000, Assert.Single(hosts).RoomPort);
    }

    [Fact]
    public void Only_padded_requests_of_this_version_are_answered_never_larger_and_at_a_bounded_rate_per_address()
    {
        // The 400-character name pushes the answer towards a large size, which gives the size
        // check at the end something to limit.
        using var responder = new LanDiscoveryResponder(5055, "http://127.0.0.1:5080/", new string('n', 400), port: 0, bind: IPAddress.Loopback);
        using var udp = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // This time-out is what ends the receive loop in Answers: 300 ms without a datagram makes
        // Receive throw.
        udp.Client.ReceiveTimeout = 300;
        var to = new IPEndPoint(IPAddress.Loopback, responder.Port);
        byte[] request = [9, .. DiscoveryMessages.EncodeRequest()]; // the transport's header byte for an unconnected message

        // Sends the datagram the given number of times, then counts the responder's answers until
        // the socket falls silent. With no answer it returns 0 and largest stays 0.
        int Answers(byte[] datagram, int times, out int largest)
        {
            for (int i = 0; i < times; i++)
                udp.Send(datagram, to);
            int n = 0;
            largest = 0;
            var from = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                while (true)
                {
                    var length = udp.Receive(ref from).Length;
                    // Only the responder's answers count: a port the system hands out again can still get late
                    // answers meant for another process's search (other test runs on the machine).
                    if (from.Equals(to))
                    {
                        largest = Math.Max(largest, length);
                        n++;
                    }
                }
            }
            catch (System.Net.Sockets.SocketException)
            {
            }
            return n;
        }

        Assert.Equal(0, Answers(request[..7], 3, out _));            // the short request of an older version
        byte[] foreign = (byte[])request.Clone();
        // Flips every bit of the first byte after the transport header. The length stays right, so
        // only the content can be the reason for silence.
        foreign[1] ^= 0xFF;
        Assert.Equal(0, Answers(foreign, 3, out _));
        // At least one answer shows that the well-formed request is accepted, which gives the two
        // zero counts above their meaning; at most 25 for 60 requests shows the rate limit at
        // work.
        Assert.InRange(Answers(request, 60, out int size), 1, 25);
        Assert.True(size <= request.Length, $"answer {size} bytes for a request of {request.Length}");
    }

    /// <summary>
    /// Wildcard hosts give way to the address that answered, and so does loopback when the answer
    /// came from elsewhere. Loopback stays if the answer came from loopback, a real host name
    /// stays, and an empty URL stays empty.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5080/", "192.168.1.20", "http://192.168.1.20:5080/")]
    [InlineData("http://+:5080", "192.168.1.20", "http://192.168.1.20:5080")]
    [InlineData("http://127.0.0.1:5080/", "192.168.1.20", "http://192.168.1.20:5080/")]
    [InlineData("http://127.0.0.1:5080/", "127.0.0.1", "http://127.0.0.1:5080/")]
    [InlineData("http://accounts.example:80/", "192.168.1.20", "http://accounts.example:80/")]
    [InlineData("", "192.168.1.20", "")]
    public void Account_urls_point_at_the_answering_host_when_they_name_no_usable_host(string advertised, string from, string expected) =>
        Assert.Equal(expected, LanDiscoveryClient.AddressedUrl(advertised, IPAddress.Parse(from)));
}
