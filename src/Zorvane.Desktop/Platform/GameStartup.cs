using Zorvane.Desktop.Services;
using Zorvane.Engine;

namespace Zorvane.Desktop;

/// <summary>What the window and the headless runner share: scenes registered and the first one chosen.</summary>
internal static class GameStartup
{
    /// <summary>Registers every scene and returns the one to start with, or null (with a message) when the asked-for scene does not exist.</summary>
    public static string? RegisterScenes(DesktopOptions options, out string message)
    {
        message = "";
        DemoScene.Register();
        Zorvane.Game.GameBoot.Register();
        var start = options.Scene ?? Zorvane.Game.GameBoot.StartSceneName;
        if (options.LoadSave is { } save)
        {
            if (Zorvane.Game.Persistence.SaveAndLoad.PrepareStart(save, out message) is not { } map)
                return null;
            start = map;
        }
        if (!SceneManager.IsRegistered(start))
        {
            message = $"There is no scene named '{start}'. Scenes: {string.Join(", ", SceneManager.RegisteredScenes.Order())}.";
            return null;
        }
        return start;
    }

    /// <summary>
    /// Installs the ad network and starts choosing the room and account services off the main thread; the start
    /// scene waits for the choice before it opens the menu. Call after creating the engine host.
    /// </summary>
    public static ServiceStartup BeginServices(DesktopOptions options, ServiceLocatorOptions? locator = null)
    {
        // The socket library's own complaints (no route for a LAN broadcast...) become one warning line each.
        Zorvane.Rooms.Discovery.NetLogFilter.Install(Log.Warning);
        var services = ServiceStartup.Begin(locator ?? ServiceStartup.OptionsFor(options));
        StartSceneGate.Hold(() => services.IsReady);
        // A run started straight in a map joins a room only once it knows where the room service is.
        RoomQuickStart.ServicesReady = () => services.IsReady;
        DevLook.UseCommandLine(options.Look);
        // Crash reporting and the room connection's background time-out, for every run whatever scene it starts in.
        var loader = new GameObject(nameof(FirebaseLoader));
        loader.AddComponent<FirebaseLoader>();
        EngineObject.DontDestroyOnLoad(loader);
        return services;
    }

    public static void ApplyDataDirectory(DesktopOptions options)
    {
        if (options.DataDirectory is { } dir)
            UserPaths.Override(dir);
    }
}

/// <summary>Runs the game loop with no window (servers, automated runs); stops on quit, Ctrl+C or --quit-after.</summary>
internal static class HeadlessRunner
{
    public static int Run(DesktopOptions options)
    {
        GameStartup.ApplyDataDirectory(options);
        using var host = EngineHost.CreateRealtime();
        var start = GameStartup.RegisterScenes(options, out var message);
        if (start is null)
        {
            Console.Error.WriteLine($"Zorvane: {message}");
            return 2;
        }
        var services = GameStartup.BeginServices(options);
        try
        {
            return Loop(host, services, start, options);
        }
        finally
        {
            host.Dispose();
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Loop(EngineHost host, ServiceStartup services, string start, DesktopOptions options)
    {
        SceneManager.LoadScene(start);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        const double frame = 1.0 / 60.0;
        while (!stop.IsCancellationRequested && !Application.QuitRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            services.Poll();
            host.Tick(now - last);
            last = now;
            if (options.QuitAfterSeconds is { } limit && now >= limit)
                break;
            var wait = frame - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0)
                stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
        }
        return 0;
    }
}
