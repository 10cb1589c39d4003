namespace Zorvane.Networking;

internal static class AssemblyMarker
{
}
