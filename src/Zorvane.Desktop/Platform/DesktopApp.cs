/*
 * Runs the game in a raylib window, from opening it to the process exit code. Run prepares the
 * fonts, opens the window, builds the app and always disposes it before closing the window. The
 * constructor joins the renderer, audio and widgets to the engine through static properties, which
 * Dispose clears again. Loop registers the scenes, starts the services and then repeats one fixed
 * order: poll, route input, tick the engine, draw, present. Exit codes are 0 for a normal end, 2
 * for no start scene, 3 for no window and 4 for a picture that could not be written.
 */
using System.Diagnostics;
using Raylib_cs;
using Zorvane.Desktop.Audio;
using Zorvane.Desktop.Input;
using Zorvane.Desktop.Rendering;
using Zorvane.Desktop.Services;
using Zorvane.Desktop.Text;
using Zorvane.Desktop.Widgets;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using EngineText = Zorvane.Engine.UI.Text;

namespace Zorvane.Desktop;

/// <summary>The window: opens it, runs the engine on the real clock, draws each frame, feeds input and sound.</summary>
internal sealed class DesktopApp : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly EngineHost _host;
    private readonly FontLibrary _fonts;
    private readonly SceneRenderer _renderer;
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly DesktopRenderBackend _backend;
    /// <summary>
    /// Null when TryOpen yields no backend; the loop and Dispose then skip it.
    /// </summary>
    private readonly RaylibAudioBackend? _audio;
    private readonly RaylibDevice _device = new();
    private readonly DesktopInputMapper _input;
    private readonly WidgetRenderer _widgets;
    /// <summary>
    /// Stays null until Loop has found a start scene, so Dispose must allow for a run that ended
    /// before that.
    /// </summary>
    private ServiceStartup? _services;
    private Ads.DevAdTrigger? _devAd;
    private readonly Ads.AdOverlayInput _adInput = new();
    private readonly Ads.AdOverlayRenderer _adOverlay;

    /// <summary>
    /// Needs an open window, which Run has checked, since the renderer it creates works on the
    /// graphics context.
    /// </summary>
    private DesktopApp(DesktopOptions options, Task<PreparedFonts?> fonts)
    {
        _options = options;
        _host = EngineHost.CreateRealtime();
        // Blocks until the glyph work started in Run is done. Only after that may the log level go
        // back to Warning, or the messages Run silences would appear.
        _fonts = FontLibrary.Load(fonts.GetAwaiter().GetResult());
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _renderer = new SceneRenderer(_fonts, QualitySettings.ShadowResolution);
        // The white texture is fetched through a lambda, so it is read from the renderer when
        // needed and not at this point.
        var collector = new SceneCollector(_meshes, _textures, () => _renderer.WhiteTexture);
        _backend = new DesktopRenderBackend(_renderer, collector);
        RenderBackend.Current = _backend;
        _audio = RaylibAudioBackend.TryOpen();
        AudioSystem.Backend = _audio;
        // The window feeds the widgets itself, so a captured mouse never clicks them.
        UISystem.ReadEngineInput = false;
        EngineText.Measurer = new FontTextMeasurer(_fonts);
        _input = new DesktopInputMapper(new EventSystemInput());
        _widgets = new WidgetRenderer(new TextDrawer(_fonts), _textures, t => _backend.TextureOf(t));
        _adOverlay = new Ads.AdOverlayRenderer(new TextDrawer(_fonts));
    }

    /// <summary>Time from process start to the first frame on screen, once drawn.</summary>
    public TimeSpan? StartupTime { get; private set; }

    /// <summary>
    /// The fonts task starts before the display is probed, so both waits overlap; the constructor
    /// collects its result.
    /// </summary>
    public static int Run(DesktopOptions options)
    {
        GameStartup.ApplyDataDirectory(options);
        // The glyphs rasterise while the window opens.
        // Until the fonts are ready raylib reports errors only: rasterising the wide Cyrillic marks and probing the
        // display would otherwise print a line each; failures to open the window get the game's own message.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var fonts = FontLibrary.PrepareAsync();
        if (!DisplayProbe.CanOpenWindow(out var reason, out var probe))
        {
            Console.Error.WriteLine($"Zorvane could not open its window: {reason}. Run it on a desktop session (or under xvfb-run), or use --headless.");
            return 3;
        }
        using (probe)
        {
            // The probe's connection stays open until the window holds its own (see DisplayProbe).
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(options.Width, options.Height, $"Zorvane {Zorvane.Engine.Application.Version}");
        }
        // InitWindow returns nothing, so this check is how a failed opening is noticed. It returns
        // before the try block, so CloseWindow is not called for a window that never opened.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Zorvane could not open its window: no display was found or the graphics driver lacks OpenGL 3.3. " +
                "Run it on a desktop session (or under xvfb-run), or use --headless.");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc frees the mouse and opens the game's pause instead of closing
        Raylib.SetWindowMinSize(320, 240);
        // Must follow InitWindow, because the counter attaches to the window's handle. A returned
        // reason is only logged, and the game goes on with button states alone.
        if (MouseClickCounter.TryInstall() is { } noCounter)
            Zorvane.Engine.Debug.Log($"Mouse presses are not counted between frames: {noCounter}.");
        if (options.Fullscreen)
            Raylib.ToggleBorderlessWindowed();

        DesktopApp? app = null;
        try
        {
            app = new DesktopApp(options, fonts);
            return app.Loop();
        }
        finally
        {
            // The app goes first because its textures, meshes and fonts need the graphics context
            // that CloseWindow destroys. It is null here if the constructor threw.
            app?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private int Loop()
    {
        var start = GameStartup.RegisterScenes(_options, out var message);
        if (start is null)
        {
            Console.Error.WriteLine($"Zorvane: {message}");
            return 2;
        }
        // The search runs while the start scene draws; the menu waits for it.
        _services = GameStartup.BeginServices(_options);
        _devAd = new Ads.DevAdTrigger(_services.Ads, DevLook.Current.CommandLine.ShowAd);
        var menuOpened = false;
        var menuTimed = false;
        // The |= keeps the flag set once the menu has loaded, even if another scene loads before
        // the flag is read.
        void OnSceneLoaded(string name) => menuOpened |= name == StartScene.MENU_SCENE;
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.LoadScene(start);
        // Run one frame so the first scene exists before the first picture.
        _host.Tick(0);

        // Starts after the first tick, so the screenshot and quit delays count from here and not
        // from process start.
        var clock = Stopwatch.StartNew();
        var exitCode = 0;
        var minimized = false;
        while (!Raylib.WindowShouldClose() && !Zorvane.Engine.Application.QuitRequested)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
                Raylib.ToggleBorderlessWindowed();
            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            // Set before the tick, so engine code running in this frame sees a resize at once.
            Screen.SetSize(width, height);

            // A minimised window is the desktop's "in the background": the game hears about it as a pause.
            if (Raylib.IsWindowMinimized() != minimized)
            {
                // The two values differ here, so flipping gives the new state, and SetPaused is
                // called once per change instead of every frame.
                minimized = !minimized;
                _host.SetPaused(minimized);
            }

            _services.Poll();
            _devAd.Poll();
            _device.Poll();
            // The ad overlay lies over everything, so it hears the pointer first.
            _adInput.Filter(_device.State, _services.Ads);
            // An ad that covers the screen needs a visible pointer, so a captured mouse is let go
            // before Apply handles this frame's state.
            if (Ads.AdOverlayInput.Covers(_services.Ads) && _input.MouseCaptured)
                _input.ReleaseMouse();
            _input.Apply(_device.State);
            // Reads MouseCaptured after Apply, so a capture change made there reaches the cursor
            // in the same frame.
            _device.ApplyCapture(_input.MouseCaptured);
            _host.Tick(Raylib.GetFrameTime());
            _audio?.Update();
            // Worked out once per frame so that the camera shot, the screenshot and the final
            // break all fall in the same frame. With a delay of 2 it is the first frame at or past
            // 2 seconds. Without a ScreenshotFile it stays false, so a camera shot alone is not
            // taken.
            var screenshotDue = _options.ScreenshotFile is not null && clock.Elapsed.TotalSeconds >= _options.ScreenshotAfterSeconds;
            // Taken before BeginDrawing because it renders to its own target. A failure sets the
            // exit code, yet the window screenshot is still tried.
            if (screenshotDue && _options.CameraShotFile is { } cameraShot && !WriteCameraShot(cameraShot))
                exitCode = 4;

            Raylib.BeginDrawing();
            Rendering.AntiAliasingSwitch.Apply();
            _backend.RenderWindowCameras(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _widgets.Draw(Zorvane.Engine.Time.UnscaledTime);
            _adOverlay.Draw(_services.Ads, new System.Numerics.Vector2(width, height));
            // Comes after the cameras, widgets and ad overlay so that all of them are in the
            // picture, and before EndDrawing swaps the buffers.
            if (screenshotDue && !WriteScreenshot(_options.ScreenshotFile!))
                exitCode = 4;
            Raylib.EndDrawing();
            _meshes.EndFrame();
            _textures.EndFrame();

            if (StartupTime is null)
            {
                StartupTime = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Zorvane.Engine.Debug.Log($"First frame drawn {StartupTime.Value.TotalMilliseconds:0} ms after the process started.");
            }
            // Unsubscribing here is possible because one sighting of the menu is enough; menuTimed
            // keeps the time from being logged again.
            if (menuOpened && !menuTimed)
            {
                // The menu is built and drawn, and takes input from the next frame on.
                menuTimed = true;
                SceneManager.SceneLoaded -= OnSceneLoaded;
                var menuTime = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Zorvane.Engine.Debug.Log($"Main menu interactive {menuTime.TotalMilliseconds:0} ms after the process started.");
            }
            if (screenshotDue)
                break;
            if (_options.QuitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit)
                break;
        }
        return exitCode;
    }

    /// <summary>The main camera drawn into a render texture, read back and encoded, as the game's screenshot button does.</summary>
    private static bool WriteCameraShot(string file)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            Console.Error.WriteLine("Zorvane: no main camera to take a camera shot with.");
            return false;
        }
        const int width = 640, height = 360;
        var target = new Zorvane.Engine.RenderTexture(width, height, 24);
        var shot = new Zorvane.Engine.Texture2D(width, height, TextureFormat.RGB24);
        // The camera's target is remembered and put back after the read, otherwise the main camera
        // would go on drawing into the released texture instead of the window.
        var old = camera.TargetTexture;
        camera.TargetTexture = target;
        camera.Render();
        // ReadPixels copies from the active render texture, so the target has to be active first.
        Zorvane.Engine.RenderTexture.Active = target;
        shot.ReadPixels(new RectInt(0, 0, width, height), 0, 0);
        camera.TargetTexture = old;
        Zorvane.Engine.RenderTexture.Active = null;
        target.Release();
        try
        {
            // The full path gives a bare name a folder to create: shot.png run from /work becomes
            // /work/shot.png, and creating the existing /work does nothing.
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, shot.EncodeToPNG());
            Console.WriteLine($"Camera shot written: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Zorvane could not write the camera shot {file}: {e.Message}");
            return false;
        }
    }

    private static bool WriteScreenshot(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Raylib batches its drawing; without this flush the last shapes and text might not
            // yet be in the pixels read back.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // ExportImage reports failure by returning false, not by throwing, so it needs its
                // own message beside the catch below.
                if (!Raylib.ExportImage(image, full))
                {
                    Console.Error.WriteLine($"Zorvane could not write the screenshot {full}.");
                    return false;
                }
            }
            finally
            {
                // The image's pixels are native memory that the garbage collector does not free.
                Raylib.UnloadImage(image);
            }
            Console.WriteLine($"Screenshot written: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Zorvane could not write the screenshot {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The order matters. The host goes first, while the render and audio backends are still
    /// registered, and the services are waited for. The static references are then cleared before
    /// the objects behind them are disposed. The fonts go last, since the renderer and the text
    /// drawers were built on them.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        RenderBackend.Current = null;
        AudioSystem.Backend = null;
        _audio?.Dispose();
        _widgets.Dispose();
        _backend.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
    }
}
