/*
 * Registers a factory that builds the HUD canvas, with a GUIManager on its root and two centred
 * discs, a small bright one and a larger faint one, as the crosshair.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

/// <summary>The in-room HUD template the room driver instantiates: the screen layer with its crosshair.</summary>
public static class HudTemplate
{
    public const string PATH = "UI/HUD";

    public static void Register() => Resources.RegisterLazy(PATH, Make);

    private static GameObject Make()
    {
        var canvas = UITemplates.TemplateCanvas("HUD", 10);
        var root = canvas.GameObject;
        root.AddComponent<GUIManager>();
        var aim = UIFactory.CreateImage(canvas, "MainAim", new Vector2(10f, 10f), new Color(1f, 1f, 1f, 0.85f), UISprites.Disc(32));
        // Keeps the image from catching pointer hits meant for whatever lies beneath it at the
        // screen's centre.
        aim.RaycastTarget = false;
        UIFactory.Place(aim.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var ring = UIFactory.CreateImage(canvas, "AimRing", new Vector2(34f, 34f), new Color(1f, 1f, 1f, 0.25f), UISprites.Disc(64));
        ring.RaycastTarget = false;
        UIFactory.Place(ring.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        return root;
    }
}
