using System.Globalization;
using System.Net;

namespace Zorvane.Desktop.Services;

/// <summary>A room service's host and UDP port, as given by <c>--connect HOST:PORT</c>.</summary>
public sealed record ServiceAddress(string Host, int Port)
{
    /// <summary>
    /// Reads "HOST:PORT": an IPv4 address or a host name (letters, digits, dots and dashes), or an IPv6 address in
    /// brackets ("[::1]:5075"), and a port from 1 to 65535. False with a message for anything else.
    /// </summary>
    public static bool TryParse(string? text, out ServiceAddress address, out string error)
    {
        address = new ServiceAddress("", 0);
        error = "";
        if (string.IsNullOrWhiteSpace(text))
            return Fail(out error, "needs HOST:PORT");
        text = text.Trim();
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
            return Fail(out error, $"'{Shown(text)}' is not HOST:PORT");
        var host = text[..colon];
        var portText = text[(colon + 1)..];
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            return Fail(out error, $"'{Shown(portText)}' is not a port from 1 to 65535");
        if (host.StartsWith('['))
        {
            if (!host.EndsWith(']') || !IPAddress.TryParse(host[1..^1], out var v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
                return Fail(out error, $"'{Shown(host)}' is not an IPv6 address in brackets");
            address = new ServiceAddress(v6.ToString(), port);
            return true;
        }
        if (!IsHostName(host))
            return Fail(out error, $"'{Shown(host)}' is not a host name or an IPv4 address");
        address = new ServiceAddress(host, port);
        return true;
    }

    /// <summary>"HOST:PORT", with an IPv6 address in brackets.</summary>
    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    private static bool IsHostName(string host)
    {
        if (host.Length is 0 or > 253 || host.StartsWith('.') || host.StartsWith('-') || host.Contains(".."))
            return false;
        foreach (var c in host)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-'))
                return false;
        }
        return true;
    }

    // Echoed in messages: short and printable, whatever was typed.
    internal static string Shown(string text)
    {
        var printable = new string(text.Where(c => !char.IsControl(c)).Take(80).ToArray());
        return printable.Length < text.Length ? printable + "..." : printable;
    }

    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
