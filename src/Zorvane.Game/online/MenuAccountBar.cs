using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Online;

/// <summary>What the menu shows of the account on every page: the balance, and the busy cover while a purchase runs.</summary>
internal static class MenuAccountBar
{
    // Left of the language button: a "GO" coin and the balance, "--" until one is known.
    public static Text BuildBalance(Canvas canvas)
    {
        var pill = UIFactory.CreateImage(canvas, "Balance", new Vector2(260f, 80f), new Color(1f, 1f, 1f, 0.1f));
        pill.CornerRadius = 12f;
        pill.RaycastTarget = false;
        UIFactory.Place(pill.RectTransform, new Vector2(1f, 1f), new Vector2(-172f, -34f));
        var coin = UIFactory.CreateImage(pill, "Coin", new Vector2(56f, 56f), MenuScene.MarkColor);
        coin.CornerRadius = 28f;
        coin.RaycastTarget = false;
        UIFactory.Place(coin.RectTransform, new Vector2(0f, 0.5f), new Vector2(12f, 0f));
        var code = UIFactory.CreateText(coin, PlayFabLogin.CURRENCY, 22, "Currency", new Vector2(56f, 56f), color: MenuScene.Background);
        code.FontStyle = FontStyle.Bold;
        code.RaycastTarget = false;
        var money = UIFactory.CreateText(pill, "--", 36, "Money", new Vector2(170f, 64f), TextAnchor.MiddleRight, UITemplates.TextColor);
        money.FontStyle = FontStyle.Bold;
        money.RaycastTarget = false;
        UIFactory.Place(money.RectTransform, new Vector2(1f, 0.5f), new Vector2(-20f, 0f));
        return money;
    }

    // Covers the whole menu while a purchase runs, so nothing is clicked twice.
    public static GameObject BuildBusyPanel(MenuKit kit, Canvas canvas)
    {
        var panel = UIFactory.CreatePanel(canvas, "LoadPanel", new Color(0f, 0f, 0f, 0.6f));
        var spinner = UITemplates.Spinner(panel);
        UIFactory.Place(spinner.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f));
        spinner.color = MenuScene.Accent;
        var label = kit.Word(panel, WordKeys.Loading, 36, new Vector2(600f, 60f), UITemplates.MutedTextColor);
        UIFactory.Place(label.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -80f));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
