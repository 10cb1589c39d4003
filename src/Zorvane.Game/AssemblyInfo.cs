using System.Runtime.CompilerServices;

// The tests stop a save between its write and its rename, as a crash would.
[assembly: InternalsVisibleTo("Zorvane.Game.Tests")]

namespace Zorvane.Game;

internal static class AssemblyMarker
{
}
