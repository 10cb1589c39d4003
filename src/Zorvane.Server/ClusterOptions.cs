using System.CommandLine;
using Zorvane.Cluster;

namespace Zorvane.Server;

/// <summary>The command-line options that put this node into a cluster sharing one lobby through Redis.</summary>
internal sealed class ClusterOptions
{
    public readonly Option<string> Redis = new("--cluster") { Description = "Redis server of the shared lobby (several nodes, one room list)", HelpName = "HOST:PORT" };
    public readonly Option<string> NodeName = new("--node-name") { Description = "this node's name in the cluster (default: machine name and port)", HelpName = "NAME" };
    public readonly Option<string> PublicAddress = new("--public-address") { Description = "address players are told to reach this node at (default: machine name and port)", HelpName = "HOST:PORT" };

    public readonly Option<string> Secret = new("--cluster-secret")
    {
        Description = $"secret shared by every node, signing the passes that hand players between nodes (at least 16 characters; prefer the {SecretVariable} environment variable, which other users cannot read in the process list)",
        HelpName = "TEXT",
    };

    /// <summary>The environment variable that carries the cluster secret when the option is not given.</summary>
    public const string SecretVariable = "ZORVANE_CLUSTER_SECRET";

    public IEnumerable<Option> All => [Redis, NodeName, PublicAddress, Secret];

    /// <summary>
    /// The cluster secret from the option or the environment, or null when neither is set (then rooms are listed
    /// cluster-wide but each stays on the node it was created on and joins across nodes are refused).
    /// </summary>
    /// <exception cref="ArgumentException">The secret is too short to sign with.</exception>
    public byte[]? SecretBytes(ParseResult parsed)
    {
        string? text = parsed.GetValue(Secret);
        if (string.IsNullOrEmpty(text))
            text = Environment.GetEnvironmentVariable(SecretVariable);
        if (string.IsNullOrEmpty(text))
            return null;
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        if (bytes.Length < Zorvane.Rooms.Cluster.JoinTicket.MinSecretBytes)
            throw new ArgumentException($"the cluster secret must be at least {Zorvane.Rooms.Cluster.JoinTicket.MinSecretBytes} bytes long");
        return bytes;
    }

    /// <summary>The node's directory settings, or null without --cluster.</summary>
    public ClusterSettings? Settings(ParseResult parsed, int roomPort, Action<string> log)
    {
        if (parsed.GetValue(Redis) is not { Length: > 0 } redis)
            return null;
        string fallback = $"{Environment.MachineName}:{roomPort}";
        return new ClusterSettings
        {
            Redis = redis,
            NodeName = parsed.GetValue(NodeName) is { Length: > 0 } n ? n : fallback,
            PublicAddress = parsed.GetValue(PublicAddress) is { Length: > 0 } a ? a : fallback,
            Log = log,
        };
    }
}
