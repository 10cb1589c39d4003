namespace Zorvane.Accounts.Tests;

internal static class AssemblyMarker
{
}
