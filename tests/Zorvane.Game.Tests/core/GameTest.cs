using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Tests.core;

/// <summary>A fresh headless engine per test with the log captured.</summary>
public abstract class GameTest : IDisposable
{
    protected GameTest()
    {
        Host = EngineHost.CreateHeadless();
        // A map connects to its room service by itself. Nothing listens on port 1, so a map in a test never joins a
        // room of another suite's game on the default port (and is sent back to the menu when that game stops).
        Network.Settings.ServerHost = "127.0.0.1";
        Network.Settings.ServerPort = 1;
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
