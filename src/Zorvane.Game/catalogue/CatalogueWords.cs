using Zorvane.Engine.UI;
using Zorvane.Game.Persistence;
using Zorvane.Game.UI;

namespace Zorvane.Game.Catalogue;

/// <summary>
/// The spawn menu's words: a catalogue category's name and an item's caption in the chosen language. The word
/// table holds them as "Category" plus the name's letters and "Item" plus the template name; a name the table does
/// not know (a catalogue edited or extended) shows as the catalogue writes it.
/// </summary>
public static class CatalogueWords
{
    public static string CategoryKey(string? name) =>
        "Category" + new string((name ?? string.Empty).Where(char.IsAsciiLetter).ToArray());

    public static string ItemKey(string? template) => "Item" + (template ?? string.Empty);

    /// <summary>Shows a category's name on <paramref name="label"/>, kept translated when the table knows it.</summary>
    public static void ShowCategory(Text label, string? name) => Show(label, CategoryKey(name), name ?? string.Empty);

    /// <summary>Shows an item's caption on <paramref name="label"/>, kept translated when the table knows it.</summary>
    public static void ShowItem(Text label, string? template) => Show(label, ItemKey(template), ItemUI.Caption(template));

    private static void Show(Text label, string key, string fallback)
    {
        if (!string.IsNullOrEmpty(Localization.Instance.GetWord(key)))
        {
            WordBinding.SelfTranslated.Bind(label, key);
            label.Value = Localization.Instance.GetWord(key);
        }
        else
        {
            label.Value = fallback;
        }
    }
}
