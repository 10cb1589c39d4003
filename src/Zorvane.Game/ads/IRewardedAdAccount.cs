using Zorvane.AdNetwork;

namespace Zorvane.Game.Ads;

/// <summary>
/// The account component beside an <see cref="AdManager"/> that pays a watched rewarded ad. The
/// account service pays only against the ad network's signed receipt, and only once per receipt.
/// </summary>
public interface IRewardedAdAccount
{
    /// <summary>Grants <paramref name="amount"/> "GO" for the rewarded ad that <paramref name="receipt"/> proves was watched.</summary>
    void AddVirtualCurrency(int amount, RewardReceipt receipt);
}
