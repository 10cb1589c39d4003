namespace Zorvane.Networking;

/// <summary>Who sent a remote call or stream tick, when it arrived, and on which view.</summary>
/// <param name="Sender">The sending player as the server stamped it; null when it already left the room.</param>
/// <param name="Timestamp">Local seconds (<see cref="Network.Time"/>) when the message arrived or, on the owner, was written.</param>
/// <param name="View">The view the message is for.</param>
public readonly record struct MessageInfo(Player? Sender, double Timestamp, NetworkView? View);
