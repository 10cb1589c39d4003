using Zorvane.Engine;

namespace Zorvane.Game.Tests.core;

/// <summary>A fresh headless engine per test with the log captured.</summary>
public abstract class GameTest : IDisposable
{
    protected GameTest()
    {
        Host = EngineHost.CreateHeadless();
        Debug.LogMessage += Logs.Add;
        SceneManager.Register("MainMenu", () => new GameObject("menu"));
        SceneManager.Register("Desert", () => new GameObject("terrain"));
    }

    protected EngineHost Host { get; }

    protected List<LogEntry> Logs { get; } = new();

    protected void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        Host.Step(0.02);
        Assert.Equal(name, SceneManager.ActiveSceneName);
    }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
