using System.Collections;
using Zorvane.Engine;

namespace Zorvane.Game.Ads;

/// <summary>Initialises the ad network shortly after start and logs the state of its mediation adapters.</summary>
public class AdInit : Behaviour
{
    protected override void Start()
    {
        base.Start();
        StartCoroutine(InitializeAfterDelay());
    }

    public void ShowTestSuite()
    {
        AdNetworkHost.Network.OpenTestSuite();
    }

    private static IEnumerator InitializeAfterDelay()
    {
        yield return new WaitForSeconds(0.5f);
        Debug.Log("Initialize Google Ad");
        AdNetworkHost.Network.Initialize(status =>
        {
            // Runs on the ad network's thread; the engine's log is safe to write from there.
            foreach (var (name, adapter) in status.AdapterStatusMap)
            {
                Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "{0} State : {1} Desc {2} | ToString {3} Latency {4}",
                    name, adapter.InitializationState, adapter.Description, adapter, adapter.Latency));
            }
        });
    }
}
