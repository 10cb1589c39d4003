using AccountReceipt = Zorvane.Accounts.RewardReceipt;
using AdReceipt = Zorvane.AdNetwork.RewardReceipt;

namespace Zorvane.Game.Ads;

/// <summary>Carries the ad network's reward receipt into the account service's grant request (same fields, same signed layout).</summary>
public static class RewardReceiptExtensions
{
    /// <summary>The account service's form of this receipt.</summary>
    public static AccountReceipt ToAccountReceipt(this AdReceipt receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        return new AccountReceipt(receipt.AdUnitId, receipt.Nonce, receipt.CompletedAtUnixMs, receipt.Signature);
    }
}
