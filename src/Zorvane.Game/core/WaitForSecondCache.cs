using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>Shared wait steps, so timed routines do not allocate one per wait.</summary>
public static class WaitForSecondCache
{
    public static readonly WaitForSeconds WAIT_TIME_MIN = new(0.05f);
    public static readonly WaitForSeconds WAIT_TIME_ZERO_POINT_ONE = new(0.1f);
    public static readonly WaitForSeconds WAIT_TIME_QUARTER = new(0.25f);
    public static readonly WaitForSeconds WAIT_TIME_ZERO_POINT_THIRTY_FIVE = new(0.35f);
    public static readonly WaitForSeconds WAIT_TIME_HAFT = new(0.5f);
    public static readonly WaitForSeconds WAIT_TIME_ONE = new(1f);
    public static readonly WaitForSeconds WAIT_TIME_ONE_POINT_FIVE = new(1.5f);
    public static readonly WaitForSeconds WAIT_TIME_TWO = new(2f);
    public static readonly WaitForSeconds WAIT_TIME_THREE = new(3f);
    public static readonly WaitForSeconds WAIT_TIME_FOUR = new(4f);
    public static readonly WaitForSeconds WAIT_TIME_FIVE = new(5f);
    public static readonly WaitForSeconds WAIT_TIME_EIGHT = new(8f);

    // Wait steps are immutable, so the map may outlive engine runs.
    private static readonly Dictionary<float, WaitForSeconds> cache = new();

    /// <summary>The shared wait step of <paramref name="key"/> seconds, made on first request.</summary>
    public static WaitForSeconds GetWFSCache(float key)
    {
        if (!cache.TryGetValue(key, out var wait))
        {
            wait = new WaitForSeconds(key);
            cache[key] = wait;
        }

        return wait;
    }
}
