/*
 * Measures one complete frame of the demo scene against a frame that only clears the window. Setup
 * opens the window, connects the engine host to the renderer, caches, widgets and input mapper,
 * and loads the scene. It then runs Frame itself until the scene is warm and prints the managed
 * bytes allocated per frame. Frame keeps advancing the same host and scene, so one invocation
 * carries on from where the last one ended.
 */
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Zorvane.Desktop;
using Zorvane.Desktop.Input;
using Zorvane.Desktop.Rendering;
using Zorvane.Desktop.Text;
using Zorvane.Desktop.Widgets;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Bench.Desktop;

/// <summary>
/// A whole steady frame of the demo scene as the window runs it (input, engine frame, 3D scene,
/// widgets) against an empty raylib frame, with the managed bytes each allocates.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class FrameBenchmark
{
    private EngineHost _host = null!;
    private FontLibrary _fonts = null!;
    private SceneRenderer _renderer = null!;
    private MeshCache _meshes = null!;
    private TextureCache _textures = null!;
    private DesktopRenderBackend _backend = null!;
    private WidgetRenderer _widgets = null!;
    private DesktopInputMapper _input = null!;
    private readonly DeviceState _device = new();

    [GlobalSetup]
    public void Setup()
    {
        // The window comes first because raylib needs its graphics context before textures, meshes
        // or shaders can be loaded.
        Zorvane.Bench.Desktop.BenchWindow.Open();
        _host = EngineHost.CreateHeadless();
        Screen.SetSize(Zorvane.Bench.Desktop.BenchWindow.Width, Zorvane.Bench.Desktop.BenchWindow.Height);
        _fonts = FontLibrary.Load();
        _renderer = new SceneRenderer(_fonts);
        _meshes = new MeshCache();
        _textures = new TextureCache();
        _backend = new DesktopRenderBackend(_renderer, new SceneCollector(_meshes, _textures, () => _renderer.WhiteTexture));
        RenderBackend.Current = _backend;
        UISystem.ReadEngineInput = false;
        Zorvane.Engine.UI.Text.Measurer = new FontTextMeasurer(_fonts);
        _input = new DesktopInputMapper(new EventSystemInput());
        _widgets = new WidgetRenderer(new TextDrawer(_fonts), _textures, t => _backend.TextureOf(t));
        DemoScene.Register();
        SceneManager.LoadScene(DemoScene.Name);
        _device.MousePosition = new System.Numerics.Vector2(300, 400);
        // Long enough for the smoke to fill up and every cache to warm.
        for (var i = 0; i < 300; i++)
            Frame();

        // This counter covers the current thread alone, so allocations on other threads are not in
        // the printed figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 600;
        for (var i = 0; i < frames; i++)
            Frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The cast keeps the fraction: 900 bytes over 600 frames prints 1.5, where integer
        // division would give 1.
        Console.WriteLine($"// Steady state: {bytes} managed bytes over {frames} frames of the demo scene ({bytes / (double)frames:0.#} per frame).");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Detached first, so the engine is not left holding a disposed backend. The window closes
        // last because releasing graphics resources needs its context.
        RenderBackend.Current = null;
        _widgets.Dispose();
        _backend.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
        _host.Dispose();
        Zorvane.Bench.Desktop.BenchWindow.Close();
    }

    [Benchmark(Baseline = true, Description = "empty raylib frame")]
    public void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "demo scene frame: input, engine, 3D, widgets")]
    public void Frame()
    {
        // Input is applied before the step so that the step sees this frame's state. Widgets are
        // drawn after the cameras so that they land on top of the 3D scene.
        _device.BeginFrame();
        _input.Apply(_device);
        // A fixed step advances the scene equally whatever the real frame time; the 300 warm-up
        // frames are 5 seconds of engine time.
        _host.Step(1 / 60.0);
        Raylib.BeginDrawing();
        _backend.RenderWindowCameras(Zorvane.Bench.Desktop.BenchWindow.Width, Zorvane.Bench.Desktop.BenchWindow.Height);
        _widgets.Draw(Zorvane.Engine.Time.UnscaledTime);
        Raylib.EndDrawing();
    }
}
