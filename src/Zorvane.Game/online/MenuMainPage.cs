/*
 * Lays out the menu's main page in code and wires its buttons: multiplayer, shop, quit and the two
 * links call the MainMenu passed in, while settings looks up its target when clicked. MenuScene
 * calls Build while the menu's object is still switched off, so the listeners need the reference,
 * not a running menu. The nickname field and the community link go back to MenuScene, which gives
 * the first to NickName and shows or hides the second by language. The page must be built before
 * MenuScene copies kit.Words into the localization table.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Online;

/// <summary>The menu's main page: title, nickname field, multiplayer, shop and quit, the links and the version.</summary>
internal static class MenuMainPage
{
    /// <summary>Builds the page into <paramref name="page"/>; returns the community link, shown only in Russian.</summary>
    public static GameObject Build(MenuKit kit, RectTransform page, MainMenu menu, out InputField nickname)
    {
        // The title is a fixed name, not a word key, so it comes from UIFactory and stays out of
        // kit.Words.
        var title = UIFactory.CreateText(page, "ZORVANE", 150, "Title", new Vector2(1400f, 190f), color: UITemplates.TextColor);
        title.FontStyle = FontStyle.Bold;
        UIFactory.Place(title.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 330f));
        var rule = UIFactory.CreateImage(page, "Rule", new Vector2(520f, 6f), MenuScene.Accent);
        rule.CornerRadius = 3f;
        rule.RaycastTarget = false;
        UIFactory.Place(rule.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 232f));
        var tagline = kit.Word(page, WordKeys.Tagline, 36, new Vector2(1400f, 56f), UITemplates.MutedTextColor);
        UIFactory.Place(tagline.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 180f));

        // The nickname: filled and checked by the nickname component, which finds this field by name.
        var nickLabel = kit.Word(page, WordKeys.Nickname, 28, new Vector2(560f, 40f), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        UIFactory.Place(nickLabel.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 100f));
        // MenuScene keeps this out value as NicknameField and assigns it to NickName.nick_name, so
        // the page has to be built before the account object is wired.
        nickname = kit.Field(page, "NickName", WordKeys.NicknamePlaceholder, new Vector2(560f, 76f));
        nickname.CharacterLimit = 25;
        UIFactory.Place(nickname.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f));

        var multiplayer = kit.BigButton(page, WordKeys.Multiplayer, MenuScene.Accent, new Vector2(560f, 112f), 46);
        UIFactory.Place(multiplayer.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -88f));
        multiplayer.OnClick.AddListener(menu.Connect);

        var shop = kit.BigButton(page, WordKeys.Shop, MenuScene.PlainButtonColor, new Vector2(272f, 88f), 36);
        // Centred at -144 and 144, the two 272-wide buttons leave a gap of 16 (144 - 136 = 8 each
        // side) and end at 280, flush with the 560-wide buttons above and below.
        UIFactory.Place(shop.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-144f, -212f));
        shop.OnClick.AddListener(() => menu.ActiveShop(true));
        var settings = kit.BigButton(page, WordKeys.Settings, MenuScene.PlainButtonColor, new Vector2(272f, 88f), 36);
        UIFactory.Place(settings.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(144f, -212f));
        // MenuScene adds SettingsTargets to the canvas after this page is built, so it is looked
        // up at click time; if none is found the click does nothing.
        settings.OnClick.AddListener(() => EngineObject.FindObjectOfType<SettingsTargets>()?.OpenSettings());

        var quit = kit.BigButton(page, WordKeys.Quit, MenuScene.PlainButtonColor, new Vector2(560f, 88f), 36);
        UIFactory.Place(quit.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -324f));
        quit.OnClick.AddListener(menu.QuitGame);

        var privacy = kit.LinkButton(page, WordKeys.PrivacyPolicy, new Vector2(460f, 56f));
        UIFactory.Place(privacy.RectTransform, new Vector2(0f, 0f), new Vector2(36f, 34f));
        privacy.OnClick.AddListener(menu.OpenPrivacyPolicy);
        var community = kit.LinkButton(page, WordKeys.Community, new Vector2(300f, 56f));
        // The link starts after the privacy link and a gap of 20: 36 + 460 + 20 = 516. Widening
        // the first means moving this one.
        UIFactory.Place(community.RectTransform, new Vector2(0f, 0f), new Vector2(516f, 34f));
        community.OnClick.AddListener(menu.OpenVk);

        // Where the player plays: this computer, or the host on the LAN whose rooms the menu lists.
        var place = UIFactory.CreateText(page, string.Empty, 24, "ServicePlace", new Vector2(700f, 40f), TextAnchor.MiddleCenter,
            UITemplates.MutedTextColor);
        UIFactory.Place(place.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -400f));
        place.GameObject.AddComponent<ServicePlaceLabel>().label = place;

        var hint = kit.Word(page, WordKeys.LanguageHint, 22, new Vector2(500f, 36f), UITemplates.MutedTextColor, TextAnchor.MiddleRight);
        // Sits just under the language button, which MenuScene puts 34 from the top with a height
        // of 80: it ends at 114 and the hint starts at 124.
        UIFactory.Place(hint.RectTransform, new Vector2(1f, 1f), new Vector2(-36f, -124f));

        var versionWord = kit.Word(page, WordKeys.Version, 24, new Vector2(240f, 40f), UITemplates.MutedTextColor, TextAnchor.MiddleRight);
        UIFactory.Place(versionWord.RectTransform, new Vector2(1f, 0f), new Vector2(-150f, 42f));
        var version = UIFactory.CreateText(page, string.Empty, 24, "VersionNumber", new Vector2(120f, 40f), TextAnchor.MiddleLeft,
            UITemplates.MutedTextColor);
        // The number takes 20 + 120 = 140 from the right edge and the word stops at 150. One is
        // left-aligned and the other right-aligned, so they read as one line.
        UIFactory.Place(version.RectTransform, new Vector2(1f, 0f), new Vector2(-20f, 42f));
        version.GameObject.AddComponent<VersionText>();
        return community.GameObject;
    }
}
