// Game code stands on engine statics shared by every test of this assembly: run them one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zorvane.Game.Tests;

internal static class AssemblyMarker
{
}
