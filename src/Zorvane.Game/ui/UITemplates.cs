using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.UI;

/// <summary>
/// Builds the interface templates in code (the pop-up canvas, message and dialog, and the load
/// screen) and the <see cref="UISettings"/> asset that names them, registered as resources.
/// </summary>
public static class UITemplates
{
    public const string SettingsPath = "Data/UISettings";
    public const string CanvasPath = "UI/PopUpCanvas";
    public const string MessagePath = "UI/PopUpMessage";
    public const string DialogPath = "UI/PopUpDialog";
    public const string LoadScreenPath = "UI/LoadScreen";

    // Overlays stack above the game's own canvases: pop-ups, then the load screen, then toasts.
    public const int PopUpSortOrder = 500;
    public const int LoadScreenSortOrder = 800;

    public static readonly Color PanelColor = new(0.11f, 0.12f, 0.16f, 0.97f);
    public static readonly Color BorderColor = new(0.3f, 0.6f, 1f, 0.85f);
    public static readonly Color TextColor = Widgets.TextColor;
    public static readonly Color MutedTextColor = new(0.68f, 0.72f, 0.8f, 1f);
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color OverlayColor = new(0.05f, 0.06f, 0.09f, 0.94f);
    public static readonly Color ToastColor = new(0.08f, 0.09f, 0.12f, 0.92f);
    public static readonly Color YesColor = new(0.2f, 0.58f, 0.36f, 1f);
    public static readonly Color NoColor = new(0.3f, 0.33f, 0.4f, 1f);

    /// <summary>Registers the UI settings asset; its templates are built on first use.</summary>
    public static void Register() => Resources.RegisterLazy(SettingsPath, CreateSettings);

    /// <summary>Builds the four templates, registers each under "UI/", and returns the settings asset naming them.</summary>
    public static UISettings CreateSettings()
    {
        var settings = ScriptableObject.CreateInstance<UISettings>();
        settings.canvasPrefab = RegisterTemplate(CanvasPath, BuildCanvas()).GetComponent<Canvas>();
        settings.popUpMessagePrefab = RegisterTemplate(MessagePath, BuildMessage()).GetComponent<PopUpMessage>();
        settings.popUpDialogPrefab = RegisterTemplate(DialogPath, BuildDialog()).GetComponent<PopUpDialog>();
        settings.loadScreenPrefab = RegisterTemplate(LoadScreenPath, BuildLoadScreen()).GetComponent<LoadScreen>();
        return settings;
    }

    /// <summary>A canvas root for a template: inactive, outside the scene, scaling with the screen.</summary>
    public static Canvas TemplateCanvas(string name, int sortOrder)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = UIFactory.DefaultReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.FitWithin = true;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A pop-up's card: rounded, with a thin accent border round the panel colour (see <see cref="Widgets.FramedCard"/>).</summary>
    public static Image FramedPanel(RectTransform rect, float radius, bool takesTaps) => Widgets.FramedCard(rect, radius, takesTaps, BorderColor, PanelColor);

    /// <summary>A turning "busy" sign of <paramref name="dotCount"/> dots on a ring of <paramref name="radius"/> units.</summary>
    public static LoadingSpinner Spinner(Component parent, float radius = 46f, float dotSize = 18f, int dotCount = 12)
    {
        var rect = UIFactory.CreateRect(parent, "Spinner", new Vector2(2f * (radius + dotSize), 2f * (radius + dotSize)));
        var disc = UISprites.Disc();
        var dots = new Image[dotCount];
        for (var i = 0; i < dotCount; i++)
        {
            // Clockwise from the top.
            var angle = MathF.PI / 2f - i * MathF.Tau / dotCount;
            var dot = UIFactory.CreateImage(rect, "Dot" + i, new Vector2(dotSize, dotSize), Color.White, disc);
            dot.RectTransform.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            dot.RaycastTarget = false;
            dots[i] = dot;
        }

        var spinner = rect.GameObject.AddComponent<LoadingSpinner>();
        spinner.dots = dots;
        return spinner;
    }

