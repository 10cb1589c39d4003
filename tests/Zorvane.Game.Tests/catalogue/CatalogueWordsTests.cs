/*
 * Checks that CatalogueWords writes item and category captions into a label in the language set on
 * Localization, and falls back to readable text when its table has no entry.
 */
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.world;

namespace Zorvane.Game.Tests.catalogue;

public sealed class CatalogueWordsTests : HudTest
{
    [Theory]
    [InlineData("PropConcreteBlock", "Concrete block", "Бетонный блок")]
    [InlineData("SpaceShip", "Space ship", "Космический корабль")]
    [InlineData("PropSomethingNew", "Something new", "Something new")] // not in the table: the caption as the name reads
    public void Item_captions_are_in_the_chosen_language(string template, string english, string russian)
    {
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.CreateText(canvas, "");
        Localization.Instance.SetLanguage(Localization.LangType.en);
        CatalogueWords.ShowItem(label, template);
        Assert.Equal(english, label.Value);

        // The label is reused but ShowItem is called again after the switch, so the test does not
        // depend on a label refreshing itself.
        Localization.Instance.SetLanguage(Localization.LangType.ru);
        CatalogueWords.ShowItem(label, template);
        Assert.Equal(russian, label.Value);
    }

    [Theory]
    [InlineData("Sci-fi", "Фантастика")]
    [InlineData("Props", "Предметы")]
    [InlineData("cars name", "cars name")]
    public void Category_names_follow_the_language(string name, string russian)
    {
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.CreateText(canvas, "");
        Localization.Instance.SetLanguage(Localization.LangType.ru);
        CatalogueWords.ShowCategory(label, name);
        // "cars name" has no translation and must come back unchanged, unlike an unknown item
        // name, which is first split into words.
        Assert.Equal(russian, label.Value);
    }
}
