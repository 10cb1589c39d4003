namespace Zorvane.Game.Tests;

internal static class AssemblyMarker
{
}
