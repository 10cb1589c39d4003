/*
 * Checks when initialisation completes, what it says about each adapter and how often callbacks
 * run. Each test calls Initialize, moves the fixture's clock and then reads the status or the
 * journal. DisableMediationInitialization counts only when it comes before Initialize, which the
 * first and last tests show from both sides.
 */
using Zorvane.AdNetwork;

namespace Zorvane.AdNetwork.Tests;

public sealed class InitializationTests
{
    [Theory]
    [InlineData(false, AdapterState.Ready)]
    [InlineData(true, AdapterState.NotReady)]
    public void Initialisation_reports_every_adapter_and_mediation_only_when_allowed(bool disableMediation, AdapterState mediation)
    {
        using var f = new AdNetworkFixture(new AdNetworkSettings { InitializationDelay = TimeSpan.FromSeconds(0.5) });
        InitializationStatus? status = null;
        if (disableMediation)
        {
            f.Network.DisableMediationInitialization();
        }

        f.Network.Initialize(s =>
        {
            status = s;
            f.Note("init");
        });
        // The delay of 0.5 seconds is split into 0.4 and 0.1, so completion must come neither
        // early nor late.
        f.Step(0.4);
        Assert.Null(status);
        Assert.False(f.Network.IsInitialized);
        f.Step(0.1);

        Assert.True(f.Network.IsInitialized);
        Assert.NotNull(status);
        var adapters = status.AdapterStatusMap.ToArray();
        // The network's own adapter is listed first and is ready even when mediation is disabled;
        // the ones after it follow the flag.
        Assert.Equal("Zorvane.LocalAdNetwork", adapters[0].Key);
        Assert.Equal(AdapterState.Ready, adapters[0].Value.InitializationState);
        // Assert.All passes on an empty sequence, so this makes sure there are mediation adapters
        // to check.
        Assert.True(adapters.Length > 1);
        Assert.All(adapters.Skip(1), a => Assert.Equal(mediation, a.Value.InitializationState));
        Assert.All(f.Journal, e => Assert.Equal(f.Network.EventThreadId, e.ThreadId));
    }

    [Fact]
    public void Every_initialise_call_gets_its_completion_once_also_after_the_first_finished()
    {
        using var f = new AdNetworkFixture();

        f.Network.Initialize(_ => f.Note("first"));
        f.Network.Initialize(_ => f.Note("second"));
        // A null callback is accepted and adds nothing to the journal.
        f.Network.Initialize(null);
        f.Step(1);
        f.Network.Initialize(_ => f.Note("late"));
        // Initialisation is already done, so the late callback must arrive without the clock
        // moving. The step after it would reveal a callback that ran twice.
        f.Settle();
        f.Step(5);

        Assert.Equal(["first", "second", "late"], f.Names);
    }

    [Fact]
    public void Disabling_mediation_after_initialisation_started_changes_nothing()
    {
        using var f = new AdNetworkFixture();
        InitializationStatus? status = null;

        f.Network.Initialize(s => status = s);
        f.Network.DisableMediationInitialization();
        f.Step(1);

        Assert.NotNull(status);
        Assert.All(status.AdapterStatusMap.Values, a => Assert.Equal(AdapterState.Ready, a.InitializationState));
    }
}
