using Module.Management.Item;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Catalogue;

/// <summary>
/// An item button of the spawn menu: its icon over a small name, the name in large type while the pointer is over it; a tap spawns the
/// item's template through the nearest object spawner.
/// </summary>
public class ItemUI : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Image? ItemImg;
    public Button? ItemButton;

    /// <summary>The band with the item's name, shown while the pointer is over the button.</summary>
    public GameObject? CaptionPanel;
    public Text? CaptionText;

    /// <summary>The item's name in small type along the tile's foot, always shown.</summary>
    public Text? LabelText;

    [NonSerialized]
    public string? itemId;

    [NonSerialized]
    public string? itemName;

    public ToolMenuUI? toolMenuUI;

    [NonSerialized]
    public IItemManagement? itemManagement;

    [NonSerialized]
    public IObjectSpawner? objectSpawner;

    public void Init()
    {
        if (ItemButton.Alive())
        {
            ItemButton.OnClick.RemoveListener(OnButtonClick);
            ItemButton.OnClick.AddListener(OnButtonClick);
        }

        objectSpawner = GetComponentInParent<IObjectSpawner>(true);
        Managers.Find(out itemManagement);
    }

    public void SetData(string? itemID)
    {
        itemId = itemID;
        var item = itemManagement?.GetItem(itemID);
        if (ItemImg.Alive())
        {
            ItemImg.Sprite = SpawnMenuIcons.Load(item?.ItemImg);
        }

        itemName = item?.ItemName;
        if (CaptionText)
        {
            CatalogueWords.ShowItem(CaptionText!, itemName);
        }

        if (LabelText)
        {
            CatalogueWords.ShowItem(LabelText!, itemName);
        }

        CaptionPanel?.SetActive(false);
    }

    public void OnPointerEnter(PointerEventData eventData) => CaptionPanel?.SetActive(!string.IsNullOrEmpty(CaptionText?.Value));

    public void OnPointerExit(PointerEventData eventData) => CaptionPanel?.SetActive(false);

    /// <summary>A template name as a player reads it: "PropCardboardBox" is "Cardboard box", "SpaceShip" is "Space ship".</summary>
    public static string Caption(string? templateName)
    {
        if (string.IsNullOrEmpty(templateName))
        {
            return string.Empty;
        }

        var name = templateName.Length > 4 && templateName.StartsWith("Prop", StringComparison.Ordinal) && char.IsUpper(templateName[4])
            ? templateName[4..]
            : templateName;
        var text = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (i > 0 && char.IsUpper(c) && char.IsLower(name[i - 1]))
            {
                text.Append(' ').Append(char.ToLowerInvariant(c));
            }
            else
            {
                text.Append(c);
            }
        }

        return text.ToString();
    }

    public void OnButtonClick()
    {
        // The spawner gets the template name, not the catalogue id.
        if (itemName is not null)
        {
            objectSpawner?.SpawnObject(itemName);
        }
    }
}
