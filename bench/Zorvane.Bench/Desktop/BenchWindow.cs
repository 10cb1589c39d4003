using Raylib_cs;

namespace Zorvane.Bench.Desktop;

/// <summary>The window the drawing benchmarks draw into (run them under xvfb-run on a machine without a display).</summary>
internal static class BenchWindow
{
    public const int Width = 1280;
    public const int Height = 720;

    public static void Open() => Open(Width, Height);

    public static void Open(int width, int height)
    {
        if (Raylib.IsWindowReady())
            return;
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("The drawing benchmarks need a display: run them under xvfb-run -a -s \"-screen 0 1280x720x24\".");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0); // no vsync: frames run as fast as they can
        Raylib.InitWindow(width, height, "Zorvane benchmark");
        Raylib.SetTargetFPS(0);
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }
}
