using Zorvane.AdNetwork;
using Zorvane.Engine;

namespace Zorvane.Game.Ads;

/// <summary>Starts crash reporting once its dependencies check out, and sets the room connection's background time-out.</summary>
public class FirebaseLoader : Behaviour
{
    public const float BACKGROUND_TIMEOUT = 90f;

    protected override void Start()
    {
        base.Start();
        // Read on the main thread: the completion may run on a worker thread.
        var dataDirectory = UserPaths.DataDirectory;
        var version = Application.Version;
        var platform = Application.Platform.ToString();
        _ = StartReporterAsync(dataDirectory, version, platform);
        NetworkBackgroundSettings.BackgroundTimeout = BACKGROUND_TIMEOUT;
        // The room connection reads its own settings; it keeps the same time-out.
        Zorvane.Networking.Network.BackgroundTimeout = BACKGROUND_TIMEOUT;
    }

    // Runs off the main thread once the check is done; a failed check counts as "unavailable".
    private static async Task StartReporterAsync(string dataDirectory, string version, string platform)
    {
        DependencyStatus status;
        try
        {
            status = await CrashReporter.CheckDependenciesAsync(dataDirectory).ConfigureAwait(false);
        }
        catch (Exception)
        {
            status = DependencyStatus.UnavailableOther;
        }

        if (status == DependencyStatus.Available)
        {
            CrashReporter.Start(dataDirectory, version, platform, Debug.Log);
        }
        else
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve firebase : {0}", status));
        }
    }
}
