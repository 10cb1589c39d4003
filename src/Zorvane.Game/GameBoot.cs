using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game;

/// <summary>
/// The game's entry point for a host: registers the content resources, the interface templates
/// and the scenes. Call <see cref="Register"/> after creating the engine host, then load
/// <see cref="StartSceneName"/>.
/// </summary>
public static class GameBoot
{
    public const string StartSceneName = "Start";

    private static readonly Color Background = new(0.06f, 0.07f, 0.1f, 1f);
    private static readonly Color Accent = new(0.3f, 0.6f, 1f, 1f);

    public static void Register()
    {
        GameContent.Register();
        SandboxContent.Register();
        UITemplates.Register();
        SavesPanel.Register();
        // The quality level the player chose holds from the first frame, whichever scene the game starts in.
        Settings.ApplyStoredQuality();
        PlayerRig.Register();
        PlayerPreviewScene.Register();
        SceneManager.Register(StartSceneName, BuildStartScene);
        MenuScene.Register();
        SceneManager.Register(StartScene.MENU_SCENE, MenuScene.Build);
    }

    private static void BuildStartScene()
    {
        AddCamera();
        new GameObject("Localization").AddComponent<Localization>();
        new GameObject("GlobalSettings").AddComponent<GlobalSettings>();

        var canvas = UIFactory.CreateCanvas("StartCanvas");
        UIFactory.CreatePanel(canvas, "Background", Background).RaycastTarget = false;
        AddTitle(canvas, 80f);

        var loading = UIFactory.CreateRect(canvas, "LoadText", new Vector2(600f, 90f));
        UIFactory.Place(loading, new Vector2(0.5f, 0f), new Vector2(0f, 140f));
        var spinner = UITemplates.Spinner(loading, radius: 22f, dotSize: 9f);
        UIFactory.Place(spinner.GetComponent<RectTransform>()!, new Vector2(0f, 0.5f), new Vector2(40f, 0f));
        spinner.color = Accent;
        var label = Widgets.Label(loading, WordKeys.Loading, 36, new Vector2(460f, 60f), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        UIFactory.Place(label.RectTransform, new Vector2(0f, 0.5f), new Vector2(120f, 0f));
        loading.GameObject.SetActive(false);

        var start = new GameObject("StartScene").AddComponent<StartScene>();
        start.load_text = loading.GameObject;
        // The menu opens as soon as it can (the game's services are chosen); the intro fades out over it.
        start.auto_load_delay = 0f;
        start.intro = canvas.GameObject;
        start.intro_seconds = 1.2f;
    }

    private static void AddCamera() => AddFlatCamera(Background);

    /// <summary>The main camera of a scene of widgets only: it clears to <paramref name="background"/> and hears the scene.</summary>
    internal static void AddFlatCamera(Color background)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        go.AddComponent<AudioListener>();
    }

    // The game's name with an accent rule under it and the tagline; returns the tagline.
    private static Text AddTitle(Canvas canvas, float y)
    {
        var title = UIFactory.CreateText(canvas, "ZORVANE", 150, "Title", new Vector2(1400f, 190f), color: UITemplates.TextColor);
        title.FontStyle = FontStyle.Bold;
        UIFactory.Place(title.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, y + 80f));
        var rule = UIFactory.CreateImage(canvas, "Rule", new Vector2(520f, 6f), Accent);
        rule.CornerRadius = 3f;
        rule.RaycastTarget = false;
        UIFactory.Place(rule.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, y - 30f));
        var tagline = Widgets.Label(canvas, WordKeys.Tagline, 38, new Vector2(1400f, 60f), UITemplates.MutedTextColor);
        UIFactory.Place(tagline.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, y - 90f));
        return tagline;
    }
}
