using Zorvane.Desktop.Services;

namespace Zorvane.Desktop.Tests.Services;

public class ServiceAddressTests
{
    [Theory]
    [InlineData("192.168.1.20:5075", "192.168.1.20", 5075)]
    [InlineData("game-box.lan:47600", "game-box.lan", 47600)]
    [InlineData("[::1]:5075", "::1", 5075)]
    [InlineData(" localhost:1 ", "localhost", 1)]
    public void A_host_and_port_are_read(string text, string host, int port)
    {
        Assert.True(ServiceAddress.TryParse(text, out var address, out var error), error);
        Assert.Equal((host, port), (address.Host, address.Port));
    }

    [Theory]
    [InlineData("")]
    [InlineData("host")]
    [InlineData("host:")]
    [InlineData(":5075")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:-1")]
    [InlineData("host:50x")]
    [InlineData("::1:5075")]
    [InlineData("[::1:5075")]
    [InlineData("[1.2.3.4]:5075")]
    [InlineData("ho st:5075")]
    [InlineData("host;rm -rf /:5075")]
    [InlineData("..:5075")]
    [InlineData("host\n\u001b[2J:5075")]
    public void A_malformed_address_is_refused_with_a_printable_message(string text)
    {
        Assert.False(ServiceAddress.TryParse(text, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain(error, char.IsControl);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("7602, 7612", "7602 7612")]
    [InlineData("7602,7602,x,-1,0,70000,+5, 47650", "7602 47650")]
    public void Extra_discovery_ports_keep_only_real_ports_once(string? value, string ports) =>
        Assert.Equal(ports, string.Join(' ', ServiceStartup.DiscoveryPorts(value)));
}
