/*
 * Maps the command line to a process exit code: 2 for refused arguments, 0 after printing the help
 * or the scene list, 1 when an exception escapes the run, and otherwise whatever the headless or
 * windowed runner returns.
 */
namespace Zorvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Zorvane: {error}");
            Console.Error.WriteLine("Try 'Zorvane --help'.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        // Compared exactly, case included, and answered before either runner starts.
        if (options.Scene == SceneGallery.ListWord)
        {
            Console.WriteLine(SceneGallery.Text());
            return 0;
        }
        try
        {
            return options.Headless ? HeadlessRunner.Run(options) : DesktopApp.Run(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Zorvane stopped because of an unexpected error: {e.Message}");
            Console.Error.WriteLine(e);
            return 1;
        }
    }
}
