/*
 * Runs one button of the sub category row. The menu calls Init once the button exists, then
 * SetData and Index each time it is reused, and a tap or the menu itself calls OnButtonClick. That
 * call raises the menu's event first, then paints the button and updates the pack cover. Index
 * must be set before the click, because the purchase key is built from it.
 */
using Module.Management.Item;
using Module.Management.Scene;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Catalogue;

/// <summary>
/// A sub category button of the spawn menu: locked when its category is not allowed on the loaded map,
/// painted when selected, and covering the item grid while it stands for a pack not bought.
/// </summary>
public class SubCategoryUI : Behaviour
{
    /// <summary>The preference key that marks the pack at a row position as bought is this prefix and the position.</summary>
    public const string PACK_KEY_PREFIX = "Pack";

    public Text? mainText;
    public Button? mainButton;
    public Image? ItemLock;
    public Color SelectButton_Color = new(0.3f, 0.6f, 1f, 1f);
    public Color SelectText_Color = new(1f, 1f, 1f, 1f);
    public Color UnselectButton_Color = new(1f, 1f, 1f, 0.08f);
    public Color UnselectText_Color = new(0.78f, 0.82f, 0.9f, 1f);

    [NonSerialized]
    public bool _lock;

    [NonSerialized]
    public int index;

    public ToolMenuUI? toolMenuUI;

    [NonSerialized]
    public IItemManagement? itemManagement;

    [NonSerialized]
    public string? subCategoryID;

    [NonSerialized]
    public Image? ButtonBackground;

    [NonSerialized]
    public Text? ButtonText;

    [NonSerialized]
    public GameCategory category;

    public int Index
    {
        set => index = value;
    }

    public bool Lock
    {
        get => _lock;
        // Keeps the button's response and the lock picture in step with the flag: a locked button
        // is not interactable and shows the picture.
        set
        {
            _lock = value;
            if (mainButton.Alive())
            {
                mainButton.Interactable = !value;
            }

            if (ItemLock && ItemLock!.GameObject.ActiveSelf != value)
            {
                ItemLock.GameObject.SetActive(value);
            }
        }
    }

    public bool Select
    {
        set
        {
            if (ButtonBackground.Alive())
            {
                ButtonBackground.Color = value ? SelectButton_Color : UnselectButton_Color;
            }

            if (ButtonText.Alive())
            {
                ButtonText.Color = value ? SelectText_Color : UnselectText_Color;
            }
        }
    }

    public void Init()
    {
        if (mainButton.Alive())
        {
            ButtonBackground = mainButton.GetComponent<Image>();
            ButtonText = mainButton.GetComponentInChildren<Text>(true);
            // Removing first keeps a single listener when Init runs again or on a copy of an
            // initialised button; two would handle each tap twice.
            mainButton.OnClick.RemoveListener(OnButtonClick);
            mainButton.OnClick.AddListener(OnButtonClick);
        }

        Managers.Find(out itemManagement);
    }

    public void SetData(string? subCategoryID)
    {
        this.subCategoryID = subCategoryID;
        category = itemManagement?.GetCategory(subCategoryID) ?? default;
        // A category flagged DESERT and MOON has the value 3: on Moon 3 & 2 is 2, so it is open,
        // while on Snow 3 & 16 is 0, so it is locked. An unknown category has no bits set and is
        // locked everywhere.
        Lock = !SceneTool.IsSceneEnable(category.Flag);
        if (mainText)
        {
            CatalogueWords.ShowCategory(mainText!, category.Name);
        }
    }

    public void OnButtonClick()
    {
        toolMenuUI?.RaiseSubCategory(subCategoryID);
        // Must follow the raise: the menu's handler clears Select on the whole row while it fills
        // the item grid.
        Select = true;
        CheckPurchase();
    }

    public void CheckPurchase()
    {
        var cover = toolMenuUI ? toolMenuUI!.NotPurchaseUI : null;
        if (!cover)
        {
            return;
        }

        // A pack at row position 2 is looked up as "Pack2". The key's presence is what counts, not
        // its value.
        var shown = category.Type == CategoryType.PACK && !PlayerPrefs.HasKey(PACK_KEY_PREFIX + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (cover!.ActiveSelf != shown)
        {
            cover.SetActive(shown);
        }
    }
}
