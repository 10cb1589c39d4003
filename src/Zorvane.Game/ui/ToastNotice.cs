using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.UI;

/// <summary>
/// A short notice at the bottom of the screen that fades away after a few seconds; a new one
/// replaces the one still shown. It lets every tap through. Made on first use in the current scene.
/// </summary>
public class ToastNotice : Behaviour
{
    public const float SHOW_SECONDS = 2.5f;
    public const float FADE_SECONDS = 0.6f;
    public const int SORT_ORDER = 900;

    private const float MaxInnerWidth = 1100f;
    private const float PadX = 40f;
    private const float PadY = 18f;
    private const float MinHeight = 72f;

    private static ToastNotice? current;

    public Text? text;
    public RectTransform? panel;
    public CanvasGroup? group;

    [NonSerialized]
    private float shownFor = float.PositiveInfinity;

    static ToastNotice()
    {
        EngineHost.RegisterReset(static () => current = null);
    }

    /// <summary>The toast of the current scene, once one has been shown.</summary>
    public static ToastNotice? Current => current ? current : null;

    /// <summary>The notice on screen now, or null when none is.</summary>
    public static string? Shown => Current is { IsShowing: true } toast ? toast.text?.Value : null;

    public bool IsShowing => panel && panel!.GameObject.ActiveSelf;

    /// <summary>Shows <paramref name="message"/>; an empty one shows nothing.</summary>
    public static void Show(string? message)
    {
        if (string.IsNullOrWhiteSpace(message))
        {
            return;
        }

        if (!current)
        {
            current = Build();
        }

        current!.Present(message);
    }

    protected override void Update()
    {
        base.Update();
        if (!IsShowing)
        {
            return;
        }

        // Real time: a notice must not hang on screen while the game clock stands still.
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= SHOW_SECONDS + FADE_SECONDS)
        {
            panel!.GameObject.SetActive(false);
            return;
        }

        if (group.Alive())
        {
            group.Alpha = shownFor <= SHOW_SECONDS ? 1f : 1f - (shownFor - SHOW_SECONDS) / FADE_SECONDS;
        }
    }

    private void Present(string message)
    {
        if (!text || !panel)
        {
            return;
        }

        text!.Value = message;
        var inner = Math.Min(text.PreferredWidth + 4f, MaxInnerWidth);
        panel!.SizeDelta = new Vector2(inner + 2f * PadX, MinHeight);
        panel.GameObject.SetActive(true);
        UILayout.ForceUpdate();
        panel.SizeDelta = new Vector2(inner + 2f * PadX, Math.Max(MinHeight, text.PreferredHeight + 2f * PadY));
        shownFor = 0f;
        if (group.Alive())
        {
            group.Alpha = 1f;
        }
    }

    private static ToastNotice Build()
    {
        var canvas = UIFactory.CreateCanvas("Toast", SORT_ORDER);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var back = UIFactory.CreateImage(canvas, "ToastPanel", new Vector2(400f, MinHeight), UITemplates.ToastColor);
        back.CornerRadius = MinHeight / 2f;
        back.RaycastTarget = false;
        UIFactory.Place(back.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 120f));

        var label = UIFactory.CreateText(back, string.Empty, 32, "ToastText", color: UITemplates.TextColor);
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMin = new Vector2(PadX, PadY);
        label.RectTransform.OffsetMax = new Vector2(-PadX, -PadY);
        label.VerticalOverflow = VerticalWrapMode.Overflow;

        var toast = canvas.GameObject.AddComponent<ToastNotice>();
        toast.text = label;
        toast.panel = back.RectTransform;
        toast.group = group;
        back.GameObject.SetActive(false);
        return toast;
    }
}
