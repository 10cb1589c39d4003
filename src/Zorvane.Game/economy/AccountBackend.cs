using Zorvane.Accounts;
using Zorvane.Engine;

namespace Zorvane.Game.Economy;

/// <summary>
/// The game's one account-service client, kept for the whole run (a new engine host is a new run). Its
/// result and error call-backs are delivered at the start of every frame, on the main thread.
/// </summary>
public static class AccountBackend
{
    private static readonly object gate = new();
    private static AccountClient? client;
    private static Dispatcher? dispatcher;

    static AccountBackend()
    {
        EngineHost.RegisterReset(Reset);
    }

    /// <summary>The installed client, or null when the game runs without an account service.</summary>
    public static AccountClient? Client
    {
        get
        {
            lock (gate)
            {
                return client;
            }
        }
    }

    /// <summary>Title id the client sends at login.</summary>
    public static string TitleId => Client?.TitleId ?? AccountServiceDefaults.TitleId;

    /// <summary>True once the client has a session.</summary>
    public static bool IsLoggedIn => Client?.IsLoggedIn ?? false;

    /// <summary>
    /// Uses <paramref name="installed"/> from now on and hooks its call-back delivery into the frame loop
    /// (install after creating the engine host). The caller keeps ownership.
    /// </summary>
    public static void Install(AccountClient installed)
    {
        ArgumentNullException.ThrowIfNull(installed);
        lock (gate)
        {
            if (dispatcher is not null)
            {
                EngineHost.Systems.Unregister(dispatcher);
            }
            client = installed;
            dispatcher = new Dispatcher(installed);
            EngineHost.Systems.Register(dispatcher);
        }
    }

    /// <summary>The reward secret of this installation, shared with the ad network's receipt signer.</summary>
    public static string LoadRewardSecret() => RewardSecrets.LoadOrCreate(Path.Combine(UserPaths.DataDirectory, RewardSecrets.FileName));

    private static void Reset()
    {
        lock (gate)
        {
            client = null;
            dispatcher = null; // the new host starts with no systems registered
        }
    }

    private sealed class Dispatcher(AccountClient owner) : IFrameSystem
    {
        private readonly Action<Exception> report = Debug.LogException;
        private bool hooked;

        public void EarlyUpdate()
        {
            if (!hooked)
            {
                owner.CallbackFailed += report;
                hooked = true;
            }
            owner.DispatchPending();
        }
    }
}
