/*
 * Times the UI work of a frame against one fixed menu in a headless engine host. BenchmarkDotNet
 * runs Setup once before a benchmark's iterations and Cleanup after them, so the menu is shared by
 * all calls and its construction is not timed. The frame benchmarks differ in what they invalidate
 * before building the draw list, while the hit test reuses the layout left by Setup. Each returns
 * its result so that the work cannot be optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Bench.UI;

/// <summary>A short run (the machine is shared) with allocations.</summary>
public sealed class WidgetBenchConfig : ManualConfig
{
    public WidgetBenchConfig()
    {
        // One process launch with 3 warm-up and 12 measured iterations per benchmark; the memory
        // diagnoser adds the allocated bytes, which show whether the steady frame stays free of
        // allocations.
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(12));
        AddDiagnoser(MemoryDiagnoser.Default);
    }
}

/// <summary>
/// The widget work of one frame for a menu of about 1,000 widgets (a 200-row room list in a scroll
/// view beside a settings panel): layout plus the draw list when nothing changed (the baseline,
/// which should allocate nothing), when one label changes, a forced full layout, and a hit test.
/// </summary>
[Config(typeof(WidgetBenchConfig))]
public class WidgetFrameBenchmark
{
    private EngineHost _host = null!;
    private Text _counter = null!;
    private int _tick;
    private Vector2 _probe;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        Screen.SetSize(1920, 1080);
        var canvas = UIFactory.CreateCanvas();
        var scroll = UIFactory.CreateScrollView(canvas, size: new Vector2(900, 900));
        scroll.RectTransform.AnchoredPosition = new Vector2(-450, 0);
        for (var i = 0; i < 200; i++)
        {
            var row = UIFactory.CreateButton(scroll.Content!, $"<color=red>Room {i}</color>", name: $"row{i}");
            // 200 rows at a preferred height of 70 ask for 14,000 in a scroll view 900 high, so
            // most rows lie outside the view.
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 70;
            var players = UIFactory.CreateText(row, $"{i % 8}/8", 24, "players");
            UIFactory.Place(players.RectTransform, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(120, 40));
            var map = UIFactory.CreateText(row, "Desert", 24, "map");
            UIFactory.Place(map.RectTransform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(160, 40));
        }
        var panel = UIFactory.CreatePanel(canvas, "settings");
        panel.RectTransform.AnchorMin = new Vector2(0.55f, 0.1f);
        panel.RectTransform.AnchorMax = new Vector2(0.95f, 0.9f);
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = RectOffset.All(20);
        column.Spacing = 10;
        column.ChildForceExpandHeight = false;
        column.ChildControlHeight = false;
        UIFactory.CreateDropdown(panel, ["Low", "Medium", "High"]);
        UIFactory.CreateSlider(panel, 0.1f, 3f, 0.9f);
        UIFactory.CreateSlider(panel, 100f, 2000f, 900f);
        UIFactory.CreateToggle(panel, "Shadows");
        UIFactory.CreateToggle(panel, "Frame meter");
        UIFactory.CreateInputField(panel, "Nickname");
        _counter = UIFactory.CreateText(panel, "0", 28, "counter");
        // Runs a first frame and draw list build here, so that first-time work stays out of the
        // measurements and the row has a laid-out ScreenRect for the probe below.
        _host.Step(1 / 60.0);
        UIDrawList.Build();
        _probe = scroll.Content!.GetChild(3).GetComponent<RectTransform>()!.ScreenRect.Center;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int SteadyFrame()
    {
        UILayout.Update();
        return UIDrawList.Build().Length;
    }

    [Benchmark]
    public int OneLabelChanged()
    {
        // The parity of the tick alternates the two texts, so each call really changes the label;
        // setting the same text again might not. Both are literals, so the benchmark allocates no
        // strings of its own, and the alternation survives the counter's wrap-around.
        _counter.Value = (_tick++ & 1) == 0 ? "12.5 ms (80 fps)" : "16.7 ms (60 fps)";
        UILayout.Update();
        return UIDrawList.Build().Length;
    }

    [Benchmark]
    public int ForcedFullLayout()
    {
        UILayout.ForceUpdate();
        return UIDrawList.Build().Length;
    }

    [Benchmark]
    public bool HitTest() => EventSystem.Current.Raycast(_probe) is not null;
}
