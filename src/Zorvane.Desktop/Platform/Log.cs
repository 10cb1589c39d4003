namespace Zorvane.Desktop;

/// <summary>The desktop layer's log lines, written to the engine's log (console, log file, overlays).</summary>
internal static class Log
{
    public static void Info(string message) => Zorvane.Engine.Debug.Log(message);

    public static void Warning(string message) => Zorvane.Engine.Debug.LogWarning(message);
}
