namespace Zorvane.Desktop.Tests;

internal static class AssemblyMarker
{
}
