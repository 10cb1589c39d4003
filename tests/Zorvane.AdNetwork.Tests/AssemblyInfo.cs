namespace Zorvane.AdNetwork.Tests;

internal static class AssemblyMarker
{
}
