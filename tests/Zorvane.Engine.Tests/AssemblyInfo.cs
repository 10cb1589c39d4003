namespace Zorvane.Engine.Tests;

internal static class AssemblyMarker
{
}
