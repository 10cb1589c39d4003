using System.Globalization;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Economy;

/// <summary>
/// The shop page's logic: characters on offer (one shown at a time, bought or chosen with one button) and packs
/// (bought with their cards). Ownership is the account's inventory; the shop mirrors it into the preference store:
/// "Pack" + N for an owned pack N (the spawn menu unlocks that pack's sub category) and "CharacterNumber" for the
/// chosen character's skin. Sits beside <see cref="PlayFabLogin"/>, which carries out the purchases.
/// </summary>
public class Shop : Behaviour
{
    public const string CHARACTER_NUMBER_KEY = "CharacterNumber";
    public const string PACK_KEY_PREFIX = SubCategoryUI.PACK_KEY_PREFIX;
    public const string CHARACTERS_CATALOG = "Characters";
    public const string PACKS_CATALOG = "Packs";

    /// <summary>The position of the character that wears the "new" badge (the twelfth).</summary>
    public const int NEW_CHARACTER_POSITION = 11;

    public enum CharacterType
    {
        Free = 0,
        Buy = 1,
    }

    /// <summary>One character on offer.</summary>
    public class CharacterShopSetup
    {
        public string name = string.Empty;
        public string ItemId = string.Empty;
        public CharacterType character_type;
        public int number_skin;
        public GameObject? model;
        public int price;
    }

    /// <summary>One pack on offer; its number is its position in <see cref="packs"/>.</summary>
    public class PacksShopSetup
    {
        public string ItemId = string.Empty;
        public int number_pack;
        public int price;
        public Button? buy_select_buttons;
        public Text? buy_select_text;
        public GameObject? price_panel;
        public Text? price_text;
    }

    public List<CharacterShopSetup> characters = new();
    public List<PacksShopSetup> packs = new();
    public Button? buy_select_buttons_character;
    public Text? buy_select_text_character;
    public GameObject? price_panel_character;
    public Text? price_text_character;
    public GameObject? NewTag;

    // Added: "N / count" under the heading, so the player sees where in the list they are.
    public Text? position_text_character;
    public GameObject? root_character;
    public List<string> characters_data = new();

    [NonSerialized]
    public int character_number;

    [NonSerialized]
    public int previous_character_number;

    [NonSerialized]
    private PlayFabLogin? play_fab_login;

    [NonSerialized]
    private bool listening;

    /// <summary>The character shown now, or null when the list is empty.</summary>
    public CharacterShopSetup? ShownCharacter => character_number >= 0 && character_number < characters.Count ? characters[character_number] : null;

