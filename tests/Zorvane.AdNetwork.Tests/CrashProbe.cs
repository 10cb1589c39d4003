using Zorvane.AdNetwork;

namespace Zorvane.AdNetwork.Tests;

/// <summary>
/// Entry point used only when a test starts this assembly as a child process: it starts the crash
/// reporter and throws on a worker thread, so the process dies the way a crashing game does.
/// </summary>
public static class CrashProbe
{
    public const string Verb = "--crash-on-worker-thread";
    public const string Marker = "probe failure 7f3a";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Verb)
        {
            Console.Error.WriteLine($"usage: {Verb} <data directory>");
            return 2;
        }
        CrashReporter.Start(args[1], "9.8.7", "probe-os");
        var worker = new Thread(() => throw new InvalidOperationException(Marker)) { Name = "probe worker" };
        worker.Start();
        worker.Join();
        // Not reached: the unhandled exception ends the process.
        return 0;
    }
}
