using System.Collections;
using Zorvane.Accounts;
using Zorvane.Engine;

namespace Zorvane.Game.Economy;

/// <summary>
/// Pays the player for time in a room: every 60 seconds a play-time grant of 50 "GO" through the account service,
/// announced in the chat. The service keeps its own clock for these grants and refuses one that comes too soon.
/// </summary>
public class MoneyAdd : Behaviour
{
    public const float PERIOD = 60f;
    public const int AMOUNT = 50;

    protected override void Awake()
    {
        base.Awake();
        StartCoroutine(nameof(AddMoney));
    }

    public IEnumerator AddMoney()
    {
        while (true)
        {
            yield return new WaitForSeconds(PERIOD);
            AddVirtualCurrency(AMOUNT);
        }
    }

    private void AddVirtualCurrency(int amount)
    {
        if (!AccountBackend.IsLoggedIn)
        {
            // This period's payment waits for the login; the login pays it when it succeeds.
            LoginPlayFab(Application.DeviceUniqueIdentifier);
            return;
        }
        PlayFabLogin.SendPlayTimeGrant(amount, _ =>
        {
            if (!this)
            {
                return; // the room went away meanwhile: the coins are paid, nobody is there to read the line
            }
            ChatManager.Instance?.PostGreenMessage(Localization.Instance.GetWord(WordKeys.AddMoney));
        }, error => Debug.Log(PlayFabLogin.LogTag + "There was an error Adding User Virtual Currency (Client)! The error is: '" + error.Name + "'!"));
    }

    private void LoginPlayFab(string custom_id)
    {
        // The device id, as the menu's login uses: the same account the menu shows.
        AccountBackend.Client?.LoginWithCustomId(custom_id, createAccount: true, _ =>
        {
            if (this && AccountBackend.IsLoggedIn)
            {
                AddVirtualCurrency(AMOUNT);
            }
        }, _ => { });
    }
}
