/*
 * Checks that LocalizationHelper keeps the flag image and the social button in line with the
 * current language. Build sets up the word table, the button, the flag and both components, then
 * runs one step. The system language and any saved preference must be set before Build, because
 * the starting language is chosen from them. The language is then changed by a click or by the T
 * key, and the flag must follow either way.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.core;
using static Zorvane.Game.Persistence.Localization;

namespace Zorvane.Game.Tests.persistence;

public sealed class LocalizationHelperTests : GameTest
{
    private readonly Sprite ru = new("ru", 4, 4);
    private readonly Sprite en = new("en", 4, 4);

    private (Localization Table, LocalizationHelper Helper, Button Button, Image Flag, GameObject Vk) Build()
    {
        Resources.Register(GameContent.WordTablePath, new TextAsset("<Words><Hello Ru=\"Привет\" En=\"Hello\" /></Words>"));
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton(canvas, "", name: "LanguageButton");
        var flag = button.Image!;
        var vk = UIFactory.CreateButton(canvas, "VK", name: "VkButton").GameObject;
        UIFactory.Place(vk.GetComponent<RectTransform>()!, new Vector2(0f, 0f), new Vector2(20f, 20f));
        vk.SetActive(false);

        var go = new GameObject("Localization");
        // The object stays inactive while its components are added and filled in, so that the
        // helper already has its image, sprites and icon when it is switched on.
        go.SetActive(false);
        var table = go.AddComponent<Localization>();
        var helper = go.AddComponent<LocalizationHelper>();
        helper.image = flag;
        helper.country_images = [ru, en];
        helper.vk_icon = vk;
        go.SetActive(true);
        button.OnClick.AddListener(helper.NextLanguage);
        Host.Step(0.02);
        return (table, helper, button, flag, vk);
    }

    [Fact]
    public void The_flag_follows_the_language_and_the_social_button_shows_only_in_Russian()
    {
        Application.SystemLanguage = SystemLanguage.Russian;
        var (table, helper, button, flag, vk) = Build();
        Assert.Same(table, helper.localization);
        Assert.Same(ru, flag.Sprite);
        Assert.True(vk.ActiveSelf);

        UITestDriver.Click(button);
        Assert.Equal(LangType.en, table.language);
        Assert.Same(en, flag.Sprite);
        Assert.False(vk.ActiveSelf);
        // The choice is saved as a number: 2 stands for English here, and 0 is the key language
        // used in the last test.
        Assert.Equal(2, PlayerPrefs.GetInt("language"));

        UITestDriver.Click(button);
        Assert.Equal(LangType.ru, table.language);
        Assert.Same(ru, flag.Sprite);
        Assert.True(vk.ActiveSelf);

        // T switches the language without the button: the flag follows too.
        InputFeed.SetKey(KeyCode.T, true);
        // T is held for one step and then released, so that the language moves on once only.
        Host.Step(0.02);
        InputFeed.SetKey(KeyCode.T, false);
        Host.Step(0.02);
        Assert.Equal(LangType.en, table.language);
        Assert.Same(en, flag.Sprite);
        Assert.False(vk.ActiveSelf);
    }

    /// <summary>
    /// German is not among the languages offered, so the game starts in English. Build made the
    /// social button inactive, and it has to stay that way.
    /// </summary>
    [Fact]
    public void Starting_in_English_leaves_the_social_button_as_authored()
    {
        Application.SystemLanguage = SystemLanguage.German;
        var (_, _, _, flag, vk) = Build();

        Assert.Same(en, flag.Sprite);
        Assert.False(vk.ActiveSelf);
    }

    [Fact]
    public void The_key_language_keeps_the_flag_it_had()
    {
        Application.SystemLanguage = SystemLanguage.Russian;
        // The saved 0 wins over the Russian system language. The helper has sprites only for
        // Russian and English, so the flag is left untouched, which here means no sprite.
        PlayerPrefs.SetInt("language", 0);
        var (table, _, _, flag, _) = Build();

        Assert.Equal(LangType.key, table.language);
        Assert.Null(flag.Sprite);
    }
}
