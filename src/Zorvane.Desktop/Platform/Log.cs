namespace Zorvane.Desktop;

/// <summary>The desktop layer's log lines: the engine's log once it runs, standard error before.</summary>
internal static class Log
{
    public static void Info(string message) => Console.WriteLine(message);

    public static void Warning(string message) => Console.Error.WriteLine("Warning: " + message);

    public static void Error(string message) => Console.Error.WriteLine("Error: " + message);
}
