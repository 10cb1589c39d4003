using Module.Management.Item;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Catalogue;

/// <summary>
/// The spawn menu: a button per main category, a row of sub category buttons for the chosen one and a grid of
/// item buttons for the chosen sub category, all built from the catalogue. Buttons are pooled: hidden and
/// reused, never destroyed; the pools only grow.
/// </summary>
public class ToolMenuUI : Behaviour
{
    /// <summary>How many sub category buttons the pool starts with (copies plus the template).</summary>
    public const int SUB_CATEGORY_POOL = 6;

    public SubCategoryUI? subCategorySlot;
    public MainCategoryUI? mainCategorySlot;
    public ItemUI? itemSlot;
    public GameObject? NotPurchaseUI;

    [NonSerialized]
    public IItemManagement? itemManagement;

    [NonSerialized]
    public List<SubCategoryUI> subCatList = new();

    [NonSerialized]
    public List<ItemUI> itemList = new();

    [NonSerialized]
    private bool initialized;

    public event Action<string>? OnMainCatChanged;

    public event Action<string>? OnSubCatChanged;

    protected override void Start()
    {
        base.Start();
        subCatList = new List<SubCategoryUI>();
        itemList = new List<ItemUI>();
        Managers.Find(out itemManagement);
        Init();
    }

    public void Init()
    {
        if (initialized)
        {
            return;
        }

        itemManagement ??= Managers.Find<IItemManagement>(out var found) ? found : null;
        var levels = itemManagement?.CategoryLevels;
        if (!subCategorySlot || !mainCategorySlot || !itemSlot || levels is null || levels.Length == 0)
        {
            Debug.LogWarning("The spawn menu has no catalogue or lacks its button templates; it stays empty.");
            return;
        }

        initialized = true;
        subCategorySlot!.GameObject.SetActive(false);
        itemSlot!.GameObject.SetActive(false);
        subCategorySlot.Init();
        mainCategorySlot!.Init();
        itemSlot.Init();

        mainCategorySlot.SetData(levels[0].mainCategoryId);
        var mainParent = mainCategorySlot.Transform.Parent;
        for (var i = 1; i < levels.Length; i++)
        {
            var copy = Instantiate(mainCategorySlot.GameObject, mainParent, false).GetComponent<MainCategoryUI>()!;
            copy.Transform.SetAsLastSibling();
            copy.Init();
            copy.SetData(levels[i].mainCategoryId);
        }

        for (var i = 0; i < SUB_CATEGORY_POOL - 1; i++)
        {
            subCatList.Add(CopySubCategorySlot());
        }

        subCatList.Add(subCategorySlot);
        itemList.Add(itemSlot);

        OnMainCatChanged += UpdateSubCategoryList;
        OnSubCatChanged += UpdateItemList;
        // The chosen main category is marked like a tab; the first is chosen at start.
        if (mainParent?.GetComponent<ButtonGroup>() is { } tabs)
        {
            tabs.Refresh();
            tabs.ClickButton(0);
        }

        mainCategorySlot.OnClickButton();
    }

    /// <summary>The first hidden sub category button of the pool, or a new one added to it.</summary>
    public SubCategoryUI GetSubcatSlot()
    {
        foreach (var slot in subCatList)
        {
            if (slot && !slot.GameObject.ActiveSelf)
            {
                return slot;
            }
        }

        var made = CopySubCategorySlot();
        subCatList.Add(made);
        return made;
    }

    /// <summary>The first hidden item button of the pool, or a new one added to it.</summary>
    public ItemUI GetItemSlot()
    {
        foreach (var slot in itemList)
        {
            if (slot && !slot.GameObject.ActiveSelf)
            {
                return slot;
            }
        }

        var made = Instantiate(itemSlot!.GameObject, itemSlot.Transform.Parent, false).GetComponent<ItemUI>()!;
        made.Init();
        itemList.Add(made);
        return made;
    }

    public void UpdateSubCategoryList(string categoryID)
    {
        foreach (var slot in subCatList)
        {
            slot.GameObject.SetActive(false);
        }

        var ids = itemManagement?.GetSubcategoryIds(categoryID);
        if (ids is null)
        {
            return;
        }

        for (var j = 0; j < ids.Length; j++)
        {
            var slot = GetSubcatSlot();
            // The template stands first among its copies but last in the pool: the row is put in catalogue order.
            slot.Transform.SetSiblingIndex(j);
            slot.SetData(ids[j]);
            slot.Index = j;
            slot.GameObject.SetActive(true);
            if (j == 0)
            {
                // The first sub category opens at once, locked or not.
                slot.OnButtonClick();
            }
        }
    }

    public void UpdateItemList(string categoryID)
    {
        foreach (var slot in itemList)
        {
            slot.GameObject.SetActive(false);
        }

        var ids = itemManagement?.GetAllItemBasedOnCategory(categoryID);
        if (ids is not null)
        {
            foreach (var id in ids)
            {
                var slot = GetItemSlot();
                slot.SetData(id);
                slot.GameObject.SetActive(true);
            }
        }

        foreach (var slot in subCatList)
        {
            slot.Select = false;
        }
    }

    internal void RaiseMainCategory(string? id)
    {
        if (id is not null)
        {
            OnMainCatChanged?.Invoke(id);
        }
    }

    internal void RaiseSubCategory(string? id)
    {
        if (id is not null)
        {
            OnSubCatChanged?.Invoke(id);
        }
    }

    private SubCategoryUI CopySubCategorySlot()
    {
        var copy = Instantiate(subCategorySlot!.GameObject, subCategorySlot.Transform.Parent, false).GetComponent<SubCategoryUI>()!;
        copy.Init();
        return copy;
    }
}
