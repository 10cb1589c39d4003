using System.Globalization;
using Zorvane.Accounts;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using AdReceipt = Zorvane.AdNetwork.RewardReceipt;

namespace Zorvane.Game.Economy;

/// <summary>
/// The game's view of the player's backend account: logs in with the device id, keeps the owned item ids,
/// shows the "GO" balance, grants currency and buys catalogue items.
/// </summary>
public class PlayFabLogin : Behaviour, IRewardedAdAccount
{
    public delegate void InventoryAction();

    public enum CatalogType : int
    {
        ItemsCatalog = 0,
    }

    /// <summary>The fixed tag in front of the login and currency log lines.</summary>
    public const string LogTag = "[Backend] ";

    public const string CURRENCY = "GO";

    private const string MONEY_KEY = "money";

    public event Action<string>? OnLogin;

    public static event InventoryAction? OnChanged;

    public string? PlayFabId { get; private set; }

    public List<string> inventory_items = new();

    public GameObject? load_panel;

    public Text? money;

    static PlayFabLogin()
    {
        // Subscribers of an earlier run's scene must not hear this run's inventory.
        EngineHost.RegisterReset(static () => OnChanged = null);
    }

    private static AccountClient? Client => AccountBackend.Client;

    private static bool IsLoggedIn => Client?.IsLoggedIn ?? false;

