namespace Zorvane.Engine;

/// <summary>Facts about the engine build itself.</summary>
public static class EngineInfo
{
    /// <summary>The product version, taken from the engine assembly.</summary>
    public static string Version { get; } =
        typeof(EngineInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
