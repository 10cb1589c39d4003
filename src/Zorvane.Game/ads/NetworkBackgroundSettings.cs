namespace Zorvane.Game.Ads;

/// <summary>
/// How the room-service connection behaves while the application is in the background.
/// <see cref="FirebaseLoader"/> gives the room connection's own setting the same value.
/// </summary>
public static class NetworkBackgroundSettings
{
    static NetworkBackgroundSettings()
    {
        Zorvane.Engine.EngineHost.RegisterReset(() => BackgroundTimeout = DefaultBackgroundTimeout);
    }

    /// <summary>Default time-out, in seconds, until something sets another.</summary>
    public const float DefaultBackgroundTimeout = 60f;

    /// <summary>Seconds the connection to the room service stays open while the application is in the background.</summary>
    public static float BackgroundTimeout { get; set; } = DefaultBackgroundTimeout;
}
