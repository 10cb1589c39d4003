/*
 * Starts a room server on port 0, so the system picks a free loopback port, which Port then
 * reports; settings passed in replace the short-interval defaults entirely, and Dispose ends the
 * server.
 */
using System.Net;
using Zorvane.Rooms.Server;

namespace Zorvane.Networking.Tests.Harness;

/// <summary>A real room server on a loopback port, for one test.</summary>
public sealed class TestServer : IDisposable
{
    public TestServer(RoomServerSettings? settings = null)
    {
        Server = new RoomServer(settings ?? new RoomServerSettings
        {
            LobbyUpdateInterval = TimeSpan.FromMilliseconds(50),
            PasswordHashIterations = 1000,
        });
        Port = Server.Start(0, IPAddress.Loopback);
    }

    public RoomServer Server { get; }

    public int Port { get; }

    public void Dispose() => Server.Dispose();
}
