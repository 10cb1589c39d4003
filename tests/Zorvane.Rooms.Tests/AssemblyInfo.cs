namespace Zorvane.Rooms.Tests;

internal static class AssemblyMarker
{
}
