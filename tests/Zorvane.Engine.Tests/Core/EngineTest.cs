namespace Zorvane.Engine.Tests.Core;

/// <summary>A fresh headless host per test, with the log captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Host = EngineHost.CreateHeadless();
        Debug.LogMessage += Logs.Add;
    }

    protected EngineHost Host { get; }

    protected List<LogEntry> Logs { get; } = new();

    protected IEnumerable<LogEntry> Problems => Logs.Where(l => l.Level is LogLevel.Error or LogLevel.Exception);

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes each call-back it receives to a shared log as "name:Call".</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Calls = new();

    // Read by the field initialiser, so the label is set before Awake runs inside AddComponent.
    public static string NextLabel = "p";

    public string Label = NextLabel;

    protected override void Awake() => Calls.Add($"{Label}:Awake");

    protected override void OnEnable() => Calls.Add($"{Label}:OnEnable");

    protected override void Start() => Calls.Add($"{Label}:Start");

    protected override void FixedUpdate() => Calls.Add($"{Label}:FixedUpdate");

    protected override void Update() => Calls.Add($"{Label}:Update");

    protected override void LateUpdate() => Calls.Add($"{Label}:LateUpdate");

    protected override void OnDisable() => Calls.Add($"{Label}:OnDisable");

    protected override void OnDestroy() => Calls.Add($"{Label}:OnDestroy");

    protected override void OnApplicationPause(bool paused) => Calls.Add($"{Label}:Pause({paused})");
}