    protected override void Awake()
    {
        base.Awake();
        if (PlayerPrefs.HasKey(MONEY_KEY) && money)
        {
            money!.Value = PlayerPrefs.GetInt(MONEY_KEY).ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Start()
    {
        base.Start();
        if (IsLoggedIn)
        {
            GetInventory();
            ShowVirtualCurrency(CURRENCY);
        }
        else
        {
            Debug.Log("Login");
            LoginPlayFab(Application.DeviceUniqueIdentifier);
        }
    }

    public void LoginPlayFab(string custom_id)
    {
        if (IsLoggedIn)
        {
            return;
        }
        Debug.LogError(LogTag + AccountBackend.TitleId);
        var client = Client;
        if (client is null)
        {
            OnLoginFailure(AccountError.Of(AccountErrorCode.ServiceUnavailable, "No account service is installed."));
            return;
        }
        client.LoginWithCustomId(custom_id, createAccount: true, OnLoginSuccess, OnLoginFailure);
    }

    public void LoginPlayFabGooglePlay()
    {
    }

    public void ShowVirtualCurrency(string VirtualCurrency)
    {
        if (!IsLoggedIn)
        {
            return;
        }
        Client!.AddVirtualCurrency(new AddVirtualCurrencyRequest(VirtualCurrency, 0), OnBalance, OnCurrencyError);
    }

    /// <summary>
    /// Grants <paramref name="amount"/> "GO" as play time (the only grant that needs no receipt); amount 0 reads the
    /// balance. The account service decides: anything but its play-time amount, or a grant sooner than its period
    /// allows, is refused there and the refusal logged, so the game alone cannot mint coins.
    /// </summary>
    public void AddVirtualCurrency(int amount) => GrantCurrency(amount, null);

    /// <summary>The play-time grant of the room's timed payment: same as <see cref="AddVirtualCurrency(int)"/>.</summary>
    public void AddPlayTimeCurrency(int amount) => GrantCurrency(amount, null);

    /// <summary>
    /// Sends a play-time grant of <paramref name="amount"/> "GO" through the game's backend client, for callers with
    /// no menu widgets (the room's timed payment). Nothing is sent while logged out.
    /// </summary>
    public static bool SendPlayTimeGrant(int amount, Action<AddVirtualCurrencyResponse>? onResult, Action<AccountError>? onError)
    {
        if (!IsLoggedIn)
        {
            return false;
        }
        Client!.AddVirtualCurrency(new AddVirtualCurrencyRequest(CURRENCY, amount, GrantReasons.PlayTime), onResult, onError);
        return true;
    }

    /// <summary>Grants the rewarded-ad payment against the ad network's receipt.</summary>
    public void AddVirtualCurrency(int amount, AdReceipt receipt) => GrantCurrency(amount, receipt?.ToAccountReceipt());

    public void TryPurchase(string VirtualCurrency, int Money, string itemID, string catalogVersion)
    {
        if (!IsLoggedIn)
        {
            // Without an account nothing can be bought; the player is told rather than left wondering.
            ToastNotice.Show(Localization.Instance.GetWord(WordKeys.PurchaseUnavailable));
            return;
        }
        OpenLoadMenu(true);
        purchaseClock = System.Diagnostics.Stopwatch.StartNew();
        Client!.GetInventory(result =>
        {
            if (!this)
            {
                return; // the menu went away while the check ran: nobody is there to buy
            }
            if (result.Inventory.Any(item => item.ItemId == itemID))
            {
                purchaseClock = null;
                OpenLoadMenu(false);
                return;
            }
            Debug.Log("Check 2 " + "True");
            checkedAt = purchaseClock?.Elapsed.TotalMilliseconds ?? 0;
            PurchaItemReady(VirtualCurrency, Money, itemID, catalogVersion);
        }, error =>
        {
            OpenLoadMenu(false);
            RefusePurchase(error);
        });
    }

    private void GrantCurrency(int amount, Zorvane.Accounts.RewardReceipt? receipt)
    {
        if (!IsLoggedIn)
        {
            return;
        }
        var request = amount == 0
            ? new AddVirtualCurrencyRequest(CURRENCY, 0)
            : receipt is null
                ? new AddVirtualCurrencyRequest(CURRENCY, amount, GrantReasons.PlayTime)
                : new AddVirtualCurrencyRequest(CURRENCY, amount, GrantReasons.RewardedAd, receipt);
        Client!.AddVirtualCurrency(request, OnBalance, OnCurrencyError);
    }

    // Times a purchase from the click to the inventory that shows it, for the log.
    [NonSerialized]
    private System.Diagnostics.Stopwatch? purchaseClock;

    [NonSerialized]
    private double checkedAt;

    [NonSerialized]
    private double boughtAt;

    private void GetInventory()
    {
        inventory_items.Clear();
        if (!IsLoggedIn)
        {
            return;
        }
        Debug.Log("Inventory");
        Client!.GetInventory(result =>
        {
            if (!this)
            {
                return;
            }
            foreach (var item in result.Inventory)
            {
                Debug.Log(item.ItemId);
                inventory_items.Add(item.ItemId);
            }
            OnChanged?.Invoke();
            if (purchaseClock is { } clock)
            {
                purchaseClock = null;
                Debug.Log(string.Format(CultureInfo.InvariantCulture,
                    LogTag + "Purchase round trip {0:0.0} ms (ownership check answered at {1:0.0} ms, purchase at {2:0.0} ms, inventory read at the end)",
                    clock.Elapsed.TotalMilliseconds, checkedAt, boughtAt));
            }
        }, _ => { });
    }

    private void PurchaItemReady(string VirtualCurrency, int Money, string itemID, string catalogVersion)
    {
        Client!.PurchaseItem(new PurchaseItemRequest(itemID, VirtualCurrency, Money, catalogVersion), _ =>
        {
            Debug.Log("Dummy Purchase success");
            boughtAt = purchaseClock?.Elapsed.TotalMilliseconds ?? 0;
            ShowVirtualCurrency(VirtualCurrency);
            GetInventory();
            OpenLoadMenu(false);
        }, error =>
        {
            OpenLoadMenu(false);
            RefusePurchase(error);
        });
    }

    // A refused purchase changes nothing; the toast says why, by the service's verdict.
    private void RefusePurchase(AccountError error)
    {
        purchaseClock = null;
        Debug.Log(LogTag + "The purchase was refused: '" + error.Name + "'.");
        if (!this)
        {
            return;
        }
        ToastNotice.Show(error.Code switch
        {
            AccountErrorCode.InsufficientFunds => Localization.Instance.GetWord(WordKeys.NotEnoughMoney),
            AccountErrorCode.ServiceUnavailable or AccountErrorCode.NotAuthenticated => Localization.Instance.GetWord(WordKeys.PurchaseUnavailable),
            _ => Localization.Instance.GetWord(WordKeys.PurchaseFailed) + " (" + error.Name + ")",
        });
    }

    private void OpenLoadMenu(bool actice)
    {
        if (load_panel.Alive())
        {
            load_panel.SetActive(actice);
        }
    }

    private void SetLocalCoins(int count)
    {
        PlayerPrefs.SetInt(MONEY_KEY, count);
    }

    private void OnLoginSuccess(LoginResponse result)
    {
        if (!this)
        {
            return; // the client keeps the session; the next PlayFabLogin refreshes from it
        }
        PlayFabId = result.AccountId;
        OnLogin?.Invoke(PlayFabId);
        Debug.Log(LogTag + (result.NewlyCreated ? "This is a new account!" : "This is an existing account!"));
        GetInventory();
        ShowVirtualCurrency(CURRENCY);
    }

    private void OnLoginFailure(AccountError error)
    {
        Debug.Log(LogTag + "There was an error Logging In With Custom ID (Client)! The error is: '" + error.Name + "'!");
    }

    // The balance is stored even when the menu went away meanwhile, so the next menu shows it at once.
    private void OnBalance(AddVirtualCurrencyResponse result)
    {
        if (money.Alive())
        {
            money.Value = result.Balance.ToString(CultureInfo.InvariantCulture);
        }
        SetLocalCoins((int)Math.Clamp(result.Balance, int.MinValue, int.MaxValue));
    }

    private void OnCurrencyError(AccountError error)
    {
        Debug.Log(LogTag + "There was an error Adding User Virtual Currency (Client)! The error is: '" + error.Name + "'!");
    }
}
