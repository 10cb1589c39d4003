namespace Zorvane.Networking;

/// <summary>The networking layer's authored settings (server address, rates, lobby, time-outs).</summary>
public sealed class NetworkSettings
{
    /// <summary>The room server's host name or address.</summary>
    public string ServerHost { get; set; } = "127.0.0.1";

    /// <summary>The room server's UDP port.</summary>
    public int ServerPort { get; set; } = DefaultPort;

    /// <summary>The port the game's embedded room server listens on by default.</summary>
    public const int DefaultPort = 5075;

    /// <summary>Join the default lobby as soon as the connection is up (and again after leaving a room).</summary>
    public bool AutoJoinLobby { get; set; } = true;

    /// <summary>Load the master's scene on every member: on <see cref="Network.LoadLevel"/> by the master, and on joining a room that has one.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Times per second the outgoing messages are sent (20).</summary>
    public int SendRate { get; set; } = 20;

    /// <summary>Times per second views stream their observed components (20).</summary>
    public int SerializationRate { get; set; } = 20;

    /// <summary>Seconds the server keeps this client's place while the application is in the background and silent.</summary>
    public float BackgroundTimeout { get; set; } = 60f;

    /// <summary>Connection attempts before giving up (500 ms apart).</summary>
    public int ConnectAttempts { get; set; } = 10;

    /// <summary>A copy of these settings.</summary>
    public NetworkSettings Clone() => (NetworkSettings)MemberwiseClone();
}
