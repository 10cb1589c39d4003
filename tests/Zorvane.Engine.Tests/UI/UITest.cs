using System.Numerics;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

/// <summary>A fresh headless host with a 1920 x 1080 screen; fails the test if anything logged an error.</summary>
public abstract class UITest : IDisposable
{
    protected UITest()
    {
        Host = EngineHost.CreateHeadless();
        Screen.SetSize(1920, 1080);
        Debug.LogMessage += Logs.Add;
    }

    protected EngineHost Host { get; }

    protected List<LogEntry> Logs { get; } = new();

    /// <summary>A canvas at the reference size, so canvas units are pixels.</summary>
    protected static Canvas NewCanvas(int sortOrder = 0, string name = "Canvas") =>
        UIFactory.CreateCanvas(name, sortOrder, new Vector2(1920f, 1080f));

    /// <summary>Window point (y down) of a screen point (y up).</summary>
    protected static Vector2 Window(float x, float yUp) => new(x, Screen.Height - yUp);

    public void Dispose()
    {
        Debug.LogMessage -= Logs.Add;
        var problems = Logs.Where(l => l.Level is LogLevel.Error or LogLevel.Exception).ToList();
        Host.Dispose();
        GC.SuppressFinalize(this);
        if (problems.Count > 0)
            throw new InvalidOperationException("Errors were logged: " + string.Join(" | ", problems.Select(p => p.Message)));
    }
}
