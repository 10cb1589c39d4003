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
        CrashReporter.CheckDependenciesAsync(dataDirectory).ContinueWith(
            check =>
            {
                var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
                if (status == DependencyStatus.Available)
                {
                    CrashReporter.Start(dataDirectory, version, platform, Debug.Log);
                }
                else
                {
                    Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve firebase : {0}", status));
                }
            },
            TaskScheduler.Default);
        NetworkBackgroundSettings.BackgroundTimeout = BACKGROUND_TIMEOUT;
        // The room connection reads its own settings; it keeps the same time-out.
        Zorvane.Networking.Network.BackgroundTimeout = BACKGROUND_TIMEOUT;
    }
}
