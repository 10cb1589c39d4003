namespace Zorvane.AdNetwork;

/// <summary>Whether an adapter finished starting.</summary>
public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>The start-up result of one adapter.</summary>
/// <param name="InitializationState">Whether it is ready.</param>
/// <param name="Description">A short human text.</param>
/// <param name="Latency">Milliseconds it took.</param>
public sealed record AdapterStatus(AdapterState InitializationState, string Description, int Latency);

/// <summary>What initialisation reports to its completion call-back: one status per adapter.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
    {
        AdapterStatusMap = adapters;
    }

    /// <summary>Adapter name to status, in a stable order (the network's own adapter first).</summary>
    public IReadOnlyDictionary<string, AdapterStatus> AdapterStatusMap { get; }
}
