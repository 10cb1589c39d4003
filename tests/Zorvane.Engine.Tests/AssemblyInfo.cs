// Engine statics are shared by every test of this assembly: run them one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zorvane.Engine.Tests;

internal static class AssemblyMarker
{
}
