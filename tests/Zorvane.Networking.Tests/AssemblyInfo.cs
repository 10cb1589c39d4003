namespace Zorvane.Networking.Tests;

internal static class AssemblyMarker
{
}
