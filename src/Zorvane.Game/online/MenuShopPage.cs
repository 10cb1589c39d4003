using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Online;

/// <summary>The menu's shop page: the back button and title over the area the shop fills with its packs and characters.</summary>
internal static class MenuShopPage
{
    public static void Build(MenuKit kit, RectTransform page, MainMenu menu)
    {
        var back = kit.BackButton(page);
        back.OnClick.AddListener(() => menu.ActiveShop(false));
        var title = kit.Word(page, WordKeys.Shop, 56, new Vector2(800f, 80f), UITemplates.TextColor, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        UIFactory.Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(260f, -34f));
        // The shop fills this area with its packs and characters.
        var content = UIFactory.CreateRect(page, "ShopContent");
        content.Stretch();
        content.OffsetMin = new Vector2(40f, 40f);
        content.OffsetMax = new Vector2(-40f, -150f);
        var soon = kit.Word(content, WordKeys.ShopComing, 34, new Vector2(1200f, 60f), UITemplates.MutedTextColor);
        UIFactory.Place(soon.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
    }
}
