namespace Zorvane.Rooms;

internal static class AssemblyMarker
{
}
