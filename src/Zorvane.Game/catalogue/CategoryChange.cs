using Zorvane.Engine;

namespace Zorvane.Game.Catalogue;

/// <summary>Shows one panel of a set at a time; bound to authored buttons.</summary>
public class CategoryChange : Behaviour
{
    public List<GameObject> category = new();

    public void ChangeCategory(int num)
    {
        foreach (var panel in category)
        {
            if (panel)
            {
                panel.SetActive(false);
            }
        }

        if (num >= 0 && num < category.Count && category[num])
        {
            category[num].SetActive(true);
        }
    }
}