    private static GameObject RegisterTemplate(string path, GameObject template)
    {
        Resources.Register(path, template);
        return template;
    }

    private static GameObject BuildCanvas() => TemplateCanvas("PopUpCanvas", PopUpSortOrder).GameObject;

    private static GameObject BuildMessage()
    {
        var root = GameObject.CreateTemplate("PopUpMessage");
        var rect = root.AddComponent<RectTransform>();
        UIFactory.Place(rect, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(1000f, 150f));
        FramedPanel(rect, 24f, takesTaps: true);

        var text = UIFactory.CreateText(rect, string.Empty, 34, "Message", color: TextColor);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(40f, 18f);
        text.RectTransform.OffsetMax = new Vector2(-40f, -18f);

        var sound = root.AddComponent<AudioSource>();
        sound.Clip = MessageChime();
        sound.PlayOnAwake = false;
        sound.SpatialBlend = 0f;
        sound.Volume = 0.6f;
        root.AddComponent<PopUpMessage>();
        return root;
    }

    /// <summary>
    /// Dims <paramref name="cover"/> and frames a card of <paramref name="size"/> in its middle, for a question or panel
    /// over the screen. The dim takes every tap, so nothing under it is pressed meanwhile.
    /// </summary>
    public static RectTransform DimmedFrame(RectTransform cover, Vector2 size, float radius = 28f)
    {
        cover.GameObject.AddComponent<Image>().Color = DimColor;
        var frame = UIFactory.CreateRect(cover, "Frame", size);
        FramedPanel(frame, radius, takesTaps: true);
        return frame;
    }

    private static GameObject BuildDialog()
    {
        var root = GameObject.CreateTemplate("PopUpDialog");
        var rect = root.AddComponent<RectTransform>();
        rect.Stretch();
        var frame = DimmedFrame(rect, new Vector2(1000f, 540f));

        var icon = UIFactory.CreateImage(frame, "Icon", new Vector2(116f, 116f), Color.White, UISprites.Notice());
        UIFactory.Place(icon.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -36f));
        icon.RaycastTarget = false;

        var text = UIFactory.CreateText(frame, string.Empty, 36, "Message", new Vector2(900f, 200f), color: TextColor);
        UIFactory.Place(text.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f));

        var yes = Widgets.DialogButton(frame, WordKeys.Yes, YesColor, new Vector2(-175f, 48f));
        var no = Widgets.DialogButton(frame, WordKeys.No, NoColor, new Vector2(175f, 48f));

        var dialog = root.AddComponent<PopUpDialog>();
        dialog.messageText = text;
        dialog.image = icon;
        dialog.yesButton = yes;
        dialog.noButton = no;
        return root;
    }

    private static GameObject BuildLoadScreen()
    {
        var canvas = TemplateCanvas("LoadScreen", LoadScreenSortOrder);
        var root = canvas.GameObject;
        // The overlay takes every tap: nothing under it may start a second load.
        var overlay = UIFactory.CreatePanel(canvas, "Overlay", OverlayColor);
        overlay.RaycastTarget = true;

        var spinner = Spinner(canvas);
        UIFactory.Place(spinner.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f));
        spinner.color = BorderColor.WithAlpha(1f);

        var label = Widgets.Label(canvas, WordKeys.Loading, 44, new Vector2(800f, 70f));
        UIFactory.Place(label.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f));

        root.AddComponent<AdManager>();
        root.AddComponent<LoadScreen>();
        return root;
    }

    // Two soft rising tones: the pop-up's "ding".
    private static AudioClip MessageChime() => ProceduralSounds.FromFunction("PopUpChime", 0.32f, t =>
    {
        var first = MathF.Sin(MathF.Tau * 880f * t) * MathF.Exp(-t * 14f);
        var second = t < 0.09f ? 0f : MathF.Sin(MathF.Tau * 1320f * (t - 0.09f)) * MathF.Exp(-(t - 0.09f) * 12f);
        return 0.35f * (first + second) * MathF.Min(1f, t * 400f);
    });
}
