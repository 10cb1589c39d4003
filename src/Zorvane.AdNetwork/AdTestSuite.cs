using System.Globalization;

namespace Zorvane.AdNetwork;

/// <summary>One ad unit as the test suite lists it.</summary>
/// <param name="AdUnitId">Its unit id.</param>
/// <param name="Format">Its format.</param>
/// <param name="State">Where it is in its life.</param>
/// <param name="IsTestUnit">Whether it is a published test unit.</param>
/// <param name="LastError">The last load or show error, or null.</param>
public sealed record AdUnitReport(string AdUnitId, AdFormat Format, AdUnitState State, bool IsTestUnit, AdError? LastError);

/// <summary>The diagnostic panel: lists the adapters and the live ad units with their state. The desktop draws <see cref="Lines"/>.</summary>
public sealed class AdTestSuite
{
    private readonly LocalAdNetwork _network;
    private volatile bool _open;

    internal AdTestSuite(LocalAdNetwork network)
    {
        _network = network;
    }

    /// <summary>Whether the panel is open.</summary>
    public bool IsOpen => _open;

    /// <summary>The panel's close control, in normalised window coordinates.</summary>
    public NormalizedRect CloseButton { get; } = new(0.86f, 0.05f, 0.05f, 0.08f);

    /// <summary>The live ad units in order of creation.</summary>
    public IReadOnlyList<AdUnitReport> Units =>
        _network.LiveUnits().Select(u => new AdUnitReport(u.AdUnitId, u.Format, u.State, u.IsTestUnit, u.LastError)).ToArray();

    /// <summary>The adapters' states; empty until initialisation completed.</summary>
    public IReadOnlyDictionary<string, AdapterStatus> Adapters =>
        _network.InitStatus?.AdapterStatusMap ?? new Dictionary<string, AdapterStatus>();

    /// <summary>The panel's text, one entry per line.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var lines = new List<string> { "Ad test suite" };
            var init = _network.IsInitialized ? "done" : _network.InitStarted ? "in progress" : "not started";
            lines.Add($"Initialisation: {init}");
            foreach (var (name, status) in Adapters)
            {
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"Adapter {name}: {status.InitializationState} - {status.Description} ({status.Latency} ms)"));
            }
            var units = Units;
            lines.Add(units.Count == 0 ? "No ad units" : "Ad units:");
            foreach (var unit in units)
            {
                var kind = unit.IsTestUnit ? "test" : "live";
                var error = unit.LastError is null ? string.Empty : $" - {unit.LastError}";
                lines.Add($"{unit.Format} {unit.AdUnitId} ({kind}): {unit.State}{error}");
            }
            return lines;
        }
    }

    /// <summary>Opens the panel.</summary>
    public void Open() => _open = true;

    /// <summary>Closes the panel.</summary>
    public void Close() => _open = false;

    /// <summary>A click at a normalised window point: closes the panel when it hits the close control.</summary>
    public bool Click(float x, float y)
    {
        if (_open && CloseButton.Contains(x, y))
        {
            Close();
            return true;
        }
        return false;
    }
}
