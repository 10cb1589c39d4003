using Module.Management.Item;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Catalogue;

/// <summary>A main category button of the spawn menu: its name and icon; a tap lists its sub categories.</summary>
public class MainCategoryUI : Behaviour
{
    public Text? NameTxt;
    public Image? CateImg;
    public Button? CateButton;
    public ToolMenuUI? toolMenuUI;

    [NonSerialized]
    public string? categoryID;

    [NonSerialized]
    public IItemManagement? itemManager;

    public void Init()
    {
        Managers.Find(out itemManager);
        if (CateButton.Alive())
        {
            // A copy of an initialised button already carries the listener.
            CateButton.OnClick.RemoveListener(OnClickButton);
            CateButton.OnClick.AddListener(OnClickButton);
        }
    }

    public void SetData(string? id)
    {
        categoryID = id;
        var category = itemManager?.GetCategory(id) ?? default;
        if (NameTxt)
        {
            CatalogueWords.ShowCategory(NameTxt!, category.Name);
        }

        if (CateImg.Alive())
        {
            CateImg.Sprite = SpawnMenuIcons.Load(category.Img);
        }
    }

    public void OnClickButton() => toolMenuUI?.RaiseMainCategory(categoryID);
}
