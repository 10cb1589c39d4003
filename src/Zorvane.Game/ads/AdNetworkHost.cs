using Zorvane.AdNetwork;
using Zorvane.Engine;

namespace Zorvane.Game.Ads;

/// <summary>
/// The game's one ad network, the desktop's stand-in for the mobile ad SDK. The desktop host
/// installs one made with its settings (and draws its overlay); tests install one on a manual
/// clock. Without an install, the first use makes one with the default settings on the real clock.
/// </summary>
public static class AdNetworkHost
{
    private static readonly object gate = new();
    private static LocalAdNetwork? network;
    private static bool madeHere;

    static AdNetworkHost()
    {
        // A new engine host is a new run: it must not inherit the last run's ads.
        EngineHost.RegisterReset(Reset);
    }

    /// <summary>The network in use.</summary>
    public static LocalAdNetwork Network
    {
        get
        {
            lock (gate)
            {
                if (network is null)
                {
                    network = new LocalAdNetwork();
                    madeHere = true;
                }
                return network;
            }
        }
    }

    /// <summary>Uses <paramref name="installed"/> from now on (install after creating the engine host). The caller keeps ownership.</summary>
    public static void Install(LocalAdNetwork installed)
    {
        ArgumentNullException.ThrowIfNull(installed);
        lock (gate)
        {
            DisposeMadeHere();
            network = installed;
            madeHere = false;
        }
    }

    private static void Reset()
    {
        lock (gate)
        {
            DisposeMadeHere();
            network = null;
        }
    }

    private static void DisposeMadeHere()
    {
        if (madeHere)
        {
            network?.Dispose();
            madeHere = false;
        }
    }
}
