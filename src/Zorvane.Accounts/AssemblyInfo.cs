namespace Zorvane.Accounts;

internal static class AssemblyMarker
{
}
