namespace Zorvane.AdNetwork;

internal static class AssemblyMarker
{
}
