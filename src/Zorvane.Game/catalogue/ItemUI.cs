using Module.Management.Item;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Catalogue;

/// <summary>An item button of the spawn menu: its icon; a tap spawns the item's template through the nearest object spawner.</summary>
public class ItemUI : Behaviour
{
    public Image? ItemImg;
    public Button? ItemButton;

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
        if (ItemButton)
        {
            ItemButton!.OnClick.RemoveListener(OnButtonClick);
            ItemButton.OnClick.AddListener(OnButtonClick);
        }

        objectSpawner = GetComponentInParent<IObjectSpawner>(true);
        Managers.Find(out itemManagement);
    }

    public void SetData(string? itemID)
    {
        itemId = itemID;
        var item = itemManagement?.GetItem(itemID);
        if (ItemImg)
        {
            ItemImg!.Sprite = SpawnMenuIcons.Load(item?.ItemImg);
        }

        itemName = item?.ItemName;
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