    protected override void Awake()
    {
        base.Awake();
        play_fab_login = GetComponent<PlayFabLogin>();
        Listen(true);
        if (!PlayerPrefs.HasKey(CHARACTER_NUMBER_KEY))
        {
            PlayerPrefs.SetInt(CHARACTER_NUMBER_KEY, 0);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A shop switched off and on again must still hear the inventory, or its cards would go stale.
        Listen(true);
    }

    protected override void Start()
    {
        base.Start();
        UpdateLocalPacks();
        ChangeCharacter();
    }

    protected override void OnDisable()
    {
        Listen(false);
        base.OnDisable();
    }

    public void ActiveCharacterShop(bool active)
    {
        if (root_character.Alive())
        {
            root_character.SetActive(active);
        }
    }

    public void NextCharacter()
    {
        previous_character_number = character_number;
        if (character_number < characters.Count - 1)
        {
            character_number++;
            ChangeCharacter();
        }
    }

    public void PreviousCharacter()
    {
        previous_character_number = character_number;
        if (character_number > 0)
        {
            character_number--;
            ChangeCharacter();
        }
    }

    public void BuyOrSelectCharacter()
    {
        if (ShownCharacter is not { } character)
        {
            return;
        }
        if (character.character_type == CharacterType.Buy && !Owns(character.ItemId))
        {
            Debug.LogError(character.ItemId);
            play_fab_login?.TryPurchase(PlayFabLogin.CURRENCY, character.price, character.ItemId, CHARACTERS_CATALOG);
            return;
        }
        PlayerPrefs.SetInt(CHARACTER_NUMBER_KEY, character.number_skin);
        PlayerPrefs.Save();
        ShowCharacterWord(WordKeys.Selected);
    }

    public void BuyPack(int number)
    {
        if (number < 0 || number >= packs.Count)
        {
            return;
        }
        var pack = packs[number];
        if (Owns(pack.ItemId))
        {
            return;
        }
        play_fab_login?.TryPurchase(PlayFabLogin.CURRENCY, pack.price, pack.ItemId, PACKS_CATALOG);
    }

    /// <summary>Plays one of the two dances on the shown model (the model's click calls this).</summary>
    public void CharacterDance()
    {
        var model = ShownCharacter?.model;
        var animator = model ? model!.GetComponentInChildren<Animator>(true) : null;
        animator?.SetTrigger("Dance" + Random.Shared.Next(1, 3).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Whether the preference store marks pack <paramref name="number"/> as bought.</summary>
    public static bool IsPackUnlocked(int number) => PlayerPrefs.HasKey(PACK_KEY_PREFIX + number.ToString(CultureInfo.InvariantCulture));

    private void OnUpdateInventory()
    {
        if (!this)
        {
            return;
        }
        UpdatePacks();
        if (ShownCharacter is not { } character || character.character_type == CharacterType.Free)
        {
            return;
        }
        if (Owns(character.ItemId))
        {
            // Owned now: chosen already stays "Selected", else it can be chosen.
            ShowCharacterWord(PlayerPrefs.GetInt(CHARACTER_NUMBER_KEY) == character.number_skin ? WordKeys.Selected : WordKeys.Select);
        }
        else
        {
            ShowCharacterPrice(character.price);
        }
    }

    private void UpdatePacks()
    {
        Debug.Log("Обновления инвенторя");
        for (var n = 0; n < packs.Count; n++)
        {
            if (Owns(packs[n].ItemId))
            {
                PlayerPrefs.SetInt(PACK_KEY_PREFIX + n.ToString(CultureInfo.InvariantCulture), 1); // a bool written true
                OwnedLook(packs[n]);
            }
            else
            {
                UnownedLook(packs[n]);
            }
        }
        PlayerPrefs.Save();
        RefreshCovers();
    }

    private void UpdateLocalPacks()
    {
        for (var n = 0; n < packs.Count; n++)
        {
            if (IsPackUnlocked(n))
            {
                OwnedLook(packs[n]);
            }
            else
            {
                UnownedLook(packs[n]);
            }
        }
        RefreshCovers();
    }

    private void ChangeCharacter()
    {
        if (previous_character_number >= 0 && previous_character_number < characters.Count && characters[previous_character_number].model)
        {
            characters[previous_character_number].model!.SetActive(false);
        }
        if (ShownCharacter is not { } character)
        {
            return;
        }
        if (character.model.Alive())
        {
            character.model.SetActive(true);
        }
        if (NewTag.Alive())
        {
            NewTag.SetActive(character_number == NEW_CHARACTER_POSITION);
        }
        if (position_text_character.Alive())
        {
            position_text_character.Value = (character_number + 1).ToString(CultureInfo.InvariantCulture) + " / "
                + characters.Count.ToString(CultureInfo.InvariantCulture);
        }
        var chosen = PlayerPrefs.GetInt(CHARACTER_NUMBER_KEY) == character.number_skin;
        if (character.character_type == CharacterType.Buy && !chosen && !Owns(character.ItemId))
        {
            ShowCharacterPrice(character.price);
            return;
        }
        ShowCharacterWord(chosen ? WordKeys.Selected : WordKeys.Select);
    }

    private void ShowCharacterWord(string key)
    {
        if (buy_select_text_character.Alive())
        {
            // Named by its key, so a language switch rewrites the word shown now.
            buy_select_text_character.GameObject.Name = key;
            buy_select_text_character.Value = Localization.Instance.GetWord(key);
            buy_select_text_character.GameObject.SetActive(true);
        }
        if (price_panel_character && price_panel_character!.ActiveSelf)
        {
            price_panel_character.SetActive(false);
        }
    }

    private void ShowCharacterPrice(int price)
    {
        if (buy_select_text_character.Alive())
        {
            buy_select_text_character.GameObject.SetActive(false);
        }
        if (price_panel_character.Alive())
        {
            price_panel_character.SetActive(true);
        }
        if (price_text_character.Alive())
        {
            price_text_character.Value = price.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void OwnedLook(PacksShopSetup pack)
    {
        if (pack.buy_select_text.Alive())
        {
            pack.buy_select_text.Value = Localization.Instance.GetWord(WordKeys.Purchased);
        }
        if (pack.price_panel && pack.price_panel!.ActiveSelf)
        {
            pack.price_panel.SetActive(false);
            pack.buy_select_text?.GameObject.SetActive(true);
        }
        else if (pack.buy_select_text.Alive())
        {
            pack.buy_select_text.GameObject.SetActive(true);
        }
    }

    private static void UnownedLook(PacksShopSetup pack)
    {
        pack.buy_select_text?.GameObject.SetActive(false);
        pack.price_panel?.SetActive(true);
        if (pack.price_text.Alive())
        {
            pack.price_text.Value = pack.price.ToString(CultureInfo.InvariantCulture);
        }
    }

    // Every "not bought" cover in the loaded scenes follows the keys at once.
    private static void RefreshCovers()
    {
        foreach (var cover in EngineObject.FindObjectsOfType<Packs>(includeInactive: true))
        {
            cover.Refresh();
        }
    }

    private bool Owns(string itemId) => play_fab_login is not null && play_fab_login.inventory_items.Contains(itemId);

    private void Listen(bool on)
    {
        if (on == listening)
        {
            return;
        }
        listening = on;
        if (on)
        {
            PlayFabLogin.OnChanged += OnUpdateInventory;
        }
        else
        {
            PlayFabLogin.OnChanged -= OnUpdateInventory;
        }
    }
}

/// <summary>A cover over content of a pack that is not bought: shown exactly while the pack's key is absent.</summary>
public class Packs : Behaviour
{
    public GameObject? not_buy_panel;

    [NonSerialized]
    private int pack = -1;

    protected override void Awake()
    {
        base.Awake();
        TryActivePack(pack < 0 ? 0 : pack);
    }

    public void TryActivePack(int num)
    {
        pack = num;
        if (not_buy_panel.Alive())
        {
            not_buy_panel.SetActive(!Shop.IsPackUnlocked(num));
        }
    }

    /// <summary>Shows or hides the cover again for the pack it was last asked about.</summary>
    public void Refresh() => TryActivePack(pack < 0 ? 0 : pack);
}

/// <summary>A buy button for one item of the account service's items catalogue.</summary>
public class ItemInventory : Behaviour
{
    public const string CHOOSE_TEXT = "Выбрать";

    public PlayFabLogin.CatalogType catalog_type;
    public string ItemId = string.Empty;
    public int price;
    public bool bought;
    public Text? button_text;

    [NonSerialized]
    private PlayFabLogin? play_fab_login;

    public void SetupItem(PlayFabLogin play_manager)
    {
        play_fab_login = play_manager;
    }

    public void UpdateItem()
    {
        if (play_fab_login is null || !play_fab_login.inventory_items.Contains(ItemId))
        {
            return;
        }
        bought = true;
        if (button_text.Alive())
        {
            button_text.Value = CHOOSE_TEXT;
        }
    }

    public void Buy()
    {
        play_fab_login?.TryPurchase(PlayFabLogin.CURRENCY, price, ItemId, catalog_type.ToString());
    }
}
