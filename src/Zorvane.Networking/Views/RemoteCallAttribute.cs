namespace Zorvane.Networking;

/// <summary>
/// Marks a method that other clients may call by name through <see cref="NetworkView.RPC(string, RpcTarget, object?[])"/>.
/// Unmarked methods are never called from the network. The method may take a last parameter of type
/// <see cref="MessageInfo"/>, which the networking layer fills in.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RemoteCallAttribute : Attribute
{
}
