using System.CommandLine;
using Zorvane.Cluster;

namespace Zorvane.Server;

/// <summary>The command-line options that put this node into a cluster sharing one lobby through Redis.</summary>
internal sealed class ClusterOptions
{
    public readonly Option<string> Redis = new("--cluster") { Description = "Redis server of the shared lobby (several nodes, one room list)", HelpName = "HOST:PORT" };
    public readonly Option<string> NodeName = new("--node-name") { Description = "this node's name in the cluster (default: machine name and port)", HelpName = "NAME" };
    public readonly Option<string> PublicAddress = new("--public-address") { Description = "address players are told to reach this node at (default: machine name and port)", HelpName = "HOST:PORT" };

    public IEnumerable<Option> All => [Redis, NodeName, PublicAddress];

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
