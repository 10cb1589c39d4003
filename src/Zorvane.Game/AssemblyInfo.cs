namespace Zorvane.Game;

internal static class AssemblyMarker
{
}
