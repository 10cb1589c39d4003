namespace Zorvane.Networking;

/// <summary>
/// A component whose state a <see cref="NetworkView"/> streams. Called at the serialisation rate: on the owner
/// with a writing stream, on every other client with a reading one, in the view's observed-component order.
/// </summary>
/// <remarks>Write and read the same values in the same order; the <c>Serialize(ref ...)</c> methods do both.</remarks>
public interface IStreamObserver
{
    /// <summary>Writes (owner) or reads (others) this component's values for one stream tick.</summary>
    void OnSerializeNetworkView(NetworkStream stream, MessageInfo info);
}
